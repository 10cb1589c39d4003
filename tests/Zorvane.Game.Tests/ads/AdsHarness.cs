using System.Collections.Concurrent;
using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Ads;

/// <summary>
/// A headless engine and the real ad network on a manual clock that follows the engine's real-time
/// clock: before each frame the network raises (on its own thread) every event due by then.
/// </summary>
internal sealed class AdsHarness : IDisposable
{
    public static readonly AdNetworkSettings DefaultNetwork = new()
    {
        Seed = 11,
        LoadDelay = TimeSpan.FromSeconds(1),
        InitializationDelay = TimeSpan.FromSeconds(0.1),
        FillRate = 1,
        FailureRate = 0,
        InterstitialDuration = TimeSpan.FromSeconds(5),
        RewardedDuration = TimeSpan.FromSeconds(8),
    };

    public const double Frame = 0.1;

    public AdsHarness(AdNetworkSettings? network = null)
    {
        Host = EngineHost.CreateHeadless();
        Network = new LocalAdNetwork(network ?? DefaultNetwork, Clock);
        AdNetworkHost.Install(Network);
        EngineHost.Systems.Register(new ClockFollower(this));
        MainThread = Environment.CurrentManagedThreadId;
        Debug.LogMessage += entry => Logs.Enqueue((entry, Environment.CurrentManagedThreadId));
    }

    public EngineHost Host { get; }

    public ManualAdClock Clock { get; } = new();

    public LocalAdNetwork Network { get; }

    public int MainThread { get; }

    public ConcurrentQueue<(LogEntry Entry, int ThreadId)> Logs { get; } = new();

    public IEnumerable<string> LogLines => Logs.Select(l => l.Entry.Message);

    public double Now => Time.RealtimeAsDouble;

    public static AdmobSettings Settings(AdmobSettings.AdFlags flags, float refresh = 30f)
    {
        var settings = ScriptableObject.CreateInstance<AdmobSettings>();
        settings.flags = flags;
        settings.adId_banner = "live/banner";
        settings.adId_interstitial = "live/interstitial";
        settings.adId_rewarded = "live/rewarded";
        settings.autoRefresh_banner = refresh;
        settings.autoRefresh_interstitial = refresh;
        settings.autoRefresh_rewarded = refresh;
        return settings;
    }

    /// <summary>A controller as a scene authors it: fields set before it wakes.</summary>
    public static AdmobController CreateController(AdmobSettings? settings, AdmobController.ControllerFlags flags)
    {
        var go = new GameObject("AdmobController");
        go.SetActive(false);
        var controller = go.AddComponent<AdmobController>();
        controller.settings = settings;
        controller.controlFlags = flags;
        go.SetActive(true);
        return controller;
    }

    /// <summary>Runs frames of <see cref="Frame"/> seconds (the last one shorter) for <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(Frame, left);
            Host.Step(dt);
            left -= dt;
        }
    }

    public bool RunUntil(Func<bool> condition, double timeoutSeconds) => Host.RunUntil(condition, timeoutSeconds, Frame);

    /// <summary>Lets the network raise what is due now without running a frame.</summary>
    public void Settle()
    {
        Assert.True(Network.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the ad network did not settle");
        var installed = AdNetworkHost.Network;
        if (installed != Network)
        {
            // A test that installed another network on the same clock.
            Assert.True(installed.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the installed ad network did not settle");
        }
    }

    public IReadOnlyList<AdUnitReport> Units(AdFormat format) => Network.TestSuite.Units.Where(u => u.Format == format).ToArray();

    public void Dispose()
    {
        Network.Dispose();
        Host.Dispose();
    }

    private sealed class ClockFollower(AdsHarness harness) : IFrameSystem
    {
        public void EarlyUpdate()
        {
            harness.Clock.AdvanceTo(TimeSpan.FromSeconds(Time.RealtimeAsDouble));
            harness.Settle();
        }
    }
}
