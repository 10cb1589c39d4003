/*
 * Puts the server under bad conditions, namely silent clients, lossy links, garbage packets and
 * floods, and checks that well-behaved clients are still served. LossyProxy stands between client
 * and server to drop, delay or swallow traffic, while RawPeer sends messages and bytes that the
 * normal client would not. Most tests keep ordinary peers in a room beside the disturbed one and
 * poll them along with it, since a peer that is not polled could fall silent itself. The final
 * checks use those peers to show that the room still works.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

public class RobustnessTests
{
    [Fact]
    public void A_silent_client_keeps_its_place_for_its_time_out_and_is_then_removed_like_a_leaver()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 1);
        var host = peers[0];
        // Loses and delays nothing at first; it is there so that Blackhole can later cut the
        // sleeper off without closing the connection.
        using var proxy = new LossyProxy(server.Port, 0, TimeSpan.Zero, seed: 1);
        using var sleeper = Connect(server, "sleeper", settings: new RoomClientSettings { BackgroundTimeout = TimeSpan.FromSeconds(2) }, port: proxy.Port);
        sleeper.Client.JoinRoom("R");
        RunUntil(() => host.Client.Room!.PlayerCount == 2 && sleeper.Client.InRoom, "sleeper joins", null, host, sleeper);
        // The client's background timeout of two seconds is what the server uses for it, and the
        // waits below depend on that value.
        Assert.Equal(TimeSpan.FromSeconds(2), sleeper.Client.ServerTimeout);
        int car = sleeper.Client.Instantiate("Car", default, System.Numerics.Quaternion.Identity);
        RunUntil(() => host.Client.Objects.ContainsKey(car), "sleeper's car", null, host, sleeper);

        proxy.Blackhole = true;
        // 600 ms of silence is well below the two seconds, so the player must still be counted.
        Settle(TimeSpan.FromMilliseconds(600), host, sleeper);
        Assert.Equal(2, host.Client.Room!.PlayerCount);

        // The limit of ten seconds is only a ceiling. Once the timeout passes, the player goes and
        // its car with it, as when a player leaves.
        RunUntil(() => host.Client.Room!.PlayerCount == 1, "silent client removed", TimeSpan.FromSeconds(10), host, sleeper);
        Assert.False(host.Client.Objects.ContainsKey(car));
        RunUntil(() => sleeper.Causes.Count == 1, "the silent side gives up too", TimeSpan.FromSeconds(10), host, sleeper);
        Assert.Equal(DisconnectCause.TimedOut, sleeper.Causes[0]);
        host.Dispose();
    }

    /// <summary>
    /// Sends 150 pairs of a call and a property change through links that lose a tenth of the
    /// packets, and expects the full sequence with no gap, repeat or swap.
    /// </summary>
    [Fact]
    public void With_loss_and_latency_calls_and_properties_still_arrive_complete_and_in_order()
    {
        // Both limits are raised because the 300 messages leave in a quick burst, and a refusal
        // for rate would look like loss.
        using var server = new TestServer(new() { RemoteCalls = new(10_000, 10_000), PropertyChanges = new(10_000, 10_000), PasswordHashIterations = 1000 });
        // Fixed seeds, different for the two links, keep the two patterns of loss from being the
        // same.
        using var toA = new LossyProxy(server.Port, 0.10, TimeSpan.FromMilliseconds(100), seed: 42);
        using var toB = new LossyProxy(server.Port, 0.10, TimeSpan.FromMilliseconds(100), seed: 43);
        var timeout = TimeSpan.FromSeconds(30);
        var a = new Peer("a");
        var b = new Peer("b");
        a.Client.Connect("127.0.0.1", toA.Port, "1.0", "a");
        b.Client.Connect("127.0.0.1", toB.Port, "1.0", "b");
        RunUntil(() => a.Client.IsConnected && b.Client.IsConnected, "both connect through loss", timeout, a, b);
        a.Client.CreateRoom("Lossy", new RoomOptions());
        RunUntil(() => a.Client.InRoom, "room made", timeout, a, b);
        b.Client.JoinRoom("Lossy");
        RunUntil(() => b.Client.InRoom && a.Client.Room!.PlayerCount == 2, "b joins", timeout, a, b);

        // Calls and property changes go into one list, so the check also covers the order between
        // the two kinds.
        var seen = new List<string>();
        b.Client.RpcReceived += c => seen.Add($"call {c.Args[0]}");
        b.Client.RoomPropertiesChanged += (p, _) => seen.Add($"prop {p["Step"]}");
        const int steps = 150;
        for (int i = 0; i < steps; i++)
        {
            a.Client.Rpc(1, "Step", RpcTarget.Others, [i]);
            a.Client.SetRoomProperties(Props(("Step", i)));
            if (i % 10 == 0)
                a.Client.Poll();
        }
        RunUntil(() => seen.Count == 2 * steps, "everything arrives", timeout, a, b);

        Assert.Equal(Enumerable.Range(0, steps).SelectMany(i => new[] { $"call {i}", $"prop {i}" }), seen);
        a.Dispose();
        b.Dispose();
    }

    /// <summary>
    /// Garbage comes in two layers, first as plain datagrams and then from properly connected
    /// clients. The server may drop those clients but must keep running and keep serving the rest.
    /// </summary>
    [Fact]
    public void Thousands_of_random_and_mutated_packets_never_stop_the_server_from_serving_others()
    {
        using var server = new TestServer();
        var bystanders = CreateRoom(server, "Before", 2);
        // A fixed seed makes the generator give the same numbers in each run, which helps when a
        // failure has to be repeated.
        var rng = new Random(7);

        // Raw datagrams at the port, below the transport's framing.
        using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            for (int i = 0; i < 3000; i++)
            {
                // Next excludes its upper bound, so lengths run from 0, an empty datagram, to
                // 1,399 bytes.
                var junk = new byte[rng.Next(0, 1400)];
                rng.NextBytes(junk);
                udp.SendTo(junk, target);
            }
        }

        // Connected clients that send random bytes and mutated real messages on every delivery method.
        var samples = new IMessage[]
        {
            new JoinLobbyMsg(), new CreateRoomMsg("Fuzz", 4, true, true, null, ["Map"], new() { ["Map"] = "Moon" }, new()),
            new JoinRoomMsg("Before", [], new()), new RpcMsg(1, "Boom", RpcTarget.All, 0, [1, "x", new[] { 1, 2 }]),
            new SetRoomPropertiesMsg(new() { ["k"] = 1 }, new() { ["k"] = null }), new StreamBatchMsg([new StreamEntry(1001, [1, 2])]),
            new InstantiateMsg(1000, "T", default, System.Numerics.Quaternion.Identity, 0, [1], false), new KickMsg(1),
        }.Select(MessageCodec.Encode).ToArray();
        var methods = new[] { DeliveryMethod.ReliableOrdered, DeliveryMethod.Sequenced, DeliveryMethod.Unreliable, DeliveryMethod.ReliableUnordered };
        int sent = 0, droppedClients = 0;
        // 40 rounds of up to 150 packets allow 6,000, so 4,000 can still be reached when clients
        // are cut off early. If none were, 27 rounds would do.
        for (int round = 0; round < 40 && sent < 4000; round++)
        {
            using var raw = RawPeer.WithHandshake(server.Port, nickname: $"fuzz{round}");
            RunUntil(() => raw.IsConnected, "fuzzer connects", null, raw);
            for (int i = 0; i < 150 && raw.IsConnected; i++)
            {
                byte[] bytes;
                // About half the packets are pure noise. The others are real messages with one to
                // three bytes overwritten, which get further into decoding before they go wrong.
                if (rng.Next(2) == 0)
                {
                    bytes = new byte[rng.Next(0, 300)];
                    rng.NextBytes(bytes);
                }
                else
                {
                    // Cloned because the bytes are changed in place; otherwise the samples would
                    // decay from round to round.
                    bytes = (byte[])samples[rng.Next(samples.Length)].Clone();
                    for (int f = rng.Next(1, 4); f > 0 && bytes.Length > 0; f--)
                        bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                }
                raw.Send(bytes, methods[rng.Next(methods.Length)]);
                sent++;
                if (i % 25 == 0)
                    raw.Poll();
            }
            // A client may survive its round, so the result is ignored and only counted below. The
            // bystanders are polled here to keep their own connections alive.
            TryRunUntil(() => !raw.IsConnected, TimeSpan.FromMilliseconds(300), new IPolled[] { raw }.Concat(bystanders).ToArray());
            if (!raw.IsConnected)
                droppedClients++;
        }
        Assert.True(sent >= 4000);
        // At least one client must have been cut off, which shows that garbage has consequences
        // and is not just ignored.
        Assert.True(droppedClients > 0, "clients that keep sending garbage are disconnected");
        Assert.True(server.Server.IsRunning);

        // The room made before still works, and a new client can do everything.
        bystanders[0].Client.Rpc(1, "StillAlive", RpcTarget.Others);
        RunUntil(() => bystanders[1].Calls.Any(c => c.Method == "StillAlive"), "old room still relays", null, bystanders);
        using var fresh = Connect(server, "fresh");
        fresh.Client.JoinLobby();
        RunUntil(() => fresh.Client.InLobby && fresh.Client.RoomList.Any(r => r.Name == "Before"), "fresh client sees the lobby", null, fresh);
        fresh.Client.CreateRoom("After", new RoomOptions());
        RunUntil(() => fresh.Client.InRoom, "fresh client creates a room", null, fresh);
        foreach (var p in bystanders) p.Dispose();
    }

    /// <summary>
    /// Has two parts: single bad messages are dropped while the sender stays connected, and then a
    /// flood gets the same sender disconnected.
    /// </summary>
    [Fact]
    public void Oversized_and_wrongly_delivered_messages_are_dropped_and_a_flood_is_cut_off()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        using var raw = RawPeer.WithHandshake(server.Port);
        RunUntil(() => raw.IsConnected, "raw connects", null, raw);
        raw.Send(new JoinRoomMsg("R", [], new()));
        RunUntil(() => peers[0].Client.Room!.PlayerCount == 3, "raw joins", null, peers.Append<IPolled>(raw).ToArray());

        // A huge text value, a call sent unreliably, and a stream entry too large for a packet.
        var huge = new RpcMsg(1, "Big", RpcTarget.All, 0, [new string('x', 60_000)]);
        raw.Send(huge);
        raw.Send(new RpcMsg(1, "Unreliable", RpcTarget.All, 0, []), DeliveryMethod.Unreliable);
        raw.Send(new RpcMsg(1, "Fine", RpcTarget.Others, 0, []));
        // The fine call is sent last by the same client, so its arrival shows both that the
        // connection survived the bad messages and that the check for them can be made.
        RunUntil(() => peers.All(p => p.Calls.Any(c => c.Method == "Fine")), "the fine call arrives", null, peers.Append<IPolled>(raw).ToArray());
        Assert.All(peers, p => Assert.DoesNotContain(p.Calls, c => c.Method is "Big" or "Unreliable"));

        // Far more calls than the rate allows: the excess is refused and the flooder cut off.
        for (int i = 0; i < 5000 && raw.IsConnected; i++)
        {
            // The loop also ends when the connection drops, so fewer than 5,000 calls may be sent.
            raw.Send(new RpcMsg(1, "Flood", RpcTarget.Others, 0, [i]));
            if (i % 200 == 0)
                raw.Poll();
        }
        RunUntil(() => !raw.IsConnected, "flooder disconnected", TimeSpan.FromSeconds(15), peers.Append<IPolled>(raw).ToArray());
        Settle(TimeSpan.FromMilliseconds(200), peers);
        // At least one flood call got through before the limit took hold, and at most 4,999 of the
        // possible 5,000, so some were held back.
        Assert.InRange(peers[0].Calls.Count(c => c.Method == "Flood"), 1, 4999);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.Cause);
        foreach (var p in peers) p.Dispose();
    }
}
