using System.Diagnostics;
using LiteNetLib;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

/// <summary>
/// Routes the transport library's own log lines into ours. The first line of each kind is written in full (escaped,
/// one line); repeats are counted and summed up once a minute, so a flood of bad datagrams cannot flood the log.
/// </summary>
public sealed class TransportLog : INetLogger
{
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _repeats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly long _interval;
    private long _nextSummary;

    public TransportLog(Action<string> log, TimeSpan? interval = null)
    {
        _log = log;
        _interval = (long)((interval ?? TimeSpan.FromMinutes(1)).TotalSeconds * Stopwatch.Frequency);
        _nextSummary = Stopwatch.GetTimestamp() + _interval;
    }

    /// <summary>Installs a transport log for the whole process (the transport has one logger); the first install wins.</summary>
    public static void Install(Action<string> log)
    {
        lock (typeof(TransportLog))
        {
            if (NetDebug.Logger is not TransportLog)
                NetDebug.Logger = new TransportLog(log);
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string kind = level + ": " + str; // the format, not the values: one kind however many peers hit it
        string? full = null;
        string? summary = null;
        lock (_gate)
        {
            if (_seen.Count < 1000 && _seen.Add(kind))
                full = $"transport {level}: {Names.Escape(Format(str, args))}";
            else
                _repeats[kind] = _repeats.GetValueOrDefault(kind) + 1;
            summary = TakeSummary(Stopwatch.GetTimestamp(), false);
        }
        if (full is not null)
            _log(full);
        if (summary is not null)
            _log(summary);
    }

    /// <summary>Writes the summary now if a minute has passed (or <paramref name="force"/>) and anything repeated.</summary>
    public void Flush(bool force = false)
    {
        string? summary;
        lock (_gate)
            summary = TakeSummary(Stopwatch.GetTimestamp(), force);
        if (summary is not null)
            _log(summary);
    }

    private string? TakeSummary(long now, bool force)
    {
        if (!force && now < _nextSummary)
            return null;
        _nextSummary = now + _interval;
        if (_repeats.Count == 0)
            return null;
        long total = _repeats.Values.Sum();
        string top = string.Join("; ", _repeats.OrderByDescending(k => k.Value).Take(3).Select(k => $"{k.Value} x {Names.Escape(k.Key)}"));
        _repeats.Clear();
        return $"transport: {total} more lines in the last minute ({top})";
    }

    private static string Format(string str, object[] args)
    {
        try
        {
            return args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            return str;
        }
    }
}
