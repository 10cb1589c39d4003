using System.Net;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Tests;

/// <summary>A bare transport client that sends whatever bytes a test gives it, as a hostile or broken client would.</summary>
internal sealed class RawPeer : IPolled, IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;

    public RawPeer(int port, ReadOnlySpan<byte> connectData)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => IsConnected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = info.Reason;
            if (info.AdditionalData is not null && info.AdditionalData.AvailableBytes > 0)
                Cause = DisconnectData.Decode(info.AdditionalData.GetRemainingBytesSpan());
            IsConnected = false;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            byte[] bytes = reader.GetRemainingBytesSpan().ToArray();
            RawReceived.Add(bytes);
            try
            {
                Received.Add(MessageCodec.Decode(bytes));
            }
            catch (MalformedMessageException)
            {
            }
        };
        _net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10_000 };
        _net.Start();
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), connectData);
    }

    /// <summary>Connects with a well-formed handshake.</summary>
    public static RawPeer WithHandshake(int port, string version = "1.0", string nickname = "raw")
    {
        var w = new WireWriter();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, version, nickname, 30_000).Write(w);
        return new RawPeer(port, w.WrittenSpan);
    }

    public bool IsConnected { get; private set; }
    public DisconnectReason? Disconnected { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public List<IMessage> Received { get; } = [];
    public List<byte[]> RawReceived { get; } = [];

    public void Send(ReadOnlySpan<byte> bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_peer.ConnectionState == ConnectionState.Connected)
            _peer.Send(bytes, method);
    }

    public void Send(IMessage message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(MessageCodec.Encode(message), method);

    public void Poll()
    {
        _net.PollEvents();
        _net.TriggerUpdate();
    }

    public void Dispose() => _net.Stop();
}
