/*
 * Measures what clustering costs the room service: the same relaying load runs on one stand-alone
 * node, on several nodes joined through Redis, and on one node again. Run drives it all from the
 * parent process, starting each node as a child that RunNode serves; parent and child speak in
 * lines over stdin and stdout. Bots, lobby probes and the publisher of synthetic listings stay in
 * the parent, so a timestamp put into a listing can be compared directly with the clock that reads
 * it on arrival. Pump threads advance the bots and probes, so they have to be stopped before the
 * clients they pump.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Zorvane.Cluster;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// Several room-service nodes on this machine sharing one lobby through a throwaway Redis, each node a child
/// process so its CPU time is its own. A synthetic node lists the bulk of the rooms through the real directory
/// and keeps changing them; real players fill the nodes: lobby members, relaying rooms, and joiners measured
/// on their own node and across nodes. Reports lobby list and update delivery p50/p99, join times p50/p99
/// across nodes against on one node, and relayed messages per second per core against one node alone in the
/// same run.
/// </summary>
/// <remarks>
/// rooms-cluster [--nodes 4] [--rooms 10000] [--players 2000] [--relay-rooms 10] [--seconds 5] [--joins 160] [--updates 100] [--relay-threads N]
/// (--relay-rooms per node, rooms of 12; the rest of the players wait in lobbies). Needs redis-server on PATH.
/// </remarks>
internal static class ClusterBench
{
    /// <summary>
    /// Listings are published under this version and the join clients connect with it. LobbyProbe
    /// repeats the same text as a literal in its ConnectRequest, so change the two together.
    /// </summary>
    private const string Version = "bench";
    /// <summary>
    /// One creator plus eleven joiners, so each entry a player sends is relayed to eleven
    /// receivers.
    /// </summary>
    private const int PlayersPerRoom = 12;
    /// <summary>
    /// Enters only the printed header and the expected rate in MeasureRelay. Nothing here hands it
    /// to LoadClient, so it has to agree with the rate the bots really send at.
    /// </summary>
    private const int SendHz = 20;
    private const string Secret = "bench-cluster-secret-for-loopback-only";

    private sealed class Options
    {
        public int Nodes = 4;
        public int Rooms = 10_000;
        /// <summary>
        /// A total that includes the relaying players: with the defaults 4 nodes x 10 rooms x 12
        /// players relay, which is 480, and the other 1,520 wait in lobbies.
        /// </summary>
        public int Players = 2_000;
        public int RelayRoomsPerNode = 10;
        public double Seconds = 5;
        /// <summary>
        /// Best a multiple of Nodes squared, because MeasureJoins needs that many joins to go once
        /// through each pairing of node and target room: 16 for four nodes, so 160 makes ten
        /// rounds.
        /// </summary>
        public int Joins = 160;
        public int UpdatesPerSecond = 100;
        public int RelayThreads = RoomServerSettings.DefaultRelayThreads;
    }

    /// <summary>
    /// Reads name and value pairs from index 1 on, since args[0] is the command itself. Each value
    /// is parsed as an invariant-culture double before its name is looked at, so "--seconds 2.5"
    /// works and whole-number options drop their fraction.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--nodes": o.Nodes = (int)v; break;
                case "--rooms": o.Rooms = (int)v; break;
                case "--players": o.Players = (int)v; break;
                case "--relay-rooms": o.RelayRoomsPerNode = (int)v; break;
                case "--seconds": o.Seconds = v; break;
                case "--joins": o.Joins = (int)v; break;
                case "--updates": o.UpdatesPerSecond = (int)v; break;
                case "--relay-threads": o.RelayThreads = (int)v; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    /// <summary>The child-process side: one node (with "-" for Redis, a node on its own) until stdin closes.</summary>
    public static int RunNode(string[] args)
    {
        // The positions mirror the argument list built in Node.Start: command, Redis address, node
        // name, relay threads.
        string redis = args[1], name = args[2];
        int threads = int.Parse(args[3], CultureInfo.InvariantCulture);
        // The port is chosen before the server exists because the directory has to announce it in
        // PublicAddress.
        int port = FreeUdpPort();
        RedisRoomDirectory? directory = null;
        if (redis != "-")
        {
            directory = RedisRoomDirectory.StartAsync(new ClusterSettings
            {
                Redis = redis,
                NodeName = name,
                PublicAddress = $"127.0.0.1:{port}",
            }).GetAwaiter().GetResult();
        }
        var server = new RoomServer(new RoomServerSettings
        {
            Directory = directory,
            RelayThreads = threads,
            ClusterSecret = directory is null ? null : Encoding.UTF8.GetBytes(Secret),
            // Every bench player comes from 127.0.0.1: the per-address limits would otherwise cap the test itself.
            MaxConnections = 20_000,
            MaxConnectionsPerAddress = 20_000,
            MaxPendingPerAddress = 20_000,
            AdmissionHellos = new RateLimit(1_000_000, 1_000_000),
            PasswordHashIterations = 1000,
        });
        // Started before the port is printed, so the parent does not send clients to a node that
        // is not up yet.
        server.Start(port, IPAddress.Loopback);
        if (directory is not null)
            directory.Load = () => (server.RoomCount, server.ConnectionCount);
        // Has to be the first line on stdout: Node.Start blocks on it and takes the second word as
        // the port.
        Console.WriteLine($"PORT {port}");
        // Each non-empty line earns exactly one reply, whatever its text. An empty line or a
        // closed stdin ends the loop, so the node also goes away when the parent dies.
        // Node.Relayed reads the number after RELAYED by position, so keep it the second word.
        while (Console.ReadLine() is string line && line.Length > 0)
            Console.WriteLine($"RELAYED {server.RelayedStreamEntries} CONNECTIONS {server.ConnectionCount} ROOMS {server.RoomCount}");
        // The server goes first because it still uses the directory while it runs.
        server.Stop();
        directory?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Returns 2 when redis-server is not on PATH and 0 after a complete run. Anything thrown
    /// inside the try still passes through the finally block, which stops whatever is left.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = Parse(args);
        if (FindOnPath("redis-server") is not { } redisBinary)
        {
            Console.WriteLine("rooms-cluster needs redis-server on PATH (apt-get install redis-server).");
            return 2;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cluster: {o.Nodes} nodes, {o.Rooms:N0} listed rooms, {o.Players:N0} players ({o.RelayRoomsPerNode} relaying rooms of {PlayersPerRoom} per node, {LoadClient.ObjectsPerClient} objects at {SendHz} Hz each), {o.UpdatesPerSecond} listing changes/s, {o.RelayThreads} relay threads per node, {Environment.ProcessorCount} cores"));
        Console.WriteLine($"load average at start: {LoadAverage()}");

        // One node alone, with the same relaying rooms as each cluster node, for the per-core baseline: measured
        // before and after the cluster so that a shared machine's drift in between falls on both sides.
        double alonePerCore = MeasureAlone(o, "before");

        // Disposed only when Run returns, after the finally block has stopped the nodes and the
        // filler, so they can still reach Redis while they shut down.
        using var redis = new RedisProcess(redisBinary);
        var nodes = Enumerable.Range(0, o.Nodes).Select(i => Node.Start(redis.Address, "node" + i.ToString(CultureInfo.InvariantCulture), o.RelayThreads)).ToList();
        // The filler lives in this process and has no server behind its address; it only publishes
        // listings. Being in-process puts its timestamps on the same clock the probes read.
        var filler = RedisRoomDirectory.StartAsync(new ClusterSettings { Redis = redis.Address, NodeName = "filler", PublicAddress = "127.0.0.1:9" })
            .GetAwaiter().GetResult();
        // The synthetic node is never a place for new rooms.
        filler.Load = () => (o.Rooms, int.MaxValue / 2);
        var lobby = new List<LobbyProbe>();
        // A normal run disposes this in the try, again in the finally and once more through using,
        // so Dispose has to tolerate being repeated.
        using var lobbyDrivers = new ProbeDrivers();
        RelayRooms? rooms = null;
        try
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < o.Rooms; i++)
                filler.Publish(Version, Name(i), Listing(i, 0));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{o.Rooms:N0} listings published in {clock.Elapsed.TotalSeconds:F1} s"));

            // Relaying rooms spread over the nodes (creates go where the cluster places them).
            rooms = StartRelayRooms(nodes, o.RelayRoomsPerNode * o.Nodes, 1000);
            int relayPlayers = rooms.Clients.Count;
            int moved = rooms.Clients.Count(c => c.Moved);

            // The rest of the players enter the lobby, spread over the nodes, a batch at a time.
            int lobbyPlayers = Math.Max(0, o.Players - relayPlayers);
            // From here the clock covers the whole entry of the lobby, waits between batches
            // included; each probe times its own list separately.
            clock.Restart();
            for (int i = 0; i < lobbyPlayers; i++)
            {
                var probe = new LobbyProbe(nodes[i % nodes.Count].Port);
                lobby.Add(probe);
                lobbyDrivers.Add(probe);
                // Keeps the entering crowd bounded. At i = 199 it waits until more than 99 lists
                // are complete, so at most 100 of the 200 probes are still loading when the next
                // batch starts. At i = 99 the bound is -1 and the check passes at once. One failed
                // probe ends this wait and those of later batches.
                if (i % 100 == 99)
                    WaitUntil(() => lobby.Count(p => p.ListDone) > i - 100 || lobby.Any(p => p.Failed), TimeSpan.FromSeconds(120));
            }
            // A failed probe counts as settled here; otherwise a single refusal would hold the run
            // for the full 300 seconds.
            bool listed = WaitUntil(() => lobby.All(p => p.ListDone || p.Failed), TimeSpan.FromSeconds(300));
            var lists = lobby.Where(p => p.ListDone).Select(p => p.ListMs).ToList();
            // DefaultIfEmpty keeps Min and Max from throwing when no probe finished or there are
            // no lobby players.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lobby: {lists.Count:N0} of {lobbyPlayers:N0} players got the full list{(listed ? "" : " (timed out)")}, {lobby.Count(p => p.Failed)} failed; rooms seen {lobby.Where(p => p.ListDone).Select(p => p.ListedRooms).DefaultIfEmpty(0).Min():N0}..{lobby.Select(p => p.ListedRooms).DefaultIfEmpty(0).Max():N0}; list in p50 {Percentile(lists, 50):F0} ms, p99 {Percentile(lists, 99):F0} ms (entering {clock.Elapsed.TotalSeconds:F0} s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"players: {relayPlayers + lobby.Count(p => p.ListDone):N0} connected ({relayPlayers} relaying, {moved} of them sent on to another node at create or join)"));

            // Relay with the same rooms per node as the node alone had (the lobby members idle), then again while
            // listing changes flow to every lobby member: that work is the cluster's own, on top of relaying.
            var (delivered, cores) = MeasureRelay(nodes, rooms.Clients, o.Seconds);
            // Messages per second divided by cores in use is messages per CPU second, which is why
            // a run on four nodes can be set against a run on one.
            double clusterPerCore = delivered / cores;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster: {rooms.Clients.Count} relaying players, {delivered:N0} msg/s on {cores:F2} node cores -> {clusterPerCore:N0} msg/s/core; ratio to one node alone {clusterPerCore / alonePerCore:F2} (goal >= 0.90)"));
            // Throws away delays recorded so far, so the percentiles below cover only changes sent
            // by ListingChanges.
            foreach (var p in lobby)
                p.ClearUpdates();
            // Begins publishing at once, so changes already flow during the settling second at the
            // start of MeasureRelay.
            using var changes = new ListingChanges(filler, o.Rooms, o.UpdatesPerSecond);
            var (busyDelivered, busyCores) = MeasureRelay(nodes, rooms.Clients, o.Seconds);
            // Joins the publishing thread, which makes Sent final before it is printed. The second
            // Dispose from using does no harm: the flag is already set and joining a finished
            // thread returns at once.
            changes.Dispose();
            // Changes that have not reached a probe by now are not counted.
            var updates = lobby.SelectMany(p => p.UpdateMs()).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"listing changes: {changes.Sent:N0} sent, {updates.Count:N0} deliveries to lobby members; delivered in p50 {Percentile(updates, 50):F0} ms, p99 {Percentile(updates, 99):F0} ms (the lobby push interval is {new RoomServerSettings().LobbyUpdateInterval.TotalMilliseconds:F0} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster while the changes flow: {busyDelivered:N0} msg/s on {busyCores:F2} node cores -> {busyDelivered / busyCores:N0} msg/s/core; ratio to one node alone {busyDelivered / busyCores / alonePerCore:F2}"));

            // The relaying players and the lobby members are still being pumped, so joins are
            // timed on loaded nodes.
            var (same, cross) = MeasureJoins(nodes, o.Joins);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"joins: on the player's node {same.Count} in p50 {Percentile(same, 50):F1} ms, p99 {Percentile(same, 99):F1} ms; across nodes {cross.Count} in p50 {Percentile(cross, 50):F1} ms, p99 {Percentile(cross, 99):F1} ms; ratio of p50 {Percentile(cross, 50) / Percentile(same, 50):F2}"));

            // Pumping ends before the probes are stopped, so no driver thread is inside a probe's
            // transport while it closes.
            lobbyDrivers.Dispose();
            foreach (var p in lobby)
                p.Stop();
            // Emptying the lists and clearing rooms tells the finally block that these are already
            // stopped.
            lobby.Clear();
            rooms.Stop();
            rooms = null;
            foreach (var n in nodes)
                n.Dispose();
            nodes.Clear();
            // Runs only after the cluster nodes are gone, so they take no CPU from the second
            // baseline.
            double after = MeasureAlone(o, "after");
            double baseline = (alonePerCore + after) / 2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"per core, cluster against one node alone (mean of before and after, {baseline:N0} msg/s/core): {clusterPerCore / baseline:F2} idle lobbies, {busyDelivered / busyCores / baseline:F2} while listing changes flow (goal >= 0.90)"));
        }
        finally
        {
            // Repeats the shutdown order of the normal path for a run that broke off early. After
            // a complete run only the filler still has work to do here.
            lobbyDrivers.Dispose();
            foreach (var p in lobby)
                p.Stop();
            rooms?.Stop();
            filler.DisposeAsync().AsTask().GetAwaiter().GetResult();
            foreach (var n in nodes)
                n.Dispose();
            Console.WriteLine($"load average at end: {LoadAverage()}");
        }
        return 0;
    }

    /// <summary>
    /// Gives a lone node the share of rooms that one cluster node gets, by default 10 rooms and 120
    /// players, and returns messages per second per core. The bots are stopped before the using
    /// ends the node.
    /// </summary>
    private static double MeasureAlone(Options o, string when)
    {
        using var alone = Node.Start("-", "alone", o.RelayThreads);
        var relay = StartRelayRooms([alone], o.RelayRoomsPerNode, 0);
        var (delivered, cores) = MeasureRelay([alone], relay.Clients, o.Seconds);
        relay.Stop();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"one node alone ({when}): {relay.Clients.Count} relaying players, {delivered:N0} msg/s on {cores:F2} cores -> {delivered / cores:N0} msg/s/core"));
        return delivered / cores;
    }

    /// <summary>
    /// Pads to five digits, so 7 becomes "listed-00007". ListingChanges builds the same names,
    /// which is what makes its publications change existing rooms instead of adding new ones.
    /// </summary>
    private static string Name(int i) => "listed-" + i.ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>A listing whose lobby property "t" is the moment it was published (this process's monotonic clock).</summary>
    private static RoomListing Listing(int i, int players) =>
        new(Name(i), players, 16, true, i % 7 == 0, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["map"] = (i % 3) switch { 0 => "Desert", 1 => "Moon", _ => "Space" },
            ["t"] = Stopwatch.GetTimestamp(),
        });

    // ---- relaying rooms ------------------------------------------------------------------------

    private sealed class RelayRooms(List<LoadClient> clients, LoadDrivers drivers)
    {
        public List<LoadClient> Clients { get; } = clients;

        /// <summary>
        /// The drivers go first, so that the clients are closed only after the pumping has ended.
        /// </summary>
        public void Stop()
        {
            drivers.Dispose();
            foreach (var c in Clients)
                c.Stop();
        }
    }

    /// <summary>
    /// Fills count rooms, numbered from firstRoom, by sending room r to node r modulo the node
    /// count. The cluster may place a room elsewhere, in which case its players are sent on and
    /// show up as Moved. Players that are not ready in the end are reported but stay in the
    /// returned list.
    /// </summary>
    private static RelayRooms StartRelayRooms(List<Node> nodes, int count, int firstRoom)
    {
        var clients = new List<LoadClient>();
        var drivers = new LoadDrivers();
        for (int r = 0; r < count; r++)
        {
            int port = nodes[r % nodes.Count].Port;
            var creator = new LoadClient(true, firstRoom + r, creator: true);
            drivers.Add(creator);
            creator.Connect(port);
            // The joiners need the room to exist, so its creator has to be in, or have failed,
            // before they connect.
            WaitUntil(() => creator.Ready || creator.Failed, TimeSpan.FromSeconds(20));
            clients.Add(creator);
            // Starts at 1 because the creator is already the first of the twelve.
            for (int i = 1; i < PlayersPerRoom; i++)
            {
                var c = new LoadClient(true, firstRoom + r, creator: false);
                drivers.Add(c);
                c.Connect(port);
                clients.Add(c);
            }
        }
        if (!WaitUntil(() => clients.All(c => c.Ready), TimeSpan.FromSeconds(120)))
            Console.WriteLine($"relaying rooms: {clients.Count(c => !c.Ready)} players not ready ({clients.Count(c => c.Failed)} failed)");
        return new RelayRooms(clients, drivers);
    }

    /// <summary>
    /// Stream entries the nodes relayed per second (their own count, per receiver) and their CPU cores over the
    /// window; what the bots received is printed beside it, as a check that the load generator kept up.
    /// </summary>
    private static (double Relayed, double Cores) MeasureRelay(List<Node> nodes, List<LoadClient> clients, double seconds)
    {
        // Lets the traffic settle before the first readings. All counters are running totals, so
        // the window is the difference between two readings, divided by the time that really
        // passed and not by the seconds asked for.
        Thread.Sleep(1000);
        // Interlocked.Read avoids a torn 64-bit value while the bots keep counting.
        long received0 = clients.Sum(c => Interlocked.Read(ref c.ReceivedEntries));
        long relayed0 = nodes.Sum(n => n.Relayed());
        var cpu0 = nodes.Select(n => n.CpuSeconds()).ToArray();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double wall = clock.Elapsed.TotalSeconds;
        // CPU seconds used by all nodes per second of wall time: four nodes that each burn 2.5 s
        // in a 5 s window make 10 / 5 = 2 cores.
        double cores = nodes.Select((n, i) => n.CpuSeconds() - cpu0[i]).Sum() / wall;
        long relayed1 = nodes.Sum(n => n.Relayed());
        long received1 = clients.Sum(c => Interlocked.Read(ref c.ReceivedEntries));
        // Each client's entries go to the other eleven in its room: 480 clients x 11 x 20 Hz gives
        // 105,600 per second for each object a client sends.
        double expected = clients.Count * (PlayersPerRoom - 1.0) * SendHz * LoadClient.ObjectsPerClient;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  (window {wall:F1} s: relayed {(relayed1 - relayed0) / wall:N0} msg/s of {expected:N0} sent for, bots received {(received1 - received0) / wall:N0} msg/s)"));
        return ((relayed1 - relayed0) / wall, cores);
    }

    // ---- joins ---------------------------------------------------------------------------------

    /// <summary>Join times with the game's own client: a fresh player on one node joins a room on its node or on another.</summary>
    private static (List<double> Same, List<double> Cross) MeasureJoins(List<Node> nodes, int joins)
    {
        // The hosts stay in their rooms, and are polled along with each joiner, so that the rooms
        // remain open and responsive during the test.
        var hosts = new List<RoomClient>();
        var same = new List<double>();
        var cross = new List<double>();
        try
        {
            // One open room per node: each host creates on its node, and the cluster may place it elsewhere.
            for (int i = 0; i < nodes.Count; i++)
            {
                var host = new RoomClient();
                hosts.Add(host);
                host.Connect("127.0.0.1", nodes[i].Port, Version, "host" + i.ToString(CultureInfo.InvariantCulture));
                PollUntil([host], () => host.State == RoomClientState.Connected, TimeSpan.FromSeconds(20));
                host.CreateRoom("join-target-" + i.ToString(CultureInfo.InvariantCulture), new RoomOptions { MaxPlayers = 64 });
                PollUntil([host], () => host.InRoom, TimeSpan.FromSeconds(20));
            }
            // The listings reach every node with the next heartbeat or notice.
            PollUntil(hosts, () => false, TimeSpan.FromSeconds(1.5));
            for (int j = 0; j < joins; j++)
            {
                using var player = new RoomClient();
                // The node changes with each join and the room after each full round of nodes.
                // With four nodes, joins 0 to 3 enter target 0 from nodes 0 to 3, joins 4 to 7
                // enter target 1, and join 16 starts over.
                int node = j % nodes.Count;
                string room = "join-target-" + (j / nodes.Count % nodes.Count).ToString(CultureInfo.InvariantCulture);
                player.Connect("127.0.0.1", nodes[node].Port, Version, "joiner");
                // Connecting is not part of the measured time: the clock starts only once the
                // player is connected, and a player that cannot connect is skipped.
                if (!PollUntil([player, .. hosts], () => player.State == RoomClientState.Connected, TimeSpan.FromSeconds(20)))
                    continue;
                // Gathered on each poll because the moving state is a passing one. A join is
                // classed by what was observed, not by the node and room numbers, since the
                // cluster decides where the target rooms live.
                bool moved = false;
                var clock = Stopwatch.StartNew();
                player.JoinRoom(room);
                bool joined = PollUntil([player, .. hosts], () =>
                {
                    moved |= player.IsMovingToNode;
                    return player.InRoom;
                }, TimeSpan.FromSeconds(20));
                // A join that times out lands in neither list, so the two printed counts can add
                // up to less than the joins asked for.
                if (joined)
                    (moved ? cross : same).Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            foreach (var h in hosts)
                h.Dispose();
        }
        return (same, cross);
    }

    /// <summary>
    /// RoomClient only advances when polled, so the waiting thread has to pump each client
    /// involved. The condition is checked after a round of polling; one that is never true turns
    /// this into a pause that keeps the clients alive, as MeasureJoins uses it for 1.5 seconds.
    /// </summary>
    private static bool PollUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            foreach (var c in clients)
                c.Poll();
            if (condition())
                return true;
            // Yields without a timed sleep, whose length would otherwise show up in the measured
            // join times.
            Thread.Sleep(0);
        }
        return false;
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        // Holds the time since the wait began, despite its name. Nothing is pumped here: the
        // condition has to be brought about by other threads or processes.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        // One last look, so that a condition met during the final sleep still counts.
        return condition();
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy. For 160 values p50 takes rank 80 (index 79), and
    /// p99 takes rank 159, from 158.4 rounded up (index 158). The clamp keeps p = 0 on the first
    /// value. An empty list gives NaN, which prints as such instead of ending the run.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The first three fields on Linux are the 1, 5 and 15 minute averages, printed at both ends so
    /// a reader can judge how busy the machine was.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The probe socket closes on return,
    /// which releases the number for the caller to bind.
    /// </summary>
    internal static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty entries are skipped because combining
    /// one with the name would look in the current directory.
    /// </summary>
    internal static string? FindOnPath(string binary) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, binary)).FirstOrDefault(File.Exists);

    /// <summary>A node child process.</summary>
    private sealed class Node : IDisposable
    {
        private readonly Process _process;

        private Node(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        /// <summary>
        /// Starts this same program again with the node command and returns only after the child
        /// has reported its port.
        /// </summary>
        public static Node Start(string redis, string name, int relayThreads)
        {
            string self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, so the assembly has to
            // come first among the arguments; a native executable needs no such argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                info.ArgumentList.Add(typeof(ClusterBench).Assembly.Location);
            foreach (string a in (string[])["rooms-cluster-node", redis, name, relayThreads.ToString(CultureInfo.InvariantCulture)])
                info.ArgumentList.Add(a);
            var child = Process.Start(info)!;
            // Blocks until the child speaks. Null means it closed stdout without printing a port,
            // which usually means that it exited during startup.
            string line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("node child did not start");
            return new Node(child, int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
        }

        /// <summary>Stream entries the node has relayed so far, counted per receiver.</summary>
        public long Relayed()
        {
            // One line out, one line back: calls for the same node must not overlap, or the
            // replies would be mixed up.
            _process.StandardInput.WriteLine("STATS");
            string line = _process.StandardOutput.ReadLine() ?? "";
            var parts = line.Split(' ');
            // From "RELAYED 1200 CONNECTIONS 12 ROOMS 1" this takes 1200. A closed pipe yields an
            // empty line, which splits into one part and counts as 0.
            return parts.Length > 1 ? long.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
        }

        public double CpuSeconds()
        {
            // Process caches what it has read; without the refresh a second reading could repeat
            // the first and the window would show no CPU use.
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }

        public void Dispose()
        {
            try
            {
                // The empty line ends the child's read loop and closing stdin would do so too. The
                // child then has ten seconds to shut down in order before it is killed.
                _process.StandardInput.WriteLine();
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000))
                    _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }

    /// <summary>A throwaway redis-server on a free loopback port, no persistence.</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-bench-redis-").FullName;

        public RedisProcess(string binary)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            // Released so that redis-server can bind the port itself.
            probe.Stop();
            var info = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = _folder };
            foreach (string a in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _folder])
                info.ArgumentList.Add(a);
            _process = Process.Start(info)!;
            // Output is read and dropped, because a redirected pipe that nobody empties would fill
            // up and block redis-server.
            _process.OutputDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            Address = $"127.0.0.1:{port}";
            // The constructor waits for the port to accept a connection, since the nodes and the
            // filler connect right afterwards. A refused connection only means another try 10 ms
            // later.
            WaitUntil(() =>
            {
                try
                {
                    using var c = new TcpClient();
                    c.Connect(IPAddress.Loopback, port);
                    return true;
                }
                catch (SocketException)
                {
                    return false;
                }
            }, TimeSpan.FromSeconds(20));
        }

        public string Address { get; }

        public void Dispose()
        {
            try { _process.Kill(); }
            catch (InvalidOperationException) { }
            // The process has to be gone before its working folder is deleted. A folder that
            // cannot be deleted is left behind without failing the run.
            _process.WaitForExit();
            _process.Dispose();
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Changes random listings of the synthetic node at a steady rate, each stamped with its moment.</summary>
    private sealed class ListingChanges : IDisposable
    {
        private readonly Thread _thread;
        /// <summary>
        /// Volatile because Dispose sets it on one thread while the publishing loop reads it on
        /// another.
        /// </summary>
        private volatile bool _stop;

        public ListingChanges(IRoomDirectory directory, int rooms, int perSecond)
        {
            _thread = new Thread(() =>
            {
                var clock = Stopwatch.StartNew();
                // The fixed seed gives the same sequence of rooms and player counts on each run.
                var random = new Random(7);
                while (!_stop)
                {
                    // Works from the total due since the start, so a late wake-up is made good in
                    // a burst and the average rate holds. At 100 per second, after 0.5 s, 50 are
                    // due; if 47 were sent, three follow at once.
                    int due = (int)(clock.Elapsed.TotalSeconds * perSecond);
                    for (; Sent < due; Sent++)
                    {
                        int room = random.Next(rooms);
                        directory.Publish(Version, Name(room), Listing(room, random.Next(16)));
                    }
                    Thread.Sleep(2);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>
        /// Written only by the publishing thread; read it after Dispose, which waits for that
        /// thread to end.
        /// </summary>
        public int Sent { get; private set; }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }
}

/// <summary>A lobby member: how long the whole room list took to arrive, and how late each listing change came.</summary>
internal sealed class LobbyProbe : INetEventListener
{
    private readonly NetManager _net;
    private readonly IPEndPoint _target;
    /// <summary>
    /// Also serves as its own lock: a pump thread adds to it while the benchmark's main thread
    /// clears and copies it.
    /// </summary>
    private readonly List<double> _updates = [];
    /// <summary>
    /// Null until a cookie has arrived, which is also how a repeated answer is recognised.
    /// </summary>
    private NetPeer? _peer;
    /// <summary>
    /// Set when Welcome arrives, just before the lobby is asked for, so ListMs leaves out the
    /// cookie exchange and the connection setup.
    /// </summary>
    private long _joinTicks;

    /// <summary>
    /// Opens the transport in manual mode and asks for a cookie. The answer is handled only once
    /// something calls Update, so the probe has to be given to ProbeDrivers to get any further.
    /// </summary>
    public LobbyProbe(int port)
    {
        _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 60_000, UnconnectedMessagesEnabled = true };
        _net.StartInManualMode(0);
        _target = new IPEndPoint(IPAddress.Loopback, port);
        _net.SendUnconnectedMessage(AdmissionHello.WriteHello(), _target);
    }

    public bool ListDone { get; private set; }
    /// <summary>
    /// Set by any disconnect, even one after the list was complete, so a probe can be both done and
    /// failed.
    /// </summary>
    public bool Failed { get; private set; }
    public double ListMs { get; private set; }
    public int ListedRooms { get; private set; }

    public void ClearUpdates()
    {
        lock (_updates)
            _updates.Clear();
    }

    /// <summary>
    /// Returns a copy, so the caller can go through it while further updates are being added.
    /// </summary>
    public List<double> UpdateMs()
    {
        lock (_updates)
            return [.. _updates];
    }

    /// <summary>
    /// PollEvents raises the callbacks on the calling thread, so the handlers below run on the pump
    /// thread that drives this probe.
    /// </summary>
    public void Update(float elapsedMs)
    {
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
    }

    public void Stop() => _net.Stop();

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        if (bytes.IsEmpty)
            return;
        // Taken before any decoding, so the probe's own parsing does not add to the measured
        // delay.
        long now = Stopwatch.GetTimestamp();
        switch ((MessageType)bytes[0])
        {
            case MessageType.Welcome:
                _joinTicks = now;
                _peer?.Send(MessageCodec.Encode(new JoinLobbyMsg()), DeliveryMethod.ReliableOrdered);
                break;
            case MessageType.LobbyStats when !ListDone:
                // The stats follow the last chunk of the first list on the same ordered channel.
                ListMs = (now - _joinTicks) * 1000.0 / Stopwatch.Frequency;
                ListedRooms = ((LobbyStatsMsg)MessageCodec.Decode(bytes)).Rooms;
                // Set after the two values above because waiting code takes it as the sign that
                // they are filled in. It also switches the handler from timing the first list to
                // recording updates.
                ListDone = true;
                break;
            // Room lists that come before ListDone are chunks of the first list; their timestamps
            // tell when the rooms were published, not how fast a change travelled.
            case MessageType.RoomList when ListDone:
                if (MessageCodec.Decode(bytes) is RoomListMsg { Reset: false } list)
                {
                    lock (_updates)
                    {
                        // Only rooms carrying a "t" timestamp are measured. Ticks become
                        // milliseconds through the clock's frequency: at 1,000,000,000 ticks per
                        // second, a gap of 250,000,000 is 250 ms.
                        foreach (var room in list.Rooms)
                            if (room.Properties.TryGetValue("t", out var t) && t is long stamp)
                                _updates.Add((now - stamp) * 1000.0 / Stopwatch.Frequency);
                    }
                }
                break;
        }
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only the first datagram that yields a cookie leads to a connection; later answers and
        // anything ReadAnswer does not recognise are ignored.
        if (_peer is not null || AdmissionHello.ReadAnswer(reader.GetRemainingBytesSpan()) is not byte[] cookie)
            return;
        var w = new WireWriter();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, "bench", "lobby", 60_000) { Cookie = cookie }.Write(w);
        _peer = _net.Connect(_target, w.WrittenSpan);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Failed = true;
    public void OnPeerConnected(NetPeer peer) { }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>A few threads that pump every lobby probe.</summary>
internal sealed class ProbeDrivers(int threads = 4) : PumpThreads<LobbyProbe>(threads, static (probe, elapsed, _) => probe.Update(elapsed));
