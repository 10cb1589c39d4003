using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Bench.Rooms.Attacks;

/// <summary>Drops inbound datagrams while <see cref="Deaf"/> is set: a client that never reads what it is sent.</summary>
internal sealed class DeafLayer : PacketLayerBase
{
    public DeafLayer() : base(0) { }

    public volatile bool Deaf;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Deaf)
            length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}

/// <summary>A transport-level client that sends whatever an attack wants, in manual update mode (no threads of its own).</summary>
internal sealed class RawClient : IDisposable
{
    private readonly NetManager _net;
    private readonly EventBasedNetListener _listener = new();
    private readonly IPEndPoint _server;
    private NetPeer? _peer;
    private byte[]? _cookie;

    public RawClient(int port, bool deafFromStart = false)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        Layer = new DeafLayer { Deaf = deafFromStart };
        _listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => _cookie ??= AttackWire.ReadCookie(reader.GetRemainingBytesSpan());
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytesSpan();
            if (bytes.Length > 0 && bytes[0] == (byte)MessageType.Instantiated)
                Instantiated++;
            else if (bytes.Length > 0 && bytes[0] == (byte)MessageType.OperationRefused)
                Refused++;
            else if (bytes.Length > 0 && bytes[0] == (byte)MessageType.JoinedRoom)
            {
                try
                {
                    ViewIdStart = ((JoinedRoomMsg)MessageCodec.Decode(bytes)).ViewIdStart;
                }
                catch (MalformedMessageException)
                {
                }
                Joined = true;
            }
        };
        _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        _net = new NetManager(_listener, Layer) { IPv6Enabled = false, UnconnectedMessagesEnabled = true, AutoRecycle = true, DisconnectTimeout = 30_000 };
        _net.StartInManualMode(0);
    }

    public DeafLayer Layer { get; }
    public bool Joined { get; private set; }
    public bool Disconnected { get; private set; }
    public int ViewIdStart { get; private set; }

    /// <summary>Instantiations this client was told of (its room's, its own included).</summary>
    public int Instantiated { get; private set; }

    /// <summary>Refusals this client was told of.</summary>
    public int Refused { get; private set; }
    public bool IsConnected => _peer?.ConnectionState == ConnectionState.Connected;

    /// <summary>Reliable packets this client has queued and not yet had acknowledged.</summary>
    public int Queued => _peer?.GetPacketsCountInReliableQueue(0, true) ?? 0;

    /// <summary>Connects as a real client would (cookie first), or with no cookie at all.</summary>
    public void Connect(string nickname, bool withCookie = true)
    {
        if (withCookie && AttackWire.NeedsCookie)
        {
            var clock = Stopwatch.StartNew();
            while (_cookie is null && clock.ElapsedMilliseconds < 3000)
            {
                _net.SendUnconnectedMessage(AttackWire.Hello(), _server);
                for (int i = 0; i < 10 && _cookie is null; i++)
                {
                    Thread.Sleep(10);
                    Update(10);
                }
            }
        }
        _peer = _net.Connect(_server, AttackWire.ConnectData(withCookie ? _cookie : null, nickname));
    }

    public void Update(int elapsedMs)
    {
        _net.ManualUpdate(elapsedMs);
        _net.PollEvents();
    }

    /// <summary>Updates until the condition holds or the time is up.</summary>
    public bool UpdateUntil(Func<bool> condition, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                return false;
            Thread.Sleep(2);
            Update(2);
        }
        return true;
    }

    public void Send(byte[] bytes)
    {
        if (IsConnected)
            _peer!.Send(bytes, DeliveryMethod.ReliableOrdered);
    }

    public void Dispose() => _net.Stop(false);
}
