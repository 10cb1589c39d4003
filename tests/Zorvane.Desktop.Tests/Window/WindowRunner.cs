using System.Diagnostics;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>Starts the built game executable, on the display or under xvfb-run.</summary>
internal static class WindowRunner
{
    /// <summary>"display" when DISPLAY is set, "xvfb" when xvfb-run is on the path, null when neither.</summary>
    public static string? HowToRun()
    {
        if (!OperatingSystem.IsLinux())
            return "display";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "display";
        return FindOnPath("xvfb-run") is not null ? "xvfb" : null;
    }

    /// <summary>The game's built entry assembly: the desktop project's own output, else the copy beside the tests.</summary>
    public static string GameAssembly()
    {
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent?.Name ?? "Release"; // bin/<config>/net10.0
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Zorvane.Desktop", "bin", config, "net10.0", "Zorvane.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        return Path.Combine(here, "Zorvane.dll");
    }

    /// <summary>Runs the game with arguments; returns exit code and output, killing it after <paramref name="timeout"/>.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (HowToRun() == "xvfb")
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            // A display number of its own from a wide range: xvfb-run's search from :99 races other suites' windows.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(200, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
            psi.FileName = "dotnet";
        psi.ArgumentList.Add(GameAssembly());
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + await stdout + await stderr);
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
