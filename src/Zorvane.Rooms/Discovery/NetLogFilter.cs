using LiteNetLib;

namespace Zorvane.Rooms.Discovery;

/// <summary>
/// Takes the socket library's own log lines (which otherwise go to the console with whole exception traces, for
/// example a LAN broadcast on a machine whose network has no default route) and passes each distinct one on once,
/// as a single line: the message and the exception's own words, without the stack.
/// </summary>
public sealed class NetLogFilter : INetLogger
{
    private const int MaxRemembered = 64;
    private readonly Action<string> _warn;
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public NetLogFilter(Action<string> warn)
    {
        _warn = warn ?? throw new ArgumentNullException(nameof(warn));
    }

    /// <summary>Routes the library's log through a filter that warns with <paramref name="warn"/>.</summary>
    public static void Install(Action<string> warn) => NetDebug.Logger = new NetLogFilter(warn);

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Trace or NetLogLevel.Info)
            return;
        var line = OneLine(str, args);
        lock (_gate)
        {
            // Each distinct line once; a flood of new ones stops being remembered (and reported) past the cap.
            if (_seen.Count >= MaxRemembered || !_seen.Add(line))
                return;
        }
        _warn($"Network: {line}");
    }

    /// <summary>The message with each exception argument cut to its type and message, on one line.</summary>
    public static string OneLine(string? format, object?[]? args)
    {
        var parts = args ?? [];
        var shown = new object?[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            shown[i] = parts[i] is Exception e ? $"{e.GetType().Name}: {e.Message}" : parts[i];
        string text;
        try
        {
            text = parts.Length == 0 ? format ?? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, format ?? "", shown);
        }
        catch (FormatException)
        {
            text = format ?? "";
        }
        var end = text.IndexOfAny(['\r', '\n']);
        return (end >= 0 ? text[..end] : text).Trim();
    }
}
