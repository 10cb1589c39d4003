/*
 * Datagrams from clients arrive on the front socket, where FrontLoop picks or creates the upstream
 * socket of that client and passes them towards the server. A BackLoop per upstream socket carries
 * the replies back. Both directions meet in Forward, which drops a datagram or queues it with a
 * due time, and one SendLoop sends the queue. Dispose cancels the token and closes the sockets,
 * which ends the loops.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Networking.Tests.Harness;

/// <summary>
/// A UDP relay on loopback between clients and a server that drops a share of the datagrams and delays the
/// rest, in both directions, as a poor network would. Each client gets its own upstream socket.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly TimeSpan _delay;
    /// <summary>
    /// Keyed by client address and port; IPEndPoint compares by value, so a fresh key finds the
    /// existing socket.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    /// <summary>
    /// Due is in ticks of _clock, and Via is the socket to send from: upstream towards the server,
    /// front towards a client.
    /// </summary>
    private readonly BlockingCollection<(long Due, Socket Via, byte[] Data, IPEndPoint To)> _outgoing = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();
    private readonly Random _random;
    /// <summary>
    /// Random is not thread-safe, and the front loop and the back loops draw from it on different
    /// threads.
    /// </summary>
    private readonly object _randomGate = new();

    public LossyUdpProxy(int serverPort, double loss, TimeSpan delay, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _delay = delay;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so Port can be read only after the bind.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        // The threads use the fields set above, so they start last.
        Start(FrontLoop);
        Start(SendLoop);
    }

    /// <summary>The port clients connect to.</summary>
    public int Port { get; }

    /// <summary>While true every datagram is dropped, as for a device whose network is gone.</summary>
    public volatile bool Blocked;

    /// <summary>Datagrams dropped so far.</summary>
    public int Dropped;

    /// <summary>Datagrams passed on so far.</summary>
    public int Passed;

    public void Dispose()
    {
        _stop.Cancel();
        _outgoing.CompleteAdding();
        // Closing a socket is what gets a thread out of a blocked ReceiveFrom; the token is
        // checked only between datagrams.
        _front.Dispose();
        foreach (var s in _upstreams.Values)
        {
            s.Dispose();
        }

        foreach (var t in _threads)
        {
            t.Join(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>
    /// Shutdown surfaces in the loops as exceptions: a closed socket, a cancelled wait, or an Add
    /// after CompleteAdding. They are swallowed because an unhandled exception on a thread would
    /// take down the test process.
    /// </summary>
    private void Start(Action loop)
    {
        var t = new Thread(() =>
        {
            try
            {
                loop();
            }
            catch (ObjectDisposedException)
            {
            }
            catch (SocketException)
            {
            }
            catch (OperationCanceledException)
            {
            }
            catch (InvalidOperationException)
            {
            }
        })
        { IsBackground = true, Name = "lossy proxy" };
        _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            var n = _front.ReceiveFrom(buffer, ref from);
            var client = (IPEndPoint)from;
            // Only the front loop adds entries, so the factory runs once per client and starts one
            // back loop for it.
            var upstream = _upstreams.GetOrAdd(new IPEndPoint(client.Address, client.Port), c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Start(() => BackLoop(s, c));
                return s;
            });
            Forward(upstream, buffer.AsSpan(0, n), _server);
        }
    }

    private void BackLoop(Socket upstream, IPEndPoint client)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            var n = upstream.ReceiveFrom(buffer, ref from);
            // Replies leave through the front socket, so the client sees them come from the port
            // it sent to.
            Forward(_front, buffer.AsSpan(0, n), client);
        }
    }

    private void Forward(Socket via, ReadOnlySpan<byte> data, IPEndPoint to)
    {
        bool drop;
        lock (_randomGate)
        {
            // NextDouble is at least 0 and below 1, so a loss of 0 drops nothing and a loss of 1
            // drops everything. While Blocked is set no number is drawn, so the seeded sequence
            // does not advance.
            drop = Blocked || _random.NextDouble() < _loss;
        }

        if (drop)
        {
            Interlocked.Increment(ref Dropped);
            return;
        }

        Interlocked.Increment(ref Passed);
        // The bytes are copied because the caller receives the next datagram into the same buffer.
        // With a frequency of 10,000,000 ticks per second, a delay of 50 ms puts Due 500,000 ticks
        // ahead.
        _outgoing.Add((_clock.ElapsedTicks + (long)(_delay.TotalSeconds * Stopwatch.Frequency), via, data.ToArray(), to));
    }

    private void SendLoop()
    {
        // A constant delay keeps the order, so the queue releases datagrams first in, first out.
        foreach (var (due, via, data, to) in _outgoing.GetConsumingEnumerable(_stop.Token))
        {
            var wait = due - _clock.ElapsedTicks;
            if (wait > 0)
            {
                // Waiting on the token's handle instead of sleeping lets Dispose cut a long delay
                // short.
                _stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
            }

            via.SendTo(data, to);
        }
    }
}
