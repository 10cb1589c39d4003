/*
 * Runs clients against a TestServer under bad conditions: datagrams lost and delayed, a link that
 * goes silent, and a peer that sends malformed data. Server, proxy and clients are created in that
 * order, so the using declarations dispose the clients first and the server last. After acting, a
 * test steps the whole group with WaitFor or Run and then compares what the clients recorded:
 * calls, log lines, properties and positions. Where a test expects something not to happen, it
 * follows up with traffic that must arrive, which tells a refusal from a dead connection.
 */
using System.Numerics;
using Zorvane.Networking.Streams;
using Zorvane.Networking.Tests.Harness;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Testing;
using Zorvane.Testing.Networking;
using RoomsRpcTarget = Zorvane.Rooms.Protocol.RpcTarget;

namespace Zorvane.Networking.Tests.Facade;

public class FaultTests
{
    /// <summary>
    /// Both clients talk through the lossy proxy, so calls, property writes and the position stream
    /// are all exposed to the loss. Calls must arrive complete and in order; the position only has
    /// to converge.
    /// </summary>
    [Fact]
    public void With_loss_and_latency_calls_and_properties_arrive_in_order_and_streams_converge()
    {
        using var server = new TestServer();
        using var proxy = new LossyUdpProxy(server.Port, loss: 0.10, delay: TimeSpan.FromMilliseconds(100));
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients, port: proxy.Port);
        var (a, b) = (clients[0], clients[1]);

        var id = a.Instantiate(TestContent.Box, Vector3.Zero);
        clients.WaitFor(() => b.ViewIds().Contains(id), "B has the copy", 20);
        // Steps happen only at i = 8, 16, 24, 32 and 40, so eight calls and eight property writes
        // pile up between steps and ordering is tested within a burst as well as across bursts.
        for (var i = 1; i <= 40; i++)
        {
            a.Rpc(TestContent.SceneViewId, "Add", "Others", i);
            a.SetRoomProperty("N", i);
            if (i % 8 == 0)
            {
                clients.Step();
            }
        }

        a.Move(id, Vector3.Zero, new Vector3(2, 0, 1));
        clients.Run(1.5);
        // Passing the current position with a zero vector stops the object where it is, so rest is
        // a fixed target that B's copy can settle on.
        a.Move(id, a.Position(id), Vector3.Zero);
        var rest = a.Position(id);

