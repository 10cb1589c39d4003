/*
 * Takes each kind of ad through a cycle of load, show, use up and reload, with one flag set per
 * kind as the record of where it stands. Awake or Start calls Init, as controlFlags decides; it
 * starts the network and, half a second later, forces the first loads, after which LateUpdate runs
 * the reload timers from the flags. Ad events may arrive on the network's thread, so their
 * handlers change flags under flagsGate and queue call-backs, which Update then runs on the main
 * thread. Settings must be assigned before Init, because without them nothing initialises or
 * loads.
 */
using System.Collections;
using Zorvane.AdNetwork;
using Zorvane.Engine;

namespace Zorvane.Game.Ads;

/// <summary>
/// Owns the banner, the interstitial and the rewarded ad: initialises the ad network, loads them,
/// reloads the used or failed ones on timers, shows them on request, and hands the network's close
/// and reward events back to callers on the main thread.
/// </summary>
public class AdmobController : SingletonBehaviour<AdmobController>
{
    /// <summary>
    /// The values overlap on purpose and are tested with Has, which wants every bit. INIT_AT_START
    /// (3) and INIT_AT_AWAKE (5) both contain AUTO_INIT (1), yet 3 &amp; 5 is 1, so neither start
    /// option is mistaken for the other.
    /// </summary>
    [Flags]
    public enum ControllerFlags
    {
        AUTO_INIT = 1,
        INIT_AT_START = 3,
        INIT_AT_AWAKE = 5,
        INITIALIZING = 1024,
        /// <summary>
        /// Equals 2048 + 1024, so it contains INITIALIZING; a set with only 1024 in it does not
        /// count as initialised.
        /// </summary>
        INITIALIZED = 3072,
    }

    /// <summary>
    /// A successful load adds LOADED without removing LOADING, so a loaded ad reads 3 until it
    /// closes or is reset. NOT_LOADED is 0 and cannot be tested with Has, which would be true for
    /// any set; test for the absence of the other flags instead.
    /// </summary>
    [Flags]
    public enum AdFlags
    {
        NOT_LOADED = 0,
        LOADING = 1,
        LOADED = 2,
        FAILED = 4,
    }

    /// <summary>
    /// AdPlacement assigns this while the controller's object is still inactive, so it is there
    /// when Awake and Start run.
    /// </summary>
    public AdmobSettings? settings;
    public ControllerFlags controlFlags;

    /// <summary>
    /// Doubles as its own lock: the ad handlers add to it and Update takes from it.
    /// </summary>
    [NonSerialized]
    private readonly Queue<Action> delayedTasks = new();
    [NonSerialized]
    private AdRequest? adRequest;
    public AdFlags bannerFlags;
    [NonSerialized]
    private BannerView? banner;
    private AdFlags interstitialFlags;
    [NonSerialized]
    private InterstitialAd? interstitialAd;
    /// <summary>
    /// Written on the main thread and read by the close handler, hence the Volatile and Interlocked
    /// access. It stays stored until RunStored has run it.
    /// </summary>
    [NonSerialized]
    private Action? interstitialAdCloseCallback;
    private float interstitialRefreshTimer;
    private AdFlags rewardedFlags;
    [NonSerialized]
    private RewardedAd? rewardedAd;
    [NonSerialized]
    private Action? rewardedAdUserClaimedCallback;
    private float rewardedRefreshTimer;

    // Added state: the banner retry timer, the lock the network's thread and the main thread share
    // for the flag sets, and the receipt of the reward whose claimed call-back is running.
    private float bannerRefreshTimer;
    [NonSerialized]
    private readonly object flagsGate = new();
    [NonSerialized]
    private RewardReceipt? claimingRewardReceipt;
    [NonSerialized]
    private bool reportedMissingSettings;

    public bool AutoInit => Has(ControlFlags, ControllerFlags.AUTO_INIT);

    public bool Initialized => Has(ControlFlags, ControllerFlags.INITIALIZED);

    /// <summary>
    /// The banner is judged by its flags, while the two full-screen kinds below ask the ad object
    /// itself; their flags serve the reload timing and the log.
    /// </summary>
    public bool IsBannerLoaded => banner is not null && Has(BannerFlags, AdFlags.LOADED);

    public bool IsInterstitialAdLoaded => interstitialAd is not null && interstitialAd.IsLoaded();

    public bool IsRewardedAdLoaded => rewardedAd is not null && rewardedAd.IsLoaded();

    public ControllerFlags ControlFlags
    {
        get
        {
            lock (flagsGate)
            {
                return controlFlags;
            }
        }
    }

    public AdFlags BannerFlags
    {
        get
        {
            lock (flagsGate)
            {
                return bannerFlags;
            }
        }
    }

