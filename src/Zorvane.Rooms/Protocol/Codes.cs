namespace Zorvane.Rooms.Protocol;

/// <summary>Result codes of room operations, as the server sends them with a refusal.</summary>
public enum ErrorCode : short
{
    /// <summary>No error.</summary>
    Ok = 0,
    /// <summary>The request was malformed, out of range or not allowed in the client's current state.</summary>
    InvalidOperation = -2,
    /// <summary>A room of that name already exists for this game version.</summary>
    GameIdAlreadyExists = 32766,
    /// <summary>The room holds as many players as its limit allows.</summary>
    GameFull = 32765,
    /// <summary>The room is closed to new players.</summary>
    GameClosed = 32764,
    /// <summary>No room of that name exists for this game version.</summary>
    GameDoesNotExist = 32758,
    /// <summary>The room is protected and the password given was missing or wrong.</summary>
    InvalidPassword = 32700,
    /// <summary>Only the master client may do that.</summary>
    NotMasterClient = 32701,
    /// <summary>The client is already in a room.</summary>
    AlreadyInRoom = 32702,
    /// <summary>The client is not in a room.</summary>
    NotInRoom = 32703,
    /// <summary>A check-and-set found other values than expected; nothing was changed.</summary>
    PropertiesChanged = 32704,
    /// <summary>The client sent more requests of this kind than its rate allows.</summary>
    RateLimited = 32705,
    /// <summary>The object does not exist, or the sender may not act on it.</summary>
    ObjectRefused = 32706,
    /// <summary>The request would take the room or the player past a byte budget (replay kept for late joiners, or data relayed per second).</summary>
    QuotaExceeded = 32707,
    /// <summary>A redirect's ticket was forged, altered, expired, already used, or made for another player, room or node.</summary>
    InvalidTicket = 32708,
}

/// <summary>How a networked object's ownership may move; the server enforces it.</summary>
public enum OwnershipMode : byte
{
    /// <summary>Any member may take it over at once (the default).</summary>
    Takeover = 0,
    /// <summary>It stays with its creator (the master acts for a room object); nobody can take it or be handed it.</summary>
    Fixed = 1,
    /// <summary>Only its controller can hand it over (after being asked, for example); taking is refused.</summary>
    Request = 2,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member, the sender included (the sender's copy comes back through the server).</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and kept for players who join later.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="Others"/>, and kept for players who join later.</summary>
    OthersBuffered = 4,
    /// <summary>One player, named by actor id.</summary>
    Player = 5,
}

/// <summary>Why a connection ended, as the client reports it.</summary>
public enum DisconnectCause : byte
{
    /// <summary>The local client asked to disconnect.</summary>
    ClientRequest = 0,
    /// <summary>The server could not be reached or did not answer the handshake.</summary>
    ConnectionFailed = 1,
    /// <summary>No packet arrived within the time-out.</summary>
    TimedOut = 2,
    /// <summary>The server closed the connection without saying why (for example, it stopped).</summary>
    ServerClosed = 3,
    /// <summary>The master client removed this player from the room.</summary>
    Kicked = 4,
    /// <summary>The server refused the handshake: another protocol version or a malformed request.</summary>
    Rejected = 5,
    /// <summary>The server dropped the connection after repeated malformed or abusive messages.</summary>
    ProtocolViolation = 6,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 7,
    /// <summary>The server refused the connection because it is full.</summary>
    ServerFull = 8,
    /// <summary>A socket error.</summary>
    NetworkError = 9,
}

/// <summary>Message type bytes: the first byte of every message.</summary>
public enum MessageType : byte
{
    // client to server
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomSettings = 8,
    SetMasterClient = 9,
    OfferMaster = 10,
    RequestMaster = 11,
    Kick = 12,
    Instantiate = 13,
    Destroy = 14,
    RequestOwnership = 15,
    TransferOwnership = 16,
    Rpc = 17,
    StreamBatch = 18,
    LoadLevel = 19,
    SetNickname = 20,
    RequestViewIds = 21,
    SetTimeout = 22,

    // server to client
    Welcome = 64,
    LobbyJoined = 65,
    RoomList = 66,
    LobbyStats = 67,
    JoinedRoom = 68,
    JoinFailed = 69,
    LeftRoom = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    MasterChanged = 73,
    RoomPropertiesChanged = 74,
    PlayerPropertiesChanged = 75,
    PropertiesRefused = 76,
    RoomSettingsChanged = 77,
    Instantiated = 78,
    Destroyed = 79,
    OwnershipChanged = 80,
    RpcCall = 81,
    StreamRelay = 82,
    LevelLoad = 83,
    NicknameChanged = 84,
    ViewIdBlock = 85,
    OperationRefused = 86,
    ReplayDone = 87,
    PasswordChallenge = 88,
    Redirect = 89,
}
