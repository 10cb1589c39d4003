using Zorvane.AdNetwork;
using Zorvane.Desktop.Services;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Networking;

namespace Zorvane.Desktop.Tests.Services;

/// <summary>A game playing on another copy's services when that copy quits: it is told, and plays on elsewhere.</summary>
public class HostFallbackTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private static readonly AdNetworkSettings QuickAds = new() { LoadDelay = TimeSpan.Zero, InitializationDelay = TimeSpan.Zero };

    private static async Task<bool> PollUntil(ServiceStartup game, Func<bool> done)
    {
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            game.Poll();
            if (done())
                return true;
            await Task.Delay(20);
        }
        return false;
    }

    private readonly HashSet<GameServices> _stopped = [];

    private async Task Stop(GameServices host)
    {
        if (_stopped.Add(host))
            await host.DisposeAsync();
    }

    [Fact]
    public async Task When_the_host_leaves_the_game_moves_to_another_host_found_and_when_that_leaves_to_its_own_services()
    {
        using var engine = EngineHost.CreateHeadless();
        int discoveryPort = Loopback.FreeUdpPort();
        // Two other copies of the game, each hosting.
        var first = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort()) with { HostName = "first" });
        var second = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort()) with
        {
            HostName = "second",
            // Its own services even though the first answers: as if it had started before it.
            DiscoveryTimeout = TimeSpan.FromMilliseconds(1),
            DiscoveryTargets = [],
        });
        var hosts = new Dictionary<int, GameServices> { [first.RoomPort] = first, [second.RoomPort] = second };
        try
        {
            Assert.Equal((ServiceSource.Embedded, ServiceSource.Embedded), (first.Source, second.Source));
            await using var game = ServiceStartup.Begin(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort()), QuickAds);
            Assert.True(game.WaitUntilReady(Limit));
            var joined = game.Services!;
            Assert.Equal(ServiceSource.Discovered, joined.Source);
            Assert.Equal(hosts[joined.RoomPort].HostName, ServicePlace.Host);

            // The host in use quits; the room connection reports the shutdown.
            await Stop(hosts[joined.RoomPort]);
            var other = hosts.Values.Single(h => h.RoomPort != joined.RoomPort);
            Assert.True(ServicePlace.NoteDisconnect(DisconnectCause.ServerShutdown));
            Assert.True(ServicePlace.Relocating);
            Assert.NotNull(ServicePlace.PendingNotice); // the menu shows it once
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "a new place is chosen");
            Assert.Equal((ServiceSource.Discovered, other.RoomPort), (game.Services!.Source, game.Services.RoomPort));
            Assert.Equal(other.RoomPort, Network.Settings.ServerPort);
            Assert.Equal(other.HostName, ServicePlace.Host);

            // That one quits too: nobody else answers, so the game starts its own services and plays on them.
            await Stop(other);
            Assert.True(ServicePlace.NoteDisconnect(DisconnectCause.TimedOut));
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "the game's own services are chosen");
            Assert.Equal(ServiceSource.Embedded, game.Services!.Source);
            Assert.Null(ServicePlace.Host);
            Assert.Equal(("127.0.0.1", game.Services.RoomPort), (Network.Settings.ServerHost, Network.Settings.ServerPort));
            Assert.True(Loopback.RoomServiceAnswers(Network.Settings.ServerHost, Network.Settings.ServerPort));

            // Its own services do not "leave": a lost connection to them asks for nothing.
            Assert.False(ServicePlace.NoteDisconnect(DisconnectCause.ServerShutdown));
        }
        finally
        {
            foreach (var h in hosts.Values)
                await Stop(h);
        }
    }
}
