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
    private readonly AdmissionCookies _cookies = new();
    private readonly AddressRateLimiter _hellos;
    private readonly AddressRateLimiter _passwordTries;
    private readonly InboundGuard _guard;
    private readonly Dictionary<IPAddress, AddressCount> _addresses = [];
    private readonly Dictionary<IPEndPoint, ClientSession> _byEndPoint = [];
    private readonly List<(NetPeer Peer, long Deadline)> _closing = [];
    private readonly List<ClientSession> _replaying = [];
    private readonly List<ClientSession> _deferredDrops = [];
    private readonly RefusalSummary _refusals;
    private NetManager? _net;
    private Thread? _thread;
    private volatile bool _stopping;
    private int _eventsThisPoll;
    private int _messageBytes;
    private long _nextTickTicks;
    private long _nextLobbyTicks;
    private int _connections;
    private int _sessions;
    private int _lobbyCount;
    private int _replaysInProgress;
    private int _rooms;
    private long _relayedStreamEntries;
    private long _relayedStreamPackets;

    /// <summary>Creates a server; call <see cref="Start"/> to open the port.</summary>
    public RoomServer(RoomServerSettings? settings = null)
    {
        _settings = settings ?? new RoomServerSettings();
        _hellos = new AddressRateLimiter(_settings.AdmissionHellos);
        _passwordTries = new AddressRateLimiter(_settings.PasswordAttemptsPerAddress);
        // The fewest bytes a fragment can carry is the smallest MTU less the headers; a message of the largest
        // allowed size never needs more fragments than this (the transport's smallest MTU is 576 less 68 bytes of headers).
        const int smallestFragment = 576 - 68 - NetConstants.FragmentedHeaderTotalSize;
        _guard = new InboundGuard(WireLimits.MaxReliableMessageBytes / smallestFragment + 2);
        _refusals = new RefusalSummary(Log);
    }

    /// <summary>Sessions the server holds (open connections); closed ones are let go at once.</summary>
    public int SessionCount => Volatile.Read(ref _sessions);

    /// <summary>Lobbies (game versions with someone connected or a room open).</summary>
    public int LobbyCount => Volatile.Read(ref _lobbyCount);

    /// <summary>Late joiners whose replay is still streaming.</summary>
    public int ReplaysInProgress => Volatile.Read(ref _replaysInProgress);

    /// <summary>Fragments of oversized reliable messages dropped as they arrived.</summary>
    public long OversizedFragmentsDropped => Interlocked.Read(ref _guard.DroppedFragments);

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
        if (_settings.Log is not null)
            TransportLog.Install(_settings.Log);
        var net = new NetManager(this, _guard)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            MaxFragmentsCount = (ushort)_guard.MaxFragments,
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
        _refusals.Flush(Stopwatch.GetTimestamp(), force: true);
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
                    FinishClosing(now);
                    _refusals.Flush(now);
                    (NetDebug.Logger as TransportLog)?.Flush();
                }
                DisconnectOversized();
                PumpReplays(Now());
                DropDeferred();
                Volatile.Write(ref _replaysInProgress, _replaying.Count);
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

    /// <summary>Now on the settings' clock, in <see cref="Stopwatch"/> ticks (what the rate counters take).</summary>
    private long Now()
    {
        var clock = _settings.Clock;
        long t = clock.GetTimestamp();
        long f = clock.TimestampFrequency;
        return f == Stopwatch.Frequency ? t : (long)(t * ((double)Stopwatch.Frequency / f));
    }

    // ---- transport events ----------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        _eventsThisPoll++;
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
        // Nothing is kept for a request without a cookie made for its address: a spoofed source never gets one.
        if (hello.ProtocolVersion != ConnectRequest.CurrentProtocolVersion || !_cookies.Verify(request.RemoteEndPoint, hello.Cookie))
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.Rejected));
            return;
        }
        // A client may connect before it has a nickname (empty), but never with hidden characters in one.
        if ((hello.Nickname.Length > 0 && !Names.IsAcceptable(hello.Nickname)) || !Names.IsAcceptable(hello.GameVersion))
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.Rejected));
            return;
        }
        var address = request.RemoteEndPoint.Address;
        _addresses.TryGetValue(address, out var counts);
        if (ConnectionCount >= _settings.MaxConnections
            || (counts is not null && (counts.Accepted >= _settings.MaxConnectionsPerAddress || counts.Pending >= _settings.MaxPendingPerAddress))
            || (!_lobbies.ContainsKey(hello.GameVersion) && _lobbies.Count >= _settings.MaxLobbies))
        {
            _refusals.Count("connections refused (server or address full)");
            request.Reject(DisconnectData.Encode(DisconnectCause.ServerFull));
            return;
        }
        var peer = request.Accept();
        var session = new ClientSession(peer, hello.GameVersion, hello.Nickname, ClampTimeout(hello.TimeoutMilliseconds), _settings, Now());
        peer.Tag = session;
        if (counts is null)
            _addresses[address] = counts = new AddressCount();
        counts.Accepted++;
        session.AddressCount = counts;
        SetPending(session, true);
        _byEndPoint[new IPEndPoint(peer.Address, peer.Port)] = session;
        Interlocked.Increment(ref _connections);
        Interlocked.Increment(ref _sessions);
        var lobby = LobbyOf(session.GameVersion);
        lobby.Online++;
    }

    /// <summary>Counts the session among its address's connections not yet in a room, or takes it out.</summary>
    private static void SetPending(ClientSession s, bool pending)
    {
        if (s.CountedPending == pending || s.AddressCount is null)
            return;
        s.CountedPending = pending;
        s.AddressCount.Pending += pending ? 1 : -1;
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

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        _eventsThisPoll++;
        if (messageType != UnconnectedMessageType.BasicMessage || !AdmissionHello.IsHello(reader.GetRemainingBytesSpan()))
            return;
        if (!_hellos.TryTake(remoteEndPoint.Address, Now()))
        {
            _refusals.Count("admission hellos over the per-address rate");
            return;
        }
        _net!.SendUnconnectedMessage(AdmissionHello.WriteAnswer(_cookies.Make(remoteEndPoint)), remoteEndPoint);
    }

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
        long now = Now();
        if (bytes.IsEmpty)
        {
            Misbehaved(session, now);
            return;
        }
        var type = (MessageType)bytes[0];
        if (!session.InBytes.TryTake(now, bytes.Length))
        {
            // Over the sender's byte budget: streams are dropped quietly, anything else is refused.
            _refusals.Count("messages over a sender's byte budget");
            if (type != MessageType.StreamBatch && (byte)type < (byte)MessageType.Welcome)
            {
                if (session.Strike(now, 0.05, _settings.MaxStrikes))
                    Drop(session, DisconnectCause.ProtocolViolation);
                else
                    Refuse(session, type, ErrorCode.RateLimited);
            }
            return;
        }
        if (type == MessageType.StreamBatch)
        {
            if (deliveryMethod is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable)
                RelayStream(session, bytes, now);
            else
                Misbehaved(session, now);
            return;
        }
        if (bytes.Length > WireLimits.MaxReliableMessageBytes)
        {
            Log($"dropping {session.Peer}: a {bytes.Length}-byte message is over the limit");
            Drop(session, DisconnectCause.ProtocolViolation);
            return;
        }
        if (deliveryMethod != DeliveryMethod.ReliableOrdered || (byte)type >= (byte)MessageType.Welcome)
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
                Refuse(session, type, ErrorCode.RateLimited);
            return;
        }
        _messageBytes = bytes.Length;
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
        var peer = session.Peer;
        CloseSession(session, cause);
        if (cause == DisconnectCause.TimedOut)
        {
            // A silent peer would never acknowledge a disconnect; let the transport forget it now.
            _net!.DisconnectPeerForce(peer);
            return;
        }
        _net!.DisconnectPeer(peer, DisconnectData.Encode(cause));
        _closing.Add((peer, Stopwatch.GetTimestamp() + (long)(_settings.DisconnectLinger.TotalSeconds * Stopwatch.Frequency)));
    }

    /// <summary>Forgets peers that did not acknowledge their disconnect in time.</summary>
    private void FinishClosing(long now)
    {
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            var (peer, deadline) = _closing[i];
            if (peer.ConnectionState == ConnectionState.Disconnected)
            {
                _closing.RemoveAt(i);
            }
            else if (now >= deadline)
            {
                _net!.DisconnectPeerForce(peer);
                _closing.RemoveAt(i);
            }
        }
    }

    private void DropDeferred()
    {
        for (int i = 0; i < _deferredDrops.Count; i++)
            Drop(_deferredDrops[i], DisconnectCause.ProtocolViolation);
        _deferredDrops.Clear();
    }

    private void DisconnectOversized()
    {
        while (_guard.Oversized.TryDequeue(out var endPoint))
        {
            if (_byEndPoint.TryGetValue(endPoint, out var session) && session.IsOpen)
            {
                Log($"dropping {session.Peer}: a reliable message over {WireLimits.MaxReliableMessageBytes} bytes");
                Drop(session, DisconnectCause.ProtocolViolation);
            }
        }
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
        RemoveLobbyIfEmpty(lobby);
        SetPending(session, false);
        if (session.AddressCount is { } counts && --counts.Accepted <= 0)
            _addresses.Remove(session.Peer.Address);
        _byEndPoint.Remove(new IPEndPoint(session.Peer.Address, session.Peer.Port));
        _replaying.Remove(session);
        session.Peer.Tag = null;
        session.Release();
        Interlocked.Decrement(ref _connections);
        Interlocked.Decrement(ref _sessions);
        if (cause is DisconnectCause.TimedOut)
            Log($"{session.Peer} timed out");
    }

    private void RemoveLobbyIfEmpty(Lobby lobby)
    {
        if (lobby.Online <= 0 && lobby.Rooms.Count == 0 && _lobbies.Remove(lobby.Version))
            Interlocked.Decrement(ref _lobbyCount);
    }

    private void CheckTimeouts()
    {
        var net = _net!;
        _scratchSessions.Clear();
        foreach (var peer in net)
            if (peer.Tag is ClientSession s && s.IsOpen && peer.TimeSinceLastPacket > EffectiveTimeout(s))
                _scratchSessions.Add(s);
        foreach (var s in _scratchSessions)
            Drop(s, DisconnectCause.TimedOut);
        _scratchSessions.Clear();
    }

    /// <summary>A client's own time-out applies once it is in a room; before that it is bounded.</summary>
    private int EffectiveTimeout(ClientSession s) =>
        s.Room is null ? Math.Min(s.TimeoutMs, (int)_settings.PreJoinTimeout.TotalMilliseconds) : s.TimeoutMs;

    private int ClampTimeout(int requestedMs)
    {
        if (requestedMs <= 0)
            return (int)_settings.DefaultClientTimeout.TotalMilliseconds;
        return Math.Clamp(requestedMs, (int)_settings.MinClientTimeout.TotalMilliseconds, (int)_settings.MaxClientTimeout.TotalMilliseconds);
    }

    private Lobby LobbyOf(string version)
    {
        if (!_lobbies.TryGetValue(version, out var lobby))
        {
            _lobbies[version] = lobby = new Lobby(version);
            Interlocked.Increment(ref _lobbyCount);
        }
        return lobby;
    }

    // ---- sending -------------------------------------------------------------------------------

    private ReadOnlySpan<byte> Encode(IMessage message)
    {
        _writer.Reset();
        message.Write(_writer);
        return _writer.WrittenSpan;
    }

    private void Send(ClientSession to, IMessage message) => SendRaw(to, Encode(message));

    /// <summary>Sends a reliable message; to a joiner whose replay is still streaming, it waits behind the replay.</summary>
    private void SendRaw(ClientSession to, ReadOnlySpan<byte> bytes)
    {
        if (!to.IsOpen)
            return;
        if (to.Replay is null)
        {
            to.Peer.Send(bytes, DeliveryMethod.ReliableOrdered);
            // A client that stops acknowledging would make the transport queue for it without end.
            if (!to.DropPending && to.Peer.GetPacketsCountInReliableQueue(0, true) > _settings.MaxQueuedPacketsPerClient)
            {
                Log($"dropping {to.Peer}: it does not keep up with what it is sent");
                to.DropPending = true;
                _deferredDrops.Add(to);
            }
            return;
        }
        to.Held.Enqueue(bytes.ToArray());
        to.HeldBytes += bytes.Length;
        if (to.HeldBytes > _settings.MaxHeldBytesPerJoiner && !to.DropPending)
        {
            // Not here: the caller may be walking the room's members.
            Log($"dropping {to.Peer}: fell too far behind while joining");
            to.DropPending = true;
            _deferredDrops.Add(to);
        }
    }

    private void Broadcast(Room room, IMessage message, ClientSession? except = null)
    {
        var bytes = Encode(message);
        foreach (var member in room.Players.Values)
            if (member != except)
                SendRaw(member, bytes);
    }
}
