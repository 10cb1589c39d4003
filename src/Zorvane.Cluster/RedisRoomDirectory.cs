using System.Globalization;
using StackExchange.Redis;
using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Cluster;

/// <summary>Settings of a node's place in the shared directory.</summary>
public sealed class ClusterSettings
{
    /// <summary>The Redis server, as HOST:PORT (StackExchange.Redis configuration syntax also works).</summary>
    public required string Redis { get; init; }

    /// <summary>This node's name, unique in the cluster.</summary>
    public required string NodeName { get; init; }

    /// <summary>The address clients are told to reach this node at (HOST:PORT).</summary>
    public required string PublicAddress { get; init; }

    /// <summary>How long a node, its listings and its name claims outlive its last heartbeat.</summary>
    public TimeSpan HeartbeatExpiry { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the node says what happens (never the Redis password or the cluster secret).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The shared directory in Redis. Keys, all under "zorvane:": node:{node} (address and load, with an expiry the
/// heartbeat renews), nodes (the set of node names ever seen), claim:{version}:{name} (the node holding a room
/// name, renewed with the heartbeat so a dead node's names lapse) and rooms:{node} (a hash of that node's listings,
/// also expiring with it). Changes go out on the channel "zorvane:lobby" and a periodic read of each node's hash
/// repairs anything a notice missed. While Redis is unreachable the node lists only its own rooms and says so once.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    const string Prefix = "zorvane:";
    static readonly RedisChannel Channel = RedisChannel.Literal(Prefix + "lobby");
    // Takes or renews a name: free, already this node's, or held by a node whose heartbeat has lapsed.
    const string ClaimScript = """
        local holder = redis.call('get', KEYS[1])
        if (not holder) or holder == ARGV[1] or redis.call('exists', ARGV[3] .. holder) == 0 then
          redis.call('set', KEYS[1], ARGV[1], 'PX', ARGV[2])
          return 1
        end
        return 0
        """;
    const string ReleaseScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) end return 0";

    readonly ClusterSettings _settings;
    readonly ConnectionMultiplexer _redis;
    readonly object _gate = new();
    // This node's claims and listings (field -> wire bytes), kept to rewrite the directory after an outage.
    readonly HashSet<string> _claims = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> _own = new(StringComparer.Ordinal);
    // Other nodes' listings by version, then room name, with their wire bytes (a resync compares those and
    // decodes only what changed).
    readonly Dictionary<string, Dictionary<string, (string Node, RoomListing Listing, byte[] Bytes)>> _remote = new(StringComparer.Ordinal);
    readonly List<RemoteRoomChange> _pending = [];
    readonly Dictionary<string, string> _addresses = new(StringComparer.Ordinal);
    // Live other nodes' load as their last heartbeat said (plus the players sent their way since), and their
    // players online by game version.
    readonly Dictionary<string, NodeInfo> _loads = new(StringComparer.Ordinal);
    readonly Dictionary<string, Dictionary<string, int>> _remoteOnline = new(StringComparer.Ordinal);
    Dictionary<string, int> _online = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();
    Task? _heartbeat;
    bool _reachable = true;
    bool _rewriteOwn = true;
    int _beats;

    RedisRoomDirectory(ClusterSettings settings, ConnectionMultiplexer redis)
    {
        _settings = settings;
        _redis = redis;
    }

    /// <summary>Load figures the heartbeat publishes; set by the host.</summary>
    public Func<(int Rooms, int Players)>? Load { get; set; }

    /// <summary>Connects (retrying in the background when Redis is not up yet) and starts the heartbeat.</summary>
    public static async Task<RedisRoomDirectory> StartAsync(ClusterSettings settings)
    {
        var options = ConfigurationOptions.Parse(settings.Redis);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 1000;
        options.AsyncTimeout = 2000;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        options.ClientName = "zorvane-" + settings.NodeName;
        var redis = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        var directory = new RedisRoomDirectory(settings, redis);
        try
        {
            // The subscription is restored by the client after an outage; the first heartbeat makes this node
            // live before it claims any name, so no other node mistakes its claims for a dead node's.
            await redis.GetSubscriber().SubscribeAsync(Channel, (_, message) => directory.OnNotice(message)).ConfigureAwait(false);
            await directory.BeatAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            directory.MarkUnreachable();
        }
        directory._heartbeat = Task.Run(directory.HeartbeatLoop);
        settings.Log?.Invoke($"cluster: node {settings.NodeName} at {settings.PublicAddress} joined the directory at {RedactedEndpoint(options)}");
        return directory;
    }

    static string RedactedEndpoint(ConfigurationOptions options) =>
        string.Join(",", options.EndPoints.Select(e => e.ToString()));

    IDatabase Db => _redis.GetDatabase();

    static string Field(string version, string name) =>
        version.Length.ToString(CultureInfo.InvariantCulture) + ":" + version + ":" + name;

    static bool TryParseField(string field, out string version, out string name)
    {
        version = name = "";
        int colon = field.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !int.TryParse(field.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || colon + 1 + length + 1 > field.Length || field[colon + 1 + length] != ':')
            return false;
        version = field.Substring(colon + 1, length);
        name = field[(colon + 2 + length)..];
        return true;
    }

    static RedisKey ClaimKey(string field) => Prefix + "claim:" + field;
    static RedisKey RoomsKey(string node) => Prefix + "rooms:" + node;
    static RedisKey NodeKey(string node) => Prefix + "node:" + node;
    static RedisKey OnlineKey(string node) => Prefix + "online:" + node;
    static readonly RedisKey NodesKey = Prefix + "nodes";

    TimeSpan Expiry => _settings.HeartbeatExpiry;

    RedisValue[] ClaimArgs => [_settings.NodeName, (long)Expiry.TotalMilliseconds, Prefix + "node:"];

    /// <inheritdoc/>
    public bool TryClaim(string gameVersion, string name)
    {
        var field = Field(gameVersion, name);
        lock (_gate)
        {
            if (_remote.TryGetValue(gameVersion, out var rooms) && rooms.ContainsKey(name))
                return false;
            if (!_reachable)
            {
                // Held locally; the heartbeat claims it in Redis once Redis is back.
                _claims.Add(field);
                return true;
            }
        }
        try
        {
            bool claimed = (long)Db.ScriptEvaluate(ClaimScript, [ClaimKey(field)], ClaimArgs) == 1;
            if (claimed)
                lock (_gate) _claims.Add(field);
            return claimed;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            MarkUnreachable();
            lock (_gate) _claims.Add(field);
            return true;
        }
    }

    /// <inheritdoc/>
    public void Release(string gameVersion, string name)
    {
        var field = Field(gameVersion, name);
        lock (_gate)
        {
            _claims.Remove(field);
            if (!_reachable)
                return;
        }
        try
        {
            Db.ScriptEvaluate(ReleaseScript, [ClaimKey(field)], [_settings.NodeName], CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            MarkUnreachable();
        }
    }

    /// <inheritdoc/>
    public void Publish(string gameVersion, string name, RoomListing? listing)
    {
        var field = Field(gameVersion, name);
        byte[]? bytes = listing is null ? null : RoomListingCodec.Encode(listing);
        lock (_gate)
        {
            if (bytes is null) _own.Remove(field);
            else _own[field] = bytes;
            if (!_reachable)
                return;
        }
        try
        {
            var db = Db;
            if (bytes is null)
                db.HashDelete(RoomsKey(_settings.NodeName), field, CommandFlags.FireAndForget);
            else
            {
                db.HashSet(RoomsKey(_settings.NodeName), field, bytes, flags: CommandFlags.FireAndForget);
                db.KeyExpire(RoomsKey(_settings.NodeName), Expiry, CommandFlags.FireAndForget);
            }
            _redis.GetSubscriber().Publish(Channel, Notice(field, bytes), CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            MarkUnreachable();
        }
    }

    /// <inheritdoc/>
    public void DrainChanges(List<RemoteRoomChange> into)
    {
        lock (_gate)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<RoomListing> RemoteRooms(string gameVersion)
    {
        lock (_gate)
            return _remote.TryGetValue(gameVersion, out var rooms) ? rooms.Values.Select(r => r.Listing).ToArray() : [];
    }

    /// <inheritdoc/>
    public string NodeName => _settings.NodeName;

    /// <inheritdoc/>
    public NodeInfo? HostOf(string gameVersion, string name)
    {
        lock (_gate)
        {
            if (!_remote.TryGetValue(gameVersion, out var rooms) || !rooms.TryGetValue(name, out var held)
                || !_addresses.TryGetValue(held.Node, out var address))
                return null;
            return _loads.TryGetValue(held.Node, out var load) ? load : new NodeInfo(held.Node, address, 0, 0);
        }
    }

    /// <inheritdoc/>
    public NodeInfo? LessLoadedNode(int ownRooms, int ownPlayers)
    {
        lock (_gate)
        {
            if (!_reachable)
                return null;
            NodeInfo? best = null;
            foreach (var node in _loads.Values)
            {
                if (best is not { } b || (node.Players, node.Rooms).CompareTo((b.Players, b.Rooms)) < 0
                    || ((node.Players, node.Rooms) == (b.Players, b.Rooms) && string.CompareOrdinal(node.Name, b.Name) < 0))
                    best = node;
            }
            // The asking player moves with its room: going there helps only when that node would still carry fewer
            // players than this one does now. Rooms only break ties between other nodes; a move costs the
            // player a reconnect, so a tie keeps the room here.
            if (best is not { } chosen || chosen.Players + 1 >= ownPlayers)
                return null;
            _loads[chosen.Name] = chosen with { Players = chosen.Players + 1, Rooms = chosen.Rooms + 1 };
            return chosen;
        }
    }

    /// <inheritdoc/>
    public void SetOnline(IReadOnlyDictionary<string, int> byVersion)
    {
        var copy = new Dictionary<string, int>(byVersion, StringComparer.Ordinal);
        lock (_gate)
            _online = copy;
    }

    /// <inheritdoc/>
    public int RemoteOnline(string gameVersion)
    {
        lock (_gate)
        {
            int sum = 0;
            foreach (var (node, counts) in _remoteOnline)
                if (_loads.ContainsKey(node) && counts.TryGetValue(gameVersion, out int n))
                    sum += n;
            return sum;
        }
    }

    /// <inheritdoc/>
    public int RemoteRoomCount(string gameVersion)
    {
        lock (_gate)
            return _remote.TryGetValue(gameVersion, out var rooms) ? rooms.Count : 0;
    }

    // ---- notices -------------------------------------------------------------------------------

    // A notice: node, field, listing (base64, empty when the room left the lobby) and the node's address,
    // separated by newlines; names never hold control characters, so a newline cannot appear inside one. The
    // address comes along so that a room heard of before the node's next heartbeat can be joined at once.
    string Notice(string field, byte[]? listing) =>
        _settings.NodeName + "\n" + field + "\n" + (listing is null ? "" : Convert.ToBase64String(listing)) + "\n" + _settings.PublicAddress;

    void OnNotice(RedisValue message)
    {
        var parts = ((string?)message ?? "").Split('\n');
        if (parts.Length != 4 || parts[0] == _settings.NodeName || !TryParseField(parts[1], out var version, out var name))
            return;
        RoomListing? listing = null;
        byte[] bytes = [];
        if (parts[2].Length > 0)
        {
            try
            {
                bytes = Convert.FromBase64String(parts[2]);
                listing = RoomListingCodec.TryDecode(bytes);
            }
            catch (FormatException) { }
            if (listing is null || listing.Name != name)
                return;
        }
        lock (_gate)
        {
            if (parts[3].Length > 0)
                _addresses.TryAdd(parts[0], parts[3]);
            Apply(parts[0], version, name, listing, bytes);
        }
    }

    /// <summary>Records another node's listing (null: gone) and queues the change; caller holds the gate.</summary>
    void Apply(string node, string version, string name, RoomListing? listing, byte[] bytes)
    {
        if (!_remote.TryGetValue(version, out var rooms))
            _remote[version] = rooms = new Dictionary<string, (string, RoomListing, byte[])>(StringComparer.Ordinal);
        if (listing is null)
        {
            if (rooms.TryGetValue(name, out var held) && held.Node == node)
            {
                rooms.Remove(name);
                _pending.Add(new RemoteRoomChange(version, name, null));
            }
            return;
        }
        rooms[name] = (node, listing, bytes);
        _pending.Add(new RemoteRoomChange(version, name, listing));
    }

    /// <summary>Drops every listing of <paramref name="node"/> (all nodes when null) that is not in <paramref name="keep"/>.</summary>
    void DropListings(string? node, HashSet<(string Version, string Name)>? keep)
    {
        foreach (var (version, rooms) in _remote)
        {
            foreach (var (name, held) in rooms.ToArray())
            {
                if ((node is null || held.Node == node) && keep?.Contains((version, name)) != true)
                {
                    rooms.Remove(name);
                    _pending.Add(new RemoteRoomChange(version, name, null));
                }
            }
        }
    }

    // ---- heartbeat -----------------------------------------------------------------------------

    async Task HeartbeatLoop()
    {
        var interval = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(100).Ticks, Expiry.Ticks / 5));
        using var timer = new PeriodicTimer(interval);
        do
        {
            try
            {
                await BeatAsync().ConfigureAwait(false);
                MarkReachable();
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                MarkUnreachable();
            }
        }
        while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false));
    }

