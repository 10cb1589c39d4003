using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Client;

/// <summary>
/// The engine-free client of the room service: connection, lobby, rooms, properties, master client,
/// networked objects, remote calls, state streams and level loading.
/// </summary>
/// <remarks>
/// Thread-confined: call every member from one thread (the game's main thread). <see cref="Poll"/> pumps the
/// transport and raises every event on that thread; the transport's own threads never call back into game code.
/// Operations return false (and send nothing) when the client is not in a state to make them.
/// </remarks>
public sealed partial class RoomClient : IDisposable, INetEventListener
{
    private readonly RoomClientSettings _settings;
    private readonly WireWriter _writer = new(1024);
    private readonly WireWriter _streamBatch = new(1500);
    private readonly Queue<IMessage> _paused = new();
    private readonly List<RoomListing> _roomList = [];
    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly Queue<(int Next, int End)> _viewBlocks = new();
    private NetManager? _net;
    private NetPeer? _peer;
    private DisconnectCause? _pendingDisconnect;
    private int _streamEntries;
    private int _maxStreamPacket = 1000;
    private bool _viewIdsRequested;
    private IPEndPoint? _server;
    private (string Room, string? Password, Dictionary<string, object?> Props)? _join;
    private CreateRoomMsg? _create;
    private Move? _move;
    private int _hellosSent;
    private long _nextHelloTicks;

    /// <summary>Creates a client; nothing happens until <see cref="Connect"/>.</summary>
    public RoomClient(RoomClientSettings? settings = null) => _settings = settings ?? new RoomClientSettings();

    /// <summary>Where the client is in its life.</summary>
    public RoomClientState State { get; private set; }

    /// <summary>Connected to the server (in or out of a room).</summary>
    public bool IsConnected => State is RoomClientState.Connected or RoomClientState.Joining or RoomClientState.InRoom or RoomClientState.Leaving;

    /// <summary>In the lobby: the room list and online counts are kept current.</summary>
    public bool InLobby { get; private set; }

    /// <summary>In a room.</summary>
    public bool InRoom => State == RoomClientState.InRoom;

    /// <summary>The game version given to <see cref="Connect"/>.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>The local nickname.</summary>
    public string Nickname { get; private set; } = "";

    /// <summary>The joined room, or null.</summary>
    public ClientRoom? Room { get; private set; }

    /// <summary>The local player's actor id in the joined room; 0 outside a room.</summary>
    public int LocalActorId { get; private set; }

    /// <summary>The local player in the joined room, or null.</summary>
    public RoomPlayer? LocalPlayer => Room?.GetPlayer(LocalActorId);

    /// <summary>Whether the local player is the room's master client.</summary>
    public bool IsMasterClient => Room is not null && Room.MasterActorId == LocalActorId && LocalActorId != 0;

    /// <summary>The lobby's rooms, as last received (visible rooms of this game version).</summary>
    public IReadOnlyList<RoomListing> RoomList => _roomList;

    /// <summary>Players online for this game version, as last received in the lobby.</summary>
    public int PlayersOnline { get; private set; }

    /// <summary>Rooms listed for this game version, as last received in the lobby.</summary>
    public int RoomsOnline { get; private set; }

    /// <summary>Networked objects of the joined room by view id (scene objects are not listed).</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripTime => _peer?.RoundTripTime ?? 0;

    /// <summary>The time-out the server applies to this connection, as it confirmed it.</summary>
    public TimeSpan ServerTimeout { get; private set; }

    /// <summary>How long the server keeps this client's place when it stops answering. Changing it while connected tells the server.</summary>
    public TimeSpan BackgroundTimeout
    {
        get => _settings.BackgroundTimeout;
        set
        {
            _settings.BackgroundTimeout = value;
            if (_net is not null)
                _net.DisconnectTimeout = TransportTimeout();
            if (IsConnected)
                SendReliable(new SetTimeoutMsg((int)value.TotalMilliseconds));
        }
    }

