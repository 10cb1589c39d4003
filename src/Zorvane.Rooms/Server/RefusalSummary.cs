using System.Diagnostics;

namespace Zorvane.Rooms.Server;

/// <summary>
/// Counts refusals by kind and writes one summary line per minute instead of a line per refusal, so a flood
/// cannot flood the log too. Any thread may count.
/// </summary>
internal sealed class RefusalSummary
{
    private readonly Action<string> _log;
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    private readonly long _interval;
    private long _nextTicks;

    public RefusalSummary(Action<string> log, TimeSpan? interval = null)
    {
        _log = log;
        _interval = (long)((interval ?? TimeSpan.FromMinutes(1)).TotalSeconds * Stopwatch.Frequency);
        _nextTicks = Stopwatch.GetTimestamp() + _interval;
    }

    public void Count(string kind, long n = 1)
    {
        lock (_counts)
        {
            _counts.TryGetValue(kind, out long c);
            _counts[kind] = c + n;
        }
    }

    /// <summary>Writes the summary when a minute has passed since the last one and something was counted.</summary>
    public void Flush(long now, bool force = false)
    {
        string line;
        lock (_counts)
        {
            if (!force && now < _nextTicks)
                return;
            _nextTicks = now + _interval;
            if (_counts.Count == 0)
                return;
            line = "refused in the last minute: " + string.Join(", ", _counts.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Value} {k.Key}"));
            _counts.Clear();
        }
        _log(line);
    }
}
