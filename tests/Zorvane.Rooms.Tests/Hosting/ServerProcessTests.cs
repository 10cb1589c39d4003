/*
 * Runs the server program as a child dotnet process and judges it by its exit code and printed
 * lines. StartServer gathers both output streams into a list that callbacks fill on other threads,
 * so they and Has lock that list. Each test waits for the exit with a limit, then calls
 * WaitForExit again without one before it reads the output. The signal test also connects a Peer,
 * to see what a player is told.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zorvane.Rooms.Client;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Hosting;

/// <summary>zorvane-server as an operator runs it: a real process, stopped by a signal or failing to start.</summary>
public class ServerProcessTests
{
    internal static Process StartServer(string arguments, List<string> output)
    {
        // The server's dll is expected beside the test assembly; the inner quotes keep a path with
        // spaces as one argument.
        var info = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "zorvane-server.dll")}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        // A null Data marks the end of the stream and is not a line. The handlers are attached
        // before reading begins, so no early line is missed.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    internal static int FreeUdpPort()
    {
        // Binding to port 0 lets the system pick a port. The socket closes on return, which leaves
        // the port open for the server to bind.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    internal static bool Has(List<string> output, string text)
    {
        lock (output)
            return output.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    // SIGTERM only: a child started from a job without job control inherits SIGINT as ignored, so a Ctrl+C
    // test is not reliable there; both signals share the one handler in the server.
    [Fact]
    public void SIGTERM_stops_the_services_gracefully_telling_players_and_exits_0()
    {
        const string signal = "TERM";
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        int port = FreeUdpPort();
        var output = new List<string>();
        using var server = StartServer($"--port {port} --bind 127.0.0.1 --no-accounts --no-discovery", output);
        try
        {
            // Generous waits: a process start on a machine busy with other suites can take many seconds.
            var patience = TimeSpan.FromSeconds(60);
            // No peers are passed, so this only rechecks the output about every millisecond.
            Assert.True(TryRunUntil(() => Has(output, "ready"), patience), "server ready: " + string.Join("\n", output));
            var player = new Peer("player");
            player.Client.Connect("127.0.0.1", port, "1.0", "player");
            RunUntil(() => player.Client.IsConnected, "player connects", patience, player);

            // Process.Kill would end the server at once with no chance to shut down, so the signal
            // is sent with the kill command.
            using (var kill = Process.Start("kill", $"-{signal} {server.Id}"))
                kill.WaitForExit();
            Assert.True(server.WaitForExit(60_000), "server exits");
            // The overload with a limit can return before the last output callbacks have run; this
            // one also waits for the redirected streams to end, so "services stopped" cannot be
            // missed.
            server.WaitForExit();
            Assert.Equal(0, server.ExitCode);
            Assert.True(Has(output, "services stopped"), string.Join("\n", output));
            RunUntil(() => player.Causes.Count == 1, "player told", patience, player);
            Assert.Equal(Zorvane.Rooms.Protocol.DisconnectCause.ServerShutdown, player.Causes[0]);
        }
        finally
        {
            // Disposing a Process does not end it, so a server left running by a failed assertion
            // is killed here.
            if (!server.HasExited)
                server.Kill();
        }
    }

    [Fact]
    public void A_failed_start_exits_1_with_its_reason()
    {
        // Held open for the whole test, so the server finds its port occupied.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var output = new List<string>();
        using var server = StartServer($"--port {port} --bind 127.0.0.1 --no-accounts --no-discovery", output);
        Assert.True(server.WaitForExit(60_000), "server exits");
        server.WaitForExit();
        Assert.Equal(1, server.ExitCode);
        Assert.True(Has(output, "could not start: Address already in use"), string.Join("\n", output));
    }

    [Fact]
    public void A_cluster_secret_too_short_to_sign_with_stops_the_start_without_showing_it()
    {
        var output = new List<string>();
        // The secret given here has five characters, well under the 16 bytes required. The last
        // assertion searches standard output and standard error alike for it.
        using var server = StartServer($"--port {FreeUdpPort()} --bind 127.0.0.1 --no-accounts --no-discovery --cluster 127.0.0.1:1 --cluster-secret pw-9x", output);
        Assert.True(server.WaitForExit(60_000), "server exits");
        server.WaitForExit();
        Assert.Equal(1, server.ExitCode);
        Assert.True(Has(output, "the cluster secret must be at least 16 bytes long"), string.Join("\n", output));
        Assert.False(Has(output, "pw-9x"));
    }
}
