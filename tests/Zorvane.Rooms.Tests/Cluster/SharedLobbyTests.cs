/*
 * Sets up cluster nodes inside the test process and checks the lobby they share through Redis.
 * Each ClusterNode joins a room directory to a room server: the server publishes its rooms through
 * the directory, and the directory reports the server's load. The tests create rooms on one node
 * and wait for the lobby lists of players on the others to follow, through normal play, competing
 * creates, a killed node and a Redis outage. These nodes are started without a cluster secret, so
 * players stay on the node they connected to.
 */
using System.Globalization;
using Zorvane.Cluster;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;
using static Zorvane.Rooms.Tests.Hosting.ServerProcessTests;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Cluster;

/// <summary>A room-service node in a cluster: a real room server on loopback with its directory in a real Redis.</summary>
internal sealed class ClusterNode : IAsyncDisposable
{
    /// <summary>
    /// Private because a node is usable only once its directory has been started asynchronously;
    /// StartAsync does that before it gets here.
    /// </summary>
    private ClusterNode(RedisRoomDirectory directory, TestServer server, List<string> log)
    {
        Directory = directory;
        Server = server;
        Log = log;
    }

    public RedisRoomDirectory Directory { get; }
    public TestServer Server { get; }
    /// <summary>
    /// Filled by the directory's log callback under a lock on the list itself; code that reads it
    /// while the node is running should take the same lock.
    /// </summary>
    public List<string> Log { get; }

    /// <summary>A node on a free loopback port; with <paramref name="secret"/> it hands players to other nodes and places rooms on the least loaded one.</summary>
    public static async Task<ClusterNode> StartAsync(RedisServer redis, string name, double expirySeconds = 1, string? address = null, byte[]? secret = null)
    {
        var log = new List<string>();
        // Chosen before either half exists, because the directory announces the port and the
        // server must then bind the same one.
        int port = FreeUdpPort();
        // Started first, since the server takes the directory in its settings. The address may be
        // overridden to announce something other than the port really used.
        var directory = await RedisRoomDirectory.StartAsync(new ClusterSettings
        {
            Redis = redis.Address,
            NodeName = name,
            PublicAddress = address ?? $"127.0.0.1:{port}",
            HeartbeatExpiry = TimeSpan.FromSeconds(expirySeconds),
            Log = line => { lock (log) log.Add(line); },
        });
        // The 50 ms lobby interval lets list changes show up quickly in the tests' waits.
        var server = new TestServer(new RoomServerSettings
        {
            Directory = directory,
            ClusterSecret = secret,
            LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
            PasswordHashIterations = 1000,
        }, port);
        // Set after both are built, because the load is read from the server, which itself needed
        // the directory. It gives the current room and connection counts at each call.
        directory.Load = () => (server.Server.RoomCount, server.Server.ConnectionCount);
        return new ClusterNode(directory, server, log);
    }

    /// <summary>
    /// True when a line logged so far contains the text, matched by exact case; the lock keeps the
    /// list from growing during the search.
    /// </summary>
    public bool Logged(string text)
    {
        lock (Log)
            return Log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// The server goes first because it uses the directory; the other order would leave it running
    /// on a disposed one.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Server.Dispose();
        await Directory.DisposeAsync();
    }
}

/// <summary>Several nodes sharing one lobby through a real Redis: listings, name claims, node death and Redis outages.</summary>
public sealed class SharedLobbyTests
{
    /// <summary>
    /// The version is passed on to the connection, so a watcher sees the lobby of that game
    /// version.
    /// </summary>
    private static Peer InLobby(ClusterNode node, string name, string version = "1.0")
    {
        var peer = Connect(node.Server, name, version);
        Assert.True(peer.Client.JoinLobby());
        RunUntil(() => peer.Client.InLobby, $"{name} in the lobby", null, peer);
        return peer;
    }

    /// <summary>
    /// Null means the room is not in the watcher's current list, which is how the tests recognise a
    /// closed room or a lost node.
    /// </summary>
    private static RoomListing? Listed(Peer watcher, string room) => watcher.Client.RoomList.FirstOrDefault(r => r.Name == room);

