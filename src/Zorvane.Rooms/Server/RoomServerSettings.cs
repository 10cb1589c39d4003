namespace Zorvane.Rooms.Server;

/// <summary>A token-bucket rate: a steady rate per second and the burst a client may spend at once.</summary>
public readonly record struct RateLimit(double PerSecond, double Burst);

/// <summary>Settings of a <see cref="RoomServer"/>. The defaults suit a LAN or small internet server.</summary>
public sealed class RoomServerSettings
{
    /// <summary>Most relay threads a server runs.</summary>
    public const int MostRelayThreads = 64;

    /// <summary>
    /// Threads that serve clients, each polling its own socket on the one port (the kernel spreads clients over
    /// them); 1 serves everything from one socket and thread. Rooms relay in parallel whichever threads their
    /// members land on.
    /// </summary>
    public int RelayThreads { get; init; } = 1;

    /// <summary>A sensible number of relay threads for this machine: half its cores, at least 1 and at most 8.</summary>
    public static int DefaultRelayThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>A directory shared with other nodes (one lobby across them), or null for a node on its own.</summary>
    public Cluster.IRoomDirectory? Directory { get; init; }

    /// <summary>
    /// The secret every node of a cluster shares to sign the tickets that hand a player to another node (at least
    /// 16 bytes). Without it a cluster lists every node's rooms but refuses joins across nodes and places every
    /// room on the node it was asked on. Never logged.
    /// </summary>
    public byte[]? ClusterSecret { get; init; }

    /// <summary>How long a ticket to another node stays good: long enough to reconnect on a slow link.</summary>
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Most simultaneous connections; further handshakes are refused as server full.</summary>
    public int MaxConnections { get; init; } = 2000;

    /// <summary>Most connections from one address; further handshakes from it are refused as server full.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Most connections from one address that have not joined a room yet.</summary>
    public int MaxPendingPerAddress { get; init; } = 32;

    /// <summary>Longest time-out a client keeps before it has joined a room, whatever it asked for.</summary>
    public TimeSpan PreJoinTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Admission hellos answered per address (each answer is a cookie the connection request must carry).</summary>
    public RateLimit AdmissionHellos { get; init; } = new(20, 40);

    /// <summary>Most lobbies (game versions) at once; a handshake with a new version beyond it is refused.</summary>
    public int MaxLobbies { get; init; } = 256;

