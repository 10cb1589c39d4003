using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Rooms.Server;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// Relay throughput: rooms of 12 players, each streaming 50 objects at 20 Hz, added step by step until the server
/// cannot keep up; the room server and a bare LiteNetLib relay of the same packets run in turn, each in a child
/// process so that its CPU time is its own. Reports relayed messages per second per server core.
/// </summary>
/// <remarks>A program mode rather than BenchmarkDotNet: the figure is a saturation curve over real sockets, not a timed method.</remarks>
internal static class RelayThroughput
{
    private const int PlayersPerRoom = 12;
    private const int SendHz = 20;

    internal sealed record Step(int Rooms, double ExpectedPackets, double DeliveredPackets, double ServerCores, double BusiestThread, double ClientCores)
    {
        public double DeliveredEntries => DeliveredPackets * LoadClient.ObjectsPerClient;
        public double EntriesPerCore => ServerCores > 0 ? DeliveredEntries / ServerCores : 0;
        public double Delivery => DeliveredPackets / ExpectedPackets;
    }

    /// <summary>The child-process side: run one server kind until stdin closes.</summary>
    public static int RunServer(string kind)
    {
        using var stop = new CancellationTokenSource();
        if (kind.StartsWith("ours", StringComparison.Ordinal))
        {
            // Every load client is on one address, and a room of 12 streaming 50 objects at 20 Hz sends out about
            // 2.5 MB/s: the per-address and per-room budgets are raised so the figure is the relay's, not a budget's.
            var server = new RoomServer(new RoomServerSettings
            {
                MaxConnections = 10_000, MaxConnectionsPerAddress = 10_000, MaxPendingPerAddress = 10_000,
                RoomFanoutBytes = new RateLimit(64 * 1024 * 1024, 64 * 1024 * 1024),
                RoomFanoutDeliveries = new RateLimit(1_000_000, 1_000_000),
                AdmissionHellos = new RateLimit(10_000, 10_000),
                // Hundreds of bots joining while a thousand stream take longer than a player would.
                PreJoinTimeout = TimeSpan.FromSeconds(60),
                RelayThreads = kind.Length > 5 ? int.Parse(kind[5..], CultureInfo.InvariantCulture) : 1,
            });
            int port = server.Start(0, IPAddress.Loopback);
            Console.WriteLine($"PORT {port}");
            ServeStats();
            Console.WriteLine($"RELAYED {server.RelayedStreamPackets}");
            server.Stop();
        }
        else
        {
            var relay = new BareRelayServer();
            int port = relay.Start();
            var thread = new Thread(() => relay.Run(stop.Token)) { IsBackground = true };
            thread.Start();
            Console.WriteLine($"PORT {port}");
            ServeStats();
            stop.Cancel();
            thread.Join();
        }
        return 0;
    }

    /// <summary>Answers "STATS" lines with the busiest thread's CPU seconds, until an empty line or end of input.</summary>
    private static void ServeStats()
    {
        while (Console.ReadLine() is string line && line.Length > 0)
            Console.WriteLine($"THREADS {ThreadCpu.Encode(ThreadCpu.Snapshot())}");
    }

    private static Dictionary<string, double> ThreadTimes(Process child)
    {
        child.StandardInput.WriteLine("STATS");
        string line = child.StandardOutput.ReadLine() ?? "THREADS ";
        return ThreadCpu.Decode(line.Length > 8 ? line[8..] : "");
    }

