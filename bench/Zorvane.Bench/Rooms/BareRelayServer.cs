using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// The baseline: a LiteNetLib relay with no protocol of ours. Clients name their room in the connection data; every
/// packet is forwarded as it came to the other members of that room, on the same delivery method. Same thread
/// model as the room server (one thread polling the transport, a short sleep when idle).
/// </summary>
internal sealed class BareRelayServer : INetEventListener
{
    private readonly NetManager _net;
    private readonly Dictionary<int, List<NetPeer>> _rooms = [];
    private int _events;

    public BareRelayServer()
    {
        _net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000, UpdateTime = 10 };
    }

    public int Start()
    {
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        return _net.LocalPort;
    }

    public void Run(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            _events = 0;
            _net.PollEvents();
            if (_events > 0)
                _net.TriggerUpdate();
            else
                Thread.Sleep(1);
        }
        _net.Stop();
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        _events++;
        if (request.Data.AvailableBytes < 4)
        {
            request.Reject();
            return;
        }
        int room = request.Data.GetInt();
        var peer = request.Accept();
        peer.Tag = room;
        if (!_rooms.TryGetValue(room, out var members))
            _rooms[room] = members = [];
        members.Add(peer);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        _events++;
        var bytes = reader.GetRemainingBytesSpan();
        foreach (var other in _rooms[(int)peer.Tag])
            if (other != peer)
                other.Send(bytes, deliveryMethod);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _events++;
        if (peer.Tag is int room && _rooms.TryGetValue(room, out var members))
            members.Remove(peer);
    }

    public void OnPeerConnected(NetPeer peer) => _events++;
    public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
