using System.Numerics;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Client;

/// <summary>Where a <see cref="RoomClient"/> is in its life.</summary>
public enum RoomClientState
{
    /// <summary>Not connected; <see cref="RoomClient.Connect"/> starts a connection.</summary>
    Disconnected,
    /// <summary>Handshake under way.</summary>
    Connecting,
    /// <summary>Connected and not in a room (possibly in the lobby, see <see cref="RoomClient.InLobby"/>).</summary>
    Connected,
    /// <summary>A create or join request is waiting for its answer.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>A leave request is waiting for its answer.</summary>
    Leaving,
}

/// <summary>Settings of a <see cref="RoomClient"/>.</summary>
public sealed class RoomClientSettings
{
    /// <summary>How long the server keeps this client's place when it stops answering (and how long the client waits for a silent server).</summary>
    public TimeSpan BackgroundTimeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Join the lobby as soon as the connection is up.</summary>
    public bool AutoJoinLobby { get; set; }

    /// <summary>PBKDF2 iterations of the verifier derived for a room this client creates with a password.</summary>
    public int PasswordIterations { get; set; } = 20_000;

    /// <summary>How many handshake attempts (500 ms apart) before the connection counts as failed.</summary>
    public int ConnectAttempts { get; set; } = 10;

    /// <summary>Where the client writes diagnostic lines; null for none.</summary>
    public Action<string>? Log { get; set; }
}

/// <summary>A member of the joined room, as this client sees it.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorId, string nickname, Dictionary<string, object?> properties, bool isLocal)
    {
        ActorId = actorId;
        Nickname = nickname;
        MutableProperties = properties;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in this room, unique for the room's life, starting at 1.</summary>
    public int ActorId { get; }

    /// <summary>The player's nickname (not unique).</summary>
    public string Nickname { get; internal set; }

    /// <summary>The player's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;

    /// <summary>Whether this is the local client's own player.</summary>
    public bool IsLocal { get; }

    internal Dictionary<string, object?> MutableProperties { get; }

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorId} {Nickname}";
}

/// <summary>The room this client has joined: settings, properties, members and master client.</summary>
public sealed class ClientRoom
{
    internal ClientRoom(JoinedRoomMsg m)
    {
        Name = m.Name;
        MaxPlayers = m.MaxPlayers;
        IsOpen = m.IsOpen;
        IsVisible = m.IsVisible;
        IsProtected = m.IsProtected;
        LobbyKeys = m.LobbyKeys;
        MutableProperties = new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal);
        MasterActorId = m.MasterActorId;
        Level = m.Level;
        foreach (var p in m.Players)
            PlayersById.Add(p.ActorId, new RoomPlayer(p.ActorId, p.Nickname, new Dictionary<string, object?>(p.Properties, StringComparer.Ordinal), p.ActorId == m.ActorId));
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }
    /// <summary>Player limit.</summary>
    public int MaxPlayers { get; internal set; }
    /// <summary>Whether new players may join.</summary>
    public bool IsOpen { get; internal set; }
    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>Whether joining needs a password.</summary>
    public bool IsProtected { get; }
    /// <summary>The room property keys the lobby lists.</summary>
    public IReadOnlyList<string> LobbyKeys { get; }
    /// <summary>The room's custom properties (never the password).</summary>
    public IReadOnlyDictionary<string, object?> Properties => MutableProperties;
    /// <summary>Actor id of the master client.</summary>
    public int MasterActorId { get; internal set; }
    /// <summary>The level the master last loaded for the room ("" before any).</summary>
    public string Level { get; internal set; }

    /// <summary>Members in actor-id order (the order they joined).</summary>
    public IEnumerable<RoomPlayer> Players => PlayersById.Values;

    /// <summary>Number of members.</summary>
    public int PlayerCount => PlayersById.Count;

    /// <summary>The member with that actor id, or null.</summary>
    public RoomPlayer? GetPlayer(int actorId) => PlayersById.TryGetValue(actorId, out var p) ? p : null;

    /// <summary>The master client's player, or null in the instant after it left.</summary>
    public RoomPlayer? MasterClient => GetPlayer(MasterActorId);

    internal Dictionary<string, object?> MutableProperties { get; }
    internal SortedList<int, RoomPlayer> PlayersById { get; } = new();
}

/// <summary>A networked object as this client knows it.</summary>
public sealed class NetworkObject
{
    internal NetworkObject(InstantiatedMsg m)
    {
        ViewId = m.ViewId;
        CreatorActorId = m.CreatorActorId;
        OwnerActorId = m.OwnerActorId;
        Template = m.Template;
        Position = m.Position;
        Rotation = m.Rotation;
        Group = m.Group;
        Data = m.Data;
        Ownership = m.Ownership;
    }

    /// <summary>How its ownership may move (the server enforces it).</summary>
    public OwnershipMode Ownership { get; }

    /// <summary>The object's view id.</summary>
    public int ViewId { get; }
    /// <summary>Actor that created it; 0 for a room object.</summary>
    public int CreatorActorId { get; }
    /// <summary>Actor that owns it; 0 while the room owns it (the master client controls it then).</summary>
    public int OwnerActorId { get; internal set; }
    /// <summary>Name of the template it was made from.</summary>
    public string Template { get; }
    /// <summary>Where it was created.</summary>
    public Vector3 Position { get; }
    /// <summary>How it was turned when created.</summary>
    public Quaternion Rotation { get; }
    /// <summary>Interest group it was created in.</summary>
    public int Group { get; }
    /// <summary>The instantiation data.</summary>
    public IReadOnlyList<object?> Data { get; }
    /// <summary>Whether the room, not a player, created it (it survives its creator leaving).</summary>
    public bool IsRoomObject => CreatorActorId == 0;
}

/// <summary>A remote call as it arrived: the sender is stamped by the server.</summary>
public sealed record RemoteCall(int SenderActorId, int ViewId, string Method, RpcTarget Target, IReadOnlyList<object?> Args);

/// <summary>Receives one view's state-stream values from another client.</summary>
/// <param name="senderActorId">The sender, as the server stamped it.</param>
/// <param name="viewId">The view the values are for.</param>
/// <param name="data">The bytes the owner wrote; valid only during the call.</param>
public delegate void StreamHandler(int senderActorId, int viewId, ReadOnlySpan<byte> data);

/// <summary>What a room is created with.</summary>
public sealed class RoomOptions
{
    /// <summary>Player limit, 1 to 255; 0 takes the server's limit.</summary>
    public int MaxPlayers { get; set; }
    /// <summary>Whether the lobby lists the room.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>Whether others may join.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Password a joiner must give; null or "" for none. A "Password" text property is taken as the password when this is empty.</summary>
    public string? Password { get; set; }
    /// <summary>Room property keys the lobby lists for this room.</summary>
    public IReadOnlyList<string> LobbyKeys { get; set; } = [];
    /// <summary>The room's first custom properties.</summary>
    public IReadOnlyDictionary<string, object?>? Properties { get; set; }
}
