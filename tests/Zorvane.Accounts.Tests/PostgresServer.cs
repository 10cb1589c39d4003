using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Accounts.Tests;

/// <summary>
/// The PostgreSQL server the tests use: the one named by ZORVANE_TEST_POSTGRES, or else a throwaway
/// cluster made with initdb in a temp folder, listening on a free loopback port, stopped and deleted
/// when the test process ends. As root the server runs as the "postgres" user, which initdb insists on.
/// </summary>
public static class PostgresServer
{
    const string EnvironmentName = "ZORVANE_TEST_POSTGRES";

    static readonly Lazy<string> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    static string? Named => Environment.GetEnvironmentVariable(EnvironmentName) is { Length: > 0 } cs ? cs : null;

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? SkipReason
    {
        get
        {
            if (Named is not null) return null;
            if (FindBinDirectory() is null)
                return $"PostgreSQL tests skipped: no initdb/pg_ctl found (install postgresql) and {EnvironmentName} names no server.";
            if (IsRoot && !UserExists("postgres"))
                return "PostgreSQL tests skipped: running as root and there is no \"postgres\" user to run the server as.";
            return null;
        }
    }

    public static bool Available => SkipReason is null;

    /// <summary>A connection string of a server where the user may create schemas; starts the throwaway one on first use.</summary>
    public static string ConnectionString => Named ?? Started.Value;

    static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    static string Start()
    {
        var bin = FindBinDirectory() ?? throw new InvalidOperationException("initdb not found");
        var folder = Directory.CreateTempSubdirectory("zorvane-pg-").FullName;
        var data = Path.Combine(folder, "data");
        if (IsRoot) Run("chown", ["-R", "postgres:postgres", folder]);
        RunAsOwner(Path.Combine(bin, "initdb"), ["-D", data, "-U", "zorvane", "--auth=trust", "-E", "UTF8", "--no-sync"]);

        // A port can be taken between asking for it and the server binding it; a few tries cover that.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400";
            var code = RunAsOwner(Path.Combine(bin, "pg_ctl"),
                ["-D", data, "-l", Path.Combine(folder, "server.log"), "-o", options, "-w", "-t", "60", "start"], check: false);
            if (code == 0)
            {
                StartReaper(bin, data, folder);
                return $"Host=127.0.0.1;Port={port};Username=zorvane;Database=postgres;Pooling=true;Maximum Pool Size=50";
            }
            if (attempt == 4)
                throw new InvalidOperationException("The throwaway PostgreSQL server did not start: " + ReadLog(folder));
        }
    }

    /// <summary>
    /// A small shell that waits for this test process to end, however it ends, then stops the server and
    /// deletes its folder: the test host is often killed before exit handlers finish.
    /// </summary>
    static void StartReaper(string bin, string data, string folder)
    {
        var script = "exec </dev/null >/dev/null 2>&1; while [ -d \"/proc/$0\" ]; do sleep 1; done; " +
                     "\"$1/pg_ctl\" -D \"$2\" -m immediate -w stop; rm -rf \"$3\"";
        string[] args = ["-c", script, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), bin, data, folder];
        var start = new ProcessStartInfo(IsRoot ? "runuser" : "sh") { UseShellExecute = false };
        if (IsRoot) foreach (var a in (string[])["-u", "postgres", "--", "sh"]) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var _ = Process.Start(start);
    }

    static string ReadLog(string folder)
    {
        try { return File.ReadAllText(Path.Combine(folder, "server.log")); }
        catch (IOException) { return "(no log)"; }
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    static string? FindBinDirectory()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        }
        const string debian = "/usr/lib/postgresql";
        if (!Directory.Exists(debian)) return null;
        return Directory.GetDirectories(debian)
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    static bool UserExists(string name)
    {
        try { return File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal)); }
        catch (IOException) { return false; }
    }

    static int RunAsOwner(string program, string[] args, bool check = true) =>
        IsRoot ? Run("runuser", ["-u", "postgres", "--", program, .. args], check) : Run(program, args, check);

    static int Run(string program, string[] args, bool check = true)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // initdb looks for its siblings from the working folder; one the server user may read.
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (check && process.ExitCode != 0)
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {output}");
        return process.ExitCode;
    }
}
