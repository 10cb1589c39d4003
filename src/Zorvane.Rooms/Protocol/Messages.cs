using System.Numerics;

namespace Zorvane.Rooms.Protocol;

// Every message of the room protocol, one record each. Write puts the type byte and then the fields in
// the order the record lists them; ReadBody reads the same fields in the same order. MessageCodec.Decode
// picks the reader by type byte. All of them travel reliable-ordered except StreamBatch and StreamRelay.

/// <summary>A message of the room protocol.</summary>
public interface IMessage
{
    /// <summary>The type byte that starts the encoded message.</summary>
    MessageType Type { get; }

    /// <summary>Writes the type byte and the fields.</summary>
    void Write(WireWriter w);
}

// ---- shared parts ------------------------------------------------------------------------------

/// <summary>One room as the lobby lists it.</summary>
public sealed record RoomListing(
    string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsProtected,
    Dictionary<string, object?> Properties)
{
    internal void Write(WireWriter w)
    {
        w.WriteString(Name);
        w.WriteVarUInt((uint)PlayerCount);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsProtected);
        Values.WriteTable(w, Properties);
    }

    internal static RoomListing Read(ref WireReader r) => new(
        r.ReadString(WireLimits.MaxNameBytes), r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue),
        r.ReadBool(), r.ReadBool(), Values.ReadTable(ref r));
}

/// <summary>One room member as the protocol describes it.</summary>
public sealed record PlayerState(int ActorId, string Nickname, Dictionary<string, object?> Properties)
{
    internal void Write(WireWriter w)
    {
        w.WriteVarUInt((uint)ActorId);
        w.WriteString(Nickname);
        Values.WriteTable(w, Properties);
    }

    internal static PlayerState Read(ref WireReader r) =>
        new(r.ReadCount(int.MaxValue), r.ReadString(WireLimits.MaxNameBytes), Values.ReadTable(ref r));
}

// ---- client to server --------------------------------------------------------------------------

/// <summary>Enter the lobby of the client's game version: the server answers with the room list and keeps it current.</summary>
public sealed record JoinLobbyMsg : IMessage
{
    public MessageType Type => MessageType.JoinLobby;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static JoinLobbyMsg ReadBody(ref WireReader r) => new();
}

/// <summary>Stop receiving room-list updates.</summary>
public sealed record LeaveLobbyMsg : IMessage
{
    public MessageType Type => MessageType.LeaveLobby;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static LeaveLobbyMsg ReadBody(ref WireReader r) => new();
}

/// <summary>
/// Create a room and join it as its first member and master client; a protected room carries the password's
/// verifier, never the password. <see cref="Ticket"/> is the create ticket of a redirect (empty otherwise).
/// </summary>
public sealed record CreateRoomMsg(
    string Name, int MaxPlayers, bool IsVisible, bool IsOpen, PasswordVerifier? Verifier,
    string[] LobbyKeys, Dictionary<string, object?> Properties, Dictionary<string, object?> PlayerProperties,
    byte[]? Ticket = null) : IMessage
{
    public MessageType Type => MessageType.CreateRoom;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteString(Name);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteBool(Verifier is not null);
        if (Verifier is not null)
        {
            w.WriteBytes(Verifier.Salt);
            w.WriteVarUInt((uint)Verifier.Iterations);
            w.WriteBytes(Verifier.Hash);
        }
        w.WriteVarUInt((uint)LobbyKeys.Length);
        foreach (string key in LobbyKeys)
            w.WriteString(key);
        Values.WriteTable(w, Properties);
        Values.WriteTable(w, PlayerProperties);
        w.WriteBytes(Ticket ?? []);
    }

    internal static CreateRoomMsg ReadBody(ref WireReader r)
    {
        string name = r.ReadString(WireLimits.MaxNameBytes);
        int max = r.ReadCount(255);
        bool visible = r.ReadBool();
        bool open = r.ReadBool();
        PasswordVerifier? verifier = null;
        if (r.ReadBool())
            verifier = new PasswordVerifier(r.ReadBytes(PasswordProof.MaxSaltBytes).ToArray(), r.ReadCount(PasswordProof.MaxIterations),
                r.ReadBytes(PasswordProof.HashBytes).ToArray());
        int keyCount = r.ReadCount(WireLimits.MaxProperties);
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++)
            keys[i] = r.ReadString(WireLimits.MaxNameBytes);
        var props = Values.ReadTable(ref r);
        var playerProps = Values.ReadTable(ref r);
        return new(name, max, visible, open, verifier, keys, props, playerProps, ReadTicket(ref r));
    }

    /// <summary>A request's ticket, or null when it carries none.</summary>
    internal static byte[]? ReadTicket(ref WireReader r)
    {
        var ticket = r.ReadBytes(WireLimits.MaxTicketBytes);
        return ticket.IsEmpty ? null : ticket.ToArray();
    }
}

