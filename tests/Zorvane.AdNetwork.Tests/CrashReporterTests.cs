/*
 * Checks that CrashReporter leaves a readable report for a direct call, for a task exception
 * nobody observed and for a process that dies on a worker thread. Each test works in a temporary
 * folder of its own, and Dispose stops the current reporter before deleting that folder. The last
 * case starts this same assembly as a child process with CrashProbe as its entry point, because an
 * unhandled exception would take the test run down with it.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

// The reporter hooks process-wide events, so its tests run one at a time in one class.
public sealed partial class CrashReporterTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so the random name gives each
    /// one a fresh path. The folder is not created here; tests that need it beforehand create it
    /// themselves.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zorvane-crash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Matches a UTC time to the second followed by a run of digits, as in
    /// crash-20310203T040506Z-12.txt.
    /// </summary>
    [GeneratedRegex(@"^crash-\d{8}T\d{6}Z-\d+\.txt$")]
    private static partial Regex ReportName();

    [Fact]
    public void A_report_names_time_version_platform_thread_and_stack()
    {
        // The 789 milliseconds must show up in the Time line of the text, while the file name
        // stops at whole seconds.
        var time = new FixedTime(new DateTimeOffset(2031, 2, 3, 4, 5, 6, 789, TimeSpan.Zero));
        var logged = new List<string>();
        using var reporter = CrashReporter.Start(_dataDir, "1.2.3", "linux-test", logged.Add, time);

        var path = reporter.WriteReport(Thrown("the marker"), "UnhandledException", isTerminating: true);

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(Path.GetFullPath(_dataDir), CrashReporter.FolderName), Path.GetDirectoryName(path));
        Assert.Matches(ReportName(), Path.GetFileName(path));
        Assert.StartsWith("crash-20310203T040506Z-", Path.GetFileName(path), StringComparison.Ordinal);
        var text = File.ReadAllText(path);
        Assert.Contains("Time: 2031-02-03T04:05:06.789Z", text, StringComparison.Ordinal);
        Assert.Contains("Version: 1.2.3", text, StringComparison.Ordinal);
        Assert.Contains("Platform: linux-test", text, StringComparison.Ordinal);
        Assert.Contains("Source: UnhandledException", text, StringComparison.Ordinal);
        Assert.Contains("Terminating: yes", text, StringComparison.Ordinal);
        // WriteReport is called directly, so the thread it names is the one running this test.
        Assert.Contains($"Thread: {Environment.CurrentManagedThreadId}", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the marker", text, StringComparison.Ordinal);
        // The stack must contain the helper's frame, which is why Thrown may not be inlined.
        Assert.Contains(nameof(Thrown), text, StringComparison.Ordinal);
        Assert.Equal([$"Crash report written to {path}"], logged);
    }

    [Fact]
    public void Reports_in_the_same_second_get_their_own_files()
    {
        // The clock stands still, so all five reports share one timestamp and only the digits
        // after it can keep their names apart.
        using var reporter = CrashReporter.Start(_dataDir, "1", "p", time: new FixedTime(DateTimeOffset.UnixEpoch));

        var paths = Enumerable.Range(0, 5).Select(i => reporter.WriteReport(Thrown("n" + i), "test")).ToArray();

        Assert.Equal(5, paths.Distinct().Count());
        Assert.All(paths, p => Assert.True(File.Exists(p)));
    }

    [Fact]
    public void A_report_folder_that_cannot_be_made_gives_no_path_and_no_exception()
    {
        Directory.CreateDirectory(_dataDir);
        var blocker = Path.Combine(_dataDir, "blocked");
        // A plain file at the data path stops a folder from being created beneath it, without
        // relying on the permissions of the account that runs the tests.
        File.WriteAllText(blocker, "a file where the data folder should be");
        using var reporter = CrashReporter.Start(blocker, "1", "p");

        Assert.Null(reporter.WriteReport(Thrown("lost"), "test"));
    }

    [Fact]
    public void Starting_again_keeps_the_running_reporter_and_a_new_folder_replaces_it()
    {
        using var first = CrashReporter.Start(_dataDir, "1", "p");
        // The second call returns the instance already held in first, so it needs no using of its
        // own.
        Assert.Same(first, CrashReporter.Start(_dataDir, "1", "p"));
        Assert.Same(first, CrashReporter.Current);

        // A different folder makes a new reporter the current one. Both variables are still
        // disposed at the end of the scope, so second is disposed twice and has to tolerate that.
        using var second = CrashReporter.Start(Path.Combine(_dataDir, "other"), "1", "p");
        Assert.NotSame(first, second);
        Assert.Same(second, CrashReporter.Current);

        second.Dispose();
        // Disposing the replacement leaves no current reporter; the one it replaced does not come
        // back.
        Assert.Null(CrashReporter.Current);
    }

    [Fact]
    public void A_task_exception_nobody_observed_is_reported()
    {
        using var reporter = CrashReporter.Start(_dataDir, "1", "p");
        // A unique marker tells this exception from those of tasks that other tests may have left
        // behind.
        var marker = "unobserved " + Guid.NewGuid().ToString("N");
        var written = new List<string>();
        reporter.ReportWritten += p =>
        {
            // The runtime raises unobserved task exceptions from the finalizer thread, so the list
            // is shared between two threads and needs the lock.
            lock (written)
            {
                written.Add(p);
            }
        };

        // The task is created in a method of its own so that no local or temporary here keeps it
        // reachable.
        DropFaultedTask(marker);
        var deadline = Stopwatch.StartNew();
        bool Found()
        {
            lock (written)
            {
                return written.Any(p => File.ReadAllText(p).Contains(marker, StringComparison.Ordinal));
            }
        }
        // One collection may come too early, before the task has faulted or become unreachable, so
        // the loop retries for up to 20 seconds.
        while (!Found() && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The collection finds the dropped task, and waiting for finalizers lets the runtime
            // raise the event that leads to a report.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.True(Found(), "no report mentions the unobserved task's exception");
    }

    [Theory]
    [InlineData(false, DependencyStatus.Available)]
    [InlineData(true, DependencyStatus.UnavailablePermission)]
    public async Task The_dependency_check_says_whether_reports_can_be_written(bool blocked, DependencyStatus expected)
    {
        Directory.CreateDirectory(_dataDir);
        var dir = _dataDir;
        if (blocked)
        {
            dir = Path.Combine(_dataDir, "blocked");
            File.WriteAllText(dir, "not a folder");
        }

        Assert.Equal(expected, await CrashReporter.CheckDependenciesAsync(dir));
        // Without a folder argument the check must succeed in both cases, whatever the state of
        // the blocked path.
        Assert.Equal(DependencyStatus.Available, await CrashReporter.CheckDependenciesAsync());
    }

    [Fact]
    public async Task A_process_that_dies_of_an_exception_on_a_worker_thread_leaves_a_report_and_says_where()
    {
        var assembly = typeof(CrashProbe).Assembly.Location;
        var host = DotnetHost();
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Running the assembly through exec with its own runtimeconfig and deps files lets the
        // child resolve the same framework and packages as the test build. ArgumentList passes
        // each item as one argument, so paths with spaces need no quoting.
        foreach (var arg in new[]
                 {
                     "exec",
                     "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"),
                     "--depsfile", Path.ChangeExtension(assembly, ".deps.json"),
                     assembly, CrashProbe.Verb, _dataDir,
                 })
        {
            start.ArgumentList.Add(arg);
        }
        // The runtime's own dump and crash report are switched off, even if the parent's
        // environment enables them, so the child ends without that extra work.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        start.Environment["DOTNET_EnableCrashReport"] = "0";

        using var child = Process.Start(start)!;
        // Both streams are read while the child runs. If one were left unread, a full pipe could
        // block the child and the wait below would time out.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the crashing child did not end");
        }
        child.WaitForExit();
        // The streams are joined, so the check for the log line does not depend on which of them
        // carried it.
        var errors = await stderr + await stdout;

        Assert.NotEqual(0, child.ExitCode);
        // Exactly one file is expected, so a crash that was reported twice would fail here.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_dataDir, CrashReporter.FolderName)));
        Assert.Matches(ReportName(), Path.GetFileName(report));
        var text = File.ReadAllText(report);
        Assert.Contains(CrashProbe.Marker, text, StringComparison.Ordinal);
        Assert.Contains("probe worker", text, StringComparison.Ordinal);
        Assert.Contains("Version: 9.8.7", text, StringComparison.Ordinal);
        Assert.Contains("Platform: probe-os", text, StringComparison.Ordinal);
        Assert.Contains("Terminating: yes", text, StringComparison.Ordinal);
        Assert.Contains($"Crash report written to {report}", errors, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // The reporter is held in static state and would outlive the test, so it is stopped before
        // its folder goes away.
        CrashReporter.Current?.Dispose();
        // A test may end without the folder ever having been created, and Directory.Delete throws
        // for a missing one.
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Tries the host path from the environment first, then this process if it is dotnet itself,
    /// and last the bare name, which is left to the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        // A test runner may have an executable of its own, which would not understand exec, so
        // only a process named dotnet is reused.
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        return "dotnet";
    }

    /// <summary>
    /// The exception is really thrown and caught, because one that is merely constructed has no
    /// stack trace to report.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask(string message)
    {
        // The task is discarded without being awaited, so its exception stays unobserved. It may
        // not have run yet when this method returns, which the caller's loop allows for.
        _ = Task.Run(() => throw new InvalidOperationException(message));
        Thread.Yield();
    }

    /// <summary>
    /// Only the UTC time is fixed; timers and timestamps still come from the base TimeProvider.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
