namespace Zorvane.Networking;

/// <summary>Where the client stands with the room service.</summary>
public enum NetworkClientState
{
    /// <summary>No connection.</summary>
    Disconnected,
    /// <summary>Connecting to the server.</summary>
    Connecting,
    /// <summary>Connected, neither in the lobby nor in a room.</summary>
    Connected,
    /// <summary>Connected and in the lobby, receiving the room list.</summary>
    InLobby,
    /// <summary>A create or join request is on its way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
    /// <summary>Leaving a room.</summary>
    Leaving,
}

/// <summary>Why the connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client asked to disconnect.</summary>
    ClientRequest,
    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,
    /// <summary>The server stopped answering.</summary>
    TimedOut,
    /// <summary>The server closed the connection.</summary>
    ServerClosed,
    /// <summary>The master client removed this player.</summary>
    Kicked,
    /// <summary>The server refused this client (another protocol version).</summary>
    Rejected,
    /// <summary>The server dropped this client for malformed or abusive messages.</summary>
    ProtocolViolation,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown,
    /// <summary>The server is full.</summary>
    ServerFull,
    /// <summary>A socket error.</summary>
    NetworkError,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every member, the sender included (its own call comes back through the server, in order).</summary>
    All,
    /// <summary>Every member but the sender.</summary>
    Others,
    /// <summary>The master client only.</summary>
    MasterClient,
    /// <summary>As <see cref="All"/>, and replayed to players who join later.</summary>
    AllBuffered,
    /// <summary>As <see cref="Others"/>, and replayed to players who join later.</summary>
    OthersBuffered,
}

/// <summary>Result codes the room service sends with a refusal (join failed, create failed, properties refused).</summary>
public static class ErrorCodes
{
    /// <summary>The request was malformed or not allowed now.</summary>
    public const short InvalidOperation = -2;
    /// <summary>A room of that name exists already.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>The room is full.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed.</summary>
    public const short GameClosed = 32764;
    /// <summary>No room of that name.</summary>
    public const short GameDoesNotExist = 32758;
    /// <summary>Wrong or missing room password.</summary>
    public const short InvalidPassword = 32700;
    /// <summary>Only the master client may do that.</summary>
    public const short NotMasterClient = 32701;
    /// <summary>A check-and-set found other values.</summary>
    public const short PropertiesChanged = 32704;
    /// <summary>Too many requests.</summary>
    public const short RateLimited = 32705;
}

/// <summary>How a view's ownership may move.</summary>
public enum OwnershipOption
{
    /// <summary>Ownership never moves by request (the creator keeps it; the master acts for room objects).</summary>
    Fixed,
    /// <summary>Any player may take the view at once, without the owner's approval.</summary>
    Takeover,
    /// <summary>A request goes to the owner, whose <see cref="INetworkCallbacks.OnOwnershipRequest"/> may hand it over.</summary>
    Request,
}

/// <summary>Whether and how a view streams its observed components.</summary>
public enum ViewSynchronization
{
    /// <summary>No stream.</summary>
    Off,
    /// <summary>Unreliable stream at the serialisation rate; values that did not change are skipped, and a view at rest sends nothing.</summary>
    UnreliableOnChange,
}
