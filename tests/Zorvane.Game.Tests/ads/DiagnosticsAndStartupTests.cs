/*
 * Covers three components around the ads: the TestShowAd panel, AdInit, which initialises the
 * network and logs its adapters, and FirebaseLoader, which sets the network background time-out
 * and starts crash reporting. The first two are checked by stepping frames on the ad harness.
 * Crash reporting does not finish on a fixed frame, so those tests run one frame and then poll
 * against a real-time deadline.
 */
using Zorvane.AdNetwork;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using static Zorvane.Game.Ads.AdmobController;
using SettingsFlags = Zorvane.Game.Ads.AdmobSettings.AdFlags;

namespace Zorvane.Game.Tests.Ads;

public sealed class DiagnosticsAndStartupTests
{
    private static TestShowAd CreatePanel(AdmobController controller)
    {
        var canvas = UIFactory.CreateCanvas("AdTestCanvas");
        var panel = canvas.GameObject;
        // The panel stays inactive until its controller, buttons and text are assigned, so the
        // component finds them all set when it wakes.
        panel.SetActive(false);
        var test = panel.AddComponent<TestShowAd>();
        test.admobController = controller;
        test.btn_showHideBanner = UIFactory.CreateButton(canvas, "Banner", size: new System.Numerics.Vector2(300, 80));
        test.btn_showInterstitialAd = UIFactory.CreateButton(canvas, "Interstitial", size: new System.Numerics.Vector2(300, 80));
        test.btn_showRewardedAd = UIFactory.CreateButton(canvas, "Rewarded", size: new System.Numerics.Vector2(300, 80));
        test.btn_testSuite = UIFactory.CreateButton(canvas, "Test suite", size: new System.Numerics.Vector2(300, 80));
        test.text_status = UIFactory.CreateText(canvas, string.Empty);
        var y = 400f;
        // Places the buttons at 400, 280, 160 and 40. They are 80 high, so a gap of 40 remains
        // between neighbours and a click on one cannot land on another.
        foreach (var button in new[] { test.btn_showHideBanner, test.btn_showInterstitialAd, test.btn_showRewardedAd, test.btn_testSuite })
        {
            button.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, y);
            y -= 120f;
        }
        panel.SetActive(true);
        return test;
    }

    [Fact]
    public void The_test_panel_shows_the_controller_state_and_its_buttons_show_each_kind()
    {
        using var h = new AdsHarness();
        var controller = AdsHarness.CreateController(
            AdsHarness.Settings(SettingsFlags.Enable_Banner | SettingsFlags.Enable_Interstitial | SettingsFlags.Enable_Rewarded),
            ControllerFlags.INIT_AT_START);
        var panel = CreatePanel(controller);
        // After one frame the controller is initialised but its first load is still half a second
        // away, so the kinds read NOT_LOADED and the interstitial button is disabled.
        h.Step(AdsHarness.Frame);
        Assert.False(panel.btn_showInterstitialAd!.Interactable);
        Assert.Equal("Debug line:\nController : INIT_AT_START, INITIALIZED\nBanner : NOT_LOADED\nInterstitial : NOT_LOADED\nRewarded : NOT_LOADED",
            panel.text_status!.Value);

        h.Step(2);
        Assert.True(panel.btn_showHideBanner!.Interactable);
        Assert.True(panel.btn_showInterstitialAd.Interactable);
        Assert.True(panel.btn_showRewardedAd!.Interactable);
        Assert.Contains("Interstitial : LOADING, LOADED", panel.text_status.Value, StringComparison.Ordinal);

        // A loaded banner is already showing, so the first click hides it and the second brings it
        // back.
        UITestDriver.Click(panel.btn_showHideBanner);
        Assert.Empty(h.Network.Overlay.Banners);
        UITestDriver.Click(panel.btn_showHideBanner);
        Assert.Single(h.Network.Overlay.Banners);

        UITestDriver.Click(panel.btn_showInterstitialAd);
        Assert.Equal(AdOverlayKind.Interstitial, h.Network.Overlay.Showing);
        h.Step(5.5);
        Assert.Contains("Oke done interstitial", h.LogLines);
        // These settings do not refresh, so no new interstitial follows and the button stays
        // disabled.
        Assert.False(panel.btn_showInterstitialAd.Interactable);

        UITestDriver.Click(panel.btn_showRewardedAd);
        h.Step(8.5);
        Assert.Contains("Oke user get rewards", h.LogLines);

        UITestDriver.Click(panel.btn_testSuite!);
        Assert.True(h.Network.TestSuite.IsOpen);
    }

    [Fact]
    public void Ad_init_initialises_half_a_second_after_start_and_logs_each_adapter()
    {
        using var h = new AdsHarness();
        new GameObject("AdInit").AddComponent<AdInit>();

        // The initialisation is due at 0.5 seconds: not yet at 0.4, done at 0.6. The last 0.2
        // outlast the network's own 0.1 second delay, after which the adapters are logged.
        h.Step(0.4);
        Assert.DoesNotContain("Initialize Google Ad", h.LogLines);
        h.Step(0.2);
        Assert.Contains("Initialize Google Ad", h.LogLines);
        h.Step(0.2);

        var adapters = h.Logs.Where(l => l.Entry.Message.Contains(" State : ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(h.Network.TestSuite.Adapters.Count, adapters.Length);
        Assert.StartsWith("Zorvane.LocalAdNetwork State : Ready Desc Local ad network ready. | ToString AdapterStatus {", adapters[0].Entry.Message, StringComparison.Ordinal);
        Assert.EndsWith(" Latency 100", adapters[0].Entry.Message, StringComparison.Ordinal);
        // The adapters are logged directly from the network's event thread, without going through
        // the main one.
        Assert.All(adapters, a => Assert.Equal(h.Network.EventThreadId, a.ThreadId));
    }

    [Fact]
    public void Firebase_loader_sets_the_background_time_out_at_once_and_starts_crash_reporting_in_the_data_folder()
    {
        using var h = new AdsHarness();
        // The time-out is static, so this makes sure the test starts from the default and the 90
        // below was set by the loader.
        Assert.Equal(NetworkBackgroundSettings.DefaultBackgroundTimeout, NetworkBackgroundSettings.BackgroundTimeout);
        try
        {
            new GameObject("Firebase").AddComponent<FirebaseLoader>();
            h.Step(AdsHarness.Frame);
            Assert.Equal(90f, NetworkBackgroundSettings.BackgroundTimeout);

            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The reporter appears without further frames being stepped, so the loop gives up its
            // time slice until it does. The deadline turns a start that never comes into a failed
            // assertion instead of a hang.
            while (CrashReporter.Current is null && DateTime.UtcNow < deadline)
            {
                Thread.Yield();
            }
            var reporter = Assert.IsType<CrashReporter>(CrashReporter.Current);
            Assert.Equal(Path.GetFullPath(UserPaths.DataDirectory), reporter.DataDirectory);
            Assert.Equal(Application.Version, reporter.Version);
            var path = reporter.WriteReport(new InvalidOperationException("test"), "test");
            Assert.NotNull(path);
            Assert.Contains(h.LogLines, l => l == $"Crash report written to {path}");
        }
        finally
        {
            // The reporter is held in a static and would outlive the test, so it is disposed even
            // when an assertion fails. It is null if it never started.
            CrashReporter.Current?.Dispose();
        }
    }

    [Fact]
    public void Firebase_loader_logs_an_error_when_reports_cannot_be_written()
    {
        using var h = new AdsHarness();
        // A file under the folder's name keeps the folder from being created, which forces the
        // failure path.
        File.WriteAllText(Path.Combine(UserPaths.DataDirectory, CrashReporter.FolderName), "a file where the folder should be");
        try
        {
            new GameObject("Firebase").AddComponent<FirebaseLoader>();
            h.Step(AdsHarness.Frame);

            var deadline = DateTime.UtcNow.AddSeconds(10);
            // There is no reporter to wait for here, so the loop watches for the error line
            // itself. The log is a concurrent queue and can be read while another thread adds to
            // it.
            while (!h.LogLines.Contains("Could not resolve firebase : UnavailablePermission") && DateTime.UtcNow < deadline)
            {
                Thread.Yield();
            }
            Assert.Contains(h.Logs, l => l.Entry.Message == "Could not resolve firebase : UnavailablePermission" && l.Entry.Level == LogLevel.Error);
            Assert.Null(CrashReporter.Current);
            // The background time-out is set independently of crash reporting, so it holds even
            // though that failed.
            Assert.Equal(90f, NetworkBackgroundSettings.BackgroundTimeout);
        }
        finally
        {
            CrashReporter.Current?.Dispose();
        }
    }
}
