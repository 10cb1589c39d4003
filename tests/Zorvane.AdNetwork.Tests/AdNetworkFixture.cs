/*
 * Lets a test decide when time passes for a LocalAdNetwork. A test creates units through Network,
 * passes them to Watch so that their events land in Journal as label-prefixed names, then calls
 * Step to move the clock and block until the network is idle. Handlers run on the network's own
 * thread, so Journal, Faults and Rewards are concurrent queues and are ready to compare only once
 * Step or Settle has returned.
 */
using System.Collections.Concurrent;
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

/// <summary>A network on a manual clock, and a journal of the events it raised with their threads.</summary>
internal sealed class AdNetworkFixture : IDisposable
{
    public AdNetworkFixture(AdNetworkSettings? settings = null, TimeProvider? wallClock = null)
    {
        // A fixed seed unless a test picks its own, so fill and failure draws repeat from run to run.
        settings ??= new AdNetworkSettings();
        Network = new LocalAdNetwork(settings with { Seed = settings.Seed ?? 7 }, Clock, wallClock);
        // Faults are only collected here. Nothing in the fixture asserts that the queue is empty,
        // so a test that cares must look itself.
        Network.HandlerFaulted += ex => Faults.Enqueue(ex);
    }

    public ManualAdClock Clock { get; } = new();

    public LocalAdNetwork Network { get; }

    public ConcurrentQueue<(string Name, int ThreadId)> Journal { get; } = new();

    public ConcurrentQueue<Exception> Faults { get; } = new();

    public ConcurrentQueue<Reward> Rewards { get; } = new();

    /// <summary>
    /// Each read copies the journal afresh, in the order the events were raised.
    /// </summary>
    public IReadOnlyList<string> Names => Journal.Select(e => e.Name).ToArray();

    public void Step(double seconds)
    {
        Clock.Advance(seconds);
        // Advancing the clock only makes work due. This wait, limited in real time, lets the
        // network thread finish it.
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the ad network did not settle");
    }

    public void Settle() => Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the ad network did not settle");

    public T Watch<T>(T unit, string label)
        where T : AdUnit
    {
        switch (unit)
        {
            case BannerView banner:
                banner.Loaded += (_, _) => Note(label + ".loaded");
                banner.FailedToLoad += (_, e) => Note($"{label}.failed:{e.LoadError.Code}");
                break;
            case FullScreenAd ad:
                ad.Loaded += (_, _) => Note(label + ".loaded");
                ad.FailedToLoad += (_, e) => Note($"{label}.failed:{e.LoadError.Code}");
                ad.FailedToShow += (_, e) => Note($"{label}.failedToShow:{e.ShowError.Code}");
                ad.Closed += (_, _) => Note(label + ".closed");
                // A rewarded ad is also a FullScreenAd, so it gets this handler on top of the four
                // above.
                if (ad is RewardedAd rewarded)
                {
                    rewarded.UserEarnedReward += (_, e) =>
                    {
                        Rewards.Enqueue(e.Reward);
                        Note(label + ".reward");
                    };
                }
                break;
        }
        return unit;
    }

    /// <summary>
    /// Called inside a handler, this records the thread that raised the event, not the test's
    /// thread.
    /// </summary>
    public void Note(string name) => Journal.Enqueue((name, Environment.CurrentManagedThreadId));

    public void Dispose() => Network.Dispose();
}