    async Task BeatAsync()
    {
        if (!_redis.IsConnected)
            throw new TimeoutException("not connected to the directory");
        var db = Db;
        var node = _settings.NodeName;
        var (rooms, players) = Load?.Invoke() ?? (0, 0);
        string[] claims;
        KeyValuePair<string, byte[]>[]? own = null;
        HashEntry[] online;
        lock (_gate)
        {
            online = _online.Where(o => o.Value > 0).Select(o => new HashEntry(o.Key, o.Value)).ToArray();
            claims = [.. _claims];
            if (_rewriteOwn)
                own = [.. _own];
        }
        var batch = new List<Task>
        {
            db.StringSetAsync(NodeKey(node), $"{_settings.PublicAddress}|{rooms}|{players}", Expiry),
            db.SetAddAsync(NodesKey, node),
        };
        if (own is not null)
        {
            // After a start or an outage the node's listings are written afresh, and its names claimed again.
            batch.Add(db.KeyDeleteAsync(RoomsKey(node)));
            if (own.Length > 0)
                batch.Add(db.HashSetAsync(RoomsKey(node), own.Select(o => new HashEntry(o.Key, o.Value)).ToArray()));
        }
        batch.Add(db.KeyExpireAsync(RoomsKey(node), Expiry));
        // Players online by game version, replaced whole each beat and lapsing with the node.
        batch.Add(db.KeyDeleteAsync(OnlineKey(node)));
        if (online.Length > 0)
        {
            batch.Add(db.HashSetAsync(OnlineKey(node), online));
            batch.Add(db.KeyExpireAsync(OnlineKey(node), Expiry));
        }
        var renewals = Task.WhenAll(claims.Select(c => db.ScriptEvaluateAsync(ClaimScript, [ClaimKey(c)], ClaimArgs)));
        await Task.WhenAll(batch).ConfigureAwait(false);
        var renewed = await renewals.ConfigureAwait(false);
        for (int i = 0; i < claims.Length; i++)
        {
            // Not ours any more: another node took the name while this one was cut off from the directory.
            if ((long)renewed[i] == 0)
                _settings.Log?.Invoke($"cluster: another node now holds the room name {claims[i]}; this node's room of that name is listed here only");
        }
        if (own is not null)
        {
            lock (_gate) _rewriteOwn = false;
            foreach (var (field, bytes) in own)
                _ = _redis.GetSubscriber().PublishAsync(Channel, Notice(field, bytes));
        }
        await RefreshOthersAsync(db, full: own is not null || ++_beats % 5 == 0).ConfigureAwait(false);
    }