/// <summary>
/// Join a room by name; for a protected room, the answer to the server's challenge (empty until one came);
/// <see cref="Ticket"/> is the join ticket of a redirect from another node (empty otherwise).
/// </summary>
public sealed record JoinRoomMsg(string Name, byte[] Proof, Dictionary<string, object?> PlayerProperties, byte[]? Ticket = null) : IMessage
{
    public MessageType Type => MessageType.JoinRoom;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteString(Name);
        w.WriteBytes(Proof);
        Values.WriteTable(w, PlayerProperties);
        w.WriteBytes(Ticket ?? []);
    }

    internal static JoinRoomMsg ReadBody(ref WireReader r) =>
        new(r.ReadString(WireLimits.MaxNameBytes), r.ReadBytes(PasswordProof.HashBytes).ToArray(), Values.ReadTable(ref r),
            CreateRoomMsg.ReadTicket(ref r));
}

/// <summary>The server's challenge for joining a protected room: the verifier's salt and iterations, and a fresh nonce.</summary>
public sealed record PasswordChallengeMsg(string Room, byte[] Salt, int Iterations, byte[] Nonce) : IMessage
{
    public MessageType Type => MessageType.PasswordChallenge;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteString(Room);
        w.WriteBytes(Salt);
        w.WriteVarUInt((uint)Iterations);
        w.WriteBytes(Nonce);
    }

    internal static PasswordChallengeMsg ReadBody(ref WireReader r) =>
        new(r.ReadString(WireLimits.MaxNameBytes), r.ReadBytes(PasswordProof.MaxSaltBytes).ToArray(), r.ReadCount(PasswordProof.MaxIterations),
            r.ReadBytes(PasswordProof.NonceBytes).ToArray());
}

/// <summary>Leave the current room.</summary>
public sealed record LeaveRoomMsg : IMessage
{
    public MessageType Type => MessageType.LeaveRoom;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static LeaveRoomMsg ReadBody(ref WireReader r) => new();
}

/// <summary>Merge properties into the room's; a null value removes the key. With <see cref="Expected"/>, applied only when every expected key holds the expected value (null: absent).</summary>
public sealed record SetRoomPropertiesMsg(Dictionary<string, object?> Properties, Dictionary<string, object?>? Expected) : IMessage
{
    public MessageType Type => MessageType.SetRoomProperties;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        Values.WriteTable(w, Properties);
        w.WriteBool(Expected is not null);
        if (Expected is not null)
            Values.WriteTable(w, Expected);
    }

    internal static SetRoomPropertiesMsg ReadBody(ref WireReader r)
    {
        var props = Values.ReadTable(ref r);
        var expected = r.ReadBool() ? Values.ReadTable(ref r) : null;
        return new(props, expected);
    }
}

/// <summary>Merge properties into a player's (the sender's own, or any player's when the sender is master), with an optional check-and-set.</summary>
public sealed record SetPlayerPropertiesMsg(int ActorId, Dictionary<string, object?> Properties, Dictionary<string, object?>? Expected) : IMessage
{
    public MessageType Type => MessageType.SetPlayerProperties;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ActorId);
        Values.WriteTable(w, Properties);
        w.WriteBool(Expected is not null);
        if (Expected is not null)
            Values.WriteTable(w, Expected);
    }

    internal static SetPlayerPropertiesMsg ReadBody(ref WireReader r)
    {
        int actor = r.ReadCount(int.MaxValue);
        var props = Values.ReadTable(ref r);
        var expected = r.ReadBool() ? Values.ReadTable(ref r) : null;
        return new(actor, props, expected);
    }
}

