using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Zorvane.Bench.Desktop;

/// <summary>
/// Start-up of the game process: to its first drawn frame (then a screenshot and exit), against
/// starting the same executable to print its help text (the runtime's own start-up).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class StartupBenchmark
{
    private string _game = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = Path.Combine(AppContext.BaseDirectory, "Zorvane.dll");
        _dir = Path.Combine(Path.GetTempPath(), "zorvane-startup-" + Guid.NewGuid().ToString("N"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            throw new InvalidOperationException("Run under xvfb-run: the game needs a display.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true, Description = "process start, help text, exit")]
    public void Help() => Run("--help");

    [Benchmark(Description = "process start to first frame (then screenshot, exit)")]
    public void FirstFrame()
    {
        var output = Run("--data-dir", _dir, "--screenshot", Path.Combine(_dir, "s.png"), "--after", "0");
        var line = output.Split('\n').FirstOrDefault(l => l.Contains("First frame drawn", StringComparison.Ordinal));
        if (line is not null)
            Console.WriteLine("// " + line.Trim());
    }

    private string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_game);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"The game exited with {p.ExitCode}: {err.Result}");
        return output;
    }
}
