using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

/// <summary>
/// The room service: accepts clients of any game version, keeps one lobby per version, and runs rooms with
/// properties, a master client, networked objects, remote calls, state streams and a late-joiner replay.
/// </summary>
/// <remarks>
/// All state lives on one server thread, which polls the transport, handles every message in arrival order
/// and runs the timers. Control messages travel on one reliable-ordered channel, so one sender's
/// instantiations, calls, property changes and destroys reach everyone in the order sent.
/// </remarks>
public sealed partial class RoomServer : IDisposable, INetEventListener
{
    private readonly RoomServerSettings _settings;
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly WireWriter _writer = new(4096);
    private readonly WireWriter _relay = new(2048);
    private readonly List<ClientSession> _scratchSessions = [];
    private NetManager? _net;
    private Thread? _thread;
    private volatile bool _stopping;
    private int _eventsThisPoll;
    private long _nextTickTicks;
    private long _nextLobbyTicks;
    private int _connections;
    private int _rooms;
    private long _relayedStreamEntries;
    private long _relayedStreamPackets;

    /// <summary>Creates a server; call <see cref="Start"/> to open the port.</summary>
    public RoomServer(RoomServerSettings? settings = null) => _settings = settings ?? new RoomServerSettings();

    /// <summary>The bound UDP port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Whether the server thread is running.</summary>
    public bool IsRunning => _thread is not null && !_stopping;

    /// <summary>Open connections (all versions).</summary>
    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Rooms (all versions).</summary>
    public int RoomCount => Volatile.Read(ref _rooms);

    /// <summary>State-stream entries relayed so far, counted once per receiving client.</summary>
    public long RelayedStreamEntries => Interlocked.Read(ref _relayedStreamEntries);

    /// <summary>State-stream packets relayed so far, counted once per receiving client.</summary>
    public long RelayedStreamPackets => Interlocked.Read(ref _relayedStreamPackets);

    /// <summary>Binds the port (0 picks a free one) on <paramref name="bind"/> (default: all IPv4 addresses) and starts the server thread.</summary>
    /// <returns>The bound port.</returns>
    public int Start(int port = 0, IPAddress? bind = null)
    {
        if (_net is not null)
            throw new InvalidOperationException("the server is already started");
        var net = new NetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            // Per-client time-outs are enforced by the server tick; the transport's own is only a backstop.
            DisconnectTimeout = (int)_settings.MaxClientTimeout.TotalMilliseconds + 5000,
            UpdateTime = 10,
        };
        if (!net.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _net = net;
        Port = net.LocalPort;
        _thread = new Thread(Run) { IsBackground = true, Name = "zorvane-room-server" };
        _thread.Start();
        Log($"room service listening on {(bind ?? IPAddress.Any)}:{Port}");
        return Port;
    }

    /// <summary>Tells every client the server is shutting down, then stops the thread and closes the port.</summary>
    public void Stop()
    {
        if (_net is null || _stopping)
            return;
        _stopping = true;
        _thread?.Join();
        _net.DisconnectAll(DisconnectData.Encode(DisconnectCause.ServerShutdown));
        _net.Stop(true);
        Log("room service stopped");
    }

    /// <inheritdoc cref="Stop"/>
    public void Dispose() => Stop();

    private void Run()
    {
        var net = _net!;
        while (!_stopping)
        {
            _eventsThisPoll = 0;
            try
            {
                net.PollEvents();
                long now = Stopwatch.GetTimestamp();
                if (now >= _nextTickTicks)
                {
                    _nextTickTicks = now + Stopwatch.Frequency / 20;
                    CheckTimeouts();
                }
                if (now >= _nextLobbyTicks)
                {
                    _nextLobbyTicks = now + (long)(_settings.LobbyUpdateInterval.TotalSeconds * Stopwatch.Frequency);
                    FlushLobbies();
                }
            }
            catch (Exception e)
            {
                // A fault in one handler must not take the service down for everyone.
                Log($"room service error: {e}");
            }
            if (_eventsThisPoll > 0)
                net.TriggerUpdate();
            else
                Thread.Sleep(1);
        }
    }

    private void Log(string line) => _settings.Log?.Invoke(line);