    public static int Run(string[] args)
    {
        int maxRooms = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 80;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine($"Relay throughput: rooms of {PlayersPerRoom}, {LoadClient.ObjectsPerClient} objects x {LoadClient.BytesPerObject} B per player at {SendHz} Hz, one stream packet per player per tick.");
        var bare = Measure("bare LiteNetLib relay", "bare", StepSizes(maxRooms), seconds);
        var ours = Measure("room server", "ours:1", StepSizes(maxRooms), seconds);

        Console.WriteLine();
        Console.WriteLine("rooms | bare: entries/s, cores, per core | ours: entries/s, cores, per core | ratio per core");
        foreach (var o in ours)
        {
            var b = bare.FirstOrDefault(x => x.Rooms == o.Rooms);
            if (b is null)
                continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Rooms,5} | {b.DeliveredEntries,12:N0} {b.ServerCores,5:F2} {b.EntriesPerCore,12:N0} | {o.DeliveredEntries,12:N0} {o.ServerCores,5:F2} {o.EntriesPerCore,12:N0} | {o.EntriesPerCore / b.EntriesPerCore,5:F2}"));
        }
        var topBare = bare.Where(s => s.Delivery >= 0.95).MaxBy(s => s.DeliveredEntries);
        var topOurs = ours.Where(s => s.Delivery >= 0.95).MaxBy(s => s.DeliveredEntries);
        if (topBare is not null && topOurs is not null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"highest load relayed in full: bare {topBare.DeliveredEntries:N0} msg/s ({topBare.Rooms} rooms, {topBare.EntriesPerCore:N0} msg/s/core), ours {topOurs.DeliveredEntries:N0} msg/s ({topOurs.Rooms} rooms, {topOurs.EntriesPerCore:N0} msg/s/core)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio ours/bare: per core at the highest load both relayed in full {PerCoreAtCommonTop(ours, bare):F2}; highest load {topOurs.DeliveredEntries / topBare.DeliveredEntries:F2}"));
        }
        return 0;
    }

    /// <summary>
    /// Adds rooms step by step against one server child ("bare", or "ours:N" for the room server with N relay
    /// threads) until it stops relaying everything or its busiest thread is full.
    /// </summary>
    internal static List<Step> Measure(string label, string kind, IEnumerable<int> stepSizes, double seconds, int driverThreads = 6) =>
        Measure(label, kind, stepSizes, seconds, driverThreads, out _);

    /// <inheritdoc cref="Measure(string, string, IEnumerable{int}, double, int)"/>
    /// <param name="stoppedBy">Why the ramp ended: the step where the server saturated or the clients could not all join, or "" at the end of the steps.</param>
    internal static List<Step> Measure(string label, string kind, IEnumerable<int> stepSizes, double seconds, int driverThreads, out string stoppedBy)
    {
        stoppedBy = "";
        Console.WriteLine();
        Console.WriteLine($"== {label}");
        bool ours = kind != "bare";
        using var child = StartChild(kind, out int port);
        var me = Process.GetCurrentProcess();
        var clients = new List<LoadClient>();
        var drivers = new LoadDrivers(driverThreads);
        var steps = new List<Step>();
        try
        {
            int rooms = 0;
            bool retried = false;
            var sizes = stepSizes.ToList();
            for (int si = 0; si < sizes.Count; si++)
            {
                int target = sizes[si];
                for (; rooms < target; rooms++)
                    AddRoom(clients, drivers, rooms, ours, port);
                if (!WaitReady(clients, TimeSpan.FromSeconds(60)))
                {
                    string why = string.Join(", ", clients.Where(c => c.Failed).GroupBy(c => c.FailReason).Select(g => $"{g.Count()} {g.Key}"));
                    if (why.Length == 0)
                        why = "still joining after 60 s";
                    Console.WriteLine($"{target} rooms: clients did not all get ready ({why}); stopping");
                    stoppedBy = $"{target} rooms: clients could not all join ({why})";
                    break;
                }
                Thread.Sleep(1000);
                var busy0 = ThreadTimes(child);
                long packets0 = clients.Sum(c => Interlocked.Read(ref c.ReceivedPackets));
                child.Refresh();
                me.Refresh();
                var cpu0 = child.TotalProcessorTime;
                var mine0 = me.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                double wall = clock.Elapsed.TotalSeconds;
                long packets1 = clients.Sum(c => Interlocked.Read(ref c.ReceivedPackets));
                child.Refresh();
                me.Refresh();
                double cores = (child.TotalProcessorTime - cpu0).TotalSeconds / wall;
                var busy1 = ThreadTimes(child);
                double busiest = ThreadCpu.BusiestDelta(busy0, busy1) / wall;
                string busiestNames = ThreadCpu.Busiest(busy0, busy1, wall);
                double clientCores = (me.TotalProcessorTime - mine0).TotalSeconds / wall;
                double expected = target * PlayersPerRoom * (PlayersPerRoom - 1) * SendHz;
                var step = new Step(target, expected, (packets1 - packets0) / wall, cores, busiest, clientCores);
                Console.Out.Flush();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{target,4} rooms: delivered {step.DeliveredPackets,9:N0} pkt/s of {expected,9:N0} ({step.Delivery:P0}), {step.DeliveredEntries,11:N0} msg/s, server {cores:F2} cores (busiest thread {busiest:P0}) -> {step.EntriesPerCore,11:N0} msg/s/core; load generator {clientCores:F2} cores; busiest: {busiestNames}"));
                if (step.Delivery < 0.95 && !retried)
                {
                    // A shared machine stalls now and then; measure the same step once more before calling it saturation.
                    retried = true;
                    si--;
                    continue;
                }
                retried = false;
                steps.Add(step);
                if (step.Delivery < 0.95 || busiest > 0.97)
                {
                    stoppedBy = string.Create(CultureInfo.InvariantCulture, $"{target} rooms: {step.Delivery:P0} delivered, busiest thread {busiest:P0}");
                    Console.WriteLine("saturated; stopping");
                    break;
                }
            }
        }
        finally
        {
            drivers.Dispose();
            foreach (var c in clients)
                c.Stop();
            child.StandardInput.WriteLine();
            child.StandardInput.Close();
            string? relayed = child.StandardOutput.ReadLine();
            child.WaitForExit(5000);
            if (relayed is not null && ours)
                Console.WriteLine($"server counted {relayed}");
        }
        return steps;
    }

    private static double PerCoreAtCommonTop(List<Step> ours, List<Step> bare)
    {
        var common = ours.Where(o => o.Delivery >= 0.95).Select(o => o.Rooms)
            .Intersect(bare.Where(b => b.Delivery >= 0.95).Select(b => b.Rooms)).DefaultIfEmpty(0).Max();
        var o = ours.FirstOrDefault(s => s.Rooms == common);
        var b = bare.FirstOrDefault(s => s.Rooms == common);
        return o is null || b is null ? double.NaN : o.EntriesPerCore / b.EntriesPerCore;
    }

    private static IEnumerable<int> StepSizes(int max)
    {
        int[] steps = [1, 2, 4, 8, 12, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256];
        return steps.Where(s => s <= max);
    }

    private static void AddRoom(List<LoadClient> clients, LoadDrivers drivers, int room, bool ours, int port)
    {
        var creator = new LoadClient(ours, room, creator: true);
        drivers.Add(creator);
        creator.Connect(port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!creator.Ready && !creator.Failed && DateTime.UtcNow < deadline)
            Thread.Sleep(2);
        clients.Add(creator);
        for (int i = 1; i < PlayersPerRoom; i++)
        {
            var c = new LoadClient(ours, room, creator: false);
            drivers.Add(c);
            c.Connect(port);
            clients.Add(c);
        }
    }

    private static bool WaitReady(List<LoadClient> clients, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (clients.All(c => c.Ready) )
                return true;
            if (clients.Any(c => c.Failed))
                return false;
            Thread.Sleep(10);
        }
        return false;
    }

    private static Process StartChild(string kind, out int port)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(RelayThroughput).Assembly.Location);
        info.ArgumentList.Add("rooms-relay-server");
        info.ArgumentList.Add(kind);
        var child = Process.Start(info)!;
        string line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server child did not start");
        port = int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
        return child;
    }
}

/// <summary>A few threads that pump every load client and send its stream at 20 Hz, staggered over the tick.</summary>
internal sealed class LoadDrivers(int threads = 6) : PumpThreads<LoadClient>(threads, Step)
{
    protected override void Prepare(LoadClient client) => client.NextSendMs = Random.Shared.NextDouble() * 50;

    private static void Step(LoadClient c, float elapsed, double now)
    {
        c.Update(elapsed);
        if (c.Ready && now >= c.NextSendMs)
        {
            c.SendStream();
            c.NextSendMs += 50;
            if (c.NextSendMs < now)
                c.NextSendMs = now + 50;
        }
    }
}