    [RedisFact]
    public async Task A_room_on_one_of_three_nodes_is_listed_on_all_with_its_counts_and_leaves_every_list_when_it_closes()
    {
        using var redis = new RedisServer();
        // The announced address is fixed and differs from the real port, so it can be recognised
        // in the refusal text below. Clients here still connect through the server's own port.
        await using var a = await ClusterNode.StartAsync(redis, "a", address: "127.0.0.1:10001");
        await using var b = await ClusterNode.StartAsync(redis, "b");
        await using var c = await ClusterNode.StartAsync(redis, "c");
        using var onB = InLobby(b, "watcher-b");
        using var onC = InLobby(c, "watcher-c");

        using var host = Connect(a.Server, "host");
        Assert.True(host.Client.CreateRoom("Alpha", new RoomOptions
        {
            MaxPlayers = 6,
            Password = "secret",
            LobbyKeys = ["map"],
            Properties = Props(("map", "island"), ("hidden", 7)),
        }));
        RunUntil(() => Listed(onB, "Alpha") is not null && Listed(onC, "Alpha") is not null, "Alpha listed on b and c", null, host, onB, onC);
        var listing = Listed(onC, "Alpha")!;
        Assert.Equal((1, 6, true, true), (listing.PlayerCount, listing.MaxPlayers, listing.IsOpen, listing.IsProtected));
        // Only the property named in LobbyKeys is listed; "hidden" stays inside the room.
        Assert.Equal(["map"], listing.Properties.Keys);
        Assert.Equal("island", listing.Properties["map"]);

        using var guest = Connect(a.Server, "guest");
        Assert.True(guest.Client.JoinRoom("Alpha", "secret"));
        RunUntil(() => Listed(onB, "Alpha")?.PlayerCount == 2 && Listed(onC, "Alpha")?.PlayerCount == 2,
            "the count reaches the other nodes", null, host, guest, onB, onC);

        // Without a cluster secret a node cannot hand the player over: the refusal names the node that hosts the room.
        string? refusal = null;
        onB.Client.JoinRoomFailed += (_, text) => refusal = text;
        // The right password is given, so the failure is about where the room is and not about
        // access to it.
        Assert.True(onB.Client.JoinRoom("Alpha", "secret"));
        RunUntil(() => refusal is not null, "b answers the join", null, onB, host, guest);
        Assert.Contains("another node of this server, at 127.0.0.1:10001", refusal);
        Assert.Equal([ErrorCode.GameDoesNotExist], onB.Failures);

        // A player entering a lobby later gets the whole cluster's list at once.
        using var late = InLobby(c, "late");
        RunUntil(() => Listed(late, "Alpha")?.PlayerCount == 2, "late joiner sees Alpha", null, late, host, guest);

        // Both players have to go, because the room closes only when it is empty.
        Assert.True(guest.Client.LeaveRoom());
        Assert.True(host.Client.LeaveRoom());
        RunUntil(() => Listed(onB, "Alpha") is null && Listed(onC, "Alpha") is null && Listed(late, "Alpha") is null,
            "Alpha leaves every list", null, host, guest, onB, onC, late);
    }