/// <summary>Master only: change whether the room is open and visible and its player limit. A flag bit says which fields apply.</summary>
public sealed record SetRoomSettingsMsg(bool? IsOpen, bool? IsVisible, int? MaxPlayers) : IMessage
{
    public MessageType Type => MessageType.SetRoomSettings;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        byte flags = (byte)((IsOpen.HasValue ? 1 : 0) | (IsVisible.HasValue ? 2 : 0) | (MaxPlayers.HasValue ? 4 : 0));
        w.WriteByte(flags);
        if (IsOpen.HasValue)
            w.WriteBool(IsOpen.Value);
        if (IsVisible.HasValue)
            w.WriteBool(IsVisible.Value);
        if (MaxPlayers.HasValue)
            w.WriteVarUInt((uint)MaxPlayers.Value);
    }

    internal static SetRoomSettingsMsg ReadBody(ref WireReader r)
    {
        byte flags = r.ReadByte();
        if (flags > 7)
            throw new MalformedMessageException("bad flags");
        bool? open = (flags & 1) != 0 ? r.ReadBool() : null;
        bool? visible = (flags & 2) != 0 ? r.ReadBool() : null;
        int? max = (flags & 4) != 0 ? r.ReadCount(255) : null;
        return new(open, visible, max);
    }
}

/// <summary>Master only: hand the master role to another player.</summary>
public sealed record SetMasterClientMsg(int ActorId) : IMessage
{
    public MessageType Type => MessageType.SetMasterClient;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); }
    internal static SetMasterClientMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Master only: allow that player to take the master role with <see cref="RequestMasterMsg"/>.</summary>
public sealed record OfferMasterMsg(int ActorId) : IMessage
{
    public MessageType Type => MessageType.OfferMaster;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); }
    internal static OfferMasterMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Ask for the master role; granted only when the master has offered it to the sender.</summary>
public sealed record RequestMasterMsg : IMessage
{
    public MessageType Type => MessageType.RequestMaster;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static RequestMasterMsg ReadBody(ref WireReader r) => new();
}

/// <summary>Master only: close another player's connection.</summary>
public sealed record KickMsg(int ActorId) : IMessage
{
    public MessageType Type => MessageType.Kick;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); }
    internal static KickMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Announce a networked object the sender created with a view id from its own allotment.</summary>
public sealed record InstantiateMsg(
    int ViewId, string Template, Vector3 Position, Quaternion Rotation, int Group, object?[] Data, bool RoomObject) : IMessage
{
    public MessageType Type => MessageType.Instantiate;

    /// <summary>How the object's ownership may move.</summary>
    public OwnershipMode Ownership { get; init; }

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ViewId);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVarUInt((uint)Group);
        Values.WriteList(w, Data);
        w.WriteBool(RoomObject);
        w.WriteByte((byte)Ownership);
    }

    internal static InstantiateMsg ReadBody(ref WireReader r) => new(
        r.ReadCount(int.MaxValue), r.ReadString(WireLimits.MaxNameBytes), r.ReadVector3(), r.ReadQuaternion(),
        r.ReadCount(255), Values.ReadList(ref r), r.ReadBool()) { Ownership = ReadOwnership(ref r) };

    internal static OwnershipMode ReadOwnership(ref WireReader r)
    {
        byte b = r.ReadByte();
        return b <= (byte)OwnershipMode.Request ? (OwnershipMode)b : throw new MalformedMessageException("bad ownership mode");
    }
}

/// <summary>Destroy a networked object on every client (owner, or master for room objects).</summary>
public sealed record DestroyMsg(int ViewId) : IMessage
{
    public MessageType Type => MessageType.Destroy;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ViewId); }
    internal static DestroyMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Take ownership of an object; the server grants it at once when the object's mode allows taking over, and refuses otherwise.</summary>
public sealed record RequestOwnershipMsg(int ViewId) : IMessage
{
    public MessageType Type => MessageType.RequestOwnership;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ViewId); }
    internal static RequestOwnershipMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Give an object to another player (owner, or master for room objects); actor 0 gives it back to the room.</summary>
public sealed record TransferOwnershipMsg(int ViewId, int ActorId) : IMessage
{
    public MessageType Type => MessageType.TransferOwnership;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ViewId); w.WriteVarUInt((uint)ActorId); }
    internal static TransferOwnershipMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
}

