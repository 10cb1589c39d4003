/*
 * Passes UDP datagrams between clients and one server while losing and delaying some. FrontLoop
 * receives from clients and gives each client address its own upstream socket, so the server sees
 * separate peers; a BackLoop per client takes the replies. Both hand datagrams to Schedule, which
 * drops them or queues them with a due time, and DeliveryLoop sends them when due. These loops run
 * on their own threads and share the queue, the random source, the socket table and the captures
 * under one lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Rooms.Tests;

/// <summary>
/// A UDP forwarder on loopback that drops a share of datagrams (seeded, so a failure can be replayed) and delays
/// the rest by a fixed latency, in both directions. Clients connect to <see cref="Port"/> instead of the server.
/// </summary>
internal sealed class LossyProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly Random _random;
    /// <summary>
    /// Guards _random as well as the collections, since a seeded Random is not thread-safe.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Ordered by due time in Stopwatch ticks. Datagrams with equal ticks have no promised order,
    /// and lowering Latency lets later ones overtake those already queued.
    /// </summary>
    private readonly PriorityQueue<(Socket Via, byte[] Data, IPEndPoint To), long> _due = new();
    private readonly Dictionary<IPEndPoint, Socket> _upstream = [];
    private readonly AutoResetEvent _wake = new(false);
    private readonly List<Thread> _threads = [];
    private volatile bool _stopping;

    public LossyProxy(int serverPort, double loss, TimeSpan latency, int seed)
    {
        Loss = loss;
        Latency = latency;
        _random = new Random(seed);
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        // The threads start last because the loops use the sockets and fields set above.
        Start(FrontLoop);
        Start(DeliveryLoop);
    }

    public int Port { get; }

    /// <summary>Share of datagrams dropped, 0 to 1.</summary>
    public double Loss { get; set; }

    /// <summary>Delay added to every datagram that gets through.</summary>
    public TimeSpan Latency { get; set; }

    /// <summary>When set, every datagram through the proxy, either way, is kept for <see cref="Captured"/>.</summary>
    public bool Capture { get; set; }

    private readonly List<byte[]> _captured = [];

    /// <summary>The datagrams kept while <see cref="Capture"/> was set.</summary>
    public byte[][] Captured()
    {
        lock (_gate)
            return [.. _captured];
    }

    /// <summary>When set, nothing gets through in either direction: the client has gone silent.</summary>
    public bool Blackhole { get; set; }

    private void Start(ThreadStart loop)
    {
        var t = new Thread(loop) { IsBackground = true };
        _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            int n;
            try
            {
                n = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // Disposing the socket can end a blocked receive with this exception too; going
                // round again checks _stopping, so the loop still ends.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            var client = (IPEndPoint)from;
            Socket up;
            lock (_gate)
            {
                if (!_upstream.TryGetValue(client, out up!))
                {
                    up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    // The key and the owner are fresh endpoints, independent of the object that
                    // ReceiveFrom takes by reference.
                    _upstream[new IPEndPoint(client.Address, client.Port)] = up;
                    var owner = new IPEndPoint(client.Address, client.Port);
                    Start(() => BackLoop(up, owner));
                }
            }
            // The buffer is reused by the next receive, so the queued datagram needs its own copy.
            Schedule(up, buffer.AsSpan(0, n).ToArray(), _server);
        }
    }

    private void BackLoop(Socket up, IPEndPoint client)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            int n;
            try
            {
                n = up.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Replies leave through the front socket, so the client sees them come from the
            // address it sent to.
            Schedule(_front, buffer.AsSpan(0, n).ToArray(), client);
        }
    }

    private void Schedule(Socket via, byte[] data, IPEndPoint to)
    {
        lock (_gate)
        {
            // Captured before the drop is decided, so lost and blackholed datagrams are kept too.
            if (Capture)
                _captured.Add(data);
            // NextDouble is at least 0 and below 1, so a Loss of 0 drops nothing and 1 drops
            // everything. Blackhole is tested first and uses up no random number; datagrams
            // already queued are still delivered.
            if (Blackhole || _random.NextDouble() < Loss)
                return;
            // With a latency of 50 ms and a frequency of 1,000,000,000 ticks per second, the
            // datagram is due 50,000,000 ticks from now.
            long due = Stopwatch.GetTimestamp() + (long)(Latency.TotalSeconds * Stopwatch.Frequency);
            _due.Enqueue((via, data, to), due);
        }
        _wake.Set();
    }

    private void DeliveryLoop()
    {
        while (!_stopping)
        {
            (Socket Via, byte[] Data, IPEndPoint To)? next = null;
            long wait = -1;
            lock (_gate)
            {
                if (_due.TryPeek(out var item, out long due))
                {
                    long now = Stopwatch.GetTimestamp();
                    if (due <= now)
                    {
                        next = _due.Dequeue();
                        wait = 0;
                    }
                    else
                    {
                        // Whole milliseconds until the next datagram, at least 1: a remaining 0.4
                        // ms would round down to 0 and make the loop spin.
                        wait = Math.Max(1, (due - now) * 1000 / Stopwatch.Frequency);
                    }
                }
            }
            if (next is var (via, data, to))
            {
                // Sent outside the lock, so a slow send does not hold up the receiving loops. A
                // send that fails with a socket error counts as one more lost datagram.
                try
                {
                    via.SendTo(data, to);
                }
                catch (SocketException)
                {
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                continue;
            }
            // A wait of -1 means the queue is empty. Sleeps last at most 50 ms, so 400 ms is
            // waited out in steps, unless Schedule or Dispose wakes the loop sooner.
            _wake.WaitOne(wait < 0 ? 50 : (int)Math.Min(wait, 50));
        }
    }

    public void Dispose()
    {
        // Set before the sockets close, so that a loop woken by its closed socket sees the flag
        // and ends.
        _stopping = true;
        _wake.Set();
        _front.Dispose();
        lock (_gate)
            foreach (var s in _upstream.Values)
                s.Dispose();
        // Each join waits at most a second, so a stuck thread cannot hang the test; as background
        // threads they do not keep the process alive.
        foreach (var t in _threads)
            t.Join(1000);
    }
}
