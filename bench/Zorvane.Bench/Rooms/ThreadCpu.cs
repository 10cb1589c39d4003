using System.Globalization;

namespace Zorvane.Bench.Rooms;

/// <summary>Per-thread CPU time of this process, from /proc (Linux); 0 elsewhere.</summary>
internal static class ThreadCpu
{
    private const double ClockTicksPerSecond = 100;

    /// <summary>CPU seconds used so far by each thread, by thread id.</summary>
    public static Dictionary<string, double> Snapshot()
    {
        var result = new Dictionary<string, double>();
        if (!Directory.Exists("/proc/self/task"))
            return result;
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // After the name: state is field 3 overall, utime 14 and stime 15.
                double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                string name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')].Replace(',', ' ').Replace(':', ' ');
                result[Path.GetFileName(task) + "/" + name] = ticks / ClockTicksPerSecond;
            }
            catch (IOException)
            {
            }
        }
        return result;
    }

    public static string Encode(Dictionary<string, double> snapshot) =>
        string.Join(",", snapshot.Select(kv => $"{kv.Key}:{kv.Value.ToString(CultureInfo.InvariantCulture)}"));

    public static Dictionary<string, double> Decode(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));

    /// <summary>The largest per-thread CPU increase between two snapshots.</summary>
    public static double BusiestDelta(Dictionary<string, double> before, Dictionary<string, double> after) =>
        after.Select(kv => kv.Value - before.GetValueOrDefault(kv.Key)).DefaultIfEmpty(0).Max();

    /// <summary>The threads that used the most CPU between two snapshots, as "name share" pairs over <paramref name="seconds"/>.</summary>
    public static string Busiest(Dictionary<string, double> before, Dictionary<string, double> after, double seconds, int count = 4) =>
        string.Join(", ", after.Select(kv => (Name: kv.Key[(kv.Key.IndexOf('/') + 1)..], Cpu: kv.Value - before.GetValueOrDefault(kv.Key)))
            .OrderByDescending(t => t.Cpu).Take(count)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Cpu / seconds:P0}")));
}