    public AdFlags InterstitialFlags
    {
        get
        {
            lock (flagsGate)
            {
                return interstitialFlags;
            }
        }
    }

    public AdFlags RewardedFlags
    {
        get
        {
            lock (flagsGate)
            {
                return rewardedFlags;
            }
        }
    }

    /// <summary>The signed receipt of the reward being claimed, while a claimed call-back runs; otherwise null.</summary>
    public RewardReceipt? ClaimingRewardReceipt => claimingRewardReceipt;

    /// <summary>
    /// If controlFlags holds both start options (3 | 5 = 7), Start calls Init a second time, and
    /// the Initialized check there makes that call do nothing.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (Has(ControlFlags, ControllerFlags.INIT_AT_AWAKE))
        {
            Init();
        }
    }

    protected override void Start()
    {
        base.Start();
        if (settings is null)
        {
            ReportMissingSettings();
        }
        if (Has(ControlFlags, ControllerFlags.INIT_AT_START))
        {
            Init();
        }
    }

    protected override void Update()
    {
        base.Update();
        // Takes one task per frame, in the order queued, and invokes it outside the lock, so a
        // slow call-back does not block a handler that is trying to queue another.
        Action? task = null;
        lock (delayedTasks)
        {
            if (delayedTasks.Count > 0)
            {
                task = delayedTasks.Dequeue();
            }
        }
        task?.Invoke();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The refresh methods below use settings without a null check and rely on this one.
        if (settings is null || !Initialized)
        {
            return;
        }
        AutoRefreshInterstitial();
        AutoRefreshRewarded();
        AutoRefreshBanner();
    }

    public void Init()
    {
        if (Initialized)
        {
            return;
        }
        // Returns before any flag is set, so Init can be called again once settings have been
        // assigned.
        if (settings is null)
        {
            ReportMissingSettings();
            return;
        }
        var network = AdNetworkHost.Network;
        // Has to come before Initialize, the call it is meant to affect.
        if (settings.UseTestAd)
        {
            network.DisableMediationInitialization();
        }
        AddControlFlags(ControllerFlags.INITIALIZING);
        network.Initialize(MobileAdsInitializationCallback);
        // Initialised at once: loads do not wait for the adapters.
        AddControlFlags(ControllerFlags.INITIALIZED);
        StartCoroutine(DelayedFirstLoading());
    }

    public void ShowBanner(bool visible)
    {
        // Also rules out a null banner, which the two calls below depend on. AdBannerPlacement
        // calls this every LateUpdate while a banner is loaded.
        if (!IsBannerLoaded)
        {
            return;
        }
        if (visible)
        {
            banner!.Show();
        }
        else
        {
            banner!.Hide();
        }
    }

    public void ShowInterstitial(Action? onAdClose)
    {
        Debug.Log("Interstital Ad Status : " + InterstitialFlags);
        // When no ad is loaded the call-back is neither stored nor run, so a caller that must
        // continue has to check first, as AdManager.ShowInterstitial does.
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            if (onAdClose is not null)
            {
                // Stored before Show, so that a close event finds it however soon it comes. A null
                // argument leaves the stored call-back as it is.
                Volatile.Write(ref interstitialAdCloseCallback, onAdClose);
            }
            interstitialAd.Show();
        }
    }

    public void ShowRewardedAd(Action? onUserClaimed)
    {
        Debug.Log("Rewarded Ad Status : " + RewardedFlags);
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            if (onUserClaimed is not null)
            {
                Volatile.Write(ref rewardedAdUserClaimedCallback, onUserClaimed);
            }
            rewardedAd.Show();
        }
    }

    private void MobileAdsInitializationCallback(InitializationStatus status)
    {
        // Init sets the same bits itself, so this changes nothing if it comes later; adding them
        // under the lock makes either order work.
        AddControlFlags(ControllerFlags.INITIALIZED);
    }

    private IEnumerator DelayedFirstLoading()
    {
        yield return new WaitForSeconds(0.5f);
        FirstLoadingAds();
    }

    private void FirstLoadingAds()
    {
        LoadBanner(true);
        LoadInterstitial(true);
        LoadRewarded(true);
    }

    private void LoadAdRequest()
    {
        // One default request is made at the first load and shared by all three kinds.
        adRequest ??= AdRequest.CreateDefault();
    }

    private bool MayLoad(bool enabled, AdFlags flags, bool forced)
    {
        if (!enabled)
        {
            return false;
        }
        // A forced load skips the state checks but not the enabled switch. Unforced, a set of 0 or
        // FAILED (4) may load, while LOADING (1) or loaded (3) may not, which prevents a second
        // request for an ad already on its way.
        return forced || (Initialized && !Has(flags, AdFlags.LOADED) && !Has(flags, AdFlags.LOADING));
    }

    private void LoadBanner(bool forced)
    {
        if (settings is null || !MayLoad(settings.EnableBanner, BannerFlags, forced))
        {
            return;
        }
        banner?.Destroy();
        banner = AdNetworkHost.Network.CreateBannerView(settings.BannerId, AdSize.Banner, settings.BannerAdPosition);
        LoadAdRequest();
        banner.Loaded += Banner_OnAdLoaded;
        banner.FailedToLoad += Banner_OnAdFailedToLoad;
        // The handlers and LOADING must be in place before LoadAd. If a failure set FAILED (4)
        // first and LOADING were added after it, the set would read 5, and the retry timer would
        // take it for a load still running.
        AddFlags(ref bannerFlags, AdFlags.LOADING);
        banner.LoadAd(adRequest!);
    }

    private void LoadInterstitial(bool forced)
    {
        if (settings is null || !MayLoad(settings.EnableInterstitial, InterstitialFlags, forced))
        {
            return;
        }
        if (interstitialAd is not null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        interstitialAd = AdNetworkHost.Network.CreateInterstitialAd(settings.InterstitialId);
        LoadAdRequest();
        interstitialAd.Loaded += InterstitialAd_OnAdLoaded;
        interstitialAd.FailedToLoad += InterstitialAd_OnAdFailedToLoad;
        interstitialAd.Closed += InterstitialAd_OnAdClosed;
        AddFlags(ref interstitialFlags, AdFlags.LOADING);
        interstitialAd.LoadAd(adRequest!);
    }

    private void LoadRewarded(bool forced)
    {
        if (settings is null || !MayLoad(settings.EnableRewarded, RewardedFlags, forced))
        {
            return;
        }
        // The previous rewarded ad is replaced, not destroyed.
        rewardedAd = AdNetworkHost.Network.CreateRewardedAd(settings.RewardedId);
        rewardedAd.Loaded += RewardedAd_OnAdLoaded;
        rewardedAd.FailedToLoad += RewardedAd_OnAdFailedToLoad;
        rewardedAd.UserEarnedReward += RewardedAd_OnUserEarnedReward;
        rewardedAd.Closed += RewardedAd_OnAdClosed;
        AddFlags(ref rewardedFlags, AdFlags.LOADING);
        LoadAdRequest();
        rewardedAd.LoadAd(adRequest!);
    }

    private void AutoRefreshInterstitial()
    {
        if (!settings!.AutoRefreshInterstitial)
        {
            return;
        }
        interstitialRefreshTimer = Refresh(InterstitialFlags, interstitialRefreshTimer, settings.InterstitialRefreshTime, out var due);
        if (due)
        {
            LoadInterstitial(false);
        }
    }

    private void AutoRefreshRewarded()
    {
        if (!settings!.AutoRefreshRewarded)
        {
            return;
        }
        rewardedRefreshTimer = Refresh(RewardedFlags, rewardedRefreshTimer, settings.RewardedRefreshTime, out var due);
        if (due)
        {
            LoadRewarded(false);
        }
    }

    // A banner whose load failed is tried again after the banner refresh time; a loaded banner stays.
    private void AutoRefreshBanner()
    {
        if (!settings!.AutoRefreshBanner)
        {
            return;
        }
        var flags = BannerFlags;
        // Failure replaces the whole set with FAILED, so only a failed banner with no new load
        // under way gets past this check.
        if (!Has(flags, AdFlags.FAILED) || Has(flags, AdFlags.LOADING))
        {
            bannerRefreshTimer = 0f;
            return;
        }
        bannerRefreshTimer += Time.DeltaTime;
        if (bannerRefreshTimer >= settings.BannerRefreshTime)
        {
            // Clearing FAILED ends this retry round: the next frame resets the timer, whether
            // LoadBanner started a load or declined because banners are disabled.
            SetFlags(ref bannerFlags, AdFlags.NOT_LOADED);
            LoadBanner(false);
        }
    }

    // The timer counts game time only while the kind is neither loaded nor loading, and is 0 otherwise,
    // so it measures from the moment the ad was used up or failed.
    private static float Refresh(AdFlags flags, float timer, float refreshTime, out bool due)
    {
        due = false;
        if (Has(flags, AdFlags.LOADED) || Has(flags, AdFlags.LOADING))
        {
            return 0f;
        }
        timer += Time.DeltaTime;
        // With a refreshTime of 30, an ad closed now becomes due once the frame times add up to 30
        // seconds. The load then sets LOADING, and the next call returns 0. If the load is
        // declined, the timer keeps growing and stays due.
        due = timer >= refreshTime;
        return timer;
    }

    private void Banner_OnAdLoaded(object? sender, EventArgs e)
    {
        AddFlags(ref bannerFlags, AdFlags.LOADED);
    }

    private void Banner_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        SetFlags(ref bannerFlags, AdFlags.FAILED);
        Debug.Log("Banner failed to load: " + e.LoadError.Code);
    }

    private void InterstitialAd_OnAdLoaded(object? sender, EventArgs e)
    {
        AddFlags(ref interstitialFlags, AdFlags.LOADED);
    }

    private void InterstitialAd_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        SetFlags(ref interstitialFlags, AdFlags.FAILED);
        Debug.Log("Interstitial failed to load: " + e.LoadError.Code);
    }

    private void InterstitialAd_OnAdClosed(object? sender, EventArgs e)
    {
        // Dropping both LOADING and LOADED is what lets Refresh start counting towards the next
        // load.
        SetFlags(ref interstitialFlags, AdFlags.NOT_LOADED);
        if (Volatile.Read(ref interstitialAdCloseCallback) is not null)
        {
            // Queued rather than called here, so the caller's code runs in Update on the main
            // thread.
            Enqueue(() => RunStored(ref interstitialAdCloseCallback));
        }
    }

    private void RewardedAd_OnAdLoaded(object? sender, EventArgs e)
    {
        Debug.Log("Rewarded Ad Loaded");
        AddFlags(ref rewardedFlags, AdFlags.LOADED);
    }

    private void RewardedAd_OnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e)
    {
        lock (flagsGate)
        {
            // Removes bits in place, which neither AddFlags nor SetFlags does. FAILED is not
            // recorded for this kind; Refresh looks only at LOADED and LOADING, so the retry timer
            // starts all the same.
            rewardedFlags &= ~(AdFlags.LOADING | AdFlags.LOADED);
        }
        Debug.Log("Rewarded ad failed to load: " + e.LoadError.Code);
    }

    private void RewardedAd_OnUserEarnedReward(object? sender, RewardEventArgs e)
    {
        if (Volatile.Read(ref rewardedAdUserClaimedCallback) is null)
        {
            return;
        }
        var receipt = e.Reward.Receipt;
        // The receipt is exposed only while the call-back runs, because AdManager.OnRewardClaimed
        // reads it from ClaimingRewardReceipt and pays nothing when it is null. The finally block
        // clears it even if the call-back throws, so it cannot be taken for a later reward's
        // receipt.
        Enqueue(() =>
        {
            claimingRewardReceipt = receipt;
            try
            {
                RunStored(ref rewardedAdUserClaimedCallback);
            }
            finally
            {
                claimingRewardReceipt = null;
            }
        });
    }

    private void RewardedAd_OnAdClosed(object? sender, EventArgs e)
    {
        SetFlags(ref rewardedFlags, AdFlags.NOT_LOADED);
    }

    // Runs the stored call-back, then forgets it, unless the call-back stored a new one meanwhile.
    private static void RunStored(ref Action? stored)
    {
        var callback = Volatile.Read(ref stored);
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        finally
        {
            // Clears the field only if it still holds the delegate that just ran. If call-back A
            // shows another ad and stores B, the comparison fails and B is kept. Being in finally,
            // it also forgets a call-back that threw, so that one is not run again.
            Interlocked.CompareExchange(ref stored, null, callback);
        }
    }

    private void Enqueue(Action task)
    {
        lock (delayedTasks)
        {
            delayedTasks.Enqueue(task);
        }
    }

    private void AddControlFlags(ControllerFlags flags)
    {
        lock (flagsGate)
        {
            controlFlags |= flags;
        }
    }

    /// <summary>
    /// Adds to what is already set, whereas SetFlags below replaces the whole set and so also
    /// clears LOADING. Both take the field by reference, so that the read and the write happen
    /// under one lock.
    /// </summary>
    private void AddFlags(ref AdFlags target, AdFlags flags)
    {
        lock (flagsGate)
        {
            target |= flags;
        }
    }

    private void SetFlags(ref AdFlags target, AdFlags flags)
    {
        lock (flagsGate)
        {
            target = flags;
        }
    }

    private void ReportMissingSettings()
    {
        // Start and Init can both find the settings missing; the warning is logged once per
        // controller.
        if (reportedMissingSettings)
        {
            return;
        }
        reportedMissingSettings = true;
        Debug.LogWarning("AdmobController has no AdmobSettings: ads are disabled.");
    }

    // A flag set has a flag when every bit of that flag is set in it.
    private static bool Has(ControllerFlags set, ControllerFlags flag) => (set & flag) == flag;

    private static bool Has(AdFlags set, AdFlags flag) => (set & flag) == flag;
}
