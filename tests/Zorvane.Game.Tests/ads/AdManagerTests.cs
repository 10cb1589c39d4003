/*
 * Checks when AdManager lets an interstitial be shown and how it hands control back to a waiting
 * load. A test builds the harness first, because the controller and manager run on the engine and
 * ad network it sets up, then adds a controller that loads ads, then a manager, and steps time.
 * TryToShowAd stands in for the load screen: it either gives its callback to the manager or calls
 * it itself.
 */
using Zorvane.AdNetwork;
using Zorvane.Engine;
using static Zorvane.Game.Ads.AdmobController;
using SettingsFlags = Zorvane.Game.Ads.AdmobSettings.AdFlags;

namespace Zorvane.Game.Tests.Ads;

public sealed class AdManagerTests
{
    // What the load screen does at each loading point: show an interstitial when one is ready and
    // continue after it closes, otherwise continue at once.
    private static void TryToShowAd(AdManager manager, Action continueLoading)
    {
        if (manager.IsInterstitialReady())
        {
            manager.ShowInterstitial(continueLoading);
        }
        else
        {
            continueLoading();
        }
    }

    private static AdManager CreateManager()
    {
        var go = new GameObject("LoadScreen");
        return go.AddComponent<AdManager>();
    }

    [Fact]
    public void Interstitials_at_create_join_and_leave_keep_180_seconds_of_real_time_apart()
    {
        using var h = new AdsHarness();
        AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Interstitial), ControllerFlags.INIT_AT_START);
        var manager = CreateManager();
        var continued = new List<(string Where, bool AdShown)>();
        void Load(string where)
        {
            var shown = false;
            // The callback reads shown when it runs, not when it is made. A load that goes on at
            // once runs before the next line and records false; one that waits for the ad to close
            // records true.
            TryToShowAd(manager, () => continued.Add((where, shown)));
            shown = h.Network.Overlay.IsShowing;
        }

        h.Step(10);
        Load("create");
        Assert.Empty(continued);
        Assert.Equal(AdOverlayKind.Interstitial, h.Network.Overlay.Showing);
        h.Step(5.5);
        Assert.Equal([("create", true)], continued);

        // Brings the time since the first request to 100 seconds, short of 180, so join goes
        // straight on. The next 100 make 200 since create but 100 since join, and leave still gets
        // an ad: a refused load does not restart the count.
        h.Step(100 - 5.5);
        Load("join");
        Assert.Equal(("join", false), continued[^1]);
        Assert.False(h.Network.Overlay.IsShowing);

        h.Step(100);
        Load("leave");
        Assert.Equal(AdOverlayKind.Interstitial, h.Network.Overlay.Showing);
        h.Step(5.5);
        Assert.Equal([("create", true), ("join", false), ("leave", true)], continued);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(179.5, false)]
    [InlineData(180.5, true)]
    [InlineData(400, true)]
    public void The_spacing_counts_from_the_request_not_from_the_close(double secondsAfterRequest, bool ready)
    {
        // Twenty seconds of showing pull request and close apart: 180.5 seconds after the request
        // is about 160.5 after the close, which would be refused if counted from there. With a 5
        // second refresh the next ad is loaded after about 26 seconds, so the spacing alone
        // decides.
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { InterstitialDuration = TimeSpan.FromSeconds(20) });
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Interstitial, refresh: 5), ControllerFlags.INIT_AT_START);
        var manager = CreateManager();
        h.Step(10);
        var requestedAt = h.Now;

        manager.ShowInterstitial(() => { });
        h.Step(secondsAfterRequest - (h.Now - requestedAt));

        Assert.True(controller.IsInterstitialAdLoaded);
        Assert.Equal(ready, manager.IsInterstitialReady());
    }

    [Fact]
    public void The_spacing_is_shared_by_every_ad_manager()
    {
        using var h = new AdsHarness();
        AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Interstitial, refresh: 1), ControllerFlags.INIT_AT_START);
        var first = CreateManager();
        h.Step(3);
        first.ShowInterstitial(() => { });
        h.Step(10);

        // By now the first ad has closed (5 seconds), waited its refresh (1) and been replaced
        // (1), so the refusal comes from the first manager's request and not from a missing ad.
        var second = CreateManager();
        h.Step(1);

        Assert.False(second.IsInterstitialReady());
    }

    [Fact]
    public void An_interstitial_that_never_reports_closing_lets_the_load_continue_once_after_a_time_out()
    {
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { InterstitialDuration = TimeSpan.FromDays(1) });
        AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial), ControllerFlags.INIT_AT_START);
        var manager = CreateManager();
        var continued = 0;
        h.Step(3);

        TryToShowAd(manager, () => continued++);
        h.Step(AdManager.INTERSTITIAL_CLOSE_TIMEOUT - 0.5);
        Assert.Equal(0, continued);
        Assert.True(h.Network.Overlay.IsShowing);
        h.Step(1);
        Assert.Equal(1, continued);

        // The close arrives after the time-out has already continued the load, and must not
        // continue it again.
        Assert.True(h.Network.Overlay.Close());
        h.Step(1);
        Assert.Equal(1, continued);
        Assert.Contains(h.LogLines, l => l.Contains("did not report closing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_that_closes_continues_the_load_once_and_the_time_out_stays_quiet()
    {
        using var h = new AdsHarness();
        AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial), ControllerFlags.INIT_AT_START);
        var manager = CreateManager();
        var continued = 0;
        h.Step(3);

        TryToShowAd(manager, () => continued++);
        // Runs well past the time-out, so a timer left running after the close would show up as a
        // second call or a log line.
        h.Step(AdManager.INTERSTITIAL_CLOSE_TIMEOUT + 10);

        Assert.Equal(1, continued);
        Assert.DoesNotContain(h.LogLines, l => l.Contains("did not report closing", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ad_manager_asks_the_network_to_initialise_when_first_active()
    {
        using var h = new AdsHarness();

        CreateManager();
        h.Step(1);

        Assert.True(h.Network.IsInitialized);
    }
}
