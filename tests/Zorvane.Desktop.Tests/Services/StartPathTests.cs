using Zorvane.Accounts;
using Zorvane.AdNetwork;
using Zorvane.Desktop.Services;
using Zorvane.Engine;
using Zorvane.Networking;
using AdReward = Zorvane.AdNetwork.Reward;

namespace Zorvane.Desktop.Tests.Services;

/// <summary>The game's start path as the window runs it: services chosen off the main thread, then wired into the game's statics.</summary>
public class StartPathTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    // Quick ads so a rewarded one is watched to the end within the test.
    private static readonly AdNetworkSettings QuickAds = new()
    {
        LoadDelay = TimeSpan.Zero,
        InitializationDelay = TimeSpan.Zero,
        RewardedDuration = TimeSpan.FromMilliseconds(50),
    };

    [Fact]
    public async Task A_second_start_uses_the_first_ones_host_and_only_the_host_installation_earns_rewards()
    {
        using var engine = EngineHost.CreateHeadless();
        var warnings = new List<string>();
        Debug.LogMessage += e =>
        {
            if (e.Level == LogLevel.Warning)
                lock (warnings)
                    warnings.Add(e.Message);
        };
        int discoveryPort = Loopback.FreeUdpPort();
        int preferred = Loopback.FreeUdpPort();

        await using var first = ServiceStartup.Begin(Loopback.Options(Loopback.TempFolder(), discoveryPort, preferred), QuickAds);
        Assert.False(first.IsReady && first.Services is null);
        Assert.Same(first.Ads, AdNetworkHost.Network);
        Assert.True(first.WaitUntilReady(Limit));
        var hosted = first.Services!;
        Assert.Equal(ServiceSource.Embedded, hosted.Source);
        Assert.Equal(("127.0.0.1", preferred), (Network.Settings.ServerHost, Network.Settings.ServerPort));
        Assert.Equal(hosted.AccountsUrl, AccountBackend.Client!.ServiceUrl);
        Assert.True(await LoginAndClaimAsync(first.Ads, "host-player"));
        Assert.Empty(warnings);

        // Another installation (its own data folder, so its own secret) on the same machine.
        await using var second = ServiceStartup.Begin(Loopback.Options(Loopback.TempFolder(), discoveryPort, Loopback.FreeUdpPort()), QuickAds);
        Assert.True(second.WaitUntilReady(Limit));
        Assert.Equal(ServiceSource.Discovered, second.Services!.Source);
        Assert.Null(second.Services.Embedded);
        Assert.Equal(("127.0.0.1", hosted.RoomPort), (Network.Settings.ServerHost, Network.Settings.ServerPort));
        Assert.Equal(hosted.AccountsUrl, AccountBackend.Client!.ServiceUrl);
        Assert.Same(second.Ads, AdNetworkHost.Network);
        Assert.False(await LoginAndClaimAsync(second.Ads, "guest-player"));
        Assert.Single(warnings, w => w.StartsWith("Rewarded ads are signed with this installation's secret", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_scene_shows_its_loading_label_and_holds_the_menu_until_the_services_are_chosen()
    {
        using var engine = EngineHost.CreateHeadless();
        Zorvane.Game.GameBoot.Register();
        var ready = false;
        StartSceneGate.Hold(() => ready);
        SceneManager.LoadScene(Zorvane.Game.GameBoot.StartSceneName);
        engine.Step(0);
        var start = EngineObject.FindObjectOfType<StartScene>()!;

        engine.RunUntil(() => false, timeoutSeconds: 3);
        Assert.Equal(Zorvane.Game.GameBoot.StartSceneName, SceneManager.ActiveSceneName);
        Assert.True(start.load_text!.ActiveSelf);

        ready = true;
        Assert.True(engine.RunUntil(() => SceneManager.ActiveSceneName == StartScene.MENU_SCENE, timeoutSeconds: 1));
    }

    [Fact]
    public void A_start_scene_whose_services_are_ready_opens_the_menu_at_once_under_its_fading_intro()
    {
        using var engine = EngineHost.CreateHeadless();
        Zorvane.Game.GameBoot.Register();
        StartSceneGate.Hold(() => true);
        SceneManager.LoadScene(Zorvane.Game.GameBoot.StartSceneName);
        engine.Step(0);

        // A few frames, far less than the intro's 1.2 s.
        Assert.True(engine.RunUntil(() => SceneManager.ActiveSceneName == StartScene.MENU_SCENE, timeoutSeconds: 0.2));
        var fade = EngineObject.FindObjectOfType<IntroFade>();
        Assert.NotNull(fade);
        var group = fade!.GetComponent<Zorvane.Engine.UI.CanvasGroup>()!;
        Assert.False(group.BlocksRaycasts);
        Assert.False(group.Interactable);
        var alphas = new List<float>();
        engine.RunUntil(() =>
        {
            alphas.Add(group.Alpha);
            return fade.IsDestroyed;
        }, timeoutSeconds: 1.3);
        Assert.True(fade.IsDestroyed, "the intro is gone once its time is up");
        Assert.Equal(alphas.OrderDescending(), alphas);
        Assert.True(alphas[0] > 0.5f && alphas[^1] < 0.1f, $"faded from {alphas[0]} to {alphas[^1]}");
    }

    [Fact]
    public async Task The_background_time_out_the_game_sets_at_start_reaches_the_room_connection()
    {
        using var engine = EngineHost.CreateHeadless();
        Assert.Equal(60f, Network.Settings.BackgroundTimeout);
        try
        {
            await using var services = GameStartup.BeginServices(new DesktopOptions(),
                Loopback.Options(UserPaths.DataDirectory, Loopback.FreeUdpPort(), Loopback.FreeUdpPort()));
            engine.Step(1.0 / 60.0);

            Assert.Equal(FirebaseLoader.BACKGROUND_TIMEOUT, NetworkBackgroundSettings.BackgroundTimeout);
            Assert.Equal(FirebaseLoader.BACKGROUND_TIMEOUT, Network.Settings.BackgroundTimeout);
            Assert.Equal(FirebaseLoader.BACKGROUND_TIMEOUT, Network.BackgroundTimeout);

            // A scene load later keeps it, and the connection the menu makes uses the chosen host.
            SceneManager.Register("Elsewhere", () => new GameObject("thing"));
            SceneManager.LoadScene("Elsewhere");
            Assert.True(services.WaitUntilReady(Limit));
            Assert.True(Network.ConnectUsingSettings("1.0"));
            Assert.True(StepUntil(engine, () => Network.IsConnectedAndReady));
            Assert.Equal(FirebaseLoader.BACKGROUND_TIMEOUT, Network.BackgroundTimeout);
            Assert.Equal(services.Services!.RoomPort, Network.Settings.ServerPort);
        }
        finally
        {
            CrashReporter.Current?.Dispose();
        }
    }

    // Steps frames until the condition holds, within a bounded real time (the room service answers in real time).
    private static bool StepUntil(EngineHost engine, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit)
                return false;
            engine.Step(1.0 / 60.0);
            Thread.Yield();
        }
        return true;
    }

    // Watches a rewarded test ad to the end and asks the installed account service to pay for it.
    private static async Task<bool> LoginAndClaimAsync(LocalAdNetwork ads, string player)
    {
        var client = AccountBackend.Client!;
        Assert.True((await client.LoginWithCustomIdAsync(player, createAccount: true)).Succeeded);
        var earned = new TaskCompletionSource<AdReward>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ad = ads.CreateRewardedAd(TestAdUnits.Rewarded);
        ad.UserEarnedReward += (_, e) => earned.TrySetResult(e.Reward);
        ad.Loaded += (_, _) => ad.Show();
        ad.LoadAd(AdRequest.CreateDefault());
        var reward = await earned.Task.WaitAsync(Limit);
        var grant = await client.AddVirtualCurrencyAsync(new AddVirtualCurrencyRequest("GO", 500, GrantReasons.RewardedAd, reward.Receipt.ToAccountReceipt()));
        if (!grant.Succeeded)
            Assert.Equal(AccountErrorCode.InvalidReceipt, grant.Error!.Code);
        return grant.Succeeded;
    }
}