/// <summary>A remote call by view id and method name. <see cref="TargetActor"/> is written only for <see cref="RpcTarget.Player"/>.</summary>
public sealed record RpcMsg(int ViewId, string Method, RpcTarget Target, int TargetActor, object?[] Args) : IMessage
{
    public MessageType Type => MessageType.Rpc;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        if (Target == RpcTarget.Player)
            w.WriteVarUInt((uint)TargetActor);
        Values.WriteList(w, Args);
    }

    internal static RpcMsg ReadBody(ref WireReader r)
    {
        int view = r.ReadCount(int.MaxValue);
        string method = r.ReadString(WireLimits.MaxNameBytes);
        var target = (RpcTarget)r.ReadByte();
        if (target > RpcTarget.Player)
            throw new MalformedMessageException("bad target");
        int actor = target == RpcTarget.Player ? r.ReadCount(int.MaxValue) : 0;
        return new(view, method, target, actor, Values.ReadList(ref r));
    }
}

/// <summary>State-stream values of one or more views, sent unreliable-sequenced. Entries: count, then view id, length and bytes of each.</summary>
public sealed record StreamBatchMsg(StreamEntry[] Entries) : IMessage
{
    public MessageType Type => MessageType.StreamBatch;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        StreamEntries.Write(w, Entries);
    }

    internal static StreamBatchMsg ReadBody(ref WireReader r) => new(StreamEntries.ReadAll(ref r));
}

/// <summary>Master only: every other member loads this level; joiners learn it with the room state.</summary>
public sealed record LoadLevelMsg(string Level) : IMessage
{
    public MessageType Type => MessageType.LoadLevel;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteString(Level); }
    internal static LoadLevelMsg ReadBody(ref WireReader r) => new(r.ReadString(WireLimits.MaxNameBytes));
}

/// <summary>Change the sender's nickname.</summary>
public sealed record SetNicknameMsg(string Nickname) : IMessage
{
    public MessageType Type => MessageType.SetNickname;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteString(Nickname); }
    internal static SetNicknameMsg ReadBody(ref WireReader r) => new(r.ReadString(WireLimits.MaxNameBytes));
}

/// <summary>Ask for another block of view ids before the current one runs out.</summary>
public sealed record RequestViewIdsMsg : IMessage
{
    public MessageType Type => MessageType.RequestViewIds;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static RequestViewIdsMsg ReadBody(ref WireReader r) => new();
}

/// <summary>Change how long the server keeps this client's place when it stops answering.</summary>
public sealed record SetTimeoutMsg(int TimeoutMilliseconds) : IMessage
{
    public MessageType Type => MessageType.SetTimeout;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)TimeoutMilliseconds); }
    internal static SetTimeoutMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

// ---- server to client --------------------------------------------------------------------------

/// <summary>First message after the handshake: the connection is usable.</summary>
public sealed record WelcomeMsg(int ProtocolVersion, int TimeoutMilliseconds) : IMessage
{
    public MessageType Type => MessageType.Welcome;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ProtocolVersion); w.WriteVarUInt((uint)TimeoutMilliseconds); }
    internal static WelcomeMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
}

/// <summary>The client is in the lobby; a <see cref="RoomListMsg"/> with Reset follows.</summary>
public sealed record LobbyJoinedMsg : IMessage
{
    public MessageType Type => MessageType.LobbyJoined;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static LobbyJoinedMsg ReadBody(ref WireReader r) => new();
}

/// <summary>Room-list changes: with Reset the list is replaced by <see cref="Rooms"/>; otherwise rooms are added or replaced by name and <see cref="Removed"/> names go.</summary>
public sealed record RoomListMsg(bool Reset, RoomListing[] Rooms, string[] Removed) : IMessage
{
    public MessageType Type => MessageType.RoomList;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteBool(Reset);
        w.WriteVarUInt((uint)Rooms.Length);
        foreach (var room in Rooms)
            room.Write(w);
        w.WriteVarUInt((uint)Removed.Length);
        foreach (string name in Removed)
            w.WriteString(name);
    }

    internal static RoomListMsg ReadBody(ref WireReader r)
    {
        bool reset = r.ReadBool();
        int n = r.ReadCount(WireLimits.MaxRoomsPerMessage);
        var rooms = new RoomListing[n];
        for (int i = 0; i < n; i++)
            rooms[i] = RoomListing.Read(ref r);
        int m = r.ReadCount(WireLimits.MaxRoomsPerMessage);
        var removed = new string[m];
        for (int i = 0; i < m; i++)
            removed[i] = r.ReadString(WireLimits.MaxNameBytes);
        return new(reset, rooms, removed);
    }
}

