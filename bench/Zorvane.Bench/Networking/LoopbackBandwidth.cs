using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Zorvane.Networking.Streams;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Server;

namespace Zorvane.Bench.Networking;

/// <summary>
/// Bytes per second each client receives in a room of 12 clients that each stream 50 objects at 20 Hz, over the
/// real room server on loopback. A relay in front of the server counts the UDP payload bytes it passes to each
/// client (IP and UDP headers are not counted; the datagram count is reported so they can be added).
/// </summary>
internal static class LoopbackBandwidth
{
    public const int Clients = 12;
    private const double Seconds = 3;
    private static readonly ConcurrentDictionary<(bool Quantized, double Moving), Result> s_results = new();

    public sealed record Result(double BytesPerSecond, double DatagramsPerSecond, double EntriesPerSecond, int DecodeFailures);

    /// <summary>Measures once per scenario and remembers the result.</summary>
    public static Result Get(bool quantized, double movingShare) => s_results.GetOrAdd((quantized, movingShare), k => Measure(k.Quantized, k.Moving));

    private static Result Measure(bool quantized, double movingShare)
    {
        using var server = new RoomServer(new RoomServerSettings { LobbyUpdateInterval = TimeSpan.FromMilliseconds(50) });
        var port = server.Start(0, IPAddress.Loopback);
        using var relay = new CountingRelay(port);
        var clients = new RoomClient[Clients];
        var scenarios = new StreamScenario[Clients];
        var views = new int[Clients][];
        long entries = 0;
        var failures = 0;
        var receivers = new Dictionary<int, StreamReceiver>();
        var clock = Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < Clients; i++)
            {
                clients[i] = new RoomClient();
                scenarios[i] = new StreamScenario(i, movingShare);
                if (!clients[i].Connect("127.0.0.1", relay.Port, "bench", "c" + i))
                {
                    throw new InvalidOperationException("cannot connect");
                }
            }

            var watched = clients[1];
            watched.StreamReceived += (sender, view, data) =>
            {
                entries++;
                if (!receivers.TryGetValue(view, out var r))
                {
                    receivers[view] = r = new StreamReceiver();
                }

                if (quantized && !r.TryDecode(data, clock.Elapsed.TotalSeconds))
                {
                    failures++;
                }
            };

            PollUntil(clients, () => clients.All(c => c.State == RoomClientState.Connected), "connect");
            clients[0].CreateRoom("bench", new RoomOptions { MaxPlayers = Clients });
            PollUntil(clients, () => clients[0].InRoom, "create");
            for (var i = 1; i < Clients; i++)
            {
                clients[i].JoinRoom("bench");
            }

            PollUntil(clients, () => clients.All(c => c.InRoom && c.Room!.PlayerCount == Clients), "join");
            for (var i = 0; i < Clients; i++)
            {
                views[i] = new int[StreamScenario.ObjectsPerClient];
                for (var o = 0; o < StreamScenario.ObjectsPerClient; o++)
                {
                    views[i][o] = clients[i].Instantiate("bench", Vector3.Zero, Quaternion.Identity);
                }
            }

            var all = Clients * StreamScenario.ObjectsPerClient;
            PollUntil(clients, () => clients.All(c => c.Objects.Count == all), "objects");

            // Settle a second of ticks first, so start-up keys do not count, then measure.
            var warmTicks = StreamScenario.SendHz;
            var ticks = (int)(Seconds * StreamScenario.SendHz);
            var start = clock.Elapsed.TotalSeconds;
            for (var tick = 0; tick < warmTicks + ticks; tick++)
            {
                if (tick == warmTicks)
                {
                    Settle(clients, 0.1);
                    relay.Reset();
                    entries = 0;
                }

                for (var i = 0; i < Clients; i++)
                {
                    for (var o = 0; o < StreamScenario.ObjectsPerClient; o++)
                    {
                        var data = quantized ? scenarios[i].Quantized(o, tick) : scenarios[i].Plain(o, tick);
                        if (!data.IsEmpty)
                        {
                            clients[i].SendStream(views[i][o], data);
                        }
                    }

                    clients[i].Flush();
                }

                var due = start + ((tick + 1) / (double)StreamScenario.SendHz);
                while (clock.Elapsed.TotalSeconds < due)
                {
                    foreach (var c in clients)
                    {
                        c.Poll();
                    }

                    Thread.Yield();
                }
            }

