using System.Globalization;

namespace Zorvane.Engine;

/// <summary>The kind of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Log,

    /// <summary>Something odd that the game carries on through.</summary>
    Warning,

    /// <summary>Something failed.</summary>
    Error,

    /// <summary>An exception caught by the engine or the game.</summary>
    Exception,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime UtcTime);

/// <summary>
/// The engine log: each line goes to the console, to the log file in the data folder
/// (<see cref="UserPaths.LogDirectory"/>) and to <see cref="LogMessage"/> subscribers.
/// Safe to call from any thread; subscribers run on the calling thread.
/// </summary>
public static class Debug
{
    private static readonly object s_gate = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every line logged (on the thread that logged it).</summary>
    public static event Action<LogEntry>? LogMessage;

    /// <summary>Whether lines are written to the console (on by default).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>The log file being written, or null when file logging is off.</summary>
    public static string? LogFilePath { get; private set; }

    /// <summary>Logs a line of information.</summary>
    public static void Log(object? message) => Write(LogLevel.Log, message?.ToString() ?? "Null", null);

    /// <summary>Logs a warning.</summary>
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);

    /// <summary>Logs an error.</summary>
    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);

    /// <summary>Logs an exception with its stack trace.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    /// <summary>Logs a formatted line (invariant culture).</summary>
    public static void LogFormat(string format, params object?[] args)
        => Log(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Starts writing the log to <paramref name="path"/> (the previous run's file is kept as .prev).</summary>
    public static void OpenLogFile(string path)
    {
        lock (s_gate)
        {
            CloseLogFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                {
                    var previous = Path.ChangeExtension(path, ".prev.log");
                    File.Copy(path, previous, overwrite: true);
                }

                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                s_file = new StreamWriter(stream) { AutoFlush = true };
                LogFilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                LogFilePath = null;
                if (ConsoleOutput)
                {
                    Console.Error.WriteLine($"[Warning] The log file {path} cannot be written: {e.Message}");
                }
            }
        }
    }

    /// <summary>Stops writing the log file.</summary>
    public static void CloseLogFile()
    {
        lock (s_gate)
        {
            CloseLogFileLocked();
        }
    }

    internal static void Reset()
    {
        CloseLogFile();
        LogMessage = null;
        ConsoleOutput = true;
    }

    private static void CloseLogFileLocked()
    {
        try
        {
            s_file?.Dispose();
        }
        catch (IOException)
        {
        }

        s_file = null;
        LogFilePath = null;
    }

    private static void Write(LogLevel level, string message, string? stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace, DateTime.UtcNow);
        var line = level switch
        {
            LogLevel.Log => message,
            _ => $"[{level}] {message}",
        };
        lock (s_gate)
        {
            if (ConsoleOutput)
            {
                var writer = level == LogLevel.Log ? Console.Out : Console.Error;
                writer.WriteLine(line);
                if (stackTrace is not null && level == LogLevel.Exception)
                {
                    writer.WriteLine(stackTrace);
                }
            }

            if (s_file is not null)
            {
                try
                {
                    s_file.WriteLine($"{entry.UtcTime:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
                    if (stackTrace is not null)
                    {
                        s_file.WriteLine(stackTrace);
                    }
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the console still has the line.
                }
            }
        }

        var handlers = LogMessage;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)handler)(entry);
            }
            catch (Exception)
            {
                // A failing log listener must not break logging (nor recurse into it).
            }
        }
    }
}
