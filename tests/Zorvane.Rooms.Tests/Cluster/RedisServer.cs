using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvane.Rooms.Tests.Cluster;

/// <summary>Skipped, with the reason, when redis-server is not installed.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisServer.Binary is null)
            Skip = "Redis tests skipped: redis-server is not installed (apt-get install redis-server).";
    }
}

/// <summary>A table of cases, each skipped with the reason when redis-server is not installed.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (RedisServer.Binary is null)
            Skip = "Redis tests skipped: redis-server is not installed (apt-get install redis-server).";
    }
}

/// <summary>
/// A throwaway redis-server for one test: loopback only, a free port, no persistence, its folder in temp. It can
/// be stopped and started again on the same port; a watcher shell kills it if the test process dies first.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-redis-").FullName;
    private Process? _process;

    public RedisServer(string? password = null)
    {
        Password = password;
        Port = FreePort();
        Start();
    }

    public static string? Binary { get; } = FindBinary();

    public int Port { get; }

    public string? Password { get; }

    /// <summary>The server as the directory's configuration string, with the password when it has one.</summary>
    public string Address => Password is null ? $"127.0.0.1:{Port}" : $"127.0.0.1:{Port},password={Password}";

    public void Start()
    {
        var info = new ProcessStartInfo(Binary!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _folder,
        };
        foreach (var a in (string[])["--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--save", "", "--appendonly", "no", "--dir", _folder, "--protected-mode", "yes"])
            info.ArgumentList.Add(a);
        if (Password is not null)
        {
            info.ArgumentList.Add("--requirepass");
            info.ArgumentList.Add(Password);
        }
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Reap(_process.Id);
        var deadline = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(30))
                throw new InvalidOperationException("redis-server did not start");
            _process.WaitForExit(20);
        }
    }

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Stop()
    {
        if (_process is null)
            return;
        try { _process.Kill(); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The test host is often killed before its clean-up runs; this shell ends the server when the host ends.
    private static void Reap(int serverPid)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var a in (string[])["-c", "exec </dev/null >/dev/null 2>&1; while [ -d \"/proc/$0\" ] && [ -d \"/proc/$1\" ]; do sleep 1; done; kill -9 \"$1\"",
                     Environment.ProcessId.ToString(CultureInfo.InvariantCulture), serverPid.ToString(CultureInfo.InvariantCulture)])
            info.ArgumentList.Add(a);
        using var _ = Process.Start(info);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? FindBinary()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "redis-server")))
                return Path.Combine(dir, "redis-server");
        return null;
    }
}