    [RedisFact]
    public async Task Two_players_creating_one_name_on_two_nodes_at_once_get_one_room_and_the_name_is_free_once_it_closes()
    {
        // A password-protected Redis: the nodes use the password and never write it to their logs.
        using var redis = new RedisServer(password: "redis-pass-7f3a91");
        await using var a = await ClusterNode.StartAsync(redis, "a");
        await using var b = await ClusterNode.StartAsync(redis, "b");
        // Either node may win a round, so the race is run five times, each time with a fresh name
        // and fresh connections.
        for (int round = 0; round < 5; round++)
        {
            string room = "Race-" + round.ToString(CultureInfo.InvariantCulture);
            using var onA = Connect(a.Server, "pa");
            using var onB = Connect(b.Server, "pb");
            // Both requests are sent before either peer is polled, so neither side knows of the
            // other's create when it asks.
            Assert.True(onA.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
            Assert.True(onB.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
            // Each peer must have its own answer, success or failure; stopping at the first would
            // leave the loser undecided.
            RunUntil(() => (onA.Client.InRoom || onA.Failures.Count > 0) && (onB.Client.InRoom || onB.Failures.Count > 0),
                "both creates answered", null, onA, onB);
            Assert.Single(new[] { onA, onB }, p => p.Client.InRoom);
            var loser = onA.Client.InRoom ? onB : onA;
            var winner = onA.Client.InRoom ? onA : onB;
            Assert.Equal([ErrorCode.GameIdAlreadyExists], loser.Failures);

            Assert.True(winner.Client.LeaveRoom());
            RunUntil(() => !winner.Client.InRoom, "winner leaves", null, winner);
            // The release travels to Redis a moment after the close: ask again until it has.
            loser.Failures.Clear();
            // Becomes true once a create has really been sent; a call that returns false leaves it
            // false, so the next poll tries again.
            bool asked = false;
            // Sends one create at a time. The first poll sends it, later polls wait, and a refusal
            // is cleared and followed by another request until the loser is in the room. The
            // winner is polled as well.
            Assert.True(TryRunUntil(() =>
            {
                if (loser.Client.InRoom)
                    return true;
                if (!asked || loser.Failures.Count > 0)
                {
                    loser.Failures.Clear();
                    asked = loser.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 });
                }
                return false;
            }, DefaultTimeout, loser, winner), "the released name can be taken on the other node");
        }

        // Shows that the log does hold the Redis address, so the check for the password below is
        // not passed by an empty log.
        Assert.True(a.Logged("joined the directory at 127.0.0.1:" + redis.Port));
        Assert.DoesNotContain(a.Log.Concat(b.Log), l => l.Contains(redis.Password!, StringComparison.Ordinal));

        // Names are claimed per game version.
        using var v1 = Connect(a.Server, "v1", "1.0");
        using var v2 = Connect(b.Server, "v2", "2.0");
        Assert.True(v1.Client.CreateRoom("Shared", new RoomOptions()));
        RunUntil(() => v1.Client.InRoom, "1.0 room", null, v1);
        // The 1.0 room of this name is still open on the other node, so success here shows that
        // the version is part of the claim.
        Assert.True(v2.Client.CreateRoom("Shared", new RoomOptions()));
        RunUntil(() => v2.Client.InRoom, "2.0 room of the same name", null, v2);
    }

