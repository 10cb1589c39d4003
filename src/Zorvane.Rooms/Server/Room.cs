using System.Numerics;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

/// <summary>A networked object as the server keeps it.</summary>
internal sealed class NetObject
{
    public required int ViewId { get; init; }
    /// <summary>Actor that created it; 0 for a room object.</summary>
    public required int CreatorActorId { get; init; }
    /// <summary>Actor that controls it; 0 when the room does (the master acts for it).</summary>
    public required int OwnerActorId { get; set; }
    public required string Template { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required int Group { get; init; }
    public required object?[] Data { get; init; }
    public OwnershipMode Ownership { get; init; }
    /// <summary>Bytes this object's instantiation counts against the room's and its sender's replay budgets.</summary>
    public int CacheCost { get; init; }

    public InstantiatedMsg ToMessage() =>
        new(ViewId, CreatorActorId, OwnerActorId, Template, Position, Rotation, Group, Data) { Ownership = Ownership };
}

/// <summary>One entry of the replay a late joiner gets: a live object, or a buffered remote call (already encoded).</summary>
internal sealed class CacheEntry
{
    public required int ViewId { get; init; }
    public NetObject? Object { get; init; }
    public byte[]? EncodedCall { get; init; }
    public int SenderActorId { get; init; }
    /// <summary>The sender's address's counts, charged until the entry goes (even after the sender has left).</summary>
    public AddressCount? SenderAddress { get; init; }
    /// <summary>Bytes counted against the replay budgets.</summary>
    public int Cost { get; init; }
}

/// <summary>Replay bytes of all rooms together; rooms may run on several threads, so it is changed atomically.</summary>
internal sealed class ReplayTotal
{
    public long Bytes;
}

/// <summary>A room: settings, properties, members, master client, objects and the late-joiner replay.</summary>
internal sealed class Room
{
    /// <summary>View ids below this belong to objects that are part of a scene; they are never allotted.</summary>
    public const int FirstAllottedViewId = ViewIds.BlockSize;

    public Room(Lobby lobby, string name, RoomServerSettings settings, long now, ReplayTotal total)
    {
        Lobby = lobby;
        Name = name;
        _total = total;
        FanoutBytes = new TokenBucket(settings.RoomFanoutBytes, now);
        FanoutDeliveries = new TokenBucket(settings.RoomFanoutDeliveries, now);
        PasswordTries = new TokenBucket(settings.PasswordAttemptsPerRoom, now);
    }

    private readonly ReplayTotal _total;

    /// <summary>What the room may still have sent out this second: one busy room slows its own senders, not the others.</summary>
    public TokenBucket FanoutBytes;
    public TokenBucket FanoutDeliveries;

    /// <summary>Password attempts on this room, from anyone.</summary>
    public TokenBucket PasswordTries;

    /// <summary>Takes the room's fan-out budget for sending <paramref name="bytes"/> to <paramref name="receivers"/> members.</summary>
    public bool TryFanout(long now, int bytes, int receivers)
    {
        if (receivers == 0)
            return true;
        if (!FanoutDeliveries.TryTake(now, receivers))
            return false;
        return FanoutBytes.TryTake(now, (double)bytes * receivers);
    }

    /// <summary>Held by whoever reads or changes the room's state; a thread that also needs the server's gate takes the gate first.</summary>
    public Lock Sync { get; } = new();

    public Lobby Lobby { get; }
    public string Name { get; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    /// <summary>The password's verifier as the creator derived it; the password itself never reaches the server.</summary>
    public PasswordVerifier? Verifier { get; init; }
    public string[] LobbyKeys { get; set; } = [];
    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);
    public string Level { get; set; } = "";

    /// <summary>Members by actor id; actor ids grow with each join, so this is join order.</summary>
    public SortedList<int, ClientSession> Players { get; } = new();
    public int MasterActorId { get; set; }
    public HashSet<int> MasterOffers { get; } = [];
    public int NextActorId { get; set; } = 1;

    public int NextViewBlock { get; set; } = 1;
    public Dictionary<int, int> ViewBlockOwners { get; } = [];
    /// <summary>Blocks given back by leavers, ready to be allotted again.</summary>
    public Stack<int> FreeViewBlocks { get; } = new();
    /// <summary>Blocks of leavers that still hold live (room) objects; freed once those are gone.</summary>
    public HashSet<int> RetiredViewBlocks { get; } = [];
    public Dictionary<int, NetObject> Objects { get; } = [];