    /// <summary>
    /// While false, <see cref="Poll"/> keeps the connection alive but holds incoming room messages back (state
    /// streams are dropped); they are raised in order once it is true again. Set it false while a level loads.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    // ---- events --------------------------------------------------------------------------------

    /// <summary>The connection is up and the server has greeted the client.</summary>
    public event Action? Connected;
    /// <summary>The connection ended (or could not be made); the room, if any, is gone.</summary>
    public event Action<DisconnectCause>? Disconnected;
    /// <summary>The client entered the lobby (also when it returns there after leaving a room).</summary>
    public event Action? JoinedLobby;
    /// <summary><see cref="RoomList"/> changed.</summary>
    public event Action<IReadOnlyList<RoomListing>>? RoomListUpdated;
    /// <summary>Players online and rooms listed, for this game version.</summary>
    public event Action<int, int>? LobbyStatsUpdated;
    /// <summary>The client is in a room (its own or another's); <see cref="Room"/> holds the full state. Objects and buffered calls replay after this.</summary>
    public event Action<ClientRoom>? JoinedRoom;
    /// <summary>Every object and buffered call that existed before the join has been raised.</summary>
    public event Action? ReplayCompleted;
    /// <summary>A create request was refused (code, reason).</summary>
    public event Action<ErrorCode, string>? CreateRoomFailed;
    /// <summary>A join request was refused (code, reason), for example <see cref="ErrorCode.GameFull"/> or <see cref="ErrorCode.InvalidPassword"/>.</summary>
    public event Action<ErrorCode, string>? JoinRoomFailed;
    /// <summary>The client has left its room.</summary>
    public event Action? LeftRoom;
    /// <summary>Another player joined.</summary>
    public event Action<RoomPlayer>? PlayerEntered;
    /// <summary>A player left; its own objects were destroyed just before (see <see cref="Destroyed"/>).</summary>
    public event Action<RoomPlayer>? PlayerLeft;
    /// <summary>The master client role moved to this player.</summary>
    public event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>Room properties changed (changes, sender actor id); null values are removed keys. Also raised for the client's own changes, in server order.</summary>
    public event Action<IReadOnlyDictionary<string, object?>, int>? RoomPropertiesChanged;
    /// <summary>A player's properties changed (player, changes, sender actor id).</summary>
    public event Action<RoomPlayer, IReadOnlyDictionary<string, object?>, int>? PlayerPropertiesChanged;
    /// <summary>A property change was refused (actor id or 0 for the room, code, present values of the keys named); the local copy now holds those values.</summary>
    public event Action<int, ErrorCode, IReadOnlyDictionary<string, object?>>? PropertiesRefused;
    /// <summary>The room's open or visible flag or player limit changed.</summary>
    public event Action<ClientRoom>? RoomSettingsChanged;
    /// <summary>A member's nickname changed.</summary>
    public event Action<RoomPlayer>? NicknameChanged;
    /// <summary>Another client created a networked object (or it was replayed on joining).</summary>
    public event Action<NetworkObject>? Instantiated;
    /// <summary>A networked object was destroyed by another client or because its creator left.</summary>
    public event Action<NetworkObject>? Destroyed;
    /// <summary>An object changed owner (object with its new owner, previous owner actor id).</summary>
    public event Action<NetworkObject, int>? OwnershipChanged;
    /// <summary>A remote call arrived. Calls to All come back to their sender too, in server order.</summary>
    public event Action<RemoteCall>? RpcReceived;
    /// <summary>State-stream values of one view arrived from its owner.</summary>
    public event StreamHandler? StreamReceived;
    /// <summary>The master client asked every member to load this level.</summary>
    public event Action<string>? LevelLoadRequested;
    /// <summary>The server refused an operation (which, why).</summary>
    public event Action<MessageType, ErrorCode>? OperationRefused;

