/*
 * Runs a server on the loopback address and checks the limits on its slots, memory, names and ids,
 * often by filling a limit and then going one step past it. RoomServerSettings sets many limits
 * low, so that a few peers or blobs reach them. Tests act through Peer clients, or through RawPeer
 * where the handshake or payload must be wrong, then wait in RunUntil for a visible result,
 * passing the peers that take part. Where success leaves no trace of its own, a room property
 * change follows as a marker.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

/// <summary>What one cheap hostile client could do to the service's slots and memory, and how the service holds.</summary>
public class AdmissionAndBudgetTests
{
    [Fact]
    public void A_connection_needs_the_cookie_the_server_sent_to_that_very_address()
    {
        using var server = new TestServer();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var to = new IPEndPoint(IPAddress.Loopback, server.Port);

        // A hello is answered with a cookie, and never with more bytes than it carried.
        byte[] hello = AdmissionHello.WriteHello();
        byte[] datagram = [9, .. hello]; // the transport's header byte for a message outside any connection
        udp.Send(datagram, to);
        udp.Client.ReceiveTimeout = 5000;
        var from = new IPEndPoint(IPAddress.Any, 0);
        byte[] answer = udp.Receive(ref from);
        Assert.True(answer.Length <= datagram.Length);
        // The answer also starts with the transport's header byte, which is skipped here.
        byte[]? stolen = AdmissionHello.ReadAnswer(answer.AsSpan(1));
        Assert.NotNull(stolen);

        // No cookie, or a cookie made for another port (captured from someone else's answer), gets no slot.
        using var none = new RawPeer(server.Port, _ => RawPeer.Handshake(new byte[AdmissionHello.CookieBytes]));
        // The delegate ignores the cookie this peer got for itself and sends the one issued to
        // udp's port; the peer's own socket has another port.
        using var replayed = new RawPeer(server.Port, _ => RawPeer.Handshake(stolen!));
        RunUntil(() => none.Disconnected is not null && replayed.Disconnected is not null, "both refused", null, none, replayed);
        Assert.Equal(DisconnectCause.Rejected, none.Cause);
        Assert.Equal(DisconnectCause.Rejected, replayed.Cause);
        Assert.Equal(0, server.Server.SessionCount);

        // A source that never reads (gone at once, like a spoofed one) is refused with one datagram: the transport
        // keeps no peer re-sending the refusal to it. The real client below connects on the same socket after it.
        new RawPeer(server.Port, _ => RawPeer.Handshake(new byte[AdmissionHello.CookieBytes])).Dispose();

        // A real client goes through the round trip and is admitted.
        using var real = Connect(server, "real");
        Assert.Equal(1, server.Server.SessionCount);
        // A peer count of one shows that none of the three refused attempts still holds a
        // transport peer.
        Assert.Equal(1, server.Server.TransportPeerCount);
    }

    [Fact]
    public void One_address_gets_a_bounded_number_of_pending_and_of_accepted_connections()
    {
        using var server = new TestServer(new RoomServerSettings { MaxPendingPerAddress = 2, MaxConnectionsPerAddress = 3, PasswordHashIterations = 1000 });
        var a = Connect(server, "a");
        var b = Connect(server, "b");
        // a and b both wait outside a room, so the limit of two pending is reached while the limit
        // of three accepted is not: c is refused for the first.
        var c = new Peer("c");
        c.Client.Connect("127.0.0.1", server.Port, "1.0", "c");
        RunUntil(() => c.Causes.Count == 1, "third waiting connection refused", null, c);
        Assert.Equal(DisconnectCause.ServerFull, c.Causes[0]);

        // Once one of them is in a room it no longer counts as waiting, but all three count as accepted.
        a.Client.CreateRoom("R", new RoomOptions());
        RunUntil(() => a.Client.InRoom, "a in room", null, a, b);
        // Only b is waiting now, so d fits as the second waiting and the third accepted
        // connection.
        var d = Connect(server, "d");
        var e = new Peer("e");
        e.Client.Connect("127.0.0.1", server.Port, "1.0", "e");
        RunUntil(() => e.Causes.Count == 1, "fourth connection refused", null, a, b, d, e);
        Assert.Equal(DisconnectCause.ServerFull, e.Causes[0]);

        // Leaving frees the place at once.
        b.Dispose();
        // The server must have seen b leave before f tries. Then d alone waits, and a and d are
        // accepted, one below both limits.
        RunUntil(() => server.Server.SessionCount == 2, "b's session freed", null, a, d);
        using var f = Connect(server, "f");
        a.Dispose();
        d.Dispose();
    }

    [Fact]
    public void Before_joining_a_room_a_silent_client_is_dropped_after_the_short_pre_join_time_out()
    {
        using var server = new TestServer(new RoomServerSettings { PreJoinTimeout = TimeSpan.FromSeconds(1), PasswordHashIterations = 1000 });
        // The proxy lets the test cut the line without closing the client: with Blackhole set no
        // goodbye reaches the server, which can only notice the silence.
        using var proxy = new LossyProxy(server.Port, 0, TimeSpan.Zero, seed: 3);
        // The client's own time-out of 300 seconds is far beyond the 10-second wait below, so a
        // drop within that wait comes from the one-second pre-join limit.
        using var idle = Connect(server, "idle", settings: new RoomClientSettings { BackgroundTimeout = TimeSpan.FromSeconds(300) }, port: proxy.Port);
        Assert.Equal(1, server.Server.SessionCount);
        proxy.Blackhole = true;
        RunUntil(() => server.Server.SessionCount == 0 && server.Server.LobbyCount == 0, "idle session and its lobby freed", TimeSpan.FromSeconds(10), idle);
    }

    /// <summary>
    /// Clients of different versions land in different lobbies, so two versions fill MaxLobbies and
    /// a third is refused. Once v2 has left and its lobby is gone, a client of that same third
    /// version gets in.
    /// </summary>
    [Fact]
    public void Lobbies_go_when_their_last_client_leaves_and_their_number_is_bounded()
    {
        using var server = new TestServer(new RoomServerSettings { MaxLobbies = 2, PasswordHashIterations = 1000 });
        var v1 = Connect(server, "v1", version: "1");
        var v2 = Connect(server, "v2", version: "2");
        var v3 = new Peer("v3");
        v3.Client.Connect("127.0.0.1", server.Port, "3", "v3");
        RunUntil(() => v3.Causes.Count == 1, "a third version refused", null, v1, v2, v3);
        Assert.Equal(DisconnectCause.ServerFull, v3.Causes[0]);
        Assert.Equal(2, server.Server.LobbyCount);

        v2.Dispose();
        RunUntil(() => server.Server.LobbyCount == 1, "empty lobby removed", null, v1);
        using var again = Connect(server, "v3", version: "3");
        Assert.Equal(2, server.Server.LobbyCount);
        v1.Dispose();
    }

    [Fact]
    public void Instantiation_data_and_buffered_calls_are_refused_past_the_players_and_the_rooms_byte_budget()
    {
        using var server = new TestServer(new RoomServerSettings
        {
            MaxPlayerCacheBytes = 20_000, MaxRoomCacheBytes = 22_000, PasswordHashIterations = 1000,
        });
        var peers = CreateRoom(server, "R", 2);
        var (a, b) = (peers[0], peers[1]);
        var blob = new byte[4000];

        var mine = new List<int>();
        for (int i = 0; i < 4; i++)
            mine.Add(a.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]));
        RunUntil(() => mine.All(b.Client.Objects.ContainsKey), "four crates", null, a, b);
        // a's four crates hold 16,000 of its 20,000 bytes. A fifth 4,000 reaches the limit on
        // payload alone, and whatever else is counted takes it past, so objects and buffered calls
        // draw on one budget.
        a.Client.Rpc(mine[0], "Paint", RpcTarget.AllBuffered, [blob]);
        RunUntil(() => a.OpRefusals.Count == 1, "a's fifth piece refused", null, a, b);
        Assert.Equal((MessageType.Rpc, ErrorCode.QuotaExceeded), a.OpRefusals[0]);
        Assert.DoesNotContain(b.Calls, c => c.Method == "Paint");

        // b has its own budget, until the room's is spent.
        int bs = b.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]);
        RunUntil(() => a.Client.Objects.ContainsKey(bs), "b's crate", null, a, b);
        // Instantiate hands out an id before the server's verdict, so over can be checked later.
        // With 20,000 payload bytes stored, another 4,000 would pass the room's 22,000, while b
        // itself holds only 4,000.
        int over = b.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]);
        b.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]);
        RunUntil(() => b.OpRefusals.Count == 2, "room budget reached", null, a, b);
        Assert.All(b.OpRefusals, r => Assert.Equal((MessageType.Instantiate, ErrorCode.QuotaExceeded), r));

        // Destroying gives the bytes back.
        a.Client.Destroy(mine[0]);
        a.Client.Destroy(mine[1]);
        RunUntil(() => !b.Client.Objects.ContainsKey(mine[1]), "destroyed", null, a, b);
        // a is down to two crates and the room to three, so one more makes 12,000 and 16,000
        // payload bytes, inside both limits.
        int after = a.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]);
        RunUntil(() => b.Client.Objects.ContainsKey(after), "room for a new crate", null, a, b);
        Assert.False(a.Client.Objects.ContainsKey(over));
    }

    /// <summary>
    /// Each run puts one of the two limits at 30,000 and the other out of reach, as are the player
    /// and room limits, so a refusal can come from just that one.
    /// </summary>
    [Theory]
    [InlineData(30_000, 1_000_000)]
    [InlineData(1_000_000, 30_000)]
    public void Replay_bytes_are_bounded_per_address_and_for_the_whole_server_across_rooms(long perAddress, long perServer)
    {
        using var server = new TestServer(new RoomServerSettings
        {
            MaxPlayerCacheBytes = 100_000, MaxRoomCacheBytes = 100_000, MaxAddressCacheBytes = perAddress, MaxServerCacheBytes = perServer,
            PasswordHashIterations = 1000,
        });
        // Two rooms, one player each, from the same address.
        var a = CreateRoom(server, "R1", 1)[0];
        var b = Connect(server, "b");
        b.Client.CreateRoom("R2", new RoomOptions());
        RunUntil(() => b.Client.InRoom, "b's room", null, b);
        var blob = new byte[4000];
        int Make(Peer p, bool roomObject = false) =>
            p.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob], roomObject: roomObject);

        // a's four room objects stay with its room; b's fourth object would pass 30,000 bytes.
        for (int i = 0; i < 4; i++)
            Make(a, roomObject: true);
        // The property change is a marker: it is sent after the four instantiations, so once its
        // echo is back they have been handled and the absence of refusals means something.
        a.Client.SetRoomProperties(Props(("mark", 1)));
        RunUntil(() => a.RoomChanges.Count == 1 && a.OpRefusals.Count == 0, "a's objects kept", null, a, b);
        // a's 16,000 bytes and b's first three crates make 28,000; the fourth would make 32,000.
        var mine = Enumerable.Range(0, 4).Select(_ => Make(b)).ToList();
        RunUntil(() => b.OpRefusals.Count == 1, "b's fourth refused", null, a, b);
        Assert.Equal((MessageType.Instantiate, ErrorCode.QuotaExceeded), b.OpRefusals[0]);
        Assert.True(b.Client.Objects.ContainsKey(mine[2]));

        // Once a's room is gone, its objects' bytes are given back.
        a.Client.LeaveRoom();
        RunUntil(() => !a.Client.InRoom && server.Server.RoomCount == 1, "a's room gone", null, a, b);
        Make(b);
        // With a's 16,000 bytes given back b holds 12,000, so the crate just made must fit. Its
        // success shows only as a refusal count still at one, which is worth reading only after
        // this marker returns.
        b.Client.SetRoomProperties(Props(("mark", 1)));
        RunUntil(() => b.RoomChanges.Count == 1, "b's fifth handled", null, a, b);
        Assert.Single(b.OpRefusals);
    }

    [Fact]
    public void A_late_joiners_replay_streams_at_a_bounded_rate_and_live_messages_wait_behind_it_in_order()
    {
        // The replay rate runs on this clock, which stands still until the test moves it, so the
        // amount sent does not depend on the machine's speed.
        var clock = new SteppedClock();
        using var server = new TestServer(new RoomServerSettings
        {
            ReplayBytesPerSecond = 128 * 1024, ObjectOperations = new(10_000, 10_000), PasswordHashIterations = 1000, Clock = clock,
        });
        var host = CreateRoom(server, "R", 1)[0];
        var blob = new byte[2000];
        var views = new List<int>();
        for (int i = 0; i < 200; i++)
            views.Add(host.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, data: [blob]));
        host.Client.Rpc(views[0], "Paint", RpcTarget.AllBuffered, ["red"]);
        host.Client.SetRoomProperties(Props(("mark", 1)));
        RunUntil(() => host.RoomChanges.Count == 1, "the host's objects handled", null, host);

        var late = Connect(server, "late");
        late.Client.JoinRoom("R");
        RunUntil(() => late.Client.InRoom, "late joins", null, host, late);
        // About 400 KB at 128 KB/s: with its clock still, the replay is streaming when the host acts.
        Assert.Equal(1, server.Server.ReplaysInProgress);
        // The crate created last is destroyed while late still waits for it. Were the destroy not
        // held behind the replay, it would arrive before the crate, which would then appear and
        // stay.
        host.Client.Destroy(views[^1]);
        host.Client.Rpc(views[0], "Paint", RpcTarget.All, ["blue"]);

        // A second of replay time carries at most the first 64 KB and 128 KB more: not all 400 KB.
        clock.Advance(TimeSpan.FromSeconds(1));
        Settle(TimeSpan.FromMilliseconds(300), host, late);
        int early = late.Events.Count(e => e.StartsWith("inst ", StringComparison.Ordinal));
        // The bound is 196,608 / 2000 = 98 crates out of 200.
        Assert.InRange(early, 1, (64 + 128) * 1024 / blob.Length);
        Assert.DoesNotContain("replayed", late.Events);

        // The clock is passed to RunUntil along with the peers and now moves in steps of 10 ms;
        // the remaining 200 KB or so need about 1.6 seconds of its time.
        clock.Step = TimeSpan.FromMilliseconds(10);
        // The buffered call ends the replay; the live one comes after the end marker and the destroy.
        RunUntil(() => late.Calls.Count == 2, "live call after the replay", TimeSpan.FromSeconds(20), host, late, clock);

        int replayed = late.Events.IndexOf("replayed");
        // late still gets all 200 crates before the end marker, the destroyed one included. A
        // missing marker gives index -1, so Take yields nothing and the count fails.
        Assert.Equal(200, late.Events.Take(replayed).Count(e => e.StartsWith("inst ", StringComparison.Ordinal)));
        Assert.True(replayed < late.Events.IndexOf($"destroy {views[^1]}"));
        Assert.Equal(["red", "blue"], late.Calls.Select(c => (string)c.Args[0]!));
        Assert.Equal(0, server.Server.ReplaysInProgress);
    }

    [Fact]
    public void An_oversized_reliable_message_is_refused_while_it_arrives_and_its_sender_is_disconnected()
    {
        using var server = new TestServer();
        var host = CreateRoom(server, "R", 1)[0];
        using var raw = RawPeer.WithHandshake(server.Port);
        RunUntil(() => raw.IsConnected, "raw connects", null, raw, host);
        // Two megabytes cannot fit one packet, so the transport sends fragments, and the drop
        // counter shows that they were refused as they came in. The valid type byte leaves the
        // size as the reason.
        var huge = new byte[2 * 1024 * 1024];
        huge[0] = (byte)MessageType.Rpc;
        raw.Send(huge);
        RunUntil(() => raw.Disconnected is not null, $"sender disconnected (dropped {server.Server.OversizedFragmentsDropped})", null, raw, host);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.Cause);
        Assert.True(server.Server.OversizedFragmentsDropped > 0, $"dropped {server.Server.OversizedFragmentsDropped}");
        Assert.True(host.Client.InRoom);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("evil\nroom service stopped")]
    [InlineData("\u001b[31mred")]
    [InlineData("right\u202eto left")]
    [InlineData("zero\u200bwidth")]
    [InlineData("line\u2028break")]
    public void Names_with_control_or_format_characters_are_refused(string bad)
    {
        using var server = new TestServer();
        var p = Connect(server, "p");
        // The empty case is tried as a nickname and a level name below; for the room name a bell
        // character takes its place.
        p.Client.CreateRoom(bad.Length == 0 ? "\u0007" : bad, new RoomOptions());
        RunUntil(() => p.Failures.Count == 1, "room name refused", null, p);
        Assert.Equal(ErrorCode.InvalidOperation, p.Failures[0]);

        p.Client.CreateRoom("Fine", new RoomOptions());
        RunUntil(() => p.Client.InRoom, "a fine name works", null, p);
        p.Client.SetNickname(bad);
        p.Client.LoadLevel(bad);
        RunUntil(() => p.OpRefusals.Count == 2, "nickname and level refused", null, p);
        Assert.Equal(["p"], p.Client.Room!.Players.Select(x => x.Nickname));

        // At the handshake a client may have no nickname yet, but never one with hidden characters.
        var q = new Peer("q");
        q.Client.Connect("127.0.0.1", server.Port, "1.0", bad);
        // Empty text is accepted in the handshake, though SetNickname refuses it; text of spaces
        // alone is refused in both.
        if (bad.Length == 0)
        {
            RunUntil(() => q.Client.IsConnected, "connected without a nickname yet", null, q, p);
        }
        else
        {
            RunUntil(() => q.Causes.Count == 1, "handshake with the name refused", null, q, p);
            Assert.Equal(DisconnectCause.Rejected, q.Causes[0]);
        }
        q.Dispose();
        p.Dispose();
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", "a\\u000ab")]
    [InlineData("\u001b[2J", "\\u001b[2J")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("bidi\u202e", "bidi\\u202e")]
    [InlineData("пример 😀", "пример 😀")]
    public void Text_reaching_a_log_is_escaped_to_one_harmless_line(string text, string logged) =>
        Assert.Equal(logged, Names.Escape(text));
}

/// <summary>
/// Follows view id blocks through joins and departures. Integer division of a view id by
/// ViewIds.BlockSize gives its block number, so the test compares blocks and not the ids within
/// them. A leaver's block can go to a later joiner, but a room object outlives its creator and
/// keeps its block taken.
/// </summary>
public class ViewIdReuseTests
{
    [Fact]
    public void A_leavers_view_id_block_is_reused_but_never_while_a_room_object_in_it_lives()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        var (host, guest) = (peers[0], peers[1]);
        int hostBlock = host.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, roomObject: true) / ViewIds.BlockSize;
        int guestBlock = guest.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity) / ViewIds.BlockSize;
        RunUntil(() => host.Client.Objects.Count == 2 && guest.Client.Objects.Count == 2, "both objects", null, host, guest);

        // Members come and go many times: the table does not grow, the guest's block comes back.
        guest.Dispose();
        RunUntil(() => host.Client.Room!.PlayerCount == 1, "guest gone", null, host);
        for (int i = 0; i < 5; i++)
        {
            var visitor = Connect(server, $"v{i}");
            visitor.Client.JoinRoom("R");
            RunUntil(() => visitor.Client.InRoom, "visitor joins", null, host, visitor);
            // The previous visitor is gone before the next one joins, so one block serves all
            // five; a block still held would force another number.
            Assert.Equal(guestBlock, visitor.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity) / ViewIds.BlockSize);
            visitor.Dispose();
            RunUntil(() => host.Client.Room!.PlayerCount == 1, "visitor gone", null, host);
        }

        // The host's room object outlives the host: its block is not handed to the next joiner.
        var heir = Connect(server, "heir");
        // heir joins before the host leaves, so the room does not become empty and keeps the
        // crate.
        heir.Client.JoinRoom("R");
        RunUntil(() => heir.Client.InRoom, "heir joins", null, host, heir);
        host.Dispose();
        RunUntil(() => heir.Client.IsMasterClient, "heir is master", null, heir);
        var next = Connect(server, "next");
        next.Client.JoinRoom("R");
        RunUntil(() => next.Client.InRoom, "next joins", null, heir, next);
        Assert.NotEqual(hostBlock, next.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity) / ViewIds.BlockSize);
        heir.Dispose();
        next.Dispose();
    }
}

/// <summary>
/// Checks three ownership modes against both ways an object can change hands: taken at another
/// player's request, or handed over by its owner. takeable and handable say which of them must
/// work; a refused attempt must report ObjectRefused to whoever made it.
/// </summary>
public class OwnershipModeTests
{
    [Theory]
    [InlineData(OwnershipMode.Takeover, true, true)]
    [InlineData(OwnershipMode.Fixed, false, false)]
    [InlineData(OwnershipMode.Request, false, true)]
    public void The_server_enforces_how_an_objects_ownership_may_move(OwnershipMode mode, bool takeable, bool handable)
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (owner, taker, other) = (peers[0], peers[1], peers[2]);
        int view = owner.Client.Instantiate("Crate", default, System.Numerics.Quaternion.Identity, ownership: mode);
        RunUntil(() => taker.Client.Objects.ContainsKey(view) && other.Client.Objects.ContainsKey(view), "copies", null, peers);
        Assert.Equal(mode, taker.Client.Objects[view].Ownership);

        // Taking it without asking (a modified client sends the request whatever the mode says).
        taker.Client.RequestOwnership(view);
        if (takeable)
        {
            RunUntil(() => owner.Client.Objects[view].OwnerActorId == taker.Actor, "taken over", null, peers);
            // The object now belongs to taker, so a hand-over by the first owner would no longer
            // test the mode.
            return;
        }
        RunUntil(() => taker.OpRefusals.Contains((MessageType.RequestOwnership, ErrorCode.ObjectRefused)), "take refused", null, peers);

        // Handing it over by its owner: allowed only when the mode lets it move with consent.
        owner.Client.TransferOwnership(view, other.Actor);
        if (handable)
        {
            // Watched from taker, who has no part in the hand-over, so the change must reach
            // bystanders too.
            RunUntil(() => taker.Client.Objects[view].OwnerActorId == other.Actor, "handed over", null, peers);
        }
        else
        {
            RunUntil(() => owner.OpRefusals.Contains((MessageType.TransferOwnership, ErrorCode.ObjectRefused)), "hand-over refused", null, peers);
            Assert.Equal(owner.Actor, other.Client.Objects[view].OwnerActorId);
        }
    }
}
