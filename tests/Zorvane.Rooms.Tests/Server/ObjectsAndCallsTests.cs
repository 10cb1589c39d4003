/*
 * Runs room clients against a test server and checks how objects, remote calls, streams, ownership
 * and levels spread through one room. Each test starts its own TestServer and has CreateRoom
 * return joined peers, of which peers[0] starts as master. Actions only take effect elsewhere once
 * traffic flows, so a test acts through Client, then calls RunUntil with the peers whose traffic
 * must keep moving, then reads what those peers recorded in Calls, Streams, Events or OpRefusals.
 * Where something must not arrive, the test waits for a later message or calls Settle before it
 * checks the absence.
 */
using System.Numerics;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

public class ObjectsAndCallsTests
{
    /// <summary>
    /// View id that exists without any Instantiate, so calls can be sent on it as soon as a room is
    /// joined. Instantiating an object under this id is refused, as the allotment test below
    /// checks.
    /// </summary>
    private const int SceneView = 1;

    /// <summary>
    /// Three objects with different fates: the master's own character goes with the master, the
    /// crate it made as a room object stays, and b's car is untouched. Three objects therefore
    /// become two.
    /// </summary>
    [Fact]
    public void A_leavers_objects_vanish_everywhere_while_room_objects_stay_with_the_new_master()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (master, b, c) = (peers[0], peers[1], peers[2]);
        int character = master.Client.Instantiate("Character", new Vector3(0, 5, 0), Quaternion.Identity, 0, [2]);
        int crate = master.Client.Instantiate("PropCrate", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
        int bCar = b.Client.Instantiate("Car", Vector3.One, Quaternion.Identity);
        // Departure must start from a known state: were the master to leave before the others held
        // all three objects, a missing character could just mean that it had never arrived.
        RunUntil(() => peers.All(p => p.Client.Objects.Count == 3), "objects everywhere", null, peers);
        Assert.Equal(2, c.Client.Objects[character].Data[0]);
        Assert.True(c.Client.Objects[crate].IsRoomObject);

        master.Client.LeaveRoom();
        var rest = new[] { b, c };
        // The leaver is still passed in with the others, because its leave request also needs
        // polling to go out. Two objects remain, the crate and b's car, and two players, b and c.
        RunUntil(() => rest.All(p => p.Client.Objects.Count == 2 && p.Client.Room!.PlayerCount == 2), "leaver's object gone", null, peers);
        Assert.All(rest, p => Assert.False(p.Client.Objects.ContainsKey(character)));
        Assert.All(rest, p => Assert.True(p.Client.Objects.ContainsKey(crate)));
        Assert.True(b.Client.IsMasterClient);
        // Control of a room object follows the master role, so b gains it without any ownership
        // request, and c, though also a member, does not.
        Assert.True(b.Client.Controls(b.Client.Objects[crate]));
        Assert.False(c.Client.Controls(c.Client.Objects[crate]));
        // The destroy comes before the departure, so a client never holds objects of a player it no longer knows.
        Assert.True(c.Events.IndexOf($"destroy {character}") >= 0);

        // The new master now streams the room object; the other's stream for it is not relayed.
        b.Client.SendStream(crate, [1]);
        c.Client.SendStream(crate, [2]);
        // One stream at c is what b's send should produce. The Settle that follows leaves time for
        // a wrongly relayed stream from c to turn up at b before the lists are checked.
        RunUntil(() => c.Streams.Count == 1, "new master's stream arrives", null, rest);
        Settle(TimeSpan.FromMilliseconds(150), rest);
        // The stream c received carries b's actor number and the crate's view, while b's own list
        // stays empty: it gets neither its own stream back nor the one c sent.
        Assert.Equal((b.Actor, crate), (c.Streams[0].Sender, c.Streams[0].View));
        Assert.Empty(b.Streams);
        Assert.Equal(bCar, b.Client.Objects[bCar].ViewId);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Each case names the peers that should run the call, as letters in the fixed order A, B, C. A
    /// sends, B is master and C is a plain member, so the six targets can be told apart by who
    /// receives; Others, for example, gives "BC".
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, "ABC")]
    [InlineData(RpcTarget.Others, "BC")]
    [InlineData(RpcTarget.MasterClient, "B")]
    [InlineData(RpcTarget.AllBuffered, "ABC")]
    [InlineData(RpcTarget.OthersBuffered, "BC")]
    [InlineData(RpcTarget.Player, "C")]
    public void A_remote_call_reaches_exactly_its_targets(RpcTarget target, string receivers)
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (a, b, c) = (peers[0], peers[1], peers[2]);
        // A is the sender; B is master so that the MasterClient target is not the sender.
        a.Client.SetMasterClient(b.Actor);
        // The master change must have reached the room before the call is sent, or the
        // MasterClient case could still resolve to A.
        RunUntil(() => peers.All(p => p.Client.Room!.MasterActorId == b.Actor), "b master", null, peers);

        // The target actor is passed in every case but only narrows the Player one: with All, the
        // call still reaches A and B although C is named.
        a.Client.Rpc(SceneView, "Ping", target, [7, "x"], targetActor: c.Actor);
        // A sends the marker after the ping. Messages of one sender arrive in order, so a peer
        // that has the marker but no ping was not a target, and no fixed waiting time is needed.
        a.Client.Rpc(SceneView, "Marker", RpcTarget.All);
        RunUntil(() => peers.All(p => p.Calls.Any(k => k.Method == "Marker")), "marker everywhere", null, peers);

        // Walks the peers in the order A, B, C and joins the letters of those that recorded a
        // Ping, which gives a string directly comparable with the expected one.
        string got = string.Concat(new[] { ("A", a), ("B", b), ("C", c) }.Where(x => x.Item2.Calls.Any(k => k.Method == "Ping")).Select(x => x.Item1));
        Assert.Equal(receivers, got);
        foreach (var p in peers.Where(p => p.Calls.Any(k => k.Method == "Ping")))
        {
            // Sender and arguments are checked at every receiver, A included when it is a target,
            // so a call that A runs itself must look the same as a relayed one.
            var call = p.Calls.First(k => k.Method == "Ping");
            Assert.Equal(a.Actor, call.SenderActorId);
            Assert.Equal(new object?[] { 7, "x" }, call.Args);
        }
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Builds a history of kept and dropped items before the third client joins, then compares that
    /// client's whole event list. An exact comparison catches extra or reordered entries as well as
    /// missing ones.
    /// </summary>
    [Fact]
    public void A_late_joiner_gets_properties_then_live_objects_and_buffered_calls_in_order()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        var (a, b) = (peers[0], peers[1]);
        a.Client.SetRoomProperties(Props(("Map", "Snow")));
        int first = a.Client.Instantiate("First", Vector3.Zero, Quaternion.Identity);
        a.Client.Rpc(first, "Buffered1", RpcTarget.AllBuffered, [1]);
        // Sent with a plain target, so it reaches the present members only and must be missing
        // from the replay below.
        a.Client.Rpc(first, "NotBuffered", RpcTarget.All);
        int doomed = b.Client.Instantiate("Doomed", Vector3.Zero, Quaternion.Identity);
        b.Client.Rpc(doomed, "OnDoomed", RpcTarget.OthersBuffered);
        // A buffered call on the scene view hangs on no instantiated object. It is placed between
        // the two objects to show that the replay keeps the order of sending and does not group
        // calls by view.
        a.Client.Rpc(SceneView, "Scene", RpcTarget.OthersBuffered, ["s"]);
        int second = a.Client.Instantiate("Second", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
        a.Client.Rpc(second, "Buffered2", RpcTarget.AllBuffered, [2]);
        // Buffered2 and the second object are the last things sent, so seeing them at a and b
        // means the earlier traffic from a has gone through before the destroy begins.
        RunUntil(() => a.Calls.Count(k => k.Method == "Buffered2") == 1 && b.Client.Objects.ContainsKey(second), "all sent", null, peers);
        // Destroying an object drops its instantiation and its calls from the replay.
        b.Client.Destroy(doomed);
        RunUntil(() => !a.Client.Objects.ContainsKey(doomed), "doomed gone", null, peers);

        using var late = Connect(server, "late");
        late.Client.JoinRoom("R");
        // The "replayed" event ends the catch-up. Reading the event list sooner could compare a
        // half-finished replay.
        RunUntil(() => late.Events.Contains("replayed"), "replay done", null, a, b, late);

        Assert.Equal("Snow", late.Client.Room!.Properties["Map"]);
        // Of the two plain members' traffic, NotBuffered, Doomed and OnDoomed are gone. What is
        // left stands in sending order, with each object ahead of the calls made on it, since a
        // call for an unknown view could not be applied.
        Assert.Equal(
            [$"inst {first} First", $"rpc Buffered1 from {a.Actor}", $"rpc Scene from {a.Actor}", $"inst {second} Second",
             $"rpc Buffered2 from {a.Actor}", "replayed"],
            late.Events);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Both members buffer a call on the scene view, which outlives them, so the leaver's call can
    /// only vanish because its sender left and not because its object was destroyed.
    /// </summary>
    [Fact]
    public void A_leavers_buffered_calls_are_not_replayed()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        peers[1].Client.Rpc(SceneView, "FromLeaver", RpcTarget.AllBuffered);
        peers[0].Client.Rpc(SceneView, "FromStayer", RpcTarget.AllBuffered);
        // AllBuffered also runs at the sender, so each of the two peers counts two calls, its own
        // and the other's.
        RunUntil(() => peers.All(p => p.Calls.Count == 2), "calls delivered", null, peers);
        peers[1].Client.LeaveRoom();
        // The late client may only join once the departure has been handled, or the leaver's call
        // could still rightly be replayed.
        RunUntil(() => peers[0].Client.Room!.PlayerCount == 1, "leaver gone", null, peers);

        using var late = Connect(server, "late");
        late.Client.JoinRoom("R");
        RunUntil(() => late.Events.Contains("replayed"), "replay done", null, peers[0], late);
        Assert.Equal(["FromStayer"], late.Calls.Select(c => c.Method));
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Uses a raw peer, which can send any message type, because the normal client offers no way to
    /// name another sender.
    /// </summary>
    [Fact]
    public void A_client_cannot_forge_the_sender_of_a_call()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        using var raw = RawPeer.WithHandshake(server.Port);
        RunUntil(() => raw.IsConnected, "raw connects", null, raw);
        raw.Send(new JoinRoomMsg("R", [], new()));
        // The raw peer is polled together with the normal ones, as its join needs its own traffic
        // to move. Two members plus the raw one make three.
        RunUntil(() => raw.Received.OfType<JoinedRoomMsg>().Any() && peers[0].Client.Room!.PlayerCount == 3, "raw joins", null, peers.Append<IPolled>(raw).ToArray());
        int rawActor = raw.Received.OfType<JoinedRoomMsg>().Single().ActorId;

        // A server-to-client call message claiming to come from the master is not relayed; the server
        // stamps the real sender on an ordinary call.
        raw.Send(new RpcCallMsg(peers[0].Actor, SceneView, "Forged", RpcTarget.All, []));
        // Goes out after the forged message, so its arrival marks the moment at which the absence
        // of the forged one is checked.
        raw.Send(new RpcMsg(SceneView, "Honest", RpcTarget.Others, 0, []));
        RunUntil(() => peers.All(p => p.Calls.Any(c => c.Method == "Honest")), "honest call", null, peers.Append<IPolled>(raw).ToArray());

        Assert.All(peers, p => Assert.DoesNotContain(p.Calls, c => c.Method == "Forged"));
        // Single also fails if the honest call was delivered twice.
        Assert.All(peers, p => Assert.Equal(rawActor, p.Calls.Single(c => c.Method == "Honest").SenderActorId));
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// The object passes from owner to taker and back, with a third peer as neutral witness.
    /// Requests return a local yes or no, while the change itself counts only once the peers report
    /// the new owner.
    /// </summary>
    [Fact]
    public void Ownership_can_be_taken_over_and_only_the_owners_stream_is_relayed()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 3);
        var (owner, taker, watcher) = (peers[0], peers[1], peers[2]);
        int car = owner.Client.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        RunUntil(() => peers.All(p => p.Client.Objects.ContainsKey(car)), "car everywhere", null, peers);

        Assert.True(taker.Client.RequestOwnership(car));
        // The streams must wait for this: until the server has made the change, the old owner's
        // stream would still be the valid one.
        RunUntil(() => peers.All(p => p.Client.Objects[car].OwnerActorId == taker.Actor), "taken over", null, peers);
        Assert.All(peers, p => Assert.Contains($"owner {car} {owner.Actor}->{taker.Actor}", p.Events));

        // The payloads differ, 1 from the old owner and 2 from the new one, so the first byte
        // shows whose stream got through.
        owner.Client.SendStream(car, [1]);
        taker.Client.SendStream(car, [2]);
        RunUntil(() => watcher.Streams.Count >= 1 && owner.Streams.Count >= 1, "stream relayed", null, peers);
        Settle(TimeSpan.FromMilliseconds(150), peers);
        // Both receivers are checked together: whatever arrived must come from the taker, for this
        // car, with first byte 2. The taker itself must have received nothing, neither an echo nor
        // the old owner's stream.
        Assert.All(watcher.Streams.Concat(owner.Streams), s => Assert.Equal((taker.Actor, car, (byte)2), (s.Sender, s.View, s.Data[0])));
        Assert.Empty(taker.Streams);

        // The old owner may no longer destroy it; the new one may give it back.
        Assert.False(owner.Client.Destroy(car));
        Assert.True(taker.Client.TransferOwnership(car, owner.Actor));
        RunUntil(() => peers.All(p => p.Client.Objects[car].OwnerActorId == owner.Actor), "given back", null, peers);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Covers the two kinds of creator: a room object belongs to the room, a normal one to the
    /// player that made it. The second peer takes both and leaves, and each must fall back to its
    /// own kind of owner.
    /// </summary>
    [Fact]
    public void Objects_held_by_a_leaver_return_to_their_creator()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        int crate = peers[0].Client.Instantiate("PropCrate", Vector3.Zero, Quaternion.Identity, 0, null, roomObject: true);
        int mine = peers[0].Client.Instantiate("Mine", Vector3.Zero, Quaternion.Identity);
        RunUntil(() => peers[1].Client.Objects.Count == 2, "objects arrive", null, peers);
        peers[1].Client.RequestOwnership(crate);
        peers[1].Client.RequestOwnership(mine);
        // Without this wait the peer could leave before it held the objects, and the owners
        // checked below would be the ones from the start.
        RunUntil(() => peers[0].Client.Objects.Values.All(o => o.OwnerActorId == peers[1].Actor), "held by p2", null, peers);

        peers[1].Client.LeaveRoom();
        RunUntil(() => peers[0].Client.Room!.PlayerCount == 1, "p2 gone", null, peers);
        // Owner 0 stands for the room itself, so the crate goes back to 0 although peers[0]
        // created it, while the normal object goes back to that peer's actor number.
        Assert.Equal(0, peers[0].Client.Objects[crate].OwnerActorId);
        Assert.Equal(peers[0].Actor, peers[0].Client.Objects[mine].OwnerActorId);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// The messages are sent by hand, because Instantiate picks the id itself and would not produce
    /// a wrong one.
    /// </summary>
    [Fact]
    public void Instantiations_with_ids_outside_the_senders_allotment_are_refused()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        int own = peers[0].Client.Instantiate("Thing", Vector3.Zero, Quaternion.Identity);
        RunUntil(() => peers[1].Client.Objects.ContainsKey(own), "own id accepted", null, peers);

        // Three wrong ids in turn: the one after an id given to the other peer, the reserved scene
        // view, and 5001 (one known object plus 5000) for a room object asked for by a peer that
        // is not master.
        MasterClientTests.SendAsIf(peers[1], new InstantiateMsg(own + 1, "Stolen", Vector3.Zero, Quaternion.Identity, 0, [], false));
        MasterClientTests.SendAsIf(peers[1], new InstantiateMsg(SceneView, "Scene", Vector3.Zero, Quaternion.Identity, 0, [], false));
        MasterClientTests.SendAsIf(peers[1], new InstantiateMsg(peers[1].Client.Objects.Count + 5000, "Room", Vector3.Zero, Quaternion.Identity, 0, [], true));
        RunUntil(() => peers[1].OpRefusals.Count == 3, "refused", null, peers);
        Assert.All(peers[1].OpRefusals, r => Assert.Equal(MessageType.Instantiate, r.Op));
        Settle(TimeSpan.FromMilliseconds(100), peers);
        // Only the object accepted at the start is left; the pause before gives a wrongly relayed
        // instantiation time to show.
        Assert.Single(peers[0].Client.Objects);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Creates far more objects than one block of view ids holds, so the client has to be given
    /// further blocks while it is still creating.
    /// </summary>
    [Fact]
    public void Many_instantiations_move_on_to_further_view_id_blocks()
    {
        // The limit on object operations is raised well above 2500, so that rate limiting cannot
        // refuse part of the burst and blur the result.
        using var server = new TestServer(new() { ObjectOperations = new(100_000, 100_000), PasswordHashIterations = 1000 });
        var peers = CreateRoom(server, "R", 2);
        var ids = new HashSet<int>();
        for (int i = 0; i < 2500; i++)
        {
            int id = peers[0].Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
            // Id 0 means that no object was made because no id was at hand. Polling lets a new
            // block come in, and i-- cancels the loop's i++, so the same step is tried again and
            // the loop ends with 2500 real objects.
            if (id == 0)
            {
                RunUntil(() => false || peers[0].Client.Objects.Count > 0, "poll", TimeSpan.FromMilliseconds(20), peers);
                peers[0].Client.Poll();
                i--;
                continue;
            }
            // Add returns false for an id already in the set, so this catches blocks that overlap
            // or are handed out twice.
            Assert.True(ids.Add(id));
            if (i % 100 == 0)
                peers[0].Client.Poll();
        }
        RunUntil(() => peers[1].Client.Objects.Count == 2500, "all objects arrive", null, peers);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Only the master may load a level: the same call returns false for the other member. Members
    /// present are told by an event, while a later joiner reads the level from the room state.
    /// </summary>
    [Fact]
    public void The_master_loads_a_level_for_everyone_and_joiners_learn_it()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        Assert.False(peers[1].Client.LoadLevel("Moon"));
        Assert.True(peers[0].Client.LoadLevel("Moon"));
        RunUntil(() => peers[1].Log.Contains("level Moon"), "level load reaches the other", null, peers);
        // The level event is for the other members; the master, who made the call, does not get it
        // back.
        Assert.DoesNotContain("level Moon", peers[0].Log);

        using var late = Connect(server, "late");
        late.Client.JoinRoom("R");
        RunUntil(() => late.Client.InRoom, "late joins", null, peers[0], peers[1], late);
        Assert.Equal("Moon", late.Client.Room!.Level);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Mixes five kinds of message from one sender. Order has to hold across kinds, since a call
    /// may carry the id of an object whose creation must come first.
    /// </summary>
    [Fact]
    public void One_senders_messages_of_every_kind_arrive_in_the_order_sent()
    {
        using var server = new TestServer();
        var peers = CreateRoom(server, "R", 2);
        var (a, b) = (peers[0], peers[1]);
        // One list is shared by the four handlers, so it records the order between kinds, which
        // separate lists would lose. The handlers are attached after the room is set up, so
        // joining adds nothing to it.
        var seen = new List<string>();
        b.Client.Instantiated += o => seen.Add("inst");
        b.Client.RpcReceived += c => seen.Add(c.Method);
        b.Client.RoomPropertiesChanged += (p, _) => seen.Add("props");
        b.Client.Destroyed += o => seen.Add("destroy");

        for (int i = 0; i < 20; i++)
        {
            int id = a.Client.Instantiate("Prop", Vector3.Zero, Quaternion.Identity);
            a.Client.Rpc(1, "AddPropRPC", RpcTarget.Others, [id]);
            a.Client.SetRoomProperties(Props(("PropsCount", i)));
            a.Client.Rpc(1, "RemovePropRPC", RpcTarget.Others, [id]);
            a.Client.Destroy(id);
        }
        // Twenty rounds of five messages make 100 entries.
        RunUntil(() => seen.Count == 100, "everything arrives", null, peers);
        var expected = Enumerable.Range(0, 20).SelectMany(_ => new[] { "inst", "AddPropRPC", "props", "RemovePropRPC", "destroy" });
        Assert.Equal(expected, seen);
        foreach (var p in peers) p.Dispose();
    }
}