    // ---- connection ----------------------------------------------------------------------------

    /// <summary>Starts connecting to a room server. <see cref="Connected"/> or <see cref="Disconnected"/> follows from <see cref="Poll"/>.</summary>
    /// <returns>False when already connected or connecting, or when the host cannot be resolved.</returns>
    public bool Connect(string host, int port, string gameVersion, string nickname)
    {
        if (State != RoomClientState.Disconnected)
            return false;
        IPAddress? address = ResolveHost(host);
        if (address is null)
            return false;
        GameVersion = gameVersion;
        Nickname = nickname;
        return StartTransport(address, port);
    }

    /// <summary>Starts a transport towards the server and asks it for an admission cookie.</summary>
    private bool StartTransport(IPAddress address, int port)
    {
        var net = new NetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
            DisconnectTimeout = TransportTimeout(),
            MaxConnectAttempts = Math.Max(1, _settings.ConnectAttempts),
            UpdateTime = 10,
            UnconnectedMessagesEnabled = true,
        };
        if (!net.Start())
            return false;
        _net = net;
        // The server admits a connection only with a cookie it handed to this address: ask for one first.
        _server = new IPEndPoint(address, port);
        _hellosSent = 0;
        _nextHelloTicks = 0;
        State = RoomClientState.Connecting;
        SendHello();
        return true;
    }

    private const long HelloIntervalMs = 250;

    /// <summary>Asks for an admission cookie again until one comes back or the attempts run out.</summary>
    private void SendHello()
    {
        if (_net is null || _server is null || _peer is not null)
            return;
        long now = Environment.TickCount64;
        if (now < _nextHelloTicks)
            return;
        if (_hellosSent >= Math.Max(1, _settings.ConnectAttempts) * 2)
        {
            _pendingDisconnect = DisconnectCause.ConnectionFailed;
            return;
        }
        _hellosSent++;
        _nextHelloTicks = now + HelloIntervalMs;
        _net.SendUnconnectedMessage(AdmissionHello.WriteHello(), _server);
    }

    private void ConnectWithCookie(byte[] cookie)
    {
        _writer.Reset();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, GameVersion, Nickname, (int)_settings.BackgroundTimeout.TotalMilliseconds)
        {
            Cookie = cookie,
        }.Write(_writer);
        _peer = _net!.Connect(_server!, _writer.WrittenSpan);
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> is raised at once with <see cref="DisconnectCause.ClientRequest"/>.</summary>
    public void Disconnect()
    {
        if (_net is null)
            return;
        _net.Stop(true);
        Finish(DisconnectCause.ClientRequest);
    }

    /// <inheritdoc cref="Disconnect"/>
    public void Dispose() => Disconnect();

    /// <summary>Sends pending stream values, receives everything that arrived and raises the events, on the calling thread.</summary>
    public void Poll()
    {
        var net = _net;
        if (net is null)
            return;
        SendHello();
        Flush();
        DrainPaused();
        // A handler may call Disconnect (or Connect anew) while events are raised; the old manager is then done.
        net.PollEvents();
        SendHello();
        if (_net == net && _pendingDisconnect is DisconnectCause cause)
        {
            net.Stop(false);
            if (!ReturnFromFailedMove())
                Finish(cause);
        }
    }

    /// <summary>Sends the state-stream values gathered since the last flush and wakes the transport's sender.</summary>
    public void Flush()
    {
        if (_net is null)
            return;
        FlushStreams();
        _net.TriggerUpdate();
    }

    private int TransportTimeout() => (int)Math.Max(2000, _settings.BackgroundTimeout.TotalMilliseconds);

    private static IPAddress? ResolveHost(string host)
    {
        if (IPAddress.TryParse(host, out var address))
            return address;
        try
        {
            var all = Dns.GetHostAddresses(host);
            return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private void Finish(DisconnectCause cause)
    {
        // A move to another node that could not be made fails its create or join before the connection ends.
        if (_move is { } move && State != RoomClientState.Disconnected)
        {
            _move = null;
            State = RoomClientState.Connected;
            if (move.Redirect.WasCreate)
                CreateRoomFailed?.Invoke(ErrorCode.InvalidOperation, "the server node chosen for the room could not be reached, nor this one again");
            else
                JoinRoomFailed?.Invoke(ErrorCode.InvalidOperation, "the server node hosting the room could not be reached, nor this one again");
        }
        _move = null;
        _create = null;
        _net = null;
        _peer = null;
        _server = null;
        _join = null;
        _pendingDisconnect = null;
        bool wasUp = State != RoomClientState.Disconnected;
        State = RoomClientState.Disconnected;
        InLobby = false;
        ClearRoom();
        _paused.Clear();
        _streamBatch.Reset();
        _streamEntries = 0;
        if (wasUp)
            Disconnected?.Invoke(cause);
    }

    private void ClearRoom()
    {
        Room = null;
        LocalActorId = 0;
        _objects.Clear();
        _viewBlocks.Clear();
        _viewIdsRequested = false;
    }

    private void Log(string line) => _settings.Log?.Invoke(line);

    // ---- sending -------------------------------------------------------------------------------

    internal bool SendReliable(IMessage message)
    {
        if (_peer is null || !IsConnected)
            return false;
        _writer.Reset();
        message.Write(_writer);
        _peer.Send(_writer.WrittenSpan, DeliveryMethod.ReliableOrdered);
        return true;
    }

    // ---- transport events ----------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer)
            return;
        _maxStreamPacket = Math.Max(64, peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - 8);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer)
            return;
        DisconnectCause? told = null;
        if (info.AdditionalData is not null && info.AdditionalData.AvailableBytes > 0)
            told = DisconnectData.Decode(info.AdditionalData.GetRemainingBytesSpan());
        _pendingDisconnect = told ?? info.Reason switch
        {
            DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost => DisconnectCause.ConnectionFailed,
            DisconnectReason.Timeout => DisconnectCause.TimedOut,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerClosed,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => DisconnectCause.Rejected,
            _ => DisconnectCause.NetworkError,
        };
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log($"network error {socketError}");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_peer is not null || _server is null || _net is null || !remoteEndPoint.Equals(_server))
            return;
        if (AdmissionHello.ReadAnswer(reader.GetRemainingBytesSpan()) is byte[] cookie)
            ConnectWithCookie(cookie);
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (_pendingDisconnect is not null || peer != _peer)
            return;
        var bytes = reader.GetRemainingBytesSpan();
        if (bytes.IsEmpty)
            return;
        if ((MessageType)bytes[0] == MessageType.StreamRelay)
        {
            if (IsMessageQueueRunning && _paused.Count == 0 && InRoom)
                ReceiveStream(bytes);
            return;
        }
        IMessage message;
        try
        {
            message = MessageCodec.Decode(bytes);
        }
        catch (MalformedMessageException e)
        {
            Log($"dropped a malformed message from the server: {e.Message}");
            return;
        }
        if (IsMessageQueueRunning && _paused.Count == 0)
            Dispatch(message);
        else
            _paused.Enqueue(message);
    }

    private void DrainPaused()
    {
        while (IsMessageQueueRunning && _paused.Count > 0 && _pendingDisconnect is null && _net is not null)
            Dispatch(_paused.Dequeue());
    }

    private void ReceiveStream(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var r = new WireReader(bytes[1..]);
            int sender = r.ReadCount(int.MaxValue);
            var entries = new StreamEntryReader(ref r);
            while (entries.MoveNext(ref r, out int view, out var data))
                StreamReceived?.Invoke(sender, view, data);
        }
        catch (MalformedMessageException e)
        {
            Log($"dropped a malformed stream packet: {e.Message}");
        }
    }
}