    public LinkedList<CacheEntry> Cache { get; } = new();
    public Dictionary<int, List<LinkedListNode<CacheEntry>>> CacheByView { get; } = [];
    public int BufferedCalls { get; set; }
    /// <summary>Bytes of the replay (instantiations and buffered calls).</summary>
    public long CacheBytes { get; set; }

    public bool IsProtected => Verifier is not null;

    public RoomListing ToListing()
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in LobbyKeys)
            if (Properties.TryGetValue(key, out var value))
                listed[key] = value;
        return new RoomListing(Name, Players.Count, MaxPlayers, IsOpen, IsProtected, listed);
    }

    public void AddToCache(CacheEntry entry)
    {
        var node = Cache.AddLast(entry);
        if (!CacheByView.TryGetValue(entry.ViewId, out var nodes))
            CacheByView[entry.ViewId] = nodes = [];
        nodes.Add(node);
        if (entry.EncodedCall is not null)
            BufferedCalls++;
        Charge(entry, +1);
    }

    /// <summary>Adds or takes back an entry's bytes on the room and on its sender, if the sender is still here.</summary>
    private void Charge(CacheEntry entry, int sign)
    {
        CacheBytes += sign * entry.Cost;
        Interlocked.Add(ref _total.Bytes, sign * entry.Cost);
        if (entry.SenderAddress is { } address)
            Interlocked.Add(ref address.CacheBytes, sign * entry.Cost);
        if (Players.TryGetValue(entry.SenderActorId, out var sender))
            sender.CacheBytes = Math.Max(0, sender.CacheBytes + sign * entry.Cost);
    }

    /// <summary>Drops the object's instantiation and every buffered call on it.</summary>
    public void RemoveFromCache(int viewId)
    {
        if (!CacheByView.Remove(viewId, out var nodes))
            return;
        foreach (var node in nodes)
        {
            if (node.Value.EncodedCall is not null)
                BufferedCalls--;
            Charge(node.Value, -1);
            Cache.Remove(node);
        }
    }

    /// <summary>Gives back every entry's bytes once the room is gone.</summary>
    public void ReleaseCache()
    {
        foreach (var entry in Cache)
            Charge(entry, -1);
        Cache.Clear();
        CacheByView.Clear();
        BufferedCalls = 0;
    }

    /// <summary>Drops the buffered calls a player sent.</summary>
    public void RemoveCallsFrom(int actorId)
    {
        var node = Cache.First;
        while (node is not null)
        {
            var next = node.Next;
            var e = node.Value;
            if (e.EncodedCall is not null && e.SenderActorId == actorId)
            {
                Cache.Remove(node);
                BufferedCalls--;
                Charge(e, -1);
                if (CacheByView.TryGetValue(e.ViewId, out var nodes))
                {
                    nodes.Remove(node);
                    if (nodes.Count == 0)
                        CacheByView.Remove(e.ViewId);
                }
            }
            node = next;
        }
    }

    /// <summary>The actor that acts for an object: its owner, or the master for a room-owned one.</summary>
    public int ControllerOf(NetObject obj) => obj.OwnerActorId != 0 ? obj.OwnerActorId : MasterActorId;
}

/// <summary>The lobby of one game version: its rooms, its members and the room-list changes not yet sent.</summary>
internal sealed class Lobby
{
    public Lobby(string version) => Version = version;

    public string Version { get; }
    public Dictionary<string, Room> Rooms { get; } = new(StringComparer.Ordinal);
    public HashSet<ClientSession> Members { get; } = [];
    private readonly HashSet<string> _dirtyRooms = new(StringComparer.Ordinal);

    /// <summary>Notes a room whose listing changed; any thread (room work holds only the room's lock).</summary>
    public void MarkDirty(string room)
    {
        lock (_dirtyRooms)
            _dirtyRooms.Add(room);
    }

    /// <summary>The rooms whose listing changed, in no particular order.</summary>
    public List<string> DirtySnapshot()
    {
        lock (_dirtyRooms)
            return [.. _dirtyRooms];
    }

    public void ClearDirty(List<string> sent)
    {
        lock (_dirtyRooms)
            foreach (string name in sent)
                _dirtyRooms.Remove(name);
    }
    public int Online { get; set; }
    public int SentOnline { get; set; } = -1;
    public int SentRooms { get; set; } = -1;

    public int VisibleRoomCount()
    {
        int n = 0;
        foreach (var room in Rooms.Values)
            if (room.IsVisible)
                n++;
        return n;
    }
}
