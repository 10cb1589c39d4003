/*
 * Measures how long a small message takes from send to arrival at several loopback receivers,
 * first through the room server and its clients, then through the bare relay, and prints
 * percentiles of both and their difference. Either run connects its clients on the calling thread,
 * gives each receiver a polling thread, then sends timestamps from the calling thread at a fixed
 * pace. The receive callbacks add to a shared list under a lock and count arrivals, and that count
 * ends the send loop. Stopwatch ticks can be compared because sender and receivers share one
 * process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Protocol;
using Zorvane.Rooms.Server;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// Remote-call latency on loopback: one client calls a method on the others every few milliseconds with its send
/// time as the argument; each receiver notes the time from send to the raised event. Every client polls on its own
/// thread, as a game's main loop would. The same is measured through the bare relay with plain reliable packets.
/// </summary>
internal static class RpcLatency
{
    /// <summary>
    /// The sender comes on top of these, so 4 clients connect, and a run of 2000 calls yields up to
    /// 6000 samples.
    /// </summary>
    private const int Receivers = 3;

    public static int Run(string[] args)
    {
        // args[0] is the mode name, so the call count comes second.
        int calls = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        var ours = MeasureOurs(calls);
        var bare = MeasureBare(calls);
        Console.WriteLine($"RPC latency, send to arrival at {Receivers} other clients, {calls} calls, loopback:");
        Report("bare LiteNetLib relay", bare);
        Report("room server + RoomClient", ours);
        // These are differences between the two runs' percentiles, not percentiles of per-call
        // differences, as the samples are not paired.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"added by the room protocol: p50 {Percentile(ours, 0.50) - Percentile(bare, 0.50):F3} ms, p99 {Percentile(ours, 0.99) - Percentile(bare, 0.99):F3} ms"));
        return 0;
    }

    private static void Report(string label, List<double> ms) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-26} p50 {Percentile(ms, 0.50):F3} ms  p99 {Percentile(ms, 0.99):F3} ms  max {ms.Max():F3} ms  (n={ms.Count})"));

    /// <summary>
    /// Nearest-rank percentile. It sorts a copy itself, so samples may come in arrival order, but
    /// there must be at least one. With 4 samples and p = 0.50 the index is ceil(2) - 1 = 1, the
    /// second smallest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p)
    {
        var s = sorted.OrderBy(x => x).ToList();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>
    /// Multiplying by 1000.0 first makes the division floating-point, so fractions of a millisecond
    /// survive: 5,000 ticks at 10,000,000 per second give 0.5 ms.
    /// </summary>
    private static double Ms(long fromTicks) => (Stopwatch.GetTimestamp() - fromTicks) * 1000.0 / Stopwatch.Frequency;

    private static List<double> MeasureOurs(int calls)
    {
        using var server = new RoomServer();
        int port = server.Start(0, IPAddress.Loopback);
        var clients = Enumerable.Range(0, Receivers + 1).Select(_ => new RoomClient()).ToArray();
        var latencies = new List<double>();
        int received = 0;
        foreach (var c in clients.Skip(1))
            c.RpcReceived += call =>
            {
                if (call.Method != "Ping")
                    return;
                double ms = Ms((long)call.Args[0]!);
                // The polling threads can get here at the same time, and List is not thread-safe.
                // The count goes up only after the sample is stored, so a full count means a full
                // list.
                lock (latencies)
                    latencies.Add(ms);
                Interlocked.Increment(ref received);
            };

        // Set up on this thread, then hand each client to its own polling thread.
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].Connect("127.0.0.1", port, "bench", $"c{i}");
            // The lambda reads the loop variable, which works because PollUntil returns before i
            // moves on.
            PollUntil(clients, () => clients[i].IsConnected);
            if (i == 0)
                clients[0].CreateRoom("latency", new RoomOptions());
            else
                clients[i].JoinRoom("latency");
            PollUntil(clients, () => clients[i].InRoom);
        }
        // A call sent before all 4 players are in everyone's view could miss a receiver, and the
        // arrival count would then fall short.
        PollUntil(clients, () => clients.All(c => c.Room?.PlayerCount == clients.Length));

        using var stop = new CancellationTokenSource();
        var threads = clients.Skip(1).Select(c => new Thread(() => { while (!stop.IsCancellationRequested) { c.Poll(); Thread.Yield(); } })).ToList();
        threads.ForEach(t => t.Start());
        var sender = clients[0];
        var clock = Stopwatch.StartNew();
        int sent = 0;
        // Ends when all arrivals are counted, or after 60 s if some never come; 2000 calls at 4 ms
        // apart need about 8 s.
        while (received < calls * Receivers && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            sender.Poll();
            // Call n is due n * 4 ms after the start, so one late pass does not shift the later
            // calls; a backlog drains at one call per pass.
            if (sent < calls && clock.Elapsed.TotalMilliseconds >= sent * 4)
            {
                sender.Rpc(1, "Ping", RpcTarget.Others, [Stopwatch.GetTimestamp()]);
                sender.Flush();
                sent++;
            }
            Thread.Yield();
        }
        stop.Cancel();
        // Joining first means no thread polls a disposed client or still adds to the list being
        // returned.
        threads.ForEach(t => t.Join());
        foreach (var c in clients)
            c.Dispose();
        return latencies;
    }

    /// <summary>
    /// Polls all the clients on the calling thread, so it belongs before the receivers' own polling
    /// threads start.
    /// </summary>
    private static void PollUntil(RoomClient[] clients, Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var c in clients)
                c.Poll();
            if (deadline.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("latency benchmark set-up did not finish");
            Thread.Sleep(1);
        }
    }

    private static List<double> MeasureBare(int calls)
    {
        var relay = new BareRelayServer();
        int port = relay.Start();
        using var stopRelay = new CancellationTokenSource();
        var relayThread = new Thread(() => relay.Run(stopRelay.Token)) { IsBackground = true };
        relayThread.Start();

        var latencies = new List<double>();
        int received = 0;
        var managers = new List<NetManager>();
        var peers = new List<NetPeer>();
        for (int i = 0; i <= Receivers; i++)
        {
            var listener = new EventBasedNetListener();
            if (i > 0)
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    // AutoRecycle takes the reader back after the handler returns, so the
                    // timestamp must be read here.
                    double ms = Ms(reader.GetLong());
                    lock (latencies)
                        latencies.Add(ms);
                    Interlocked.Increment(ref received);
                };
            var net = new NetManager(listener) { IPv6Enabled = false, UpdateTime = 10, AutoRecycle = true };
            net.Start();
            peers.Add(net.Connect(new IPEndPoint(IPAddress.Loopback, port), BitConverter.GetBytes(0)));
            managers.Add(net);
        }
        var wait = Stopwatch.StartNew();
        while (peers.Any(p => p.ConnectionState != ConnectionState.Connected) && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            managers.ForEach(m => m.PollEvents());
            Thread.Sleep(1);
        }

        using var stop = new CancellationTokenSource();
        var threads = managers.Skip(1).Select(m => new Thread(() => { while (!stop.IsCancellationRequested) { m.PollEvents(); Thread.Yield(); } })).ToList();
        threads.ForEach(t => t.Start());
        var clock = Stopwatch.StartNew();
        int sent = 0;
        var packet = new byte[8];
        while (received < calls * Receivers && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            managers[0].PollEvents();
            if (sent < calls && clock.Elapsed.TotalMilliseconds >= sent * 4)
            {
                // One buffer serves all sends because LiteNetLib copies the data during Send.
                BitConverter.TryWriteBytes(packet, Stopwatch.GetTimestamp());
                peers[0].Send(packet, DeliveryMethod.ReliableOrdered);
                // Wakes the LiteNetLib logic thread at once; otherwise the packet could wait for
                // the next 10 ms update and that wait would be measured as latency.
                managers[0].TriggerUpdate();
                sent++;
            }
            Thread.Yield();
        }
        stop.Cancel();
        threads.ForEach(t => t.Join());
        managers.ForEach(m => m.Stop());
        stopRelay.Cancel();
        relayThread.Join();
        return latencies;
    }
}
