/*
 * Checks the diagnostic panel of the ad network: what it reports, how it opens and closes, and
 * which ad units it still remembers. The panel is read through Lines for text and Units for
 * structured reports, and both follow the network's state as it changes. One test depends on
 * garbage collection, so where references to ads are held matters there.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class TestSuiteTests
{
    [Fact]
    public void The_panel_lists_adapters_and_live_units_with_their_state()
    {
        // A fill rate of zero makes the live unit fail with NoFill while the test banner still
        // loads, which gives the panel one unit in each state.
        using var f = new AdNetworkFixture(new AdNetworkSettings { FillRate = 0, FailureRate = 0 });
        var suite = f.Network.TestSuite;
        Assert.Contains("Initialisation: not started", suite.Lines);
        Assert.Contains("No ad units", suite.Lines);

        f.Network.Initialize(null);
        var banner = f.Network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Top);
        var live = f.Network.CreateInterstitialAd("live/inter");
        var gone = f.Network.CreateRewardedAd(TestAdUnits.Rewarded);
        banner.LoadAd(AdRequest.CreateDefault());
        live.LoadAd(AdRequest.CreateDefault());
        // A destroyed unit must vanish from the report, so neither Units nor Lines may mention the
        // rewarded ad later.
        gone.Destroy();
        Assert.Contains("Initialisation: in progress", suite.Lines);
        f.Step(1);

        Assert.Equal(
            [
                new AdUnitReport(TestAdUnits.Banner, AdFormat.Banner, AdUnitState.Loaded, true, null),
                new AdUnitReport("live/inter", AdFormat.Interstitial, AdUnitState.FailedToLoad, false, live.LastError),
            ],
            suite.Units);
        Assert.Equal(AdErrorCode.NoFill, live.LastError?.Code);
        var lines = suite.Lines;
        Assert.Contains("Initialisation: done", lines);
        Assert.Contains(lines, l => l.StartsWith("Adapter Zorvane.LocalAdNetwork: Ready", StringComparison.Ordinal));
        Assert.Contains($"Banner {TestAdUnits.Banner} (test): Loaded", lines);
        Assert.Contains(lines, l => l.StartsWith("Interstitial live/inter (live): FailedToLoad - NoFill", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_opens_and_closes_by_its_close_control()
    {
        using var f = new AdNetworkFixture();
        var suite = f.Network.TestSuite;

        f.Network.OpenTestSuite();
        Assert.True(suite.IsOpen);
        Assert.False(suite.Click(0.5f, 0.5f));
        Assert.True(suite.IsOpen);
        // The control's X and Y are its corner, so a small offset lands just inside it. Once the
        // panel is closed, the same click is no longer taken.
        Assert.True(suite.Click(suite.CloseButton.X + 0.01f, suite.CloseButton.Y + 0.01f));
        Assert.False(suite.IsOpen);
        Assert.False(suite.Click(suite.CloseButton.X + 0.01f, suite.CloseButton.Y + 0.01f));
    }

    [Fact]
    public void Ads_replaced_without_destroying_are_forgotten_once_finished_but_banners_stay()
    {
        using var f = new AdNetworkFixture();
        CreateForgottenBanner(f.Network);
        // Each ad is dropped as soon as it is made, so nothing here keeps it reachable.
        for (var i = 0; i < 100; i++)
        {
            f.Network.CreateRewardedAd(TestAdUnits.Rewarded);
        }
        f.Step(1);
        GC.Collect();

        var units = f.Network.TestSuite.Units;
        // Of the 101 units created, no more than 40 may remain. The range leaves room because the
        // collector does not promise when each object goes.
        Assert.InRange(units.Count, 2, 40);
        // The banner's view is just as unreferenced here, yet it must stay on the overlay.
        Assert.Single(f.Network.Overlay.Banners);
    }

    /// <summary>
    /// Without inlining, the banner's reference lives only in this method's frame. Inlined, it
    /// could linger in the test's frame and keep the banner alive for the wrong reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CreateForgottenBanner(LocalAdNetwork network) =>
        network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Top).LoadAd(AdRequest.CreateDefault());
}