/// <summary>Players online and rooms open for this game version.</summary>
public sealed record LobbyStatsMsg(int PlayersOnline, int Rooms) : IMessage
{
    public MessageType Type => MessageType.LobbyStats;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)PlayersOnline); w.WriteVarUInt((uint)Rooms); }
    internal static LobbyStatsMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
}

/// <summary>The full state of the room the client has just joined. Replayed objects and buffered calls follow, then <see cref="ReplayDoneMsg"/>.</summary>
public sealed record JoinedRoomMsg(
    string Name, int ActorId, int MasterActorId, int MaxPlayers, bool IsOpen, bool IsVisible, bool IsProtected,
    string[] LobbyKeys, Dictionary<string, object?> Properties, PlayerState[] Players, string Level,
    int ViewIdStart, int ViewIdCount) : IMessage
{
    public MessageType Type => MessageType.JoinedRoom;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteString(Name);
        w.WriteVarUInt((uint)ActorId);
        w.WriteVarUInt((uint)MasterActorId);
        w.WriteVarUInt((uint)MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteBool(IsProtected);
        w.WriteVarUInt((uint)LobbyKeys.Length);
        foreach (string key in LobbyKeys)
            w.WriteString(key);
        Values.WriteTable(w, Properties);
        w.WriteVarUInt((uint)Players.Length);
        foreach (var p in Players)
            p.Write(w);
        w.WriteString(Level);
        w.WriteVarUInt((uint)ViewIdStart);
        w.WriteVarUInt((uint)ViewIdCount);
    }

    internal static JoinedRoomMsg ReadBody(ref WireReader r)
    {
        string name = r.ReadString(WireLimits.MaxNameBytes);
        int actor = r.ReadCount(int.MaxValue);
        int master = r.ReadCount(int.MaxValue);
        int max = r.ReadCount(255);
        bool open = r.ReadBool();
        bool visible = r.ReadBool();
        bool protectedRoom = r.ReadBool();
        int keyCount = r.ReadCount(WireLimits.MaxProperties);
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++)
            keys[i] = r.ReadString(WireLimits.MaxNameBytes);
        var props = Values.ReadTable(ref r);
        int playerCount = r.ReadCount(WireLimits.MaxPlayers);
        var players = new PlayerState[playerCount];
        for (int i = 0; i < playerCount; i++)
            players[i] = PlayerState.Read(ref r);
        return new(name, actor, master, max, open, visible, protectedRoom, keys, props, players,
            r.ReadString(WireLimits.MaxNameBytes), r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
    }
}

/// <summary>A create or join request was refused.</summary>
public sealed record JoinFailedMsg(bool WasCreate, ErrorCode Code, string Text) : IMessage
{
    public MessageType Type => MessageType.JoinFailed;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteBool(WasCreate);
        w.WriteVarInt((short)Code);
        w.WriteString(Text);
    }

    internal static JoinFailedMsg ReadBody(ref WireReader r) =>
        new(r.ReadBool(), (ErrorCode)(short)r.ReadVarInt(), r.ReadString(WireLimits.MaxNameBytes * 4));
}

/// <summary>
/// The room of a create or join is (or is to be) hosted by another node of the cluster: reconnect to
/// <see cref="Address"/> as <see cref="Nickname"/> (the name the ticket is made out to) and send the same
/// request there with <see cref="Ticket"/>.
/// </summary>
public sealed record RedirectMsg(bool WasCreate, string Room, string Address, string Nickname, byte[] Ticket) : IMessage
{
    public MessageType Type => MessageType.Redirect;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteBool(WasCreate);
        w.WriteString(Room);
        w.WriteString(Address);
        w.WriteString(Nickname);
        w.WriteBytes(Ticket);
    }

    internal static RedirectMsg ReadBody(ref WireReader r) =>
        new(r.ReadBool(), r.ReadString(WireLimits.MaxNameBytes), r.ReadString(WireLimits.MaxNameBytes), r.ReadString(WireLimits.MaxNameBytes),
            r.ReadBytes(WireLimits.MaxTicketBytes).ToArray());
}

