/*
 * Checks the screen shown while a scene loads and the rule that the load goes on whether or not an
 * ad appears. Start builds the ads harness, the game services and an ads controller, with or
 * without interstitials. Each test then creates a LoadScreen, hands TryToShowAd a callback that
 * counts, and moves time forward only through the harness. The count shows whether the load
 * continued at once, after the ad, or twice.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.Ads;
using static Zorvane.Game.Ads.AdmobController;
using SettingsFlags = Zorvane.Game.Ads.AdmobSettings.AdFlags;

namespace Zorvane.Game.Tests.core;

public sealed class LoadScreenTests
{
    private static AdsHarness Start(bool interstitials)
    {
        var h = new AdsHarness();
        GameBoot.Register();
        Application.SystemLanguage = SystemLanguage.English;
        // With interstitials off the banner flag is set instead, so the controller still runs but
        // has no full-screen ad to offer.
        AdsHarness.CreateController(
            AdsHarness.Settings(interstitials ? SettingsFlags.Enable_Interstitial : SettingsFlags.Enable_Banner),
            ControllerFlags.INIT_AT_START);
        // Gives the controller three seconds of engine time to start up and get an ad ready before
        // a test asks for one.
        h.Step(3);
        return h;
    }

    [Fact]
    public void A_new_load_screen_is_a_dark_overlay_with_a_turning_sign_and_the_word_for_loading()
    {
        using var h = Start(interstitials: false);

        var screen = LoadScreen.Create();
        h.Step(0.1);

        Assert.Equal("LoadScreen(Clone)", screen.GameObject.Name);
        Assert.NotNull(screen.GetComponent<AdManager>());
        // The screen must be drawn above pop-ups, or one left open would cover it.
        Assert.True(screen.GetComponent<Canvas>()!.SortOrder > UITemplates.PopUpSortOrder);
        var overlay = screen.GameObject.GetComponentsInChildren<Image>().First(i => i.Name == "Overlay");
        Assert.True(overlay.Color.A > 0.8f && overlay.Color.R < 0.2f);
        Assert.True(overlay.RaycastTarget);
        Assert.Contains(screen.GameObject.GetComponentsInChildren<Text>(), t => t.Value == "Loading…");

        var spinner = screen.GetComponentInChildren<LoadingSpinner>()!;
        // Finds the index of the dot with the highest alpha, which is the one the sign currently
        // points out.
        var brightest = () => Array.IndexOf(spinner.dots, spinner.dots.MaxBy(d => d.Color.A));
        var before = (spinner.Phase, brightest());
        h.Step(0.5);
        // The pair differs as soon as either the phase or the brightest dot has changed, so a step
        // that lands on the same dot still passes.
        Assert.NotEqual(before, (spinner.Phase, brightest()));
    }

    [Fact]
    public void Without_an_ad_the_load_continues_at_once()
    {
        using var h = Start(interstitials: false);
        var screen = LoadScreen.Create();
        h.Step(0.1);
        var continued = 0;

        screen.TryToShowAd(() => continued++);

        // No time passes between the call and this check, so the callback must have run inside
        // TryToShowAd.
        Assert.Equal(1, continued);
        Assert.False(h.Network.Overlay.IsShowing);
        // A null callback is allowed and must not throw.
        screen.TryToShowAd(null);
    }

    [Fact]
    public void With_an_ad_ready_the_load_continues_once_after_the_ad_closes()
    {
        using var h = Start(interstitials: true);
        var screen = LoadScreen.Create();
        h.Step(0.1);
        var continued = 0;

        screen.TryToShowAd(() => continued++);
        h.Step(1);
        // While the ad covers the screen the load has to wait.
        Assert.Equal(0, continued);
        Assert.True(h.Network.Overlay.IsShowing);

        Assert.True(h.Network.Overlay.Close());
        h.Step(1);
        Assert.Equal(1, continued);
        // Runs past the close timeout, because a timer still waiting for the ad to close could
        // otherwise continue the load a second time.
        h.Step(AdManager.INTERSTITIAL_CLOSE_TIMEOUT + 5);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void An_ad_shown_moments_ago_lets_the_next_load_continue_at_once()
    {
        using var h = Start(interstitials: true);
        var first = 0;
        var second = 0;
        LoadScreen.Create().TryToShowAd(() => first++);
        // Nobody closes this ad: the wait covers its full length plus three seconds, after which
        // the first load must have continued by itself.
        h.Step(AdsHarness.DefaultNetwork.InterstitialDuration.TotalSeconds + 3);
        Assert.Equal(1, first);

        LoadScreen.Create().TryToShowAd(() => second++);

        // Continues without a step although interstitials are enabled, because the previous ad is
        // too recent for another.
        Assert.Equal(1, second);
        Assert.False(h.Network.Overlay.IsShowing);
    }

    [Fact]
    public void Without_a_template_a_plain_load_screen_still_lets_the_load_go_on()
    {
        using var h = Start(interstitials: false);
        // Takes away the resource that leads to the templates, which forces Create to build the
        // plain screen and log that the template is missing.
        Resources.Unregister(UITemplates.SettingsPath);
        var continued = 0;

        var screen = LoadScreen.Create();
        screen.TryToShowAd(() => continued++);

        Assert.Equal(1, continued);
        Assert.NotNull(screen.GetComponent<AdManager>());
        Assert.Contains(h.LogLines, l => l.Contains("load-screen template", StringComparison.Ordinal));
    }
}
