using System.Globalization;
using System.Text;

namespace Zorvane.AdNetwork;

/// <summary>Whether the crash reporter can run.</summary>
public enum DependencyStatus
{
    /// <summary>Everything needed is there.</summary>
    Available,

    /// <summary>The report folder cannot be created or written.</summary>
    UnavailablePermission,

    /// <summary>Something else is wrong.</summary>
    UnavailableOther,
}

/// <summary>
/// Writes a report file for every unhandled exception, on any thread, and for every task
/// exception nobody observed: crash-reports/crash-&lt;UTC time&gt;-&lt;n&gt;.txt in the user data folder,
/// with time, version, platform, thread and stack; then says where on stderr and in the log.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    /// <summary>The folder under the data directory that holds the reports.</summary>
    public const string FolderName = "crash-reports";

    private static readonly object StartGate = new();
    private static CrashReporter? _current;
    private static int _sequence;

    private readonly Action<string>? _log;
    private readonly TimeProvider _time;
    private bool _hooked;

    private CrashReporter(string dataDirectory, string version, string platform, Action<string>? log, TimeProvider time)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        ReportDirectory = Path.Combine(DataDirectory, FolderName);
        Version = string.IsNullOrWhiteSpace(version) ? "unknown" : version;
        Platform = string.IsNullOrWhiteSpace(platform) ? "unknown" : platform;
        _log = log;
        _time = time;
    }

    /// <summary>The reporter started last, or null.</summary>
    public static CrashReporter? Current
    {
        get
        {
            lock (StartGate)
            {
                return _current;
            }
        }
    }

    /// <summary>Raised with the path of each report written.</summary>
    public event Action<string>? ReportWritten;

    /// <summary>The user data folder given at start.</summary>
    public string DataDirectory { get; }

    /// <summary>Where the reports go.</summary>
    public string ReportDirectory { get; }

    /// <summary>The product version written into reports.</summary>
    public string Version { get; }

    /// <summary>The platform written into reports.</summary>
    public string Platform { get; }

    /// <summary>
    /// Starts reporting: hooks unhandled and unobserved-task exceptions. Starting again with the
    /// same data folder returns the running reporter; with another folder the old one is stopped.
    /// </summary>
    /// <param name="dataDirectory">The user data folder; reports go into its "crash-reports" folder.</param>
    /// <param name="version">Product version for the reports.</param>
    /// <param name="platform">Platform name for the reports.</param>
    /// <param name="log">Also told where each report was written (the engine's log); stderr always is.</param>
    /// <param name="time">Clock for report times; null for the system clock.</param>
    public static CrashReporter Start(string dataDirectory, string version, string platform, Action<string>? log = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        lock (StartGate)
        {
            var full = Path.GetFullPath(dataDirectory);
            if (_current is not null && string.Equals(_current.DataDirectory, full, StringComparison.Ordinal))
            {
                return _current;
            }
            _current?.Unhook();
            var reporter = new CrashReporter(full, version, platform, log, time ?? TimeProvider.System);
            reporter.Hook();
            _current = reporter;
            return reporter;
        }
    }

    /// <summary>
    /// Checks that reports can be written, completing on a worker thread. With a data folder, its
    /// report folder must be creatable and writable.
    /// </summary>
    public static Task<DependencyStatus> CheckDependenciesAsync(string? dataDirectory = null)
    {
        return Task.Run(() =>
        {
            if (dataDirectory is null)
            {
                return DependencyStatus.Available;
            }
            try
            {
                var folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
                File.WriteAllText(probe, string.Empty);
                File.Delete(probe);
                return DependencyStatus.Available;
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
            {
                return DependencyStatus.UnavailablePermission;
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
            {
                return DependencyStatus.UnavailableOther;
            }
        });
    }

    /// <summary>
    /// Writes one report now and says where. Returns the file's path, or null when it could not be
    /// written (the failure goes to stderr; reporting never throws).
    /// </summary>
    /// <param name="exception">What happened.</param>
    /// <param name="source">Where it was caught, for example "UnhandledException".</param>
    /// <param name="isTerminating">Whether the process is about to end.</param>
    public string? WriteReport(Exception exception, string source, bool isTerminating = false)
    {
        try
        {
            var now = _time.GetUtcNow();
            Directory.CreateDirectory(ReportDirectory);
            var text = Format(exception, source, isTerminating, now);
            var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            for (var attempt = 0; attempt < 1000; attempt++)
            {
                var n = Interlocked.Increment(ref _sequence);
                var path = Path.Combine(ReportDirectory, $"crash-{stamp}-{n}.txt");
                try
                {
                    using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
                    using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                    {
                        writer.Write(text);
                    }
                    Announce(path);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another process wrote this name in the same second: take the next number.
                }
            }
            Console.Error.WriteLine("Could not write a crash report: no free file name.");
            return null;
        }
        catch (Exception ex)
        {
            // The reporter runs while the process is failing; it must not add a second failure.
            try
            {
                Console.Error.WriteLine($"Could not write a crash report to {ReportDirectory}: {ex.Message}");
                Console.Error.WriteLine(exception);
            }
            catch (Exception)
            {
                // Nothing left to report to.
            }
            return null;
        }
    }

    /// <summary>Stops reporting (unhooks the handlers).</summary>
    public void Dispose()
    {
        lock (StartGate)
        {
            Unhook();
            if (_current == this)
            {
                _current = null;
            }
        }
    }

    private string Format(Exception exception, string source, bool isTerminating, DateTimeOffset now)
    {
        var thread = Thread.CurrentThread;
        var text = new StringBuilder();
        text.AppendLine("Zorvane crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {now.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss.fff'Z'}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Platform: {Platform}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {Environment.Version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Source: {source}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Terminating: {(isTerminating ? "yes" : "no")}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Thread: {thread.ManagedThreadId} {thread.Name ?? "(unnamed)"}{(thread.IsThreadPoolThread ? " (pool)" : string.Empty)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Exception: {exception.GetType().FullName}: {exception.Message}");
        text.AppendLine();
        text.AppendLine(exception.ToString());
        return text.ToString();
    }

    private void Announce(string path)
    {
        var line = $"Crash report written to {path}";
        Console.Error.WriteLine(line);
        Console.Error.Flush();
        try
        {
            _log?.Invoke(line);
            ReportWritten?.Invoke(path);
        }
        catch (Exception)
        {
            // A failing log sink must not stop the report from being kept.
        }
    }

    private void Hook()
    {
        if (_hooked)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _hooked = true;
    }

    private void Unhook()
    {
        if (!_hooked)
        {
            return;
        }
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        _hooked = false;
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException($"A non-exception object was thrown: {e.ExceptionObject}");
        WriteReport(exception, "UnhandledException", e.IsTerminating);
    }

    private void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        WriteReport(e.Exception, "UnobservedTaskException");
    }
}
