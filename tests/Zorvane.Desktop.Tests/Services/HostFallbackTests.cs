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

    // A search listens for a short window; on a busy machine a host may answer after it, so, as a player
    // would, search again until the hosts expected are in the list.
    private static async Task<bool> SearchUntil(ServiceStartup game, Func<bool> found)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            ServicePlace.BeginSearch();
            Assert.True(ServicePlace.Searching);
            if (!await PollUntil(game, () => !ServicePlace.Searching))
                return false;
            if (found())
                return true;
        }

        return false;
    }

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

    [Fact]
    public async Task The_player_picks_between_the_hosts_found_and_the_games_own_services_which_are_started_once()
    {
        using var engine = EngineHost.CreateHeadless();
        int discoveryPort = Loopback.FreeUdpPort(), secondDiscoveryPort = Loopback.FreeUdpPort(), ownDiscoveryPort = Loopback.FreeUdpPort();
        // Two other copies hosting, answering discovery on ports of their own as machines on a LAN would (on one
        // machine and one port only the last bound socket hears a question), and this game's own services on a third.
        var first = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort()) with { HostName = "first" });
        var second = await ServiceLocator.LocateAsync(Loopback.Options(Loopback.TempFolder(), secondDiscoveryPort, Loopback.FreeUdpPort()) with
        {
            HostName = "second",
            DiscoveryTimeout = TimeSpan.FromMilliseconds(1),
            DiscoveryTargets = [],
        });
        try
        {
            await using var game = ServiceStartup.Begin(Loopback.Options(Loopback.TempFolder(), ownDiscoveryPort, Loopback.FreeUdpPort()) with
            {
                ExtraDiscoveryPorts = [discoveryPort, secondDiscoveryPort],
            }, QuickAds);
            Assert.True(game.WaitUntilReady(Limit));
            var start = game.Services!;
            var other = start.RoomPort == first.RoomPort ? second : first;
            string KeyOf(GameServices s) => ServiceLocator.Key("127.0.0.1", s.RoomPort);

            Assert.True(await SearchUntil(game, () => ServicePlace.Found.Count >= 2), "the search finds both hosts");
            Assert.Equal(new[] { ("first", KeyOf(first)), ("second", KeyOf(second)) }.OrderBy(h => h.Item2),
                ServicePlace.Found.Select(h => (h.Name, h.Key)).OrderBy(h => h.Item2));
            Assert.Equal(KeyOf(start), ServicePlace.CurrentKey);

            // A host that was not found, and the one in use, are refused without a move.
            Assert.False(ServicePlace.Move("127.0.0.1:9"));
            Assert.False(ServicePlace.Move(KeyOf(start)));
            Assert.False(ServicePlace.Relocating);

            Assert.True(ServicePlace.Move(KeyOf(other)));
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "the other host is chosen");
            Assert.Equal((ServiceSource.Discovered, other.RoomPort, other.RoomPort), (game.Services!.Source, game.Services.RoomPort, Network.Settings.ServerPort));
            Assert.Equal(other.HostName, ServicePlace.Host);

            // This computer: the game starts its own services, and they are not listed among the hosts found.
            Assert.True(ServicePlace.Move(null));
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "the game's own services are chosen");
            var own = game.Services!;
            Assert.Equal((ServiceSource.Embedded, (string?)null), (own.Source, ServicePlace.Host));
            Assert.True(Loopback.RoomServiceAnswers(Network.Settings.ServerHost, Network.Settings.ServerPort));
            Assert.True(await SearchUntil(game, () => ServicePlace.Found.Count >= 2), "the second search finds both hosts");
            Assert.Equal(2, ServicePlace.Found.Count);
            Assert.DoesNotContain(ServicePlace.Found, h => h.Key == KeyOf(own));

            // Away and back again: the same own services, not a second start.
            Assert.True(ServicePlace.Move(KeyOf(first)));
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "the first host is chosen");
            Assert.True(ServicePlace.Move(null));
            Assert.True(await PollUntil(game, () => !ServicePlace.Relocating), "back on the own services");
            Assert.Same(own, game.Services);
            Assert.Equal(own.RoomPort, Network.Settings.ServerPort);
        }
        finally
        {
            await Stop(first);
            await Stop(second);
        }
    }
}