    // ---- transport events ----------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        _eventsThisPoll++;
        if (ConnectionCount >= _settings.MaxConnections)
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.ServerFull));
            return;
        }
        ConnectRequest hello;
        try
        {
            hello = ConnectRequest.Read(request.Data.GetRemainingBytesSpan());
        }
        catch (MalformedMessageException)
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.Rejected));
            return;
        }
        if (hello.ProtocolVersion != ConnectRequest.CurrentProtocolVersion)
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.Rejected));
            return;
        }
        var peer = request.Accept();
        var session = new ClientSession(peer, hello.GameVersion, hello.Nickname, ClampTimeout(hello.TimeoutMilliseconds), _settings);
        peer.Tag = session;
        Interlocked.Increment(ref _connections);
        var lobby = LobbyOf(session.GameVersion);
        lobby.Online++;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _eventsThisPoll++;
        if (peer.Tag is ClientSession session && session.IsOpen)
            Send(session, new WelcomeMsg(ConnectRequest.CurrentProtocolVersion, session.TimeoutMs));
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _eventsThisPoll++;
        if (peer.Tag is ClientSession session)
            CloseSession(session, null);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _eventsThisPoll++;

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => _eventsThisPoll++;

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _eventsThisPoll++;
        if (peer.Tag is not ClientSession session || !session.IsOpen)
            return;
        var bytes = reader.GetRemainingBytesSpan();
        long now = Stopwatch.GetTimestamp();
        if (bytes.IsEmpty)
        {
            Misbehaved(session, now);
            return;
        }
        var type = (MessageType)bytes[0];
        if (type == MessageType.StreamBatch)
        {
            if (deliveryMethod is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable)
                RelayStream(session, bytes, now);
            else
                Misbehaved(session, now);
            return;
        }
        if (deliveryMethod != DeliveryMethod.ReliableOrdered || (byte)type >= (byte)MessageType.Welcome
            || bytes.Length > WireLimits.MaxReliableMessageBytes)
        {
            Misbehaved(session, now);
            return;
        }
        IMessage message;
        try
        {
            message = MessageCodec.Decode(bytes);
        }
        catch (MalformedMessageException)
        {
            Misbehaved(session, now);
            return;
        }
        if (!TakeToken(session, type, now))
        {
            if (session.Strike(now, 0.02, _settings.MaxStrikes))
                Drop(session, DisconnectCause.ProtocolViolation);
            else
                Send(session, new OperationRefusedMsg(type, ErrorCode.RateLimited));
            return;
        }
        Handle(session, message);
    }

    private bool TakeToken(ClientSession s, MessageType type, long now) => type switch
    {
        MessageType.SetRoomProperties or MessageType.SetPlayerProperties => s.PropertyOps.TryTake(now),
        MessageType.Instantiate or MessageType.Destroy or MessageType.RequestOwnership or MessageType.TransferOwnership => s.ObjectOps.TryTake(now),
        MessageType.Rpc => s.Calls.TryTake(now),
        _ => s.RoomOps.TryTake(now),
    };

    private void Misbehaved(ClientSession session, long now)
    {
        if (session.Strike(now, 1, _settings.MaxStrikes))
        {
            Log($"dropping {session.Peer}: repeated malformed messages");
            Drop(session, DisconnectCause.ProtocolViolation);
        }
    }

    /// <summary>Closes the connection with a cause and removes the session at once.</summary>
    private void Drop(ClientSession session, DisconnectCause cause)
    {
        if (!session.IsOpen)
            return;
        _net!.DisconnectPeer(session.Peer, DisconnectData.Encode(cause));
        CloseSession(session, cause);
    }

    private void CloseSession(ClientSession session, DisconnectCause? cause)
    {
        if (!session.IsOpen)
            return;
        session.IsOpen = false;
        if (session.Room is not null)
            RemoveFromRoom(session, notifySelf: false);
        var lobby = LobbyOf(session.GameVersion);
        lobby.Members.Remove(session);
        session.InLobby = false;
        lobby.Online--;
        Interlocked.Decrement(ref _connections);
        if (cause is DisconnectCause.TimedOut)
            Log($"{session.Peer} timed out");
    }

    private void CheckTimeouts()
    {
        var net = _net!;
        _scratchSessions.Clear();
        foreach (var peer in net)
            if (peer.Tag is ClientSession s && s.IsOpen && peer.TimeSinceLastPacket > s.TimeoutMs)
                _scratchSessions.Add(s);
        foreach (var s in _scratchSessions)
            Drop(s, DisconnectCause.TimedOut);
        _scratchSessions.Clear();
    }

    private int ClampTimeout(int requestedMs)
    {
        if (requestedMs <= 0)
            return (int)_settings.DefaultClientTimeout.TotalMilliseconds;
        return Math.Clamp(requestedMs, (int)_settings.MinClientTimeout.TotalMilliseconds, (int)_settings.MaxClientTimeout.TotalMilliseconds);
    }

    private Lobby LobbyOf(string version)
    {
        if (!_lobbies.TryGetValue(version, out var lobby))
            _lobbies[version] = lobby = new Lobby(version);
        return lobby;
    }

    // ---- sending -------------------------------------------------------------------------------

    private ReadOnlySpan<byte> Encode(IMessage message)
    {
        _writer.Reset();
        message.Write(_writer);
        return _writer.WrittenSpan;
    }

    private void Send(ClientSession to, IMessage message)
    {
        if (to.IsOpen)
            to.Peer.Send(Encode(message), DeliveryMethod.ReliableOrdered);
    }

    private static void SendRaw(ClientSession to, ReadOnlySpan<byte> bytes)
    {
        if (to.IsOpen)
            to.Peer.Send(bytes, DeliveryMethod.ReliableOrdered);
    }

    private void Broadcast(Room room, IMessage message, ClientSession? except = null)
    {
        var bytes = Encode(message);
        foreach (var member in room.Players.Values)
            if (member != except)
                SendRaw(member, bytes);
    }
}
