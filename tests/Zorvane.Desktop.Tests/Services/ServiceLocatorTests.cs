using System.Net;
using System.Net.Sockets;
using Zorvane.Desktop.Services;
using Zorvane.Rooms.Client;
using Zorvane.Rooms.Discovery;
using Zorvane.Hosting;

namespace Zorvane.Desktop.Tests.Services;

public class ServiceLocatorTests
{
    public enum Ground
    {
        Nothing,
        HostRunning,
        PreferredPortTaken,
    }

    public enum Ask
    {
        Nothing,
        Connect,
        ConnectWithAccounts,
    }

    [Theory]
    [InlineData(Ground.HostRunning, Ask.Connect, ServiceSource.Connect)]
    [InlineData(Ground.HostRunning, Ask.ConnectWithAccounts, ServiceSource.Connect)]
    [InlineData(Ground.Nothing, Ask.Connect, ServiceSource.Connect)]
    [InlineData(Ground.HostRunning, Ask.Nothing, ServiceSource.Discovered)]
    [InlineData(Ground.Nothing, Ask.Nothing, ServiceSource.Embedded)]
    [InlineData(Ground.PreferredPortTaken, Ask.Nothing, ServiceSource.Embedded)]
    public async Task The_game_plays_on_the_named_host_else_one_it_finds_else_its_own(Ground ground, Ask ask, ServiceSource expected)
    {
        var data = Loopback.TempFolder();
        int discoveryPort = Loopback.FreeUdpPort();
        int preferred = Loopback.FreeUdpPort();
        var log = new List<string>();
        ServiceHost? running = null;
        Socket? squatter = null;
        try
        {
            if (ground == Ground.HostRunning)
            {
                running = await ServiceHost.StartAsync(new ServiceHostOptions
                {
                    BindAddress = IPAddress.Loopback,
                    DataDirectory = Loopback.TempFolder(),
                    DiscoveryPort = discoveryPort,
                    Name = "first game",
                });
            }
            if (ground == Ground.PreferredPortTaken)
            {
                squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                squatter.Bind(new IPEndPoint(IPAddress.Loopback, preferred));
            }
            var named = new ServiceAddress("127.0.0.1", running?.RoomPort ?? Loopback.FreeUdpPort());
            var givenAccounts = new Uri("http://127.0.0.1:1/");
            var options = Loopback.Options(data, discoveryPort, preferred, log) with
            {
                Connect = ask == Ask.Nothing ? null : named,
                AccountsUrl = ask == Ask.ConnectWithAccounts ? givenAccounts : null,
            };

            await using var services = await ServiceLocator.LocateAsync(options);

            Assert.Equal(expected, services.Source);
            Assert.Equal(expected == ServiceSource.Embedded, services.Embedded is not null);
            Assert.Equal(expected == ServiceSource.Embedded, services.SharesRewardSecret);
            switch (expected)
            {
                case ServiceSource.Connect:
                    Assert.Equal((named.Host, named.Port), (services.RoomHost, services.RoomPort));
                    var accounts = ask == Ask.ConnectWithAccounts ? givenAccounts : running?.AccountsUrl;
                    Assert.Equal(accounts, services.AccountsUrl);
                    if (running is null)
                        Assert.Contains(log, l => l.Contains("did not say where its account service is", StringComparison.Ordinal));
                    break;
                case ServiceSource.Discovered:
                    Assert.Equal(("127.0.0.1", running!.RoomPort, running.AccountsUrl), (services.RoomHost, services.RoomPort, services.AccountsUrl));
                    Assert.Equal("first game", services.HostName);
                    break;
                case ServiceSource.Embedded:
                    if (ground == Ground.PreferredPortTaken)
                        Assert.NotEqual(preferred, services.RoomPort);
                    else
                        Assert.Equal(preferred, services.RoomPort);
                    Assert.True(Loopback.RoomServiceAnswers(services.RoomHost, services.RoomPort));
                    Assert.True(await Loopback.AccountServiceAnswersAsync(services.AccountsUrl!));
                    Assert.True(File.Exists(Path.Combine(data, "accounts.db")));
                    break;
            }
            if (running is not null)
                Assert.True(Loopback.RoomServiceAnswers(services.RoomHost, services.RoomPort));
        }
        finally
        {
            squatter?.Dispose();
            if (running is not null)
                await running.StopAsync();
        }
    }