/// <summary>The client has left its room.</summary>
public sealed record LeftRoomMsg : IMessage
{
    public MessageType Type => MessageType.LeftRoom;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static LeftRoomMsg ReadBody(ref WireReader r) => new();
}

/// <summary>A player joined the room.</summary>
public sealed record PlayerEnteredMsg(PlayerState Player) : IMessage
{
    public MessageType Type => MessageType.PlayerEntered;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); Player.Write(w); }
    internal static PlayerEnteredMsg ReadBody(ref WireReader r) => new(PlayerState.Read(ref r));
}

/// <summary>A player left the room (its own objects were destroyed just before).</summary>
public sealed record PlayerLeftMsg(int ActorId) : IMessage
{
    public MessageType Type => MessageType.PlayerLeft;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); }
    internal static PlayerLeftMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>The master client role moved.</summary>
public sealed record MasterChangedMsg(int ActorId) : IMessage
{
    public MessageType Type => MessageType.MasterChanged;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); }
    internal static MasterChangedMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>Room properties changed; null values mark removed keys. Every member, the sender included, gets the same sequence.</summary>
public sealed record RoomPropertiesChangedMsg(int SenderActorId, Dictionary<string, object?> Properties) : IMessage
{
    public MessageType Type => MessageType.RoomPropertiesChanged;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)SenderActorId); Values.WriteTable(w, Properties); }
    internal static RoomPropertiesChangedMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), Values.ReadTable(ref r));
}

/// <summary>A player's properties changed; null values mark removed keys.</summary>
public sealed record PlayerPropertiesChangedMsg(int SenderActorId, int ActorId, Dictionary<string, object?> Properties) : IMessage
{
    public MessageType Type => MessageType.PlayerPropertiesChanged;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)SenderActorId);
        w.WriteVarUInt((uint)ActorId);
        Values.WriteTable(w, Properties);
    }

    internal static PlayerPropertiesChangedMsg ReadBody(ref WireReader r) =>
        new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue), Values.ReadTable(ref r));
}

/// <summary>A property change was refused; <see cref="Current"/> holds the present values of the keys the request named.</summary>
public sealed record PropertiesRefusedMsg(int ActorId, ErrorCode Code, Dictionary<string, object?> Current) : IMessage
{
    public MessageType Type => MessageType.PropertiesRefused;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ActorId);
        w.WriteVarInt((short)Code);
        Values.WriteTable(w, Current);
    }

    internal static PropertiesRefusedMsg ReadBody(ref WireReader r) =>
        new(r.ReadCount(int.MaxValue), (ErrorCode)(short)r.ReadVarInt(), Values.ReadTable(ref r));
}

/// <summary>The room's open and visible flags or player limit changed.</summary>
public sealed record RoomSettingsChangedMsg(bool IsOpen, bool IsVisible, int MaxPlayers) : IMessage
{
    public MessageType Type => MessageType.RoomSettingsChanged;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteBool(IsOpen); w.WriteBool(IsVisible); w.WriteVarUInt((uint)MaxPlayers); }
    internal static RoomSettingsChangedMsg ReadBody(ref WireReader r) => new(r.ReadBool(), r.ReadBool(), r.ReadCount(255));
}

/// <summary>A networked object exists. Creator 0 marks a room object; Owner 0 means the master controls it.</summary>
public sealed record InstantiatedMsg(
    int ViewId, int CreatorActorId, int OwnerActorId, string Template, Vector3 Position, Quaternion Rotation,
    int Group, object?[] Data) : IMessage
{
    public MessageType Type => MessageType.Instantiated;

    /// <summary>How the object's ownership may move.</summary>
    public OwnershipMode Ownership { get; init; }

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ViewId);
        w.WriteVarUInt((uint)CreatorActorId);
        w.WriteVarUInt((uint)OwnerActorId);
        w.WriteString(Template);
        w.WriteVector3(Position);
        w.WriteQuaternion(Rotation);
        w.WriteVarUInt((uint)Group);
        Values.WriteList(w, Data);
        w.WriteByte((byte)Ownership);
    }

    internal static InstantiatedMsg ReadBody(ref WireReader r) => new(
        r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue), r.ReadString(WireLimits.MaxNameBytes),
        r.ReadVector3(), r.ReadQuaternion(), r.ReadCount(255), Values.ReadList(ref r)) { Ownership = InstantiateMsg.ReadOwnership(ref r) };
}