    [RedisFact]
    public async Task A_killed_node_leaves_the_lobby_within_its_expiry_and_the_other_nodes_rooms_play_on()
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var redis = new RedisServer();
        await using var b = await ClusterNode.StartAsync(redis, "b");
        int port = FreeUdpPort();
        var output = new List<string>();
        // A separate server process, because a node inside the test process could not be killed
        // without ending the tests. It shares the Redis of node b.
        using var doomed = StartServer($"--port {port} --bind 127.0.0.1 --no-accounts --no-discovery --cluster {redis.Address} --node-name doomed --public-address 127.0.0.1:{port} --cluster-secret doomed-secret-5e0c2a7b41", output);
        try
        {
            // Generous, since a whole process has to start before it can answer.
            var patience = TimeSpan.FromSeconds(60);
            Assert.True(TryRunUntil(() => Has(output, "ready"), patience), "node ready: " + Dump(output));
            Assert.True(Has(output, "node doomed at 127.0.0.1:" + port), Dump(output));
            // The secret was given on the command line, so it must not be repeated in the startup
            // output.
            Assert.False(Has(output, "doomed-secret-5e0c2a7b41"), "the cluster secret reached the log");

            using var there = new Peer("there");
            there.Client.Connect("127.0.0.1", port, "1.0", "there");
            RunUntil(() => there.Client.IsConnected, "player on the doomed node", patience, there);
            Assert.True(there.Client.CreateRoom("Doomed", new RoomOptions()));
            using var here = Connect(b.Server, "here");
            Assert.True(here.Client.CreateRoom("Kept", new RoomOptions()));
            using var watcher = InLobby(b, "watcher");
            RunUntil(() => Listed(watcher, "Doomed") is not null && Listed(watcher, "Kept") is not null, "both rooms listed", null, there, here, watcher);

            // Killing gives the node no chance to withdraw its rooms, so they can only vanish by
            // its heartbeat running out.
            doomed.Kill();
            doomed.WaitForExit();
            // The node's heartbeat expiry is 5 s; a heartbeat later the survivors have dropped its rooms.
            RunUntil(() => Listed(watcher, "Doomed") is null, "the dead node's room leaves the lobby", TimeSpan.FromSeconds(12), watcher, here);
            Assert.True(here.Client.InRoom);
            Assert.NotNull(Listed(watcher, "Kept"));
            // A client already in a room cannot create another, so it leaves Kept before it tries
            // the dead node's name.
            Assert.True(here.Client.LeaveRoom());
            RunUntil(() => here.Log.Contains("left"), "left Kept", null, here);
            Assert.True(here.Client.CreateRoom("Doomed", new RoomOptions()));
            RunUntil(() => here.Client.Room?.Name == "Doomed", "the dead node's name is free again", null, here);
        }
        finally
        {
            // Reached with the process still running only when a step before the kill failed; it
            // must not outlive the test.
            if (!doomed.HasExited)
                doomed.Kill();
        }
    }

    [RedisFact]
    public async Task Redis_stopped_and_started_again_leaves_every_room_running_and_listed_once()
    {
        using var redis = new RedisServer();
        await using var a = await ClusterNode.StartAsync(redis, "a");
        await using var b = await ClusterNode.StartAsync(redis, "b");
        using var inA = Connect(a.Server, "in-a");
        using var inB = Connect(b.Server, "in-b");
        Assert.True(inA.Client.CreateRoom("On-A", new RoomOptions()));
        Assert.True(inB.Client.CreateRoom("On-B", new RoomOptions()));
        using var watchA = InLobby(a, "watch-a");
        using var watchB = InLobby(b, "watch-b");
        // Polled together during the outage so that the connections of players and watchers stay
        // alive on both nodes.
        IPolled[] all = [inA, inB, watchA, watchB];
        // Needs exactly two entries named On-A or On-B and no repeated name in the whole list.
        // On-A twice gives a count of 2 but one distinct name, so it fails; a third room with its
        // own name is allowed.
        bool BothListedOnce(Peer w) => w.Client.RoomList.Count(r => r.Name is "On-A" or "On-B") == 2
            && w.Client.RoomList.Select(r => r.Name).Distinct().Count() == w.Client.RoomList.Count;
        RunUntil(() => BothListedOnce(watchA) && BothListedOnce(watchB), "both rooms listed on both nodes", null, all);

        redis.Stop();
        // The nodes must have noticed the loss first; until then their lists may still be the old
        // shared ones.
        RunUntil(() => a.Logged("unreachable") && b.Logged("unreachable"), "nodes notice the outage", TimeSpan.FromSeconds(15), all);
        // Each node lists its own rooms while the directory is gone, and play goes on.
        RunUntil(() => Listed(watchA, "On-B") is null && Listed(watchA, "On-A") is not null, "a lists its own room", null, all);
        Assert.True(inA.Client.InRoom && inB.Client.InRoom);
        using var meanwhile = Connect(a.Server, "meanwhile");
        // Created with no directory to claim the name in, so the node has to accept it alone and
        // publish it after the restart.
        Assert.True(meanwhile.Client.CreateRoom("Made-While-Down", new RoomOptions()));
        RunUntil(() => meanwhile.Client.InRoom, "a room created during the outage", null, meanwhile);

        // This Redis keeps nothing on disk, so it comes back empty and the nodes have to register
        // their rooms and names again.
        redis.Start();
        RunUntil(() => a.Logged("reachable again") && b.Logged("reachable again"), "nodes rejoin the directory", TimeSpan.FromSeconds(15), all);
        // Made-While-Down must now be visible from b, which shows that a published it on rejoining
        // and did not merely restore the older rooms.
        RunUntil(() => BothListedOnce(watchA) && BothListedOnce(watchB) && Listed(watchB, "Made-While-Down") is not null,
            "every room listed once on every node", TimeSpan.FromSeconds(15), [.. all, meanwhile]);
        // One line for the whole outage, however many times the node tried to reach Redis.
        Assert.Equal(1, a.Log.Count(l => l.Contains("unreachable", StringComparison.Ordinal)));

        // The rejoined node's names are claimed again: the other node cannot take one.
        using var thief = Connect(b.Server, "thief");
        // The name was first used while no claim could be stored, so this refusal shows that the
        // claim was made afterwards.
        Assert.True(thief.Client.CreateRoom("Made-While-Down", new RoomOptions()));
        RunUntil(() => thief.Failures.Count > 0, "the name is refused", null, thief);
        Assert.Equal([ErrorCode.GameIdAlreadyExists], thief.Failures);
    }

    /// <summary>
    /// Joins the process output for failure messages, under the lock because lines may still be
    /// arriving.
    /// </summary>
    private static string Dump(List<string> output)
    {
        lock (output)
            return string.Join("\n", output);
    }
}
