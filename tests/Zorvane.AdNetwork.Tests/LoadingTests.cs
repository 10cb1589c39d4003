/*
 * Checks how a load request ends, in which order and on which thread its events arrive, and what
 * destroying a unit or the network does to pending work. Most tests watch a unit through the
 * fixture, call LoadAd, step the clock and compare the journal of event names. Test unit ids are
 * used where a load must succeed, and live ids where the configured rates should decide. One test
 * runs on the real clock instead of the manual one.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class LoadingTests
{
    /// <summary>
    /// Any format other than banner and interstitial falls through to a rewarded ad, and TestId
    /// does the same, so the two must stay in step.
    /// </summary>
    internal static AdUnit Create(LocalAdNetwork network, AdFormat format, string id) => format switch
    {
        AdFormat.Banner => network.CreateBannerView(id, AdSize.Banner, AdPosition.Bottom),
        AdFormat.Interstitial => network.CreateInterstitialAd(id),
        _ => network.CreateRewardedAd(id),
    };

    internal static string TestId(AdFormat format) => format switch
    {
        AdFormat.Banner => TestAdUnits.Banner,
        AdFormat.Interstitial => TestAdUnits.Interstitial,
        _ => TestAdUnits.Rewarded,
    };

    [Theory]
    [InlineData(AdFormat.Banner)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Test_units_fill_after_the_load_delay_even_when_every_live_request_would_fail(AdFormat format)
    {
        // With these rates a live request can only fail, so a successful load proves that test ids
        // bypass both.
        using var f = new AdNetworkFixture(new AdNetworkSettings { FillRate = 0, FailureRate = 1, LoadDelay = TimeSpan.FromSeconds(2) });
        var unit = f.Watch(Create(f.Network, format, TestId(format)), "ad");

        unit.LoadAd(AdRequest.CreateDefault());
        // Stopping at 1.9 of the 2 seconds shows that the event is not early; the next 0.1 brings
        // it due.
        f.Step(1.9);
        Assert.Empty(f.Names);
        Assert.Equal(AdUnitState.Loading, unit.State);

        f.Step(0.1);
        Assert.Equal(["ad.loaded"], f.Names);
        Assert.Equal(AdUnitState.Loaded, unit.State);
    }

    [Theory]
    [InlineData("live/interstitial", 1.0, 0.0, "ad.loaded")]
    [InlineData("live/interstitial", 0.0, 0.0, "ad.failed:NoFill")]
    [InlineData("live/interstitial", 1.0, 1.0, "ad.failed:NetworkError")]
    [InlineData("", 1.0, 0.0, "ad.failed:InvalidRequest")]
    [InlineData("   ", 1.0, 0.0, "ad.failed:InvalidRequest")]
    [InlineData("live/inter stitial", 1.0, 0.0, "ad.failed:InvalidRequest")]
    [InlineData("live/\u00e9", 1.0, 0.0, "ad.failed:InvalidRequest")]
    [InlineData(TestAdUnits.Banner, 1.0, 0.0, "ad.failed:InvalidRequest")]
    [InlineData(TestAdUnits.Native, 1.0, 0.0, "ad.failed:InvalidRequest")]
    public void Live_requests_follow_the_fill_and_failure_rates(string id, double fill, double failure, string expected)
    {
        // With both rates at 1 the expected error is NetworkError, so failure takes precedence
        // over fill. Malformed ids, and test ids that belong to another format, are refused as
        // InvalidRequest even at a fill rate of 1.
        using var f = new AdNetworkFixture(new AdNetworkSettings { FillRate = fill, FailureRate = failure });
        var ad = f.Watch(f.Network.CreateInterstitialAd(id), "ad");

        ad.LoadAd(AdRequest.CreateDefault());
        f.Step(1);

        Assert.Equal([expected], f.Names);
        Assert.Equal(expected == "ad.loaded", ad.IsLoaded());
        // The expected error code is the text after the colon, so ad.failed:NoFill gives NoFill,
        // and a loaded ad must have no last error.
        Assert.Equal(expected == "ad.loaded" ? null : expected.Split(':')[1], ad.LastError?.Code.ToString());
    }

    [Fact]
    public void A_seed_repeats_the_same_outcomes_and_a_half_rate_gives_both()
    {
        // Each run builds a network of its own, so equal results can come only from the seed and
        // the fixed order of the requests.
        static string[] Run(int seed)
        {
            using var f = new AdNetworkFixture(new AdNetworkSettings { Seed = seed, FillRate = 0.5, FailureRate = 0 });
            var ads = Enumerable.Range(0, 40).Select(i => f.Watch(f.Network.CreateRewardedAd("live/rewarded"), "ad" + i)).ToArray();
            foreach (var ad in ads)
            {
                ad.LoadAd(AdRequest.CreateDefault());
            }
            f.Step(1);
            return ads.Select(a => a.State.ToString()).ToArray();
        }

        var first = Run(1234);
        Assert.Equal(first, Run(1234));
        // With 40 draws at one half, a result of only one kind would point to a rate that is
        // ignored rather than to chance.
        Assert.Contains("Loaded", first);
        Assert.Contains("FailedToLoad", first);
    }

    [Fact]
    public void Events_arrive_on_the_network_thread_not_on_the_callers()
    {
        using var f = new AdNetworkFixture();
        var banner = f.Watch(f.Network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Top), "banner");
        var rewarded = f.Watch(f.Network.CreateRewardedAd(TestAdUnits.Rewarded), "rewarded");
        f.Network.Initialize(_ => f.Note("init"));

        banner.LoadAd(AdRequest.CreateDefault());
        rewarded.LoadAd(AdRequest.CreateDefault());
        f.Step(1);
        rewarded.Show();
        // The step is taken from the settings, so the test holds if the default duration changes.
        // The reward must come before the close.
        f.Step(f.Network.Settings.RewardedDuration.TotalSeconds);

        Assert.Equal(["init", "banner.loaded", "rewarded.loaded", "rewarded.reward", "rewarded.closed"], f.Names);
        // The journal holds events of every sort used here, and each must carry the network's
        // thread id, which the next line shows is not the caller's.
        Assert.All(f.Journal, e => Assert.Equal(f.Network.EventThreadId, e.ThreadId));
        Assert.NotEqual(Environment.CurrentManagedThreadId, f.Network.EventThreadId);
    }

    [Fact]
    public void A_second_load_replaces_the_pending_one_and_a_destroyed_ad_raises_nothing()
    {
        using var f = new AdNetworkFixture();
        var reloaded = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "reloaded");
        var destroyed = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "destroyed");

        reloaded.LoadAd(AdRequest.CreateDefault());
        destroyed.LoadAd(AdRequest.CreateDefault());
        // Both loads start at 0 and would be done by 1.0. At 0.5 one is requested again and the
        // other destroyed, so nothing may arrive at 1.0, and the new request completes by 1.5.
        f.Step(0.5);
        reloaded.LoadAd(AdRequest.CreateDefault());
        destroyed.Destroy();
        f.Step(0.5);
        Assert.Empty(f.Names);

        f.Step(0.5);
        Assert.Equal(["reloaded.loaded"], f.Names);
        Assert.Equal(AdUnitState.Destroyed, destroyed.State);
        // A load on a destroyed ad is ignored without an exception or an event.
        destroyed.LoadAd(AdRequest.CreateDefault());
        f.Step(5);
        Assert.Equal(["reloaded.loaded"], f.Names);
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_later_events_still_come()
    {
        using var f = new AdNetworkFixture();
        var first = f.Network.CreateInterstitialAd(TestAdUnits.Interstitial);
        // This ad is not watched, so its throwing handler leaves a trace only in Faults and not in
        // the journal.
        first.Loaded += (_, _) => throw new InvalidOperationException("handler bug");
        var second = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "second");

        first.LoadAd(AdRequest.CreateDefault());
        f.Step(1);
        // The second load starts after the fault, which shows that the network thread outlived the
        // exception.
        second.LoadAd(AdRequest.CreateDefault());
        f.Step(1);

        Assert.Equal("handler bug", Assert.Single(f.Faults).Message);
        Assert.Equal(["second.loaded"], f.Names);
    }

    [Fact]
    public void A_real_clock_loads_without_anyone_stepping_it()
    {
        // No clock is passed in, so the network runs on real time and the short delay keeps the
        // test quick.
        using var network = new LocalAdNetwork(new AdNetworkSettings { LoadDelay = TimeSpan.FromMilliseconds(20) });
        using var loaded = new ManualResetEventSlim();
        var ad = network.CreateRewardedAd(TestAdUnits.Rewarded);
        ad.Loaded += (_, _) => loaded.Set();

        ad.LoadAd(AdRequest.CreateDefault());

        // The event comes from another thread, so the test waits for the signal; the full ten
        // seconds pass only on failure.
        Assert.True(loaded.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void A_disposed_network_ignores_calls()
    {
        // There is no using here because the network has to be disposed in the middle of the test.
        var f = new AdNetworkFixture();
        var ad = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "ad");
        f.Dispose();

        ad.LoadAd(AdRequest.CreateDefault());
        f.Network.Initialize(_ => f.Note("init"));
        f.Clock.Advance(10);

        // A disposed network counts as idle, so waiting on it returns true rather than running
        // into the timeout.
        Assert.True(f.Network.WaitUntilIdle(TimeSpan.FromSeconds(1)));
        Assert.Empty(f.Names);
        // Calls are ignored after disposal, but a null request is still rejected as a caller's
        // mistake.
        Assert.Throws<ArgumentNullException>(() => ad.LoadAd(null!));
    }
}
