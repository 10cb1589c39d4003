using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Cluster;

/// <summary>A room-list change made on another node: its listing, or null when the room left the lobby.</summary>
public readonly record struct RemoteRoomChange(string GameVersion, string Name, RoomListing? Listing);

/// <summary>A live node of the cluster: its name, the address players reach it at, and its load.</summary>
public readonly record struct NodeInfo(string Name, string Address, int Rooms, int Players);

/// <summary>
/// A directory shared by several room-service nodes: cluster-wide room names and every node's lobby listings.
/// The room server calls it on its own thread, so every member must answer at once (from memory, or one quick
/// round trip at most for a name claim) and never throw.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Claims <paramref name="name"/> for a room on this node; false when another node's room holds it.</summary>
    bool TryClaim(string gameVersion, string name);

    /// <summary>Lets go of a name this node claimed (its room closed).</summary>
    void Release(string gameVersion, string name);

    /// <summary>Publishes this node's listing of a room, or null when it is no longer listed.</summary>
    void Publish(string gameVersion, string name, RoomListing? listing);

    /// <summary>Moves other nodes' changes heard since the last call into <paramref name="into"/>.</summary>
    void DrainChanges(List<RemoteRoomChange> into);

    /// <summary>The listings other nodes hold for a game version now.</summary>
    IReadOnlyList<RoomListing> RemoteRooms(string gameVersion);

    /// <summary>This node's name in the cluster.</summary>
    string NodeName { get; }

    /// <summary>The other node hosting a room, or null when no other node lists it.</summary>
    NodeInfo? HostOf(string gameVersion, string name);

    /// <summary>
    /// The live node a new room should go to given this node's own load: another node when it carries fewer
    /// players (then fewer rooms), else null for this node. The chosen node's known load grows by one player
    /// until its next heartbeat, so a burst of creates spreads instead of piling onto one node.
    /// </summary>
    NodeInfo? LessLoadedNode(int ownRooms, int ownPlayers);

    /// <summary>Tells the directory how many players this node has online, by game version.</summary>
    void SetOnline(IReadOnlyDictionary<string, int> byVersion);

    /// <summary>Players online on the other live nodes for a game version.</summary>
    int RemoteOnline(string gameVersion);

    /// <summary>How many listings other nodes hold for a game version now.</summary>
    int RemoteRoomCount(string gameVersion);
}

/// <summary>The wire form of a room listing, for directories that store listings as bytes.</summary>
public static class RoomListingCodec
{
    /// <summary>The listing in the protocol's own encoding.</summary>
    public static byte[] Encode(RoomListing listing)
    {
        var w = new WireWriter(256);
        listing.Write(w);
        return w.WrittenSpan.ToArray();
    }

    /// <summary>The listing, or null when the bytes are not a well-formed one.</summary>
    public static RoomListing? TryDecode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new WireReader(bytes);
            return RoomListing.Read(ref r);
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}
