using System.Collections.Concurrent;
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
/// The port is served by <see cref="RoomServerSettings.RelayThreads"/> lanes: a socket each (one shared port) and
/// a thread that polls it and handles its clients' messages in arrival order, so one sender's instantiations,
/// calls, property changes, destroys and streams reach everyone in the order sent. Two locks keep the rest
/// consistent: the server-wide gate (lobbies, membership, per-address tables, closing) and each room's own
/// lock (its objects, properties, members' replay state). A thread that needs both takes the gate first;
/// room work (streams, calls, objects, properties) takes only its room's lock, so rooms relay side by side.
/// Lane 0 also runs the timers.
/// </remarks>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerSettings _settings;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly List<ClientSession> _scratchSessions = [];
    private readonly AdmissionCookies _cookies = new();
    private readonly AddressRateLimiter _hellos;
    private readonly AddressRateLimiter _passwordTries;
    private readonly InboundGuard _guard;
    private readonly Dictionary<IPAddress, AddressCount> _addresses = [];
    private readonly Dictionary<IPEndPoint, ClientSession> _byEndPoint = [];
    private readonly List<(ClientSession Session, long Deadline)> _closing = [];
    private readonly List<ClientSession> _replaying = [];
    private readonly ConcurrentQueue<(ClientSession Session, DisconnectCause Cause)> _deferredDrops = new();
    private readonly RefusalSummary _refusals;
    private readonly ReplayTotal _replayTotal = new();
    private Lane[] _lanes = [];
    private volatile bool _stopping;
    private long _nextTickTicks;
    private long _nextLobbyTicks;
    private int _connections;
    private int _sessions;
    private int _lobbyCount;
    private int _replaysInProgress;
    private int _rooms;

    // Encoders are per thread: every lane encodes what it sends while the others do the same.
    [ThreadStatic] private static WireWriter? t_writer;
    [ThreadStatic] private static WireWriter? t_relay;
    [ThreadStatic] private static int t_messageBytes;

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

    /// <summary>Whether the server's threads are running.</summary>
    public bool IsRunning => _lanes.Length > 0 && !_stopping;

    /// <summary>Lanes (sockets on the one port, each with its thread) serving clients.</summary>
    public int RelayThreads => _lanes.Length;

    /// <summary>Connected clients of each lane, in lane order.</summary>
    internal int[] ConnectionsPerLane() => _lanes.Select(l => l.Net.ConnectedPeersCount).ToArray();

    /// <summary>Open connections (all versions).</summary>
    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Rooms (all versions).</summary>
    public int RoomCount => Volatile.Read(ref _rooms);

    /// <summary>State-stream entries relayed so far, counted once per receiving client.</summary>
    public long RelayedStreamEntries => _lanes.Sum(l => Interlocked.Read(ref l.RelayedEntries));

    /// <summary>State-stream packets relayed so far, counted once per receiving client.</summary>
    public long RelayedStreamPackets => _lanes.Sum(l => Interlocked.Read(ref l.RelayedPackets));

    /// <summary>Binds the port (0 picks a free one) on <paramref name="bind"/> (default: all IPv4 addresses) and starts the server's threads.</summary>
    /// <returns>The bound port.</returns>
    public int Start(int port = 0, IPAddress? bind = null)
    {
        if (_lanes.Length > 0)
            throw new InvalidOperationException("the server is already started");
        if (_settings.Log is not null)
            TransportLog.Install(_settings.Log);
        int count = Math.Clamp(_settings.RelayThreads, 1, RoomServerSettings.MostRelayThreads);
        var address = bind ?? IPAddress.Any;
        // Sockets that share a port would also share it with any other server that shares ports: a port in use
        // (or, for 0, the free one picked) is found with an ordinary socket first, so a taken port still fails.
        if (count > 1)
            port = FreePort(address, port);
        var lanes = new Lane[count];
        try
        {
            for (int i = 0; i < count; i++)
            {
                lanes[i] = new Lane(this, i);
                // Several sockets share the port; the kernel keeps each client's datagrams on one of them.
                if (!lanes[i].Open(address, port, shared: count > 1))
                    throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
        }
        catch
        {
            foreach (var lane in lanes)
                lane?.Net.Stop();
            throw;
        }
        _lanes = lanes;
        Port = lanes[0].Net.LocalPort;
        foreach (var lane in lanes)
            lane.StartThread();
        Log(count == 1 ? $"room service listening on {address}:{Port}" : $"room service listening on {address}:{Port} with {count} relay threads");
        return Port;
    }

    /// <summary>The port an ordinary socket can bind (the given one, or a free one for 0); throws when it is taken.</summary>
    private static int FreePort(IPAddress address, int port)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(address, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Tells every client the server is shutting down, then stops the threads and closes the port.</summary>
    public void Stop()
    {
        if (_lanes.Length == 0 || _stopping)
            return;
        _stopping = true;
        foreach (var lane in _lanes)
            lane.Join();
        foreach (var lane in _lanes)
            lane.Net.DisconnectAll(DisconnectData.Encode(DisconnectCause.ServerShutdown));
        foreach (var lane in _lanes)
            lane.Net.Stop(true);
        _refusals.Flush(Stopwatch.GetTimestamp(), force: true);
        Log("room service stopped");
    }

    /// <inheritdoc cref="Stop"/>
    public void Dispose() => Stop();

    /// <summary>The timers, run by lane 0 after each poll: time-outs, closing, deferred drops, replays and lobby pushes.</summary>
    private void RunTimers()
    {
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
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

    // ---- transport events (each on the lane that owns the socket) --------------------------------

    /// <summary>
    /// Refuses with one datagram and keeps nothing. The transport's ordinary refusal keeps a peer that re-sends it
    /// until acknowledged or the transport's time-out (over five minutes here): a flood of requests that never
    /// read, or come from spoofed sources, would leave thousands of those behind.
    /// </summary>
    private static void RejectOnce(ConnectionRequest request) => request.RejectForce(DisconnectData.Encode(DisconnectCause.Rejected));

    /// <summary>Peers the transport holds in any state, refused ones lingering included.</summary>
    internal int TransportPeerCount => _lanes.Sum(l => l.Net.GetPeersCount(ConnectionState.Any));

    private void OnConnectionRequest(Lane lane, ConnectionRequest request)
    {
        ConnectRequest hello;
        try
        {
            hello = ConnectRequest.Read(request.Data.GetRemainingBytesSpan());
        }
        catch (MalformedMessageException)
        {
            RejectOnce(request);
            return;
        }
        // Nothing is kept for a request without a cookie made for its address: a spoofed source never gets one.
        if (hello.ProtocolVersion != ConnectRequest.CurrentProtocolVersion || !_cookies.Verify(request.RemoteEndPoint, hello.Cookie))
        {
            RejectOnce(request);
            return;
        }
        // A client may connect before it has a nickname (empty), but never with hidden characters in one.
        if ((hello.Nickname.Length > 0 && !Names.IsAcceptable(hello.Nickname)) || !Names.IsAcceptable(hello.GameVersion))
        {
            request.Reject(DisconnectData.Encode(DisconnectCause.Rejected));
            return;
        }
        var address = request.RemoteEndPoint.Address;
        lock (_gate)
            Admit(lane, request, hello, address);
    }

    private void Admit(Lane lane, ConnectionRequest request, ConnectRequest hello, IPAddress address)
    {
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
        var session = new ClientSession(peer, hello.GameVersion, hello.Nickname, ClampTimeout(hello.TimeoutMilliseconds), _settings, Now()) { Lane = lane };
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

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is ClientSession session && session.IsOpen)
            Send(session, new WelcomeMsg(ConnectRequest.CurrentProtocolVersion, session.TimeoutMs));
    }

    private void OnPeerDisconnected(NetPeer peer)
    {
        if (peer.Tag is ClientSession session)
        {
            lock (_gate)
                CloseSession(session, null);
        }
    }

    private void OnNetworkReceiveUnconnected(Lane lane, IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType != UnconnectedMessageType.BasicMessage || !AdmissionHello.IsHello(reader.GetRemainingBytesSpan()))
            return;
        if (!_hellos.TryTake(remoteEndPoint.Address, Now()))
        {
            _refusals.Count("admission hellos over the per-address rate");
            return;
        }
        lane.Net.SendUnconnectedMessage(AdmissionHello.WriteAnswer(_cookies.Make(remoteEndPoint)), remoteEndPoint);
    }

    private void OnNetworkReceive(Lane lane, NetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // A session marked for a drop sends nothing more that counts.
        if (peer.Tag is not ClientSession session || !session.IsOpen || session.DropPending)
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
            // Over the sender's byte budget: streams are dropped quietly, anything else is refused. The strike grows
            // with the size, so a client that keeps pushing big messages far past its budget is let go before the
            // transport has spent much more on receiving them; a small message over it costs little.
            _refusals.Count("messages over a sender's byte budget");
            if (type != MessageType.StreamBatch && (byte)type < (byte)MessageType.Welcome)
            {
                if (session.Strike(now, 0.05 + (double)bytes.Length / WireLimits.MaxReliableMessageBytes, _settings.MaxStrikes))
                    Drop(session, DisconnectCause.ProtocolViolation);
                else
                    RefuseInRoom(session, type, ErrorCode.RateLimited);
            }
            return;
        }
        if (type == MessageType.StreamBatch)
        {
            if (deliveryMethod is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable)
                RelayStream(lane, session, bytes, now);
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
                RefuseInRoom(session, type, ErrorCode.RateLimited);
            return;
        }
        t_messageBytes = bytes.Length;
        Dispatch(session, message);
    }

    /// <summary>A refusal sent before dispatch: under the sender's room's lock, since a joiner's replay queue may hold it.</summary>
    private void RefuseInRoom(ClientSession s, MessageType op, ErrorCode code)
    {
        if (s.Room is not { } room)
        {
            Refuse(s, op, code);
            return;
        }
        lock (room.Sync)
            Refuse(s, op, code);
    }

    private bool TakeToken(ClientSession s, MessageType type, long now) => type switch
    {
        MessageType.SetRoomProperties or MessageType.SetPlayerProperties => s.PropertyOps.TryTake(now),
        MessageType.Instantiate or MessageType.Destroy or MessageType.RequestOwnership or MessageType.TransferOwnership => s.ObjectOps.TryTake(now),
        MessageType.Rpc => s.Calls.TryTake(now),
        _ => s.RoomOps.TryTake(now),
    };

    /// <summary>Counts a malformed message; past the strikes the sender is dropped by the timers, since this may run under a room's lock.</summary>
    private void Misbehaved(ClientSession session, long now)
    {
        if (session.Strike(now, 1, _settings.MaxStrikes) && !session.DropPending)
        {
            Log($"dropping {session.Peer}: repeated malformed messages");
            DropLater(session, DisconnectCause.ProtocolViolation);
        }
    }

    /// <summary>Marks a session for a drop the timers make soon: for callers that hold a room's lock (or walk its members).</summary>
    private void DropLater(ClientSession session, DisconnectCause cause)
    {
        session.DropPending = true;
        _deferredDrops.Enqueue((session, cause));
    }

    /// <summary>Closes the connection with a cause and removes the session at once. Takes the gate: never call it holding only a room's lock.</summary>
    private void Drop(ClientSession session, DisconnectCause cause)
    {
        lock (_gate)
        {
            if (!session.IsOpen)
                return;
            var peer = session.Peer;
            var net = session.Lane!.Net;
            CloseSession(session, cause);
            if (cause == DisconnectCause.TimedOut)
            {
                // A silent peer would never acknowledge a disconnect; let the transport forget it now.
                net.DisconnectPeerForce(peer);
                return;
            }
            net.DisconnectPeer(peer, DisconnectData.Encode(cause));
            _closing.Add((session, Stopwatch.GetTimestamp() + (long)(_settings.DisconnectLinger.TotalSeconds * Stopwatch.Frequency)));
        }
    }

    /// <summary>Forgets peers that did not acknowledge their disconnect in time.</summary>
    private void FinishClosing(long now)
    {
        for (int i = _closing.Count - 1; i >= 0; i--)
        {
            var (session, deadline) = _closing[i];
            if (session.Peer.ConnectionState == ConnectionState.Disconnected)
            {
                _closing.RemoveAt(i);
            }
            else if (now >= deadline)
            {
                session.Lane!.Net.DisconnectPeerForce(session.Peer);
                _closing.RemoveAt(i);
            }
        }
    }

    private void DropDeferred()
    {
        while (_deferredDrops.TryDequeue(out var d))
            Drop(d.Session, d.Cause);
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

    /// <summary>Removes a closed session from its room, lobby and the server's tables; the caller holds the gate.</summary>
    private void CloseSession(ClientSession session, DisconnectCause? cause)
    {
        if (!session.IsOpen)
            return;
        if (session.Room is { } room)
        {
            lock (room.Sync)
            {
                session.IsOpen = false;
                RemoveFromRoom(session, notifySelf: false);
            }
        }
        session.IsOpen = false;
        var lobby = LobbyOf(session.GameVersion);
        lobby.Members.Remove(session);
        session.InLobby = false;
        lobby.Online--;
        RemoveLobbyIfEmpty(lobby);
        SetPending(session, false);
        // An address's counts stay while rooms still keep its replay bytes, so reconnecting does not start it afresh.
        if (session.AddressCount is { } counts && --counts.Accepted <= 0 && Interlocked.Read(ref counts.CacheBytes) <= 0)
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
        _scratchSessions.Clear();
        foreach (var s in _byEndPoint.Values)
            if (s.IsOpen && s.Peer.TimeSinceLastPacket > EffectiveTimeout(s))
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

    private static ReadOnlySpan<byte> Encode(IMessage message)
    {
        var writer = t_writer ??= new WireWriter(4096);
        writer.Reset();
        message.Write(writer);
        return writer.WrittenSpan;
    }

    private void Send(ClientSession to, IMessage message) => SendRaw(to, Encode(message));

    /// <summary>
    /// Sends a reliable message; to a joiner whose replay is still streaming, it waits behind the replay. The caller
    /// holds the lock of the receiver's room, or the gate for one in no room.
    /// </summary>
    private void SendRaw(ClientSession to, ReadOnlySpan<byte> bytes)
    {
        if (!to.IsOpen)
            return;
        if (to.Replay is null)
        {
            to.Transmit(bytes, DeliveryMethod.ReliableOrdered);
            // A client that stops acknowledging would make the transport queue for it without end.
            if (!to.DropPending && to.Peer.GetPacketsCountInReliableQueue(0, true) > _settings.MaxQueuedPacketsPerClient)
            {
                Log($"dropping {to.Peer}: it does not keep up with what it is sent");
                DropLater(to, DisconnectCause.ProtocolViolation);
            }
            return;
        }
        to.Held.Enqueue(bytes.ToArray());
        to.HeldBytes += bytes.Length;
        if (to.HeldBytes > _settings.MaxHeldBytesPerJoiner && !to.DropPending)
        {
            // Not here: the caller may be walking the room's members.
            Log($"dropping {to.Peer}: fell too far behind while joining");
            DropLater(to, DisconnectCause.ProtocolViolation);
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
