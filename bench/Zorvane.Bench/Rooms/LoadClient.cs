/*
 * Plays one player of the relay load test over a LiteNetLib transport that moves only when Update
 * is called. Against the bare relay, Connect opens the peer at once and OnPeerConnected makes the
 * client ready. Against the room service it sends a hello, connects with the returned cookie,
 * waits for the welcome, creates or joins its room, then instantiates its objects and prebuilds
 * one stream packet. The transport callbacks run inside Update and drive these steps through
 * _peer, _target and _ticket. Callers call Connect once, then Update repeatedly, and SendStream
 * has an effect only once Ready is true.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// One simulated player for the relay benchmark: a manual-mode transport (no threads of its own) that either speaks
/// the room protocol (handshake, create or join, instantiate its objects, stream them) or, against the bare relay,
/// just connects to a room number and sends the same stream packets.
/// </summary>
internal sealed class LoadClient : INetEventListener
{
    /// <summary>
    /// With 16 bytes each, one stream packet carries 50 * 16 = 800 payload bytes, before ids and
    /// framing.
    /// </summary>
    public const int ObjectsPerClient = 50;
    public const int BytesPerObject = 16;

    private readonly NetManager _net;
    private readonly bool _ours;
    private IPEndPoint? _target;
    private readonly string _room;
    private readonly bool _creator;
    private NetPeer? _peer;
    /// <summary>
    /// Encoded once by BuildStream and resent unchanged, so sending costs no encoding during the
    /// measurement.
    /// </summary>
    private byte[]? _streamPacket;
    /// <summary>
    /// Null until a redirect supplies one; every later create or join request then carries it.
    /// </summary>
    private byte[]? _ticket;

    public LoadClient(bool ours, int room, bool creator)
    {
        _ours = ours;
        _room = $"bench-{room}";
        RoomIndex = room;
        _creator = creator;
        // UnconnectedMessagesEnabled is needed because the hello's answer arrives before any
        // connection exists. AutoRecycle takes the reader back after each callback, so received
        // spans must not be kept.
        _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000, UnconnectedMessagesEnabled = true };
        // Port 0 lets the system pick a free port, so many clients can run on one machine.
        _net.StartInManualMode(0);
    }

    public int RoomIndex { get; }
    public bool Ready { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>Why the client failed, for the ramp's report.</summary>
    public string FailReason { get; private set; } = "";

    // A joiner that comes before its room exists (a busy machine delays the creator) asks again a little later.
    private double _rejoinInMs = -1;
    /// <summary>
    /// Counts refused joins. Refusals 1 to 100 each schedule another try; the 101st marks the
    /// client failed.
    /// </summary>
    private int _rejoins;
    public long ReceivedPackets;
    public long ReceivedEntries;
    public double NextSendMs;

    public void Connect(int port)
    {
        var target = new IPEndPoint(IPAddress.Loopback, port);
        if (_ours)
        {
            // The room service admits a connection only with the cookie it answers a hello with.
            _target = target;
            _net.SendUnconnectedMessage(AdmissionHello.WriteHello(), target);
        }
        else
        {
            // The bare relay gets the room number as four raw bytes of connection data, with no
            // handshake.
            _peer = _net.Connect(target, BitConverter.GetBytes(RoomIndex));
        }
    }

    private void JoinRoom() => Send(new JoinRoomMsg(_room, [], new(), _ticket));

    /// <summary>Whether a node of a cluster sent this player on to another node.</summary>
    public bool Moved { get; private set; }

    public void Update(float elapsedMs)
    {
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
        // Counts down only while non-negative, and going below zero also disarms it, so one
        // refusal gives one retry. From 100 with 1 ms steps, step 100 reaches 0 and step 101 sends
        // the join.
        if (_rejoinInMs >= 0 && (_rejoinInMs -= elapsedMs) < 0)
            JoinRoom();
    }

    public void SendStream()
    {
        if (Ready && _streamPacket is not null)
            _peer!.Send(_streamPacket, DeliveryMethod.Sequenced);
    }

    public void Stop() => _net.Stop();

    /// <summary>
    /// While _peer is null, as during a move between nodes, the message is silently dropped.
    /// </summary>
    private void Send(IMessage message) => _peer?.Send(MessageCodec.Encode(message), DeliveryMethod.ReliableOrdered);

    private void BuildStream(int firstViewId)
    {
        var entries = new StreamEntry[ObjectsPerClient];
        var payload = new byte[BytesPerObject];
        for (int i = 0; i < ObjectsPerClient; i++)
        {
            payload[0] = (byte)i;
            // The clone gives each entry its own array; a shared one would leave all entries with
            // the last index in byte 0.
            entries[i] = new StreamEntry(firstViewId + i, (byte[])payload.Clone());
        }
        _streamPacket = MessageCodec.Encode(new StreamBatchMsg(entries));
    }

    public void OnPeerConnected(NetPeer peer)
    {
        if (!_ours)
        {
            // Room 0 uses view ids 1000 to 1049, room 1 uses 2000 to 2049, so rooms do not
            // overlap.
            BuildStream(1000 * (RoomIndex + 1));
            Ready = true;
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer != _peer)
            return;
        var bytes = reader.GetRemainingBytesSpan();
        if (bytes.IsEmpty)
            return;
        // Stream traffic is counted before any decoding, to keep the receiving side cheap. The
        // entry count is not read from the packet but taken as ObjectsPerClient, so it holds only
        // if every sender fills its packets.
        if (!_ours || bytes[0] == (byte)MessageType.StreamRelay)
        {
            ReceivedPackets++;
            ReceivedEntries += ObjectsPerClient;
            return;
        }
        switch (MessageCodec.Decode(bytes))
        {
            // Must stay ahead of the plain WelcomeMsg case, which would otherwise make the creator
            // join instead.
            case WelcomeMsg when _creator:
                Send(new CreateRoomMsg(_room, 12, true, true, null, [], new(), new(), _ticket));
                break;
            case RedirectMsg redirect:
                // A cluster node sends the player to the node that holds (or is to hold) the room: go there with the ticket.
                int colon = redirect.Address.LastIndexOf(':');
                if (colon < 0 || !IPAddress.TryParse(redirect.Address[..colon], out var host)
                    || !int.TryParse(redirect.Address[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture, out int port))
                {
                    Failed = true;
                    break;
                }
                _ticket = redirect.Ticket;
                Moved = true;
                var old = _peer;
                // Cleared before disconnecting, so OnPeerDisconnected does not take the old peer
                // for a failure and the new node's cookie is accepted.
                _peer = null;
                old?.Disconnect();
                _target = new IPEndPoint(host, port);
                _net.SendUnconnectedMessage(AdmissionHello.WriteHello(), _target);
                break;
            case WelcomeMsg:
                JoinRoom();
                break;
            case JoinedRoomMsg joined:
                for (int i = 0; i < ObjectsPerClient; i++)
                    Send(new InstantiateMsg(joined.ViewIdStart + i, "PropBench", Vector3.Zero, Quaternion.Identity, 0, [], false));
                BuildStream(joined.ViewIdStart);
                Ready = true;
                break;
            // A creator never matches here, so the same refusal fails it at once in the next case.
            case JoinFailedMsg { Code: ErrorCode.GameDoesNotExist } when !_creator && _rejoins++ < 100:
                _rejoinInMs = 100;
                break;
            case JoinFailedMsg failed:
                FailReason = $"join refused: {failed.Code}";
                Failed = true;
                break;
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer == _peer)
        {
            FailReason = $"disconnected: {disconnectInfo.Reason}";
            Failed = true;
        }
    }
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only the awaited endpoint's valid answer counts, and once _peer is set a repeated answer
        // cannot open a second connection.
        if (_peer is not null || _target is null || !remoteEndPoint.Equals(_target) || AdmissionHello.ReadAnswer(reader.GetRemainingBytesSpan()) is not byte[] cookie)
            return;
        var w = new WireWriter();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, "bench", "load", 30_000) { Cookie = cookie }.Write(w);
        _peer = _net.Connect(_target, w.WrittenSpan);
    }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