    /// <summary>How long the server keeps re-sending a disconnect to a peer that does not acknowledge it.</summary>
    public TimeSpan DisconnectLinger { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a silent client keeps its place when it asks for no time-out of its own.</summary>
    public TimeSpan DefaultClientTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Shortest time-out a client may ask for.</summary>
    public TimeSpan MinClientTimeout { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Longest time-out a client may ask for.</summary>
    public TimeSpan MaxClientTimeout { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>A player silent for longer than this is passed over when a new master is chosen.</summary>
    public TimeSpan InactiveAfter { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How often lobby members get room-list changes (changes are gathered in between).</summary>
    public TimeSpan LobbyUpdateInterval { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Highest player limit of a room; a room created with limit 0 gets this.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    /// <summary>Most rooms per game version.</summary>
    public int MaxRoomsPerVersion { get; init; } = 10_000;

    /// <summary>Most networked objects alive in one room.</summary>
    public int MaxObjectsPerRoom { get; init; } = 20_000;

    /// <summary>Most buffered remote calls kept for late joiners in one room; later ones are delivered but not kept.</summary>
    public int MaxBufferedCallsPerRoom { get; init; } = 20_000;

    /// <summary>Bytes of instantiation data and buffered calls one room keeps for late joiners.</summary>
    public int MaxRoomCacheBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Bytes of instantiation data and buffered calls one player may add to its room's replay.</summary>
    public int MaxPlayerCacheBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Bytes of instantiation data and buffered calls the rooms keep for one source address, over all its connections.</summary>
    public long MaxAddressCacheBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Bytes of instantiation data and buffered calls all rooms together keep: the bound on what hoarding can hold.</summary>
    public long MaxServerCacheBytes { get; init; } = 128 * 1024 * 1024;

    /// <summary>Bytes per second a late joiner's replay is sent at.</summary>
    public int ReplayBytesPerSecond { get; init; } = 2 * 1024 * 1024;

    /// <summary>Bytes of live messages held for a joiner while its replay streams; a joiner that falls further behind is dropped.</summary>
    public int MaxHeldBytesPerJoiner { get; init; } = 8 * 1024 * 1024;

    /// <summary>Bytes per second one room may have the server send out for it (remote calls and streams, counted per receiver).</summary>
    public RateLimit RoomFanoutBytes { get; init; } = new(2 * 1024 * 1024, 2 * 1024 * 1024);

    /// <summary>Deliveries per second one room may have the server make for it (one message to one receiver is one).</summary>
    public RateLimit RoomFanoutDeliveries { get; init; } = new(10_000, 10_000);

    /// <summary>Refusals for going over a rate or byte budget sent to one client; past this they are counted, not sent.</summary>
    public RateLimit RefusalNotices { get; init; } = new(20, 40);

    /// <summary>Bytes per second one client may send (reliable messages and streams).</summary>
    public RateLimit SenderBytes { get; init; } = new(512 * 1024, 2 * 1024 * 1024);

    /// <summary>Largest encoded size of the lobby-listed part of a room's properties.</summary>
    public int MaxLobbyListedBytes { get; init; } = 1024;

    /// <summary>Bytes of room-list changes one lobby member gets per update; the rest waits for the next update.</summary>
    public int LobbyBytesPerUpdate { get; init; } = 32 * 1024;

    /// <summary>Reliable packets waiting for one client's acknowledgement before it counts as not keeping up and is dropped.</summary>
    public int MaxQueuedPacketsPerClient { get; init; } = 16_384;

    /// <summary>Largest encoded size of a room's custom properties.</summary>
    public int MaxPropertyBytes { get; init; } = 48 * 1024;

    /// <summary>Largest encoded size of one player's custom properties (every joiner receives all players').</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 8 * 1024;

    /// <summary>Fewest PBKDF2 iterations a room password's verifier may use (clients derive it; a weaker one is refused).</summary>
    public int PasswordHashIterations { get; init; } = 10_000;

    /// <summary>How long a join challenge for a protected room stays answerable.</summary>
    public TimeSpan PasswordChallengeLifetime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Malformed messages a client may send (one forgiven per second) before it is disconnected.</summary>
    public int MaxStrikes { get; init; } = 20;

    /// <summary>Lobby and room operations: create, join, leave, lobby, nickname, master, kick, settings, level.</summary>
    public RateLimit RoomOperations { get; init; } = new(20, 60);

    /// <summary>Room and player property changes.</summary>
    public RateLimit PropertyChanges { get; init; } = new(100, 300);

    /// <summary>Instantiate, destroy and ownership requests.</summary>
    public RateLimit ObjectOperations { get; init; } = new(200, 600);

    /// <summary>Remote calls.</summary>
    public RateLimit RemoteCalls { get; init; } = new(400, 1200);

    /// <summary>Password attempts (challenges asked for) per connection.</summary>
    public RateLimit PasswordAttempts { get; init; } = new(2, 5);

    /// <summary>Password attempts on one room, from all clients together.</summary>
    public RateLimit PasswordAttemptsPerRoom { get; init; } = new(5, 10);

    /// <summary>Password attempts from one address, over all its connections.</summary>
    public RateLimit PasswordAttemptsPerAddress { get; init; } = new(3, 6);

    /// <summary>State-stream packets.</summary>
    public RateLimit StreamPackets { get; init; } = new(400, 1200);

    /// <summary>
    /// The clock rates, byte budgets, strikes, join challenges and replay pacing count time by. The real clock;
    /// a test steps its own so that what a limit lets through does not depend on how busy the machine is.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the server writes its log lines; null for none.</summary>
    public Action<string>? Log { get; init; }
}
