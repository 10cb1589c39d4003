using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Zorvane.Bench.Desktop;

/// <summary>
/// Start-up of the game process: to its first drawn frame (then a screenshot and exit), and to an interactive main
/// menu on a warm start (a second start with the same data folder, playing on a running host named on the command
/// line, so no search for services), against starting the same executable to print its help text (the runtime's
/// own start-up). The game's own figures (from process start) are printed as it logs them.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class StartupBenchmark
{
    private string _game = null!;
    private string _dir = null!;
    private Zorvane.Hosting.ServiceHost? _services;

    [GlobalSetup]
    public void Setup()
    {
        _game = Path.Combine(AppContext.BaseDirectory, "Zorvane.dll");
        _dir = Path.Combine(Path.GetTempPath(), "zorvane-startup-" + Guid.NewGuid().ToString("N"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
            throw new InvalidOperationException("Run under xvfb-run: the game needs a display.");
        Directory.CreateDirectory(_dir);
        _services = Zorvane.Hosting.ServiceHost.StartAsync(new Zorvane.Hosting.ServiceHostOptions
        {
            BindAddress = System.Net.IPAddress.Loopback,
            DataDirectory = Path.Combine(_dir, "host"),
            EnableDiscovery = false,
        }).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

    [Benchmark(Description = "process start to an interactive main menu (warm start, host given)")]
    public void InteractiveMenu()
    {
        var line = RunUntil("Main menu interactive", "--data-dir", _dir, "--connect", "127.0.0.1:" + _services!.RoomPort,
            "--accounts", _services.AccountsUrl!.ToString());
        Console.WriteLine("// " + line.Trim());
    }

    /// <summary>Runs the game until it prints a line containing <paramref name="marker"/>, then stops it.</summary>
    private string RunUntil(string marker, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_game);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains(marker, StringComparison.Ordinal))
                    return line;
            }
            throw new InvalidOperationException($"The game ended before it printed '{marker}'.");
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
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
