/*
 * Runs RoomClient against a TestServer on loopback and checks what the caller sees: events raised,
 * state reached, return values and exceptions. A test sends from one peer, then passes the peers
 * involved to RunUntil, which waits for a condition on the receiving side. Return values are
 * asserted straight after a call, while effects on other members need that wait.
 */
using System.Numerics;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Client;

public class RoomClientTests
{
    [Fact]
    public void A_paused_message_queue_holds_room_messages_back_in_order_until_it_runs_again()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        var (a, b) = (peers[0], peers[1]);
        b.Events.Clear();
        // Paused before the other peer sends, so the object, the call and the stream values all
        // arrive while the queue is held.
        b.Client.IsMessageQueueRunning = false;
        int id = a.Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity);
        a.Client.Rpc(id, "AfterThing", RpcTarget.Others);
        a.Client.SendStream(id, [1]);
        // A fixed wait, because the absence of an event gives no condition to wait for.
        Settle(TimeSpan.FromMilliseconds(300), peers);
        Assert.Empty(b.Events);
        Assert.Empty(b.Client.Objects);
        Assert.True(b.Client.IsConnected);

        b.Client.IsMessageQueueRunning = true;
        // Two events are expected from three sends: the object and the call are held and raised in
        // sending order, while the stream values sent during the pause never show up.
        RunUntil(() => b.Events.Count == 2, "held messages raised", null, peers);
        Assert.Equal([$"inst {id} Thing", $"rpc AfterThing from {a.Actor}"], b.Events);
        Assert.Empty(b.Streams);
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void Disconnecting_inside_an_event_handler_ends_cleanly_and_the_client_can_connect_again()
    {
        using var server = new TestServer();
        using var p = Connect(server, "p");
        // Disconnects while the client is still raising its own event, so tearing down must not
        // upset the dispatch in progress.
        p.Client.JoinRoomFailed += (_, _) => p.Client.Disconnect();
        p.Client.JoinRoom("missing");
        RunUntil(() => p.Causes.Count == 1, "disconnected from the handler", null, p);
        Assert.Equal(DisconnectCause.ClientRequest, p.Causes[0]);
        Assert.Equal(RoomClientState.Disconnected, p.Client.State);

        Assert.True(p.Client.Connect("127.0.0.1", server.Port, "1.0", "p"));
        RunUntil(() => p.Client.IsConnected, "connected again", null, p);
        // The second connection also counts here, so a leftover from the first would keep the
        // number at 2.
        RunUntil(() => server.Server.ConnectionCount == 1, "the old connection is gone on the server", null, p);
    }

    [Fact]
    public void Operations_outside_their_state_send_nothing_and_say_so()
    {
        using var server = new TestServer();
        var idle = new RoomClient();
        Assert.False(idle.JoinLobby());
        Assert.False(idle.CreateRoom("x", new RoomOptions()));
        Assert.False(idle.Rpc(1, "m", RpcTarget.All));
        Assert.Equal(0, idle.Instantiate("t", Vector3.Zero, Quaternion.Identity));
        Assert.False(idle.SendStream(1, [1]));

        using var p = Connect(server, "p");
        // Connected but in no room, so the room operations return false rather than throw.
        Assert.False(p.Client.LeaveRoom());
        Assert.False(p.Client.SetRoomProperties(Props(("k", 1))));
        Assert.False(p.Client.Kick(2));
        p.Client.CreateRoom("R", new RoomOptions());
        RunUntil(() => p.Client.InRoom, "in room", null, p);
        Assert.False(p.Client.CreateRoom("again", new RoomOptions()));
        // The state is right from here on, and bad arguments throw instead of returning false: two
        // values of types that cannot be sent, then an entry one byte over the limit.
        Assert.Throws<ArgumentException>(() => p.Client.Rpc(1, "m", RpcTarget.All, [new object()]));
        Assert.Throws<ArgumentException>(() => p.Client.SetRoomProperties(Props(("k", DateTime.UtcNow))));
        Assert.Throws<ArgumentException>(() => p.Client.SendStream(1, new byte[StreamEntries.MaxEntryBytes + 1]));
    }

    [Fact]
    public void Nicknames_and_room_settings_changes_reach_every_member()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        peers[1].Client.SetNickname("renamed");
        Assert.True(peers[0].Client.SetRoomSettings(isOpen: false, isVisible: false, maxPlayers: 8));
        // This refused call asks for an open room, so the later check that IsOpen is false
        // everywhere also shows that it changed nothing.
        Assert.False(peers[1].Client.SetRoomSettings(isOpen: true));
        RunUntil(() => peers.All(p => p.Client.Room!.GetPlayer(peers[1].Actor)!.Nickname == "renamed" && p.Client.Room.MaxPlayers == 8),
            "changes everywhere", null, peers);
        Assert.All(peers, p => Assert.False(p.Client.Room!.IsOpen || p.Client.Room.IsVisible));
        foreach (var p in peers) p.Dispose();
    }

    [Fact]
    public void A_stream_packet_carries_many_views_and_splits_when_it_would_not_fit()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        var ids = Enumerable.Range(0, 120).Select(_ => peers[0].Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity)).ToArray();
        // The receiver must know all 120 objects before values for them are sent, since the test
        // expects one stream entry for each.
        RunUntil(() => peers[1].Client.Objects.Count == 120, "objects arrive", null, peers);
        foreach (int id in ids)
            peers[0].Client.SendStream(id, new byte[20]);
        peers[0].Client.Flush();
        RunUntil(() => peers[1].Streams.Count == 120, "every view's values arrive", null, peers);
        // Comparing whole sequences checks order as well as arrival, across the packet boundaries
        // too.
        Assert.Equal(ids, peers[1].Streams.Select(s => s.View));
        // The values alone come to 120 × 20 = 2400 bytes, before any view ids or headers.
        Assert.True(server.Server.RelayedStreamPackets >= 3, "120 entries of 20 bytes need more than one packet");
        foreach (var p in peers) p.Dispose();
    }
}