    [Fact]
    public async Task A_second_game_joins_the_rooms_of_the_first_games_host_and_starts_none_of_its_own()
    {
        int discoveryPort = Loopback.FreeUdpPort();
        int preferred = Loopback.FreeUdpPort();
        await using var first = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, preferred));
        await using var second = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, preferred));

        Assert.Equal(ServiceSource.Embedded, first.Source);
        Assert.Equal(ServiceSource.Discovered, second.Source);
        Assert.Null(second.Embedded);
        Assert.Equal((first.RoomPort, first.AccountsUrl), (second.RoomPort, second.AccountsUrl));

        // A room made through the first game's choice is listed to a player who went by the second's.
        using var host = new RoomClient();
        using var guest = new RoomClient(new RoomClientSettings { AutoJoinLobby = true });
        Assert.True(host.Connect(first.RoomHost, first.RoomPort, "1.0", "host"));
        Assert.True(Loopback.PollUntil(host, () => host.State == RoomClientState.Connected, TimeSpan.FromSeconds(5)));
        Assert.True(host.CreateRoom("Hall", new RoomOptions()));
        Assert.True(Loopback.PollUntil(host, () => host.State == RoomClientState.InRoom, TimeSpan.FromSeconds(5)));
        Assert.True(guest.Connect(second.RoomHost, second.RoomPort, "1.0", "guest"));
        Assert.True(Loopback.PollUntil([host, guest], () => guest.RoomList.Any(r => r.Name == "Hall"), TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData("http://203.0.113.9:47680/", "a service on another machine")]
    [InlineData("file:///etc/passwd", "not http")]
    [InlineData("http://evil.example:80/", "a host name that could point anywhere")]
    [InlineData("http://user:pass@127.0.0.1:47680/", "credentials in the address")]
    [InlineData("not a url at all", "garbage")]
    public async Task An_announced_account_service_elsewhere_than_the_answering_host_is_not_used(string announced, string why)
    {
        int discoveryPort = Loopback.FreeUdpPort();
        int roomPort = Loopback.FreeUdpPort();
        var log = new List<string>();
        using var stranger = new LanDiscoveryResponder(roomPort, announced, "stranger\u0007\u001b[31m", discoveryPort, IPAddress.Loopback);

        await using var services = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort(), log));

        Assert.Equal(ServiceSource.Discovered, services.Source);
        Assert.Equal(roomPort, services.RoomPort);
        Assert.True(services.AccountsUrl is null, why);
        Assert.DoesNotContain(services.HostName, char.IsControl);
        Assert.Contains(log, l => l.StartsWith("Ignored the account service address", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_answer_with_no_usable_room_port_is_ignored_and_the_game_hosts_itself()
    {
        int discoveryPort = Loopback.FreeUdpPort();
        var log = new List<string>();
        using var broken = new LanDiscoveryResponder(0, "", "broken", discoveryPort, IPAddress.Loopback);

        await using var services = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort(), log));

        Assert.Equal(ServiceSource.Embedded, services.Source);
        Assert.Contains(log, l => l.StartsWith("Ignored a discovery answer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_broken_account_database_leaves_the_rooms_running_without_accounts()
    {
        var data = Loopback.TempFolder();
        File.WriteAllText(Path.Combine(data, "accounts.db"), "this is not a database, and it is long enough to look like a file header");
        var log = new List<string>();

        await using var services = await ServiceLocator.LocateAsync(Loopback.Options(data, Loopback.FreeUdpPort(), Loopback.FreeUdpPort(), log));

        Assert.Equal(ServiceSource.Embedded, services.Source);
        Assert.Null(services.AccountsUrl);
        Assert.True(Loopback.RoomServiceAnswers(services.RoomHost, services.RoomPort));
        Assert.Contains(log, l => l.Contains("playing without accounts", StringComparison.Ordinal));
    }
}
