/*
 * Gives tests a client that can connect with any handshake bytes and send any payload. The
 * constructor blocks while it asks for a cookie, passes that cookie to connectData and starts
 * connecting; after that, events are delivered only through Poll. The listener callbacks run
 * inside PollEvents, on the polling thread, and fill the state that tests read: IsConnected,
 * Disconnected, Cause and the two received lists.
 */
using System.Net;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Tests;

/// <summary>A bare transport client that sends whatever bytes a test gives it, as a hostile or broken client would.</summary>
internal sealed class RawPeer : IPolled, IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;

    public RawPeer(int port, byte[] connectData) : this(port, _ => connectData)
    {
    }

    /// <summary>Asks for an admission cookie as a real client does, then connects with the data made from it.</summary>
    public RawPeer(int port, Func<byte[], byte[]> connectData)
    {
        var listener = new EventBasedNetListener();
        byte[]? cookie = null;
        // Repeated hellos can bring several answers; the first one that reads as a cookie is kept.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => cookie ??= AdmissionHello.ReadAnswer(reader.GetRemainingBytesSpan());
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
            // Raw bytes are stored before decoding, so a message the codec refuses is still in
            // RawReceived though missing from Received.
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
        _net = new NetManager(listener) { IPv6Enabled = false, DisconnectTimeout = 10_000, UnconnectedMessagesEnabled = true };
        _net.Start();
        var server = new IPEndPoint(IPAddress.Loopback, port);
        // At most 40 asks with 50 ms after each, so a silent server holds the constructor for
        // about two seconds.
        for (int i = 0; i < 40 && cookie is null; i++)
        {
            _net.SendUnconnectedMessage(AdmissionHello.WriteHello(), server);
#pragma warning disable RS0030 // The answer comes only through PollEvents on this thread; a real client's retry timer waits as long between asks.
            Thread.Sleep(50);
#pragma warning restore RS0030
            _net.PollEvents();
        }
        // Connect only starts the attempt; its outcome shows up in later Poll calls. Without an
        // answer connectData still runs, on a blank buffer of the cookie's length.
        _peer = _net.Connect(server, connectData(cookie ?? new byte[AdmissionHello.CookieBytes]));
    }

    /// <summary>Connects with a well-formed handshake.</summary>
    public static RawPeer WithHandshake(int port, string version = "1.0", string nickname = "raw", int timeoutMs = 30_000) =>
        new(port, cookie => Handshake(cookie, version, nickname, timeoutMs));

    /// <summary>The connection data of a well-formed handshake with the given cookie.</summary>
    public static byte[] Handshake(byte[] cookie, string version = "1.0", string nickname = "raw", int timeoutMs = 30_000)
    {
        var w = new WireWriter();
        new ConnectRequest(ConnectRequest.CurrentProtocolVersion, version, nickname, timeoutMs) { Cookie = cookie }.Write(w);
        return w.ToArray();
    }

    public bool IsConnected { get; private set; }
    public DisconnectReason? Disconnected { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public List<IMessage> Received { get; } = [];
    public List<byte[]> RawReceived { get; } = [];

    /// <summary>
    /// Bytes sent before the connection is up, or after it ended, are dropped without an error, so
    /// a test has to wait for IsConnected first.
    /// </summary>
    public void Send(ReadOnlySpan<byte> bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_peer.ConnectionState == ConnectionState.Connected)
            _peer.Send(bytes, method);
    }

    public void Send(IMessage message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(MessageCodec.Encode(message), method);

    /// <summary>
    /// TriggerUpdate wakes the transport's own update loop, so queued packets leave without waiting
    /// for its next tick.
    /// </summary>
    public void Poll()
    {
        _net.PollEvents();
        _net.TriggerUpdate();
    }

    public void Dispose() => _net.Stop();
}
