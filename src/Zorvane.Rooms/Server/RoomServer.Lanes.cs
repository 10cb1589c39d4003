using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

// Lanes: a socket on the shared port and the thread that polls it. A client's datagrams always reach the same
// socket, so its messages are handled in order by one thread; which lock a message takes is chosen here.
public sealed partial class RoomServer
{
    /// <summary>
    /// Routes a decoded message: room work (properties, objects, calls, master, level, view ids) runs under the
    /// sender's room's lock alone; everything that changes membership or the lobby runs under the gate, with the
    /// room's lock as well when the sender is in one.
    /// </summary>
    private void Dispatch(ClientSession s, IMessage message)
    {
        if (IsRoomWork(message) && s.Room is { } room)
        {
            lock (room.Sync)
            {
                // Closed, kicked or timed out by another thread since the room was read.
                if (s.Room != room || !s.IsOpen)
                    return;
                Handle(s, message);
            }
            return;
        }
        lock (_gate)
        {
            if (!s.IsOpen)
                return;
            if (s.Room is { } current)
            {
                lock (current.Sync)
                    Handle(s, message);
            }
            else
            {
                Handle(s, message);
            }
        }
    }

    /// <summary>Messages that touch only the sender's room (and refuse outright outside one).</summary>
    private static bool IsRoomWork(IMessage message) => message is SetRoomPropertiesMsg or SetPlayerPropertiesMsg
        or InstantiateMsg or DestroyMsg or RequestOwnershipMsg or TransferOwnershipMsg or RpcMsg
        or SetMasterClientMsg or OfferMasterMsg or RequestMasterMsg or LoadLevelMsg or RequestViewIdsMsg;

    /// <summary>One socket on the server's port and the thread that polls it.</summary>
    internal sealed class Lane : INetEventListener
    {
        private readonly RoomServer _server;
        private readonly int _index;
        private Thread? _thread;
        private int _events;
        private int _wake;

        /// <summary>Stream packets and entries relayed by this lane's senders, counted per receiver.</summary>
        public long RelayedPackets;
        public long RelayedEntries;

        public Lane(RoomServer server, int index)
        {
            _server = server;
            _index = index;
            Net = new NetManager(this, server._guard)
            {
                AutoRecycle = true,
                UnconnectedMessagesEnabled = true,
                MaxFragmentsCount = (ushort)server._guard.MaxFragments,
                UnsyncedEvents = false,
                IPv6Enabled = false,
                // Per-client time-outs are enforced by the server tick; the transport's own is only a backstop.
                DisconnectTimeout = (int)server._settings.MaxClientTimeout.TotalMilliseconds + 5000,
                UpdateTime = 10,
            };
        }

        public NetManager Net { get; }

        /// <summary>
        /// Marks that something was queued for one of this lane's clients. A lane's transport sends what is queued
        /// only when it updates: without a wake, a message relayed from another lane waited up to a whole update
        /// interval (10 ms).
        /// </summary>
        public void Wake() => Volatile.Write(ref _wake, 1);

        /// <summary>Binds the socket; <paramref name="shared"/> lets the other lanes' sockets bind the same port.</summary>
        public bool Open(IPAddress bind, int port, bool shared)
        {
            Net.ReuseAddress = shared;
            return Net.Start(bind, IPAddress.IPv6Any, port);
        }

        public void StartThread()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = _index == 0 ? "zorvane-room-server" : $"zorvane-room-lane-{_index}" };
            _thread.Start();
        }

        public void Join() => _thread?.Join();

        private void Run()
        {
            while (!_server._stopping)
            {
                _events = 0;
                try
                {
                    Net.PollEvents();
                    if (_index == 0)
                        _server.RunTimers();
                }
                catch (Exception e)
                {
                    // A fault in one handler must not take the service down for everyone.
                    _server.Log($"room service error: {e}");
                }
                foreach (var lane in _server._lanes)
                    if (lane != this && Volatile.Read(ref lane._wake) != 0 && Interlocked.Exchange(ref lane._wake, 0) != 0)
                        lane.Net.TriggerUpdate();
                if (_events > 0 || Interlocked.Exchange(ref _wake, 0) != 0)
                    Net.TriggerUpdate();
                if (_events == 0)
                    Thread.Sleep(1);
            }
        }

        public void OnConnectionRequest(ConnectionRequest request)
        {
            _events++;
            _server.OnConnectionRequest(this, request);
        }

        public void OnPeerConnected(NetPeer peer)
        {
            _events++;
            _server.OnPeerConnected(peer);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            _events++;
            _server.OnPeerDisconnected(peer);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => _events++;

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            _events++;
            _server.OnNetworkReceive(this, peer, reader, deliveryMethod);
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            _events++;
            _server.OnNetworkReceiveUnconnected(this, remoteEndPoint, reader, messageType);
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