        // A lost call makes this wait time out, and a reordered or repeated one fails the exact
        // comparison that follows.
        clients.WaitFor(() => b.Calls(TestContent.SceneViewId).Length == 40, "every call", 20);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => $"Add({i}) from {a.ActorId}"), b.Calls(TestContent.SceneViewId));
        clients.WaitFor(() => Equals(b.RoomProperty("N"), 40), "the last property", 20);
        // The prefix leaves out the "room by" lines. Comparing with the sorted list checks order
        // only: 1, 2, 5 would pass and 2, 1 would not, while the wait above has already ensured
        // that the last value is 40.
        var heard = b.Log.Where(l => l.StartsWith("room N=", StringComparison.Ordinal)).Select(l => int.Parse(l["room N=".Length..])).ToArray();
        Assert.Equal(heard.Order(), heard);
        clients.WaitFor(() => Vector3.Distance(b.Position(id), rest) < 0.011f, "the copy comes to rest with the owner's object", 20);
        // Guards against an empty success: if the proxy had dropped hardly anything, the checks
        // above would say nothing about loss.
        Assert.True(proxy.Dropped > 20, $"the proxy dropped only {proxy.Dropped}");
    }

    /// <summary>
    /// With a time-out of 2, a silence of 1.0 is survived and one of 4.0 is not. The third row
    /// repeats the 4.0 silence with a time-out of 30 and B stays, so the client's own setting
    /// decides, not the length of the silence alone.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.0, false)]
    [InlineData(2f, 4.0, true)]
    [InlineData(30f, 4.0, false)]
    public void A_silent_player_keeps_its_place_for_its_background_time_out(float timeout, double silence, bool dropped)
    {
        using var server = new TestServer();
        using var proxy = new LossyUdpProxy(server.Port, loss: 0, delay: TimeSpan.Zero);
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        var (a, b) = (clients[0], clients[1]);
        // Set before B connects, so the value is in place when the connection is made.
        b.BackgroundTimeout = timeout;
        a.Connect();
        // Only B goes through the proxy. Blocking it silences B while A keeps its direct line and
        // can log the departure.
        b.Connect(port: proxy.Port);
        clients.WaitFor(() => a.InLobby && b.InLobby, "lobby");
        a.CreateRoom("R");
        clients.WaitFor(() => a.InRoom, "room");
        b.JoinRoom("R");
        clients.WaitFor(() => b.InRoom && a.Players().Length == 2, "B in the room");
        // Read before the silence, because B may no longer be in the room afterwards.
        var actor = b.ActorId;

        proxy.Blocked = true;
        clients.Run(silence);
        proxy.Blocked = false;
        clients.Run(0.5);

        Assert.Equal(dropped, a.Log.Contains($"gone {actor}"));
        // A missing "gone" line shows only A's view, so a call from A must also reach B.
        if (!dropped)
        {
            a.Rpc(TestContent.SceneViewId, "Note", "Others", "welcome back");
            clients.WaitFor(() => b.Calls(TestContent.SceneViewId).Contains("Note(welcome back)"), "B still in the room");
        }
    }

    [Fact]
    public void A_hostile_peers_streams_and_calls_are_dropped_and_the_clients_carry_on()
    {
        using var server = new TestServer();
        using var clients = TestClients.Start<INetClient>(2, server.Port);
        RoomSetup.Fill(clients);
        var (a, b) = (clients[0], clients[1]);
        var mine = a.Instantiate(TestContent.Box, Vector3.Zero);
        a.SetCounter(mine, 11);
        clients.WaitFor(() => b.Counter(mine).Counter == 11, "B has A's counter");

        // A bare RoomClient skips the checks of the networking layer above it and can send raw
        // payloads. It is not one of the group's clients, so its Poll is added as a pump to be run
        // along with them.
        using var evil = new RoomClient();
        clients.AddPump(evil.Poll);
        Assert.True(evil.Connect("127.0.0.1", server.Port, "1.0", "evil"));
        clients.WaitFor(() => evil.State == RoomClientState.Connected, "the hostile peer connects");
        evil.JoinRoom("R");
        clients.WaitFor(() => evil.InRoom, "the hostile peer joins");
        var view = evil.Instantiate(TestContent.Box, Vector3.Zero, Quaternion.Identity);
        clients.WaitFor(() => a.ViewIds().Contains(view) && b.ViewIds().Contains(view), "its object appears");

        // The fixed seed repeats the same payloads on each run. Lengths run from 0 to 59, so empty
        // payloads can occur too.
        var random = new Random(9);
        for (var i = 0; i < 300; i++)
        {
            var junk = new byte[random.Next(0, 60)];
            random.NextBytes(junk);
            evil.SendStream(view, junk);
            // Values for a view it does not own.
            evil.SendStream(mine, junk);
            if (i % 50 == 0)
            {
                evil.Flush();
                clients.Step();
            }
        }

        // The calls below are wrong in turn by argument type, argument count, method name,
        // non-finite numbers or nulls, a request for A's object and an unknown view id. None may
        // be recorded on the peer's view.
        evil.Rpc(view, "Add", RoomsRpcTarget.Others, ["not a number"]);
        evil.Rpc(view, "Add", RoomsRpcTarget.Others, Enumerable.Range(0, 64).Cast<object?>().ToArray());
        evil.Rpc(view, "Secret", RoomsRpcTarget.Others);
        evil.Rpc(view, "Hit", RoomsRpcTarget.Others, [float.NaN, null, null, null]);
        evil.Rpc(view, "Hit", RoomsRpcTarget.Others, [float.NaN, Vector3.Zero, new[] { 1 }, true]);
        evil.Rpc(view, "Hit", RoomsRpcTarget.Others, [1f, new Vector3(0, float.PositiveInfinity, 0), new[] { 1 }, true]);
        evil.Rpc(mine, NetworkRuntime.OwnershipRequestCall, RoomsRpcTarget.Others);
        evil.Rpc(12345, "Note", RoomsRpcTarget.Others, ["no such view"]);
        clients.Run(0.3);

        // Then well-formed values and a well-formed call still get through.
        var sender = new StreamSender();
        // The counter goes first, then position and rotation; the 99 is what both clients must
        // later report as the view's counter.
        var writer = new NetworkStreamWriter();
        writer.SendNext(99);
        writer.SendPosition(new Vector3(4, 0, 0));
        writer.SendNext(Quaternion.Identity);
        var bits = new BitWriter();
        Assert.True(sender.Encode(writer.Values, 0, bits));
        evil.SendStream(view, bits.Finish());
        evil.Rpc(view, "Note", RoomsRpcTarget.Others, ["fine"]);
        clients.WaitFor(() => a.Calls(view).Contains("Note(fine)") && b.Calls(view).Contains("Note(fine)"), "the well-formed call");
        clients.WaitFor(() => a.Counter(view).Counter == 99 && b.Counter(view).Counter == 99, "the well-formed values");

        // The exact list shows that none of the earlier calls on this view got through to B. The
        // next two lines check that A's box kept its owner and its value of 11 despite the junk
        // sent for it.
        Assert.Equal(["Note(fine)"], b.Calls(view));
        Assert.True(a.IsMine(mine));
        Assert.Equal(11, b.Counter(mine).Counter);
        Assert.DoesNotContain(a.Problems.Concat(b.Problems), p => p.StartsWith("Exception", StringComparison.Ordinal));
        Assert.True(a.InRoom && b.InRoom);
    }
}
