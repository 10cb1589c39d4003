/*
 * Tests a server that relays on several threads, with its clients divided among lanes. Threaded
 * builds such a server and AssertSpread makes sure that clients really sit on more than one lane,
 * without which these tests would prove little. The tests then provoke traffic that crosses lanes,
 * such as ordered messages, a shared delivery budget, ownership grabs, room creation and shutdown,
 * and check that members still agree. Peers are polled from the test's own thread, so the
 * concurrency lies on the server's side.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Server;

/// <summary>A server whose clients are spread over several sockets and threads: what the spreading must not break.</summary>
public class RelayThreadsTests
{
    /// <summary>
    /// Builds the settings shared by these tests. The fan-out budget defaults to 10,000 so that it
    /// stays out of the way unless a test passes a smaller one, and the clock can be replaced to
    /// stop budgets from refilling.
    /// </summary>
    private static TestServer Threaded(int threads, TimeProvider? clock = null, RateLimit? fanoutDeliveries = null) => new(new RoomServerSettings
    {
        RelayThreads = threads,
        LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
        PasswordHashIterations = 1000,
        Clock = clock ?? TimeProvider.System,
        RoomFanoutDeliveries = fanoutDeliveries ?? new RateLimit(10_000, 10_000),
    });

    /// <summary>
    /// Needs at least two lanes that hold a connection; the failure text lists the count per lane.
    /// It has to run after the clients have connected.
    /// </summary>
    private static void AssertSpread(TestServer server) =>
        Assert.True(server.Server.ConnectionsPerLane().Count(n => n > 0) >= 2,
            $"clients all landed on one lane: {string.Join(",", server.Server.ConnectionsPerLane())}");

    [Fact]
    public void Each_senders_objects_calls_and_streams_arrive_in_order_in_every_room()
    {
        // Four rooms of three give twelve clients on four threads, so rooms and lanes are mixed.
        const int rooms = 4, perRoom = 3, calls = 30;
        using var server = Threaded(4);
        var groups = Enumerable.Range(0, rooms).Select(r => CreateRoom(server, $"R{r}", perRoom)).ToArray();
        var all = groups.SelectMany(g => g).ToArray();
        AssertSpread(server);

        var views = new Dictionary<Peer, int>();
        foreach (var p in all)
            views[p] = p.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < calls; i++)
        {
            for (int r = 0; r < rooms; r++)
            {
                foreach (var p in groups[r])
                {
                    // The argument encodes room and step, so call 5 in room 2 carries 2005. A call
                    // that strayed into another room would show up as a wrong number and not pass
                    // for a local one.
                    p.Client.Rpc(views[p], "Seq", RpcTarget.Others, [r * 1000 + i]);
                    p.Client.SendStream(views[p], [(byte)i]);
                }
            }
            // Polling after every step moves the traffic while sending goes on, so messages of
            // different senders overlap on the server.
            foreach (var p in all)
                p.Poll();
        }
        foreach (var p in all)
            p.Client.Destroy(views[p]);
        // A peer waits for the destroys of its two room mates. They are the last thing each sender
        // sends, so the reliable calls before them have arrived too.
        RunUntil(() => all.All(p => p.Events.Count(e => e.StartsWith("destroy", StringComparison.Ordinal)) == perRoom - 1),
            "every destroy arrives", TimeSpan.FromSeconds(20), all);

        for (int r = 0; r < rooms; r++)
        {
            foreach (var receiver in groups[r])
            {
                // Order is only promised per sender, so each pair of receiver and sender is
                // checked alone; how two senders interleave is left open.
                foreach (var sender in groups[r].Where(s => s != receiver))
                {
                    var got = receiver.Calls.Where(c => c.SenderActorId == sender.Actor).Select(c => (int)c.Args[0]!).ToList();
                    Assert.Equal(Enumerable.Range(0, calls).Select(i => r * 1000 + i), got);
                    int view = views[sender];
                    int created = receiver.Events.IndexOf($"inst {view} Crate");
                    int firstCall = receiver.Events.FindIndex(e => e == $"rpc Seq from {sender.Actor}");
                    int destroyed = receiver.Events.IndexOf($"destroy {view}");
                    // IndexOf and FindIndex give -1 when nothing is found. The test for created >=
                    // 0 rules that out for the first entry, and the chain of comparisons then
                    // rules it out for the other two.
                    Assert.True(created >= 0 && created < firstCall && firstCall < destroyed, $"{receiver} saw {sender}'s object out of order");
                    // Streams may be dropped but never go back.
                    var values = receiver.Streams.Where(s => s.Sender == sender.Actor && s.View == view).Select(s => (int)s.Data[0]).ToList();
                    // The sorted list must equal the list as received. Gaps pass this check, while
                    // a lower step after a higher one fails it.
                    Assert.Equal(values.Order(), values);
                }
            }
        }
        foreach (var p in all) p.Dispose();
    }

    /// <summary>
    /// Runs once on a single thread as a baseline and once on four, where members' calls draw on
    /// the one room budget at the same time.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_rooms_fan_out_budget_holds_when_its_members_send_from_several_threads(int threads)
    {
        // A still clock: the budget of 1,100 deliveries never refills, so exactly 100 calls to the 11 others get
        // through, however the members' calls interleave on the server's threads.
        var clock = new SteppedClock();
        using var server = Threaded(threads, clock, new RateLimit(1100, 1100));
        var peers = CreateRoom(server, "R", 12);
        if (threads > 1)
            AssertSpread(server);
        // 12 peers with 40 calls each make 480 calls, which would need 5,280 deliveries at 11
        // receivers per call, so the budget of 1,100 is sure to run out.
        for (int i = 0; i < 40; i++)
            foreach (var p in peers)
                p.Client.Rpc(1, "Shot", RpcTarget.Others, [i]);
        foreach (var p in peers)
            p.Poll();
        RunUntil(() => peers.Sum(p => p.Calls.Count) >= 1100 && peers.Any(p => p.OpRefusals.Any(r => r.Code == ErrorCode.RateLimited)),
            "the budget is spent and a sender is refused", null, peers);
        // The wait above ends at 1,100 or more, so this pause gives any delivery beyond the budget
        // time to arrive before the exact count.
        Settle(TimeSpan.FromMilliseconds(300), peers);
        Assert.Equal(1100, peers.Sum(p => p.Calls.Count));
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Which peer wins is left open; what matters is that all members record the same owner changes
    /// in the same order and end with the same owner.
    /// </summary>
    [Fact]
    public void Every_member_sees_the_same_owners_when_all_grab_one_object_at_once()
    {
        using var server = Threaded(4);
        var peers = CreateRoom(server, "R", 8);
        AssertSpread(server);
        int crate = peers[0].Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        RunUntil(() => peers.All(p => p.Client.Objects.ContainsKey(crate)), "crate everywhere", null, peers);
        for (int round = 0; round < 5; round++)
        {
            // The seven other peers request before anyone is polled, so their requests go out
            // close together and meet on the server.
            foreach (var p in peers.Skip(1))
                p.Client.RequestOwnership(crate);
            foreach (var p in peers)
                p.Poll();
        }
        static List<string> Changes(Peer p) => p.Events.Where(e => e.StartsWith("owner", StringComparison.Ordinal)).ToList();
        var first = peers[0];
        // Equal counts can also occur for a moment midway, so the lists are read again after the
        // pause and only then compared entry by entry.
        RunUntil(() => peers.All(p => Changes(p).Count == Changes(first).Count && p.Client.Objects[crate].OwnerActorId == first.Client.Objects[crate].OwnerActorId),
            "owners settle", null, peers);
        Settle(TimeSpan.FromMilliseconds(200), peers);
        var changes = Changes(first);
        Assert.NotEmpty(changes);
        Assert.All(peers, p => Assert.Equal(changes, Changes(p)));
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Sixteen clients pass through one room name: one creates it, others fill it, all leave, and
    /// then everyone makes a room of their own. Each phase waits until every client has its answer,
    /// so a lost reply shows as a timeout.
    /// </summary>
    [Fact]
    public void Racing_creates_joins_and_leaves_leave_one_consistent_room_and_nothing_behind()
    {
        using var server = Threaded(4);
        var peers = Enumerable.Range(0, 16).Select(i => Connect(server, $"c{i}")).ToArray();
        AssertSpread(server);

        foreach (var p in peers)
            p.Client.CreateRoom("X", new RoomOptions { MaxPlayers = 8 });
        // Each client ends up either in the room or with one failure, so the two counts add up to
        // 16 whichever client wins.
        RunUntil(() => peers.Count(p => p.Client.InRoom) + peers.Sum(p => p.Failures.Count) == 16, "every create answered", null, peers);
        Assert.Single(peers, p => p.Client.InRoom);
        Assert.All(peers.SelectMany(p => p.Failures), f => Assert.Equal(ErrorCode.GameIdAlreadyExists, f));

        var outside = peers.Where(p => !p.Client.InRoom).ToArray();
        foreach (var p in outside)
        {
            // The failure from the create must go, or the wait for the joins would take it for an
            // answer and end at once.
            p.Failures.Clear();
            p.Client.JoinRoom("X");
        }
        RunUntil(() => outside.All(p => p.Client.InRoom || p.Failures.Count > 0), "every join answered", null, peers);
        var members = peers.Where(p => p.Client.InRoom).ToArray();
        // The room holds 8: the creator and seven of the fifteen that try to join. The other eight
        // must be told that the game is full.
        Assert.Equal(8, members.Length);
        Assert.All(outside.SelectMany(p => p.Failures), f => Assert.Equal(ErrorCode.GameFull, f));
        RunUntil(() => members.All(p => p.Client.Room!.PlayerCount == 8), "every member knows every other", null, peers);
        var ids = members.Select(p => p.Actor).Order().ToArray();
        Assert.Equal(8, ids.Distinct().Count());
        // The sorted actor numbers are the same list at every member, so nobody is missing,
        // doubled or left over from a refused join.
        Assert.All(members, p => Assert.Equal(ids, p.Client.Room!.Players.Select(x => x.ActorId).Order()));
        Assert.All(members, p => Assert.Equal(members[0].Client.Room!.MasterActorId, p.Client.Room!.MasterActorId));

        foreach (var p in members)
            p.Client.LeaveRoom();
        // Waits for both sides: the server must have dropped the room, and the clients must be
        // back in the Connected state before they can create again.
        RunUntil(() => server.Server.RoomCount == 0 && members.All(p => p.Client.State == RoomClientState.Connected), "the room goes with its last member", null, peers);
        for (int i = 0; i < peers.Length; i++)
            Assert.True(peers[i].Client.CreateRoom($"own-{i}", new RoomOptions { MaxPlayers = 4 }));
        RunUntil(() => peers.All(p => p.Client.InRoom), "every player has a room of its own", null, peers);
        Assert.Equal(16, server.Server.RoomCount);

        foreach (var p in peers) p.Dispose();
        // No peers are passed, as they are disposed already; only the server's own counts are
        // watched until sessions, rooms and connections all reach zero.
        RunUntil(() => server.Server.SessionCount == 0 && server.Server.RoomCount == 0 && server.Server.ConnectionCount == 0,
            "the server forgets everyone", TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Stopping_tells_every_client_on_every_thread_and_frees_the_port()
    {
        // Declared without using, because stopping the server in the middle of the test is the
        // step being tested.
        var server = Threaded(4);
        int port = server.Port;
        var peers = CreateRoom(server, "R", 8);
        AssertSpread(server);
        // Puts stream traffic on the lanes just before the stop, so that the server does not shut
        // down from an idle state.
        foreach (var p in peers)
            p.Client.SendStream(1, [1]);
        Settle(TimeSpan.FromMilliseconds(50), peers);

        server.Dispose();
        Assert.False(server.Server.IsRunning);
        // The cause must be ServerShutdown, which shows that clients were told and did not merely
        // time out.
        RunUntil(() => peers.All(p => p.Causes.Contains(DisconnectCause.ServerShutdown)), "every client hears of the shutdown", null, peers);

        // The same port is free again at once, for any number of threads.
        using var again = new TestServer(new RoomServerSettings { RelayThreads = 4 }, port);
        Assert.Equal(port, again.Port);
        foreach (var p in peers) p.Dispose();
    }

    /// <summary>
    /// Covers a second server with one socket and one with several. Several sockets of one server
    /// share a port, so it matters that a different server cannot join in and take some of the
    /// first one's clients.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_port_another_server_holds_is_refused_even_to_shared_sockets(int threads)
    {
        using var first = Threaded(4);
        var second = new RoomServer(new RoomServerSettings { RelayThreads = threads });
        Assert.Throws<SocketException>(() => second.Start(first.Port, IPAddress.Loopback));
        Assert.False(second.IsRunning);
        // A new client can still connect, so the failed start has not disturbed the server that
        // holds the port.
        using var peer = Connect(first, "still-served");
    }
}
