/*
 * Exercises AdmobController from its settings and control flags through loading, showing,
 * refreshing and failing, against a local ad network on a stepped clock. Most tests follow one
 * path: create the harness, create a controller whose fields are set before it wakes, step about
 * two seconds so that ads load, then show one and step past its duration. The network raises its
 * events on its own thread, and the controller queues the callers' callbacks to run in later
 * frames on the main thread. The expected times add up from half a second before the first load,
 * one second of loading, and the showing and refresh times.
 */
using Zorvane.AdNetwork;
using Zorvane.Engine;
using static Zorvane.Game.Ads.AdmobController;
using SettingsFlags = Zorvane.Game.Ads.AdmobSettings.AdFlags;

namespace Zorvane.Game.Tests.Ads;

public sealed class AdmobControllerTests
{
    private const SettingsFlags AllKinds = SettingsFlags.Enable_Banner | SettingsFlags.Enable_Interstitial | SettingsFlags.Enable_Rewarded;

    /// <summary>
    /// Compares with the whole flag instead of testing for non-zero, so a flag made of several bits
    /// counts only when they are all present.
    /// </summary>
    private static bool Has(AdFlags set, AdFlags flag) => (set & flag) == flag;

    /// <summary>
    /// The refresh flags span two bits, their own and the enable bit of their kind. 130 is 128 + 2
    /// and gives banner with refresh, while 128 alone gives nothing and 2 alone gives a banner
    /// without refresh. 260 is 256 + 4 and 520 is 512 + 8, the same pairs for the other two kinds.
    /// 14 is 2 + 4 + 8, all kinds without refresh, and 910 adds 128 + 256 + 512 to it.
    /// </summary>
    [Theory]
    [InlineData(130, true, false, false, true, false, false)]
    [InlineData(128, false, false, false, false, false, false)]
    [InlineData(2, true, false, false, false, false, false)]
    [InlineData(260, false, true, false, false, true, false)]
    [InlineData(256, false, false, false, false, false, false)]
    [InlineData(520, false, false, true, false, false, true)]
    [InlineData(14, true, true, true, false, false, false)]
    [InlineData(910, true, true, true, true, true, true)]
    [InlineData(1, false, false, false, false, false, false)]
    public void Settings_flags_enable_a_kind_only_when_every_bit_of_its_flag_is_set(
        int flags, bool banner, bool interstitial, bool rewarded, bool refreshBanner, bool refreshInterstitial, bool refreshRewarded)
    {
        using var h = new AdsHarness();
        var settings = AdsHarness.Settings((SettingsFlags)flags);
        Assert.Equal(
            (banner, interstitial, rewarded, refreshBanner, refreshInterstitial, refreshRewarded),
            (settings.EnableBanner, settings.EnableInterstitial, settings.EnableRewarded,
                settings.AutoRefreshBanner, settings.AutoRefreshInterstitial, settings.AutoRefreshRewarded));

        var controller = AdsHarness.CreateController(settings, ControllerFlags.INIT_AT_START);
        // Two seconds cover the first frame, the half second before loading and the one second
        // load delay, so an enabled kind is loaded by about 1.6 seconds.
        h.Step(2);

        Assert.Equal(banner, controller.IsBannerLoaded);
        Assert.Equal(interstitial, controller.IsInterstitialAdLoaded);
        Assert.Equal(rewarded, controller.IsRewardedAdLoaded);
        Assert.Equal(banner ? 1 : 0, h.Units(AdFormat.Banner).Count);
        Assert.Equal(interstitial ? 1 : 0, h.Units(AdFormat.Interstitial).Count);
        Assert.Equal(rewarded ? 1 : 0, h.Units(AdFormat.Rewarded).Count);
    }

