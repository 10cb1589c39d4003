/*
 * Tests that menus connected to different cluster nodes can share rooms, and that a new room is
 * placed on the less loaded node. Node pairs a room server with its Redis directory, and each test
 * starts two of them over one Redis server. Clients then go through the menu pages while the wait
 * loops step every participant, and the room counts of both servers show where the room really
 * lives. Disposal runs in reverse order of creation: clients, nodes, then Redis.
 */
using System.Net;
using System.Text;
using Zorvane.Cluster;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Server;
using Zorvane.Rooms.Tests.Cluster;
using Zorvane.Testing;
using Zorvane.Testing.Menu;

namespace Zorvane.Game.Tests.Online;

/// <summary>Copies of the game on different nodes of one cluster (real Redis, real room servers on loopback).</summary>
public sealed class ClusterGamesTests
{
    private sealed class Node : IAsyncDisposable
    {
        private Node(RedisRoomDirectory directory, RoomServer server, int port)
        {
            Directory = directory;
            Server = server;
            Port = port;
        }

        public RedisRoomDirectory Directory { get; }
        public RoomServer Server { get; }
        public int Port { get; }

        /// <summary>
        /// The order matters: the directory needs the public port before any server exists, the
        /// server needs the directory, and the load callback needs the server's counters.
        /// </summary>
        public static async Task<Node> StartAsync(RedisServer redis, string name)
        {
            int port = FreeUdpPort();
            var directory = await RedisRoomDirectory.StartAsync(new ClusterSettings
            {
                Redis = redis.Address,
                NodeName = name,
                PublicAddress = $"127.0.0.1:{port}",
                HeartbeatExpiry = TimeSpan.FromSeconds(1),
            });
            // Both nodes get the same cluster secret because both are built here. The 50 ms lobby
            // interval keeps the waits for lists and player counts short.
            var server = new RoomServer(new RoomServerSettings
            {
                Directory = directory,
                ClusterSecret = Encoding.UTF8.GetBytes("game-test-cluster-secret-51c2"),
                LobbyUpdateInterval = TimeSpan.FromMilliseconds(50),
            });
            server.Start(port, IPAddress.Loopback);
            directory.Load = () => (server.RoomCount, server.ConnectionCount);
            return new Node(directory, server, port);
        }

        /// <summary>
        /// Binding to port 0 lets the system choose a free port; the probe socket closes on return,
        /// so the server can bind that number.
        /// </summary>
        private static int FreeUdpPort()
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first because it still uses the directory while it runs.
            Server.Dispose();
            await Directory.DisposeAsync();
        }
    }

    [RedisFact]
    public async Task A_copy_on_one_node_joins_a_room_hosted_on_another_by_its_row_and_both_play_in_it()
    {
        using var redis = new RedisServer();
        await using var a = await Node.StartAsync(redis, "a");
        await using var b = await Node.StartAsync(redis, "b");
        using var onB = TestClients.Start<IMenuClient>(1, b.Port);
        using var onA = TestClients.Start<IMenuClient>(1, a.Port);
        // One group's waits step the other's copy too.
        onA.AddPump(onB.Step);
        var (host, guest) = (onB[0], onA[0]);

        host.ClickMultiplayer();
        guest.ClickMultiplayer();
        onA.WaitFor(() => host.Page == "MULTIPLAYER_PANEL" && guest.Page == "MULTIPLAYER_PANEL", "both on the server list");
        host.CreateRoom("Far world");
        onA.WaitFor(() => host.Scene == "Desert", "the host in its map on b");
        Assert.Equal(1, b.Server.RoomCount);

        // The guest is connected only to a, so this row can only come through the cluster.
        onA.WaitFor(() => guest.RowNames().Contains("Far world"), "b's room listed in the copy on a");
        Assert.True(guest.ClickRow("Far world"));
        onA.WaitFor(() => guest.Scene == "Desert" && host.Room == "Far world 2/4", "the copy from a in the room on b", 20);
        Assert.Equal("Far world 2/4", guest.Room);
        // The room stays on b alone; the guest moved to it and no copy was opened on a.
        Assert.Equal((0, 1), (a.Server.RoomCount, b.Server.RoomCount));
    }

    [RedisFact]
    public async Task A_room_created_in_a_copy_on_a_busy_node_goes_to_the_less_busy_one_and_the_copy_follows_it_into_its_map()
    {
        using var redis = new RedisServer();
        await using var a = await Node.StartAsync(redis, "a");
        await using var b = await Node.StartAsync(redis, "b");
        using var games = TestClients.Start<IMenuClient>(1, a.Port);
        var game = games[0];
        // Players waiting in a's lobby make it the busier node; one waits on b.
        var idle = new List<RoomClient>();
        // Three idle clients plus the game make 4 connections on a against 1 on b, so b is the
        // less busy node.
        foreach (var port in (int[])[a.Port, a.Port, a.Port, b.Port])
        {
            var c = new RoomClient(new RoomClientSettings { AutoJoinLobby = true });
            c.Connect("127.0.0.1", port, Zorvane.Engine.Application.Version, "idle");
            idle.Add(c);
        }
        // These bare clients have no host stepping them; without this poll they would never reach
        // the lobby.
        games.AddPump(() => idle.ForEach(c => c.Poll()));
        try
        {
            game.ClickMultiplayer();
            games.WaitFor(() => game.Page == "MULTIPLAYER_PANEL" && idle.All(c => c.InLobby), "the copy and the idle players in their lobbies");
            // Each node has heard the other's load once both count every player online.
            games.WaitFor(() => idle[0].PlayersOnline == 5 && idle[3].PlayersOnline == 5, "both nodes know the loads");

            game.CreateRoom("Moved world");
            games.WaitFor(() => game.Scene == "Desert", "the copy in its new room's map", 20);
            Assert.Equal("Moved world 1/4", game.Room);
            // The game asked a for the room, yet it exists on b only.
            Assert.Equal((0, 1), (a.Server.RoomCount, b.Server.RoomCount));
        }
        finally
        {
            // The idle clients are not owned by the client group, so they are released here even
            // when a wait fails.
            idle.ForEach(c => c.Dispose());
        }
    }
}
