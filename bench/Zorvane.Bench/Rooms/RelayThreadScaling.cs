using System.Globalization;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// Relay throughput by relay threads: the room server with 1, 2, 4 and 8 relay threads in turn, each in its own
/// child process, under rooms of 12 streaming players added step by step until it stops relaying everything.
/// Reports relayed messages per second at the highest load relayed in full, as ratios against one thread in the
/// same run, beside the busiest server thread's share and the load generator's cores, so a run the load generator
/// (or a busy machine) limited is told apart from one the server did.
/// </summary>
/// <remarks>A program mode rather than BenchmarkDotNet: the figure is a saturation point over real sockets, not a timed method.</remarks>
internal static class RelayThreadScaling
{
    private static readonly int[] Steps = [8, 16, 32, 48, 64, 80, 96, 112, 128, 144, 160, 192, 224, 256, 320, 384];

    /// <summary>rooms-relay-threads [threads, default 1,2,4,8] [maxRooms, default 384] [seconds per step, default 2].</summary>
    public static int Run(string[] args)
    {
        int[] threads = args.Length > 1 ? args[1].Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray() : [1, 2, 4, 8];
        int maxRooms = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 384;
        double seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 2;
        Console.WriteLine($"Relay throughput by relay threads: rooms of 12, {LoadClient.ObjectsPerClient} objects x {LoadClient.BytesPerObject} B per player at 20 Hz; {Environment.ProcessorCount} cores; load average {LoadAverage()}");
        var results = new List<(int Threads, RelayThroughput.Step? Top, string StoppedBy)>();
        foreach (int t in threads)
        {
            // The load generator needs about as many cores as the server; more driver threads for more rooms.
            var steps = RelayThroughput.Measure($"room server, {t} relay thread(s); load average {LoadAverage()}", $"ours:{t}",
                Steps.Where(s => s <= maxRooms), seconds, Math.Clamp(2 * t, 6, 12), out string stoppedBy);
            results.Add((t, steps.Where(s => s.Delivery >= 0.95).MaxBy(s => s.DeliveredEntries), stoppedBy));
        }

        var baseline = results.FirstOrDefault(r => r.Threads == threads[0]).Top;
        Console.WriteLine();
        Console.WriteLine($"load average at the end {LoadAverage()}");
        Console.WriteLine("threads | highest load relayed in full: rooms, msg/s, ratio | there: server cores, busiest thread, load generator cores | msg/s at a full busiest thread (projected), ratio | stopped by");
        double baseProjected = baseline is null ? double.NaN : Projected(baseline);
        foreach (var (t, top, stoppedBy) in results)
        {
            if (top is null)
            {
                Console.WriteLine($"{t,7} | nothing relayed in full");
                continue;
            }
            double ratio = baseline is null ? double.NaN : top.DeliveredEntries / baseline.DeliveredEntries;
            string next = stoppedBy.Length > 0 ? stoppedBy : "the end of the steps";
            double projected = Projected(top);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{t,7} | {top.Rooms,5} {top.DeliveredEntries,12:N0} {ratio,6:F2} | {top.ServerCores,5:F2} {top.BusiestThread,5:P0} {top.ClientCores,5:F2} | {projected,12:N0} {projected / baseProjected,6:F2} | {next}"));
        }
        return 0;
    }

    /// <summary>
    /// What the step's load would reach with its busiest server thread full: a projection, for runs where the load
    /// generator or the machine ran out before the server did (the threads are spread evenly, so the busiest one
    /// saturates first).
    /// </summary>
    private static double Projected(RelayThroughput.Step step) => step.BusiestThread > 0 ? step.DeliveredEntries / Math.Min(1, step.BusiestThread) : double.NaN;

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "n/a";
        }
    }
}