/// <summary>A networked object was destroyed.</summary>
public sealed record DestroyedMsg(int ViewId) : IMessage
{
    public MessageType Type => MessageType.Destroyed;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ViewId); }
    internal static DestroyedMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue));
}

/// <summary>An object has a new owner (0: the room, controlled by the master).</summary>
public sealed record OwnershipChangedMsg(int ViewId, int OwnerActorId, int PreviousOwnerActorId) : IMessage
{
    public MessageType Type => MessageType.OwnershipChanged;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)ViewId);
        w.WriteVarUInt((uint)OwnerActorId);
        w.WriteVarUInt((uint)PreviousOwnerActorId);
    }

    internal static OwnershipChangedMsg ReadBody(ref WireReader r) =>
        new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
}

/// <summary>A remote call, stamped by the server with the sender's actor id.</summary>
public sealed record RpcCallMsg(int SenderActorId, int ViewId, string Method, RpcTarget Target, object?[] Args) : IMessage
{
    public MessageType Type => MessageType.RpcCall;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)SenderActorId);
        w.WriteVarUInt((uint)ViewId);
        w.WriteString(Method);
        w.WriteByte((byte)Target);
        Values.WriteList(w, Args);
    }

    internal static RpcCallMsg ReadBody(ref WireReader r)
    {
        int sender = r.ReadCount(int.MaxValue);
        int view = r.ReadCount(int.MaxValue);
        string method = r.ReadString(WireLimits.MaxNameBytes);
        var target = (RpcTarget)r.ReadByte();
        if (target > RpcTarget.Player)
            throw new MalformedMessageException("bad target");
        return new(sender, view, method, target, Values.ReadList(ref r));
    }
}

/// <summary>State-stream values relayed from one sender, in the entry layout of <see cref="StreamBatchMsg"/>.</summary>
public sealed record StreamRelayMsg(int SenderActorId, StreamEntry[] Entries) : IMessage
{
    public MessageType Type => MessageType.StreamRelay;

    public void Write(WireWriter w)
    {
        w.WriteByte((byte)Type);
        w.WriteVarUInt((uint)SenderActorId);
        StreamEntries.Write(w, Entries);
    }

    internal static StreamRelayMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), StreamEntries.ReadAll(ref r));
}

/// <summary>The master asked every member to load a level.</summary>
public sealed record LevelLoadMsg(string Level) : IMessage
{
    public MessageType Type => MessageType.LevelLoad;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteString(Level); }
    internal static LevelLoadMsg ReadBody(ref WireReader r) => new(r.ReadString(WireLimits.MaxNameBytes));
}

/// <summary>A member's nickname changed.</summary>
public sealed record NicknameChangedMsg(int ActorId, string Nickname) : IMessage
{
    public MessageType Type => MessageType.NicknameChanged;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)ActorId); w.WriteString(Nickname); }
    internal static NicknameChangedMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), r.ReadString(WireLimits.MaxNameBytes));
}

/// <summary>Another block of view ids for this client's objects.</summary>
public sealed record ViewIdBlockMsg(int Start, int Count) : IMessage
{
    public MessageType Type => MessageType.ViewIdBlock;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteVarUInt((uint)Start); w.WriteVarUInt((uint)Count); }
    internal static ViewIdBlockMsg ReadBody(ref WireReader r) => new(r.ReadCount(int.MaxValue), r.ReadCount(int.MaxValue));
}

/// <summary>A request other than create or join was refused.</summary>
public sealed record OperationRefusedMsg(MessageType Operation, ErrorCode Code) : IMessage
{
    public MessageType Type => MessageType.OperationRefused;
    public void Write(WireWriter w) { w.WriteByte((byte)Type); w.WriteByte((byte)Operation); w.WriteVarInt((short)Code); }
    internal static OperationRefusedMsg ReadBody(ref WireReader r) => new((MessageType)r.ReadByte(), (ErrorCode)(short)r.ReadVarInt());
}

/// <summary>Everything that existed before the join has been replayed.</summary>
public sealed record ReplayDoneMsg : IMessage
{
    public MessageType Type => MessageType.ReplayDone;
    public void Write(WireWriter w) => w.WriteByte((byte)Type);
    internal static ReplayDoneMsg ReadBody(ref WireReader r) => new();
}
