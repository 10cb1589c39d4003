using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

// The node's side of a shared directory: name claims, publishing this node's listings and merging other
// nodes' listings into the lobby pushes. Without a directory every member here does nothing.
public sealed partial class RoomServer
{
    private readonly List<RemoteRoomChange> _remoteChanges = [];

    private IRoomDirectory? SharedDirectory => _settings.Directory;

    /// <summary>Whether another node already holds the name, or this node cannot claim it.</summary>
    private bool NameTakenElsewhere(Lobby lobby, string name) =>
        SharedDirectory is { } d && !d.TryClaim(lobby.Version, name);

    private void ReleaseName(Room room) => SharedDirectory?.Release(room.Lobby.Version, room.Name);

    /// <summary>Other nodes' visible rooms of a lobby, for a new member's first list.</summary>
    private void AddRemoteListings(Lobby lobby, List<RoomListing> listings)
    {
        if (SharedDirectory is not { } d)
            return;
        foreach (var listing in d.RemoteRooms(lobby.Version))
            if (!lobby.Rooms.ContainsKey(listing.Name))
                listings.Add(listing);
    }

    private int RemoteRoomCount(Lobby lobby) => SharedDirectory is { } d ? d.RemoteRoomCount(lobby.Version) : 0;

    /// <summary>Why a join found no room here: plainly none, or the other node that hosts it.</summary>
    private string NoSuchRoomText(string version, string name) =>
        SharedDirectory?.AddressOf(version, name) is { } address
            ? $"the room is hosted by another node of this server, at {address}: connect there to join it"
            : "no room of that name";

    private void PublishListing(Lobby lobby, string name, RoomListing? listing) => SharedDirectory?.Publish(lobby.Version, name, listing);

    /// <summary>Other nodes' changes since the last push, by lobby; changes for versions nobody here uses are dropped.</summary>
    private Dictionary<string, List<RemoteRoomChange>>? TakeRemoteChanges()
    {
        if (SharedDirectory is not { } d)
            return null;
        _remoteChanges.Clear();
        d.DrainChanges(_remoteChanges);
        if (_remoteChanges.Count == 0)
            return null;
        var byVersion = new Dictionary<string, List<RemoteRoomChange>>(StringComparer.Ordinal);
        foreach (var c in _remoteChanges)
        {
            if (!_lobbies.ContainsKey(c.GameVersion))
                continue;
            if (!byVersion.TryGetValue(c.GameVersion, out var list))
                byVersion[c.GameVersion] = list = [];
            list.Add(c);
        }
        return byVersion;
    }
}