    /// <summary>Drops the listings of nodes whose heartbeat lapsed and reads new nodes' (all nodes' when full).</summary>
    async Task RefreshOthersAsync(IDatabase db, bool full)
    {
        var nodes = (await db.SetMembersAsync(NodesKey).ConfigureAwait(false))
            .Select(v => (string)v!).Where(n => n != _settings.NodeName).ToArray();
        // A node's value is "address|rooms|players"; a missing one is a node whose heartbeat lapsed.
        var values = await Task.WhenAll(nodes.Select(n => db.StringGetAsync(NodeKey(n)))).ConfigureAwait(false);
        var alive = values.Select(v => v.HasValue).ToArray();
        var online = await Task.WhenAll(nodes.Select((n, i) => alive[i] ? db.HashGetAllAsync(OnlineKey(n)) : Task.FromResult(Array.Empty<HashEntry>())))
            .ConfigureAwait(false);
        lock (_gate)
        {
            _loads.Clear();
            _remoteOnline.Clear();
            for (int i = 0; i < nodes.Length; i++)
            {
                if (!values[i].HasValue)
                    continue;
                var parts = ((string)values[i]!).Split('|');
                _addresses[nodes[i]] = parts[0];
                if (parts.Length == 3 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rooms)
                    && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int players))
                    _loads[nodes[i]] = new NodeInfo(nodes[i], parts[0], rooms, players);
                var counts = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var e in online[i])
                    if (e.Value.TryParse(out int n) && n > 0)
                        counts[(string)e.Name!] = n;
                _remoteOnline[nodes[i]] = counts;
            }
        }
        HashSet<string> known;
        lock (_gate)
            known = [.. _remote.Values.SelectMany(r => r.Values.Select(v => v.Node))];
        for (int i = 0; i < nodes.Length; i++)
        {
            if (!alive[i])
            {
                lock (_gate) DropListings(nodes[i], null);
                continue;
            }
            if (!full && known.Contains(nodes[i]))
                continue;
            var entries = await db.HashGetAllAsync(RoomsKey(nodes[i])).ConfigureAwait(false);
            var keep = new HashSet<(string, string)>();
            var changed = new List<(string Version, string Name, byte[] Bytes)>();
            lock (_gate)
            {
                // A listing held with the same bytes is unchanged: kept without decoding it again.
                foreach (var e in entries)
                {
                    if (!TryParseField((string)e.Name!, out var version, out var name))
                        continue;
                    var bytes = (byte[])e.Value!;
                    if (_remote.TryGetValue(version, out var rooms) && rooms.TryGetValue(name, out var held)
                        && held.Node == nodes[i] && held.Bytes.AsSpan().SequenceEqual(bytes))
                        keep.Add((version, name));
                    else
                        changed.Add((version, name, bytes));
                }
            }
            var fresh = new List<(string Version, string Name, RoomListing Listing, byte[] Bytes)>();
            foreach (var (version, name, bytes) in changed)
            {
                if (RoomListingCodec.TryDecode(bytes) is { } listing && listing.Name == name)
                {
                    keep.Add((version, name));
                    fresh.Add((version, name, listing, bytes));
                }
            }
            lock (_gate)
            {
                DropListings(nodes[i], keep);
                foreach (var (version, name, listing, bytes) in fresh)
                    Apply(nodes[i], version, name, listing, bytes);
            }
        }
    }

    void MarkUnreachable()
    {
        lock (_gate)
        {
            if (!_reachable)
                return;
            _reachable = false;
            _rewriteOwn = true;
            // Other nodes' rooms cannot be reached through a directory that is gone: list this node's only.
            DropListings(null, null);
            _loads.Clear();
            _remoteOnline.Clear();
        }
        _settings.Log?.Invoke("cluster: the directory is unreachable; this node keeps its rooms running and lists them locally");
    }

    void MarkReachable()
    {
        lock (_gate)
        {
            if (_reachable)
                return;
            _reachable = true;
        }
        _settings.Log?.Invoke("cluster: the directory is reachable again; this node's rooms are listed cluster-wide");
    }

    /// <summary>Stops the heartbeat and takes this node's listings and names out of the directory.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_heartbeat is not null)
        {
            try { await _heartbeat.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        if (_redis.IsConnected)
        {
            try
            {
                var db = Db;
                string[] claims;
                lock (_gate) claims = [.. _claims];
                var releases = claims.Select(c => (Task)db.ScriptEvaluateAsync(ReleaseScript, [ClaimKey(c)], [_settings.NodeName])).ToList();
                releases.Add(db.KeyDeleteAsync([RoomsKey(_settings.NodeName), NodeKey(_settings.NodeName), OnlineKey(_settings.NodeName)]));
                await Task.WhenAll(releases).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
        }
        await _redis.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