            Settle(clients, 0.2);
            var perClient = relay.BytesPerClient().Where(b => b > 0).ToArray();
            var datagrams = relay.DatagramsPerClient().Where(b => b > 0).ToArray();
            var result = new Result(perClient.Average() / Seconds, datagrams.Average() / Seconds, entries / Seconds, failures);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {(quantized ? "quantised" : "plain")} moving {movingShare:P0}: {result.BytesPerSecond:0} B/s per client, {result.DatagramsPerSecond:0} datagrams/s, {result.EntriesPerSecond:0} entries/s, {failures} undecodable"));
            return result;
        }
        finally
        {
            foreach (var c in clients)
            {
                c?.Dispose();
            }
        }
    }

    private static void PollUntil(RoomClient[] clients, Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("bandwidth run: " + what);
            }

            foreach (var c in clients)
            {
                c.Poll();
            }

            Thread.Yield();
        }
    }

    private static void Settle(RoomClient[] clients, double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients)
            {
                c.Poll();
            }

            Thread.Yield();
        }
    }

    /// <summary>Passes datagrams between clients and the server unchanged, counting what reaches each client.</summary>
    private sealed class CountingRelay : IDisposable
    {
        private readonly Socket _front;
        private readonly IPEndPoint _server;
        private readonly ConcurrentDictionary<IPEndPoint, Upstream> _upstreams = new();
        private readonly List<Thread> _threads = new();
        private volatile bool _stopping;

        public CountingRelay(int serverPort)
        {
            _server = new IPEndPoint(IPAddress.Loopback, serverPort);
            _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 8 << 20, SendBufferSize = 8 << 20 };
            _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
            Run(FrontLoop);
        }

        public int Port { get; }

        public long[] BytesPerClient() => _upstreams.Values.Select(u => Interlocked.Read(ref u.Bytes)).ToArray();

        public long[] DatagramsPerClient() => _upstreams.Values.Select(u => Interlocked.Read(ref u.Datagrams)).ToArray();

        public void Reset()
        {
            foreach (var u in _upstreams.Values)
            {
                Interlocked.Exchange(ref u.Bytes, 0);
                Interlocked.Exchange(ref u.Datagrams, 0);
            }
        }

        public void Dispose()
        {
            _stopping = true;
            _front.Dispose();
            foreach (var u in _upstreams.Values)
            {
                u.Socket.Dispose();
            }

            foreach (var t in _threads)
            {
                t.Join(TimeSpan.FromSeconds(2));
            }
        }

        private void Run(Action loop)
        {
            var t = new Thread(() =>
            {
                try
                {
                    loop();
                }
                catch (Exception) when (_stopping)
                {
                }
            })
            { IsBackground = true };
            _threads.Add(t);
            t.Start();
        }

        private void FrontLoop()
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!_stopping)
            {
                var n = _front.ReceiveFrom(buffer, ref from);
                var client = (IPEndPoint)from;
                var up = _upstreams.GetOrAdd(new IPEndPoint(client.Address, client.Port), c =>
                {
                    var u = new Upstream(new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 8 << 20 });
                    u.Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    Run(() => BackLoop(u, c));
                    return u;
                });
                up.Socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, _server);
            }
        }

        private void BackLoop(Upstream up, IPEndPoint client)
        {
            var buffer = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!_stopping)
            {
                var n = up.Socket.ReceiveFrom(buffer, ref from);
                Interlocked.Add(ref up.Bytes, n);
                Interlocked.Increment(ref up.Datagrams);
                _front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, client);
            }
        }

        private sealed class Upstream(Socket socket)
        {
            public readonly Socket Socket = socket;
            public long Bytes;
            public long Datagrams;
        }
    }
}