    /// <summary>
    /// Bit 1 alone sets AutoInit but names no moment, so nothing initialises. Adding 2 (row 3)
    /// initialises by the end of the first frame, and adding 4 (row 5) does it while the controller
    /// is being created.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(5, true, true, true)]
    public void Control_flags_choose_when_the_controller_initialises_by_itself(int flags, bool autoInit, bool atCreation, bool afterFirstFrame)
    {
        using var h = new AdsHarness();

        var controller = AdsHarness.CreateController(AdsHarness.Settings(AllKinds), (ControllerFlags)flags);
        Assert.Equal(autoInit, controller.AutoInit);
        Assert.Equal(atCreation, controller.Initialized);
        h.Step(AdsHarness.Frame);
        Assert.Equal(afterFirstFrame, controller.Initialized);
        // Gives a late initialisation time to show up: the rows that were not initialised after
        // one frame must still have no ad, and the network must not have been initialised either.
        h.Step(10);
        Assert.Equal(afterFirstFrame, controller.IsInterstitialAdLoaded);
        Assert.Equal(afterFirstFrame, h.Network.IsInitialized);
    }

    [Fact]
    public void Without_automatic_initialisation_init_by_hand_starts_the_first_loading_half_a_second_later()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(AllKinds), 0);
        h.Step(10);
        Assert.False(controller.Initialized);
        Assert.Empty(h.Network.TestSuite.Units);

        // Init marks the controller at once but puts off the loading: no units after 0.4 seconds,
        // three units still loading after 0.6. The last 1.1 seconds outlast the one second load
        // delay.
        controller.Init();
        Assert.True(controller.Initialized);
        Assert.Equal(ControllerFlags.INITIALIZED, controller.ControlFlags);
        h.Step(0.4);
        Assert.Empty(h.Network.TestSuite.Units);
        h.Step(0.2);

        Assert.Equal(3, h.Network.TestSuite.Units.Count);
        Assert.True(Has(controller.BannerFlags, AdFlags.LOADING));
        Assert.True(Has(controller.InterstitialFlags, AdFlags.LOADING));
        Assert.True(Has(controller.RewardedFlags, AdFlags.LOADING));
        h.Step(1.1);
        Assert.True(controller.IsBannerLoaded && controller.IsInterstitialAdLoaded && controller.IsRewardedAdLoaded);
    }

    [Fact]
    public void A_second_init_after_init_at_start_does_nothing()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(AllKinds), ControllerFlags.INIT_AT_START);
        h.Step(AdsHarness.Frame);
        Assert.True(controller.Initialized);

        // The controller has initialised itself but its delayed first load is still pending, the
        // moment when a repeated Init could start another.
        controller.Init();
        controller.Init();
        h.Step(5);

        Assert.Equal(3, h.Network.TestSuite.Units.Count);
        Assert.All(h.Network.TestSuite.Units, u => Assert.Equal(AdUnitState.Loaded, u.State));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_ads_use_the_published_test_units_whatever_the_authored_ids_and_skip_mediation(bool useTestAd)
    {
        using var h = new AdsHarness();
        var flags = AllKinds | (useTestAd ? SettingsFlags.Use_TestAd : 0);

        AdsHarness.CreateController(AdsHarness.Settings(flags), ControllerFlags.INIT_AT_START);
        h.Step(2);

        var ids = h.Network.TestSuite.Units.Select(u => u.AdUnitId).ToArray();
        // The array order matters: units are reported as banner, interstitial, rewarded.
        Assert.Equal(useTestAd
            ? [TestAdUnits.Banner, TestAdUnits.Interstitial, TestAdUnits.Rewarded]
            : ["live/banner", "live/interstitial", "live/rewarded"], ids);
        Assert.Equal(useTestAd, h.Network.IsMediationInitializationDisabled);
        // The first adapter is the network's own and is skipped; the rest belong to mediation.
        // With test ads they must all stay NotReady, and without them at least one must have left
        // that state.
        Assert.Equal(useTestAd, h.Network.TestSuite.Adapters.Values.Skip(1).All(a => a.InitializationState == AdapterState.NotReady));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_interstitial_is_replaced_the_refresh_time_after_closing_only_when_refreshing(bool refresh)
    {
        using var h = new AdsHarness();
        var flags = refresh ? SettingsFlags.AutoRefresh_Interstitial : SettingsFlags.Enable_Interstitial;
        var controller = AdsHarness.CreateController(AdsHarness.Settings(flags), ControllerFlags.INIT_AT_START);
        var closed = 0;
        h.Step(2);

        controller.ShowInterstitial(() => closed++);
        // ShowInterstitial logs the flags as they stand before the ad is shown. The text has to
        // match the controller's own spelling.
        Assert.Contains("Interstital Ad Status : LOADING, LOADED", h.LogLines);
        // Just past the 5 second duration, so the ad has closed. Another 29.5 seconds make about
        // 29.7 since the close, still under the refresh time of 30, and the further 100 leave room
        // for the reload.
        h.Step(5.2);
        Assert.Equal(1, closed);
        Assert.Equal(AdFlags.NOT_LOADED, controller.InterstitialFlags);
        h.Step(29.5);
        Assert.False(controller.IsInterstitialAdLoaded);
        h.Step(100);

        Assert.Equal(refresh, controller.IsInterstitialAdLoaded);
        // A reload reuses the unit's report, so there is one entry in both cases and its state
        // tells them apart: back to Loaded, or left at Shown.
        Assert.Equal(refresh ? AdUnitState.Loaded : AdUnitState.Shown, Assert.Single(h.Units(AdFormat.Interstitial)).State);
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_interstitial_is_retried_only_when_refreshing(bool refresh)
    {
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { FillRate = 0 });
        var flags = refresh ? SettingsFlags.AutoRefresh_Interstitial : SettingsFlags.Enable_Interstitial;
        var controller = AdsHarness.CreateController(AdsHarness.Settings(flags), ControllerFlags.INIT_AT_START);

        h.Step(2);
        Assert.Equal(AdFlags.FAILED, controller.InterstitialFlags);
        Assert.Contains("Interstitial failed to load: NoFill", h.LogLines);
        h.Step(100);

        var loads = h.Logs.Count(l => l.Entry.Message == "Interstitial failed to load: NoFill");
        // With refresh, failures come roughly every 31 seconds, 30 of waiting and 1 of loading: at
        // about 1.6, 32.6, 63.6 and 94.6 of the 102 seconds run. Without refresh the first failure
        // stands.
        Assert.Equal(refresh ? 4 : 1, loads);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void A_failed_interstitial_is_retried_thirty_seconds_of_game_time_after_the_failure(double timeScale)
    {
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { FillRate = 0 });
        Time.TimeScale = (float)timeScale;
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Interstitial, refresh: 30), ControllerFlags.INIT_AT_START);

        Assert.True(h.RunUntil(() => controller.InterstitialFlags == AdFlags.FAILED, 10));
        var failedAt = Time.ElapsedAsDouble;
        // At half speed, 30 seconds of game time take 60 seconds of frames, so the limit of 200
        // leaves room for both rows.
        Assert.True(h.RunUntil(() => Has(controller.InterstitialFlags, AdFlags.LOADING), 200));
        var retriedAt = Time.ElapsedAsDouble;

        // The wait may measure up to one frame short, and a frame is scaled too: the lower bound
        // is about 29.9 seconds at full speed and 29.95 at half. The extra millisecond absorbs
        // rounding.
        Assert.InRange(retriedAt - failedAt, 30 - (AdsHarness.Frame * timeScale) - 1e-3, 30 + 1e-3);
    }

    [Fact]
    public void A_banner_that_failed_is_tried_again_after_its_refresh_time_and_then_shows()
    {
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { FillRate = 0 });
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Banner, refresh: 20), ControllerFlags.INIT_AT_START);
        h.Step(2);
        Assert.Equal(AdFlags.FAILED, controller.BannerFlags);
        Assert.False(controller.IsBannerLoaded);

        // Fill comes back: the network is replaced by one that fills.
        using var filling = new LocalAdNetwork(AdsHarness.DefaultNetwork, h.Clock);
        // The new network shares the harness clock, and the harness settles the installed network
        // as well as its own before each frame, so events from this one also arrive in time.
        AdNetworkHost.Install(filling);
        // The banner failed at about 1.6 seconds, so its retry is due at about 21.6. This step
        // ends at 21, just before it, and the next at 23.5, after the retry has loaded.
        h.Step(19);
        Assert.Equal(AdFlags.FAILED, controller.BannerFlags);
        h.Step(2.5);

        Assert.True(controller.IsBannerLoaded);
        Assert.Equal(AdFlags.LOADING | AdFlags.LOADED, controller.BannerFlags);
        Assert.Single(filling.Overlay.Banners);
        // No time passes between these calls, so the banner has to hide and return without a new
        // load.
        controller.ShowBanner(false);
        Assert.Empty(filling.Overlay.Banners);
        controller.ShowBanner(true);
        Assert.Single(filling.Overlay.Banners);
    }

    [Fact]
    public void A_closing_task_and_a_reward_task_queued_before_one_frame_run_on_two_frames_in_order()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial | SettingsFlags.Enable_Rewarded), ControllerFlags.INIT_AT_START);
        var ran = new List<(string What, int Thread, int Frame)>();
        h.Step(2);

        controller.ShowInterstitial(() => ran.Add(("closed", Environment.CurrentManagedThreadId, Time.FrameCount)));
        // Closes the ad by hand, and Settle lets the network report it without running a frame, so
        // the closing task is queued but cannot run yet.
        Assert.True(h.Network.Overlay.Close());
        h.Settle();
        controller.ShowRewardedAd(() => ran.Add(("reward", Environment.CurrentManagedThreadId, Time.FrameCount)));
        // Moves the ad clock directly to the end of the rewarded ad, so the reward is queued
        // behind the closing task before any frame has run.
        h.Clock.Advance(AdsHarness.DefaultNetwork.RewardedDuration);
        h.Settle();
        Assert.Empty(ran);

        // One queued task runs per frame, oldest first; if the queue were emptied in one go, both
        // would appear here.
        h.Step(AdsHarness.Frame);
        Assert.Equal(["closed"], ran.Select(r => r.What));
        h.Step(AdsHarness.Frame);
        Assert.Equal(["closed", "reward"], ran.Select(r => r.What));
        Assert.Equal(ran[0].Frame + 1, ran[1].Frame);
        Assert.All(ran, r => Assert.Equal(h.MainThread, r.Thread));
    }

    [Fact]
    public void Network_events_arrive_on_another_thread_and_callbacks_run_on_the_main_thread()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Rewarded), ControllerFlags.INIT_AT_START);
        var callbackThread = 0;
        h.Step(2);

        controller.ShowRewardedAd(() => callbackThread = Environment.CurrentManagedThreadId);
        h.Step(8.3);

        // The harness notes the thread each message was logged on, which shows that the loaded
        // event was handled on the network's thread while the reward callback ran on the main one.
        var loaded = Assert.Single(h.Logs, l => l.Entry.Message == "Rewarded Ad Loaded");
        Assert.Equal(h.Network.EventThreadId, loaded.ThreadId);
        Assert.NotEqual(h.MainThread, loaded.ThreadId);
        Assert.Equal(h.MainThread, callbackThread);
        Assert.Contains("Rewarded Ad Status : LOADING, LOADED", h.LogLines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_closed_early_runs_nothing_and_its_callback_waits_for_a_later_reward(bool replace)
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.AutoRefresh_Rewarded), ControllerFlags.INIT_AT_START);
        var ran = new List<string>();
        h.Step(2);

        controller.ShowRewardedAd(() => ran.Add("first"));
        // Three seconds into an ad of eight, so closing it earns no reward.
        h.Step(3);
        Assert.True(h.Network.Overlay.Close());
        h.Step(1);
        Assert.Empty(ran);
        Assert.Equal(AdFlags.NOT_LOADED, controller.RewardedFlags);

        Assert.True(h.RunUntil(() => controller.IsRewardedAdLoaded, 40));
        // The callback from the unrewarded showing is still held. Passing null keeps it, so the
        // later reward runs first; passing a new one replaces it, so second runs alone.
        controller.ShowRewardedAd(replace ? () => ran.Add("second") : null);
        h.Step(8.5);

        Assert.Equal([replace ? "second" : "first"], ran);
    }

    [Fact]
    public void Showing_what_is_not_loaded_drops_the_callback()
    {
        using var h = new AdsHarness(AdsHarness.DefaultNetwork with { FillRate = 0 });
        var controller = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial | SettingsFlags.Enable_Rewarded), ControllerFlags.INIT_AT_START);
        var ran = 0;
        h.Step(2);

        controller.ShowInterstitial(() => ran++);
        controller.ShowRewardedAd(() => ran++);
        // Waits long enough to show that the refused callbacks were dropped and not kept for
        // later.
        h.Step(20);

        Assert.Equal(0, ran);
        Assert.False(h.Network.Overlay.IsShowing);
        // After a failed load the two kinds report different flags: FAILED for the interstitial,
        // NOT_LOADED for the rewarded ad.
        Assert.Contains("Interstital Ad Status : FAILED", h.LogLines);
        Assert.Contains("Rewarded Ad Status : NOT_LOADED", h.LogLines);
    }

    [Fact]
    public void A_controller_made_on_demand_has_no_settings_runs_with_ads_disabled_and_says_so()
    {
        using var h = new AdsHarness();

        // Reading Instance creates the controller when the scene has none, and later reads return
        // the same one. Without settings, Init leaves it uninitialised and the show calls must not
        // reach their callbacks. The message is expected once despite Init and ten seconds of
        // frames.
        var controller = AdmobController.Instance;
        Assert.Equal("AdmobController", controller.GameObject.Name);
        Assert.Same(controller, AdmobController.Instance);
        controller.Init();
        controller.ShowInterstitial(() => Assert.Fail("nothing is loaded"));
        controller.ShowRewardedAd(() => Assert.Fail("nothing is loaded"));
        controller.ShowBanner(true);
        h.Step(10);

        Assert.False(controller.Initialized);
        Assert.Empty(h.Network.TestSuite.Units);
        Assert.Single(h.LogLines, l => l == "AdmobController has no AdmobSettings: ads are disabled.");
    }

    [Fact]
    public void A_second_controller_in_a_later_scene_removes_itself_and_the_first_keeps_working()
    {
        using var h = new AdsHarness();
        var first = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial), ControllerFlags.INIT_AT_START);
        Assert.Same(first, AdmobController.Instance);

        var second = AdsHarness.CreateController(AdsHarness.Settings(SettingsFlags.Enable_Interstitial), ControllerFlags.INIT_AT_AWAKE);
        h.Step(3);

        // The variable still holds a reference; the engine object converts to false once it has
        // been destroyed, so this checks that the component is gone.
        Assert.False(second);
        Assert.Same(first, AdmobController.Instance);
        Assert.True(first.IsInterstitialAdLoaded);
        Assert.Single(h.Units(AdFormat.Interstitial));
    }

    [Fact]
    public void A_controller_copied_from_its_template_wakes_with_the_authored_settings()
    {
        using var h = new AdsHarness();
        var template = new GameObject("AdmobControllerTemplate");
        template.SetActive(false);
        var authored = template.AddComponent<AdmobController>();
        authored.settings = AdsHarness.Settings(SettingsFlags.Enable_Interstitial | SettingsFlags.Use_TestAd);
        authored.controlFlags = ControllerFlags.INIT_AT_AWAKE;

        // The template is inactive, so it never wakes itself, and its copy needs activating too.
        // Waking must already see the copied fields, because INIT_AT_AWAKE initialises before any
        // frame runs. The template staying uninitialised shows that the two do not share this
        // state.
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        var controller = copy.GetComponent<AdmobController>()!;

        Assert.True(controller.Initialized);
        Assert.False(authored.Initialized);
        h.Step(2);
        Assert.True(controller.IsInterstitialAdLoaded);
        Assert.Equal(TestAdUnits.Interstitial, Assert.Single(h.Units(AdFormat.Interstitial)).AdUnitId);
    }
}
