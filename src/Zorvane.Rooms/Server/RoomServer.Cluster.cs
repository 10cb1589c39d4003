using Zorvane.Rooms.Cluster;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

// The node's side of a shared directory: name claims, publishing this node's listings and merging other
// nodes' listings into the lobby pushes, the tickets that hand a player to the node hosting its room, and
// placing new rooms on the least loaded node. Without a directory every member here does nothing.
public sealed partial class RoomServer
{
    private readonly List<RemoteRoomChange> _remoteChanges = [];
    private readonly UsedTickets _usedTickets = new();
    private readonly Dictionary<string, int> _onlineByVersion = new(StringComparer.Ordinal);

    private IRoomDirectory? SharedDirectory => _settings.Directory;

    /// <summary>The cluster secret when this node is in a cluster and has one (tickets and placement work), else null.</summary>
    private byte[]? TicketSecret =>
        SharedDirectory is not null && _settings.ClusterSecret is { Length: >= JoinTicket.MinSecretBytes } secret ? secret : null;

    /// <summary>Who a ticket is for: the connection's nickname and address, its game version, the room and the node.</summary>
    private static TicketSubject SubjectFor(ClientSession s, string room, string node)
    {
        var address = s.Peer.Address;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return new TicketSubject(s.Nickname, address.ToString(), s.GameVersion, room, node);
    }

    /// <summary>Answers a join for a room another node hosts with that node's address and a join ticket; false when none does.</summary>
    private bool RedirectJoin(ClientSession s, string name)
    {
        if (TicketSecret is not { } secret || SharedDirectory!.HostOf(s.GameVersion, name) is not { } host)
            return false;
        var ticket = JoinTicket.Issue(secret, TicketKind.Join, SubjectFor(s, name, host.Name), DateTimeOffset.UtcNow + _settings.TicketLifetime);
        Send(s, new RedirectMsg(false, name, host.Address, s.Nickname, ticket));
        return true;
    }

    /// <summary>
    /// Answers a create with a redirect to a less loaded node and a create ticket for it; false when the room
    /// belongs here (no cluster secret, or this node is the least loaded).
    /// </summary>
    private bool PlaceElsewhere(ClientSession s, string requestedName)
    {
        if (TicketSecret is not { } secret || SharedDirectory!.LessLoadedNode(RoomCount, ConnectionCount) is not { } node)
            return false;
        var ticket = JoinTicket.Issue(secret, TicketKind.Create, SubjectFor(s, requestedName, node.Name), DateTimeOffset.UtcNow + _settings.TicketLifetime);
        Send(s, new RedirectMsg(true, requestedName, node.Address, s.Nickname, ticket));
        return true;
    }

    /// <summary>Null when the request carries no ticket or a good one (then used up), else why it was refused.</summary>
    private string? TicketRefusal(ClientSession s, byte[]? ticket, TicketKind kind, string room)
    {
        if (ticket is not { Length: > 0 })
            return null;
        var verdict = TicketVerdict.BadSignature;
        var now = DateTimeOffset.UtcNow;
        if (TicketSecret is { } secret)
        {
            verdict = JoinTicket.Check(secret, ticket, kind, SubjectFor(s, room, SharedDirectory!.NodeName), now, out var expires);
            if (verdict == TicketVerdict.Valid && !_usedTickets.TryUse(JoinTicket.NonceOf(ticket), expires, now))
                verdict = TicketVerdict.Reused;
        }
        if (verdict == TicketVerdict.Valid)
            return null;
        _refusals.Count("tickets refused");
        return verdict switch
        {
            TicketVerdict.Expired => "the pass to this node has expired: try again from the room list",
            TicketVerdict.Reused => "the pass to this node was already used",
            _ => "the pass to this node is not valid for this player and room",
        };
    }

    /// <summary>Players online for a lobby's game version across the cluster.</summary>
    private int OnlineOf(Lobby lobby) => lobby.Online + (SharedDirectory?.RemoteOnline(lobby.Version) ?? 0);

    /// <summary>Hands this node's online counts to the directory when they changed.</summary>
    private void PublishOnline()
    {
        if (SharedDirectory is not { } d)
            return;
        bool changed = _onlineByVersion.Count != _lobbies.Count;
        foreach (var lobby in _lobbies.Values)
            changed |= !_onlineByVersion.TryGetValue(lobby.Version, out int had) || had != lobby.Online;
        if (!changed)
            return;
        _onlineByVersion.Clear();
        foreach (var lobby in _lobbies.Values)
            _onlineByVersion[lobby.Version] = lobby.Online;
        d.SetOnline(new Dictionary<string, int>(_onlineByVersion, StringComparer.Ordinal));
    }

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

    /// <summary>Why a join found no room here: plainly none, or the other node that hosts it (a node without the cluster secret cannot hand the player over).</summary>
    private string NoSuchRoomText(string version, string name) =>
        SharedDirectory?.HostOf(version, name) is { } host
            ? $"the room is hosted by another node of this server, at {host.Address}: connect there to join it"
            : "no room of that name";

    /// <summary>Whether another node lists a room of that name.</summary>
    private bool ListedElsewhere(string version, string name) => SharedDirectory?.HostOf(version, name) is not null;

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
