using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Ads;

/// <summary>
/// Installs the real ad network into the running engine host on a manual clock that follows the host's real-time
/// clock, for tests that play the whole game (menu, rooms) rather than the ad parts alone.
/// </summary>
public static class TestAdNetwork
{
    public static LocalAdNetwork Install(double fillRate = 1, string? rewardSecret = null)
    {
        var clock = new ManualAdClock();
        var network = new LocalAdNetwork(new AdNetworkSettings
        {
            Seed = 7,
            LoadDelay = TimeSpan.FromSeconds(1),
            InitializationDelay = TimeSpan.FromSeconds(0.1),
            FillRate = fillRate,
            FailureRate = 0,
            InterstitialDuration = TimeSpan.FromSeconds(5),
            RewardedDuration = TimeSpan.FromSeconds(8),
            ReceiptSigner = rewardSecret is null ? null : new RewardReceiptSigner(rewardSecret),
        }, clock);
        AdNetworkHost.Install(network);
        EngineHost.Systems.Register(new ClockFollower(clock, network));
        return network;
    }

    private sealed class ClockFollower(ManualAdClock clock, LocalAdNetwork network) : IFrameSystem
    {
        public void EarlyUpdate()
        {
            clock.AdvanceTo(TimeSpan.FromSeconds(Time.RealtimeAsDouble));
            network.WaitUntilIdle(TimeSpan.FromSeconds(10));
        }
    }
}
