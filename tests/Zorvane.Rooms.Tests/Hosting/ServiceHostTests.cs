/*
 * Runs ServiceHost inside the test process and follows a player's path: discovery finds the host,
 * its answer leads to the account service and the room server, and stopping the host tells the
 * player why the connection ended. The remaining tests cover a host with rooms alone and
 * Program.ParseArguments, which returns options, throws ArgumentException for bad input, or
 * returns null when only help is wanted.
 */
using System.Net;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Discovery;
using Zorvane.Hosting;
using Zorvane.Server;
using static Zorvane.Rooms.Tests.Net;

namespace Zorvane.Rooms.Tests.Hosting;

public class ServiceHostTests
{
    [Fact]
    public async Task A_started_host_is_found_by_discovery_and_serves_rooms_and_accounts()
    {
        // A new directory for each run, so accounts.db can only have been created by this host.
        string dataDir = Path.Combine(Path.GetTempPath(), "zorvane-host-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose each port, so runs do not collide; the real numbers are
        // read back from the host.
        var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            BindAddress = IPAddress.Loopback, RoomPort = 0, AccountsPort = 0, DiscoveryPort = 0, DataDirectory = dataDir, Name = "test-host",
        });
        try
        {
            var found = await LanDiscoveryClient.FindAsync(TimeSpan.FromSeconds(1), host.DiscoveryPort, [IPAddress.Loopback], firstOnly: true);
            var answer = Assert.Single(found);
            Assert.Equal(("127.0.0.1", host.RoomPort, "test-host"), (answer.Host, answer.RoomPort, answer.Name));
            Assert.Equal(host.AccountsUrl!.ToString(), answer.AccountsUrl);

            using var http = new HttpClient();
            // Built from the advertised URL and not from host.AccountsUrl, so the discovery answer
            // itself must lead to a working service.
            string health = await http.GetStringAsync(new Uri(new Uri(answer.AccountsUrl), "v1/health"));
            Assert.Contains("ok", health);
            Assert.True(File.Exists(Path.Combine(dataDir, "accounts.db")));

            using var player = new Peer("player");
            Assert.True(player.Client.Connect(answer.Host, answer.RoomPort, "1.0", "player"));
            RunUntil(() => player.Client.IsConnected, "connects to the discovered host", null, player);
            player.Client.CreateRoom("Hosted", new RoomOptions());
            RunUntil(() => player.Client.InRoom, "creates a room", null, player);

            // Stopped while the player is still in its room, so that there is someone to tell.
            // DisposeAsync follows in the finally block, so it must accept a host that has already
            // stopped.
            await host.StopAsync();
            RunUntil(() => player.Causes.Count == 1, "told of the shutdown", null, player);
            Assert.Equal(Zorvane.Rooms.Protocol.DisconnectCause.ServerShutdown, player.Causes[0]);
        }
        finally
        {
            // The host goes first, because an accounts.db that is still open could keep the
            // directory from being deleted on some systems.
            await host.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Rooms_alone_start_without_an_account_service()
    {
        await using var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            BindAddress = IPAddress.Loopback, EnableAccounts = false, EnableDiscovery = false,
        });
        // Services that are switched off show as a null URL and a discovery port of 0, while the
        // room port is still a real one.
        Assert.Null(host.AccountsUrl);
        Assert.Equal(0, host.DiscoveryPort);
        Assert.True(host.RoomPort > 0);
    }

    [Theory]
    [InlineData("", 47600, 47680, true, true)]
    [InlineData("--port 0 --accounts-port 9000", 0, 9000, true, true)]
    [InlineData("--no-accounts --no-discovery --port 5000", 5000, 47680, false, false)]
    public void Command_lines_set_the_options(string line, int roomPort, int accountsPort, bool accounts, bool discovery)
    {
        // Removing empty entries turns the empty line into no arguments at all; a plain Split
        // would pass one empty string.
        var options = Program.ParseArguments(line.Split(' ', StringSplitOptions.RemoveEmptyEntries))!;
        Assert.Equal((roomPort, accountsPort, accounts, discovery), (options.RoomPort, options.AccountsPort, options.EnableAccounts, options.EnableDiscovery));
    }

    /// <summary>
    /// The -1 never reaches the parser. It marks the row that expects DefaultRelayThreads, which
    /// cannot be written as a constant here because it may differ between machines.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("--relay-threads 1", 1)]
    [InlineData("--relay-threads 6", 6)]
    public void The_relay_threads_default_to_the_machines_and_can_be_set(string line, int threads)
    {
        var options = Program.ParseArguments(line.Split(' ', StringSplitOptions.RemoveEmptyEntries))!;
        Assert.Equal(threads < 0 ? Zorvane.Rooms.Server.RoomServerSettings.DefaultRelayThreads : threads, options.RelayThreads);
    }

    /// <summary>
    /// Covers values out of range at both ends, text where a number or address belongs, an option
    /// without its value and an unknown option. For relay threads, 6 is accepted above and 1000 is
    /// refused here.
    /// </summary>
    [Theory]
    [InlineData("--relay-threads 0")]
    [InlineData("--relay-threads many")]
    [InlineData("--relay-threads 1000")]
    [InlineData("--port")]
    [InlineData("--port 70000")]
    [InlineData("--port -1")]
    [InlineData("--bind nowhere")]
    [InlineData("--frobnicate")]
    public void Bad_command_lines_are_refused_with_a_message(string line) =>
        Assert.Throws<ArgumentException>(() => Program.ParseArguments(line.Split(' ')));

    /// <summary>
    /// Null tells the caller to start nothing, which is why the tests that expect options use the
    /// null-forgiving operator.
    /// </summary>
    [Fact]
    public void Help_asks_for_no_host() => Assert.Null(Program.ParseArguments(["--help"]));
}
