namespace Zorvane.AdNetwork;

/// <summary>
/// The local ad network: the desktop's stand-in for a mobile ad SDK. Ads load after a delay, fail
/// at the configured rates, show as an overlay for a few seconds, and every event and call-back is
/// raised on the network's own worker thread, as a real SDK raises them.
/// </summary>
public sealed class LocalAdNetwork : IDisposable
{
    private const string OwnAdapter = "Zorvane.LocalAdNetwork";
    private static readonly string[] MediationAdapters = ["Zorvane.Mediation.HouseAds", "Zorvane.Mediation.CrossPromotion"];

    private readonly AdEventLoop _loop;
    private readonly Random _random;
    private readonly RewardReceiptSigner _signer;
    private readonly TimeProvider _wallClock;
    // Units live until destroyed, as a real SDK's do (a forgotten banner stays on screen).
    private const int KeptFinishedUnits = 32;

    private readonly List<AdUnit> _units = [];
    private readonly List<Action<InitializationStatus>> _initWaiters = [];
    private InitializationStatus? _initStatus;
    private bool _initStarted;
    private bool _mediationDisabled;
    private ShowSession? _session;
    private bool _disposed;

    /// <summary>Makes a network with its own event thread.</summary>
    /// <param name="settings">Behaviour; null for <see cref="AdNetworkSettings.Default"/>. Out-of-range values are brought into range.</param>
    /// <param name="clock">The ad timeline's clock; null for real time.</param>
    /// <param name="wallClock">The time stamped on reward receipts; null for the system's UTC time.</param>
    public LocalAdNetwork(AdNetworkSettings? settings = null, AdClock? clock = null, TimeProvider? wallClock = null)
    {
        Settings = (settings ?? AdNetworkSettings.Default).Normalized();
        Clock = clock ?? AdClock.CreateReal();
        _wallClock = wallClock ?? TimeProvider.System;
        _random = Settings.Seed is { } seed ? new Random(seed) : new Random();
        _signer = Settings.ReceiptSigner ?? new RewardReceiptSigner(RewardReceiptSigner.GenerateSecret());
        Overlay = new AdOverlayState(this);
        TestSuite = new AdTestSuite(this);
        _loop = new AdEventLoop(Clock, ReportFault);
    }

    /// <summary>Raised (on the network's thread) when an event handler or call-back threw; the network carries on.</summary>
    public event Action<Exception>? HandlerFaulted;

    /// <summary>The settings in force, after normalisation.</summary>
    public AdNetworkSettings Settings { get; }

    /// <summary>The clock of the ad timeline.</summary>
    public AdClock Clock { get; }

    /// <summary>What covers the window now, for the desktop to draw and click.</summary>
    public AdOverlayState Overlay { get; }

    /// <summary>The diagnostic panel listing units and adapters.</summary>
    public AdTestSuite TestSuite { get; }

    /// <summary>The managed thread id on which every event is raised.</summary>
    public int EventThreadId => _loop.ThreadId;

    /// <summary>Whether initialisation has completed.</summary>
    public bool IsInitialized
    {
        get
        {
            lock (Gate)
            {
                return _initStatus is not null;
            }
        }
    }

    /// <summary>Whether mediation adapters are skipped at initialisation.</summary>
    public bool IsMediationInitializationDisabled
    {
        get
        {
            lock (Gate)
            {
                return _mediationDisabled;
            }
        }
    }

    internal object Gate { get; } = new();

    /// <summary>
    /// Starts the network, once; every call, also later ones, gets its completion call-back on the
    /// network's thread with the adapters' states.
    /// </summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }
            if (onComplete is not null)
            {
                _initWaiters.Add(onComplete);
            }
            if (_initStatus is not null)
            {
                _loop.Post(FlushInitWaiters);
            }
            else if (!_initStarted)
            {
                _initStarted = true;
                var withMediation = !_mediationDisabled;
                _loop.Schedule(Settings.InitializationDelay, () => FinishInitialization(withMediation));
            }
        }
    }

    /// <summary>Skips the mediation adapters at initialisation; only effective before <see cref="Initialize"/>.</summary>
    public void DisableMediationInitialization()
    {
        lock (Gate)
        {
            _mediationDisabled = true;
        }
    }

    /// <summary>Makes a banner view for a unit, size and position; it loads on <see cref="AdUnit.LoadAd"/>.</summary>
    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        Register(new BannerView(this, adUnitId, size, position));

    /// <summary>Makes an interstitial for a unit; it loads on <see cref="AdUnit.LoadAd"/>.</summary>
    public InterstitialAd CreateInterstitialAd(string adUnitId) => Register(new InterstitialAd(this, adUnitId));

    /// <summary>Makes a rewarded ad for a unit; it loads on <see cref="AdUnit.LoadAd"/>.</summary>
    public RewardedAd CreateRewardedAd(string adUnitId) => Register(new RewardedAd(this, adUnitId));

    /// <summary>Opens the diagnostic test-suite panel.</summary>
    public void OpenTestSuite() => TestSuite.Open();

    /// <summary>
    /// Waits until every event due at the clock's current time has been raised and handled. Tests
    /// call it after moving a manual clock. False if the time-out passed first, or when called from
    /// the network's own thread.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan? timeout = null) => _loop.WaitUntilIdle(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Stops the event thread; later calls do nothing.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _session = null;
        }
        _loop.Dispose();
    }

    internal void BeginLoad(AdUnit unit)
    {
        lock (Gate)
        {
            if (_disposed || unit.StateCore is AdUnitState.Destroyed or AdUnitState.Showing)
            {
                return;
            }
            var generation = ++unit.LoadGeneration;
            unit.StateCore = AdUnitState.Loading;
            unit.LastErrorCore = null;
            var outcome = DecideOutcome(unit);
            _loop.Schedule(Settings.LoadDelay, () => CompleteLoad(unit, generation, outcome));
        }
    }

    internal void DestroyUnit(AdUnit unit)
    {
        lock (Gate)
        {
            if (unit.StateCore == AdUnitState.Destroyed)
            {
                return;
            }
            unit.StateCore = AdUnitState.Destroyed;
            unit.LoadGeneration++;
            if (_session?.Ad == unit)
            {
                _session = null;
            }
        }
    }

    internal void SetBannerVisible(BannerView banner, bool visible)
    {
        lock (Gate)
        {
            banner.VisibleCore = visible;
        }
    }

    internal void BeginShow(FullScreenAd ad)
    {
        lock (Gate)
        {
            if (_disposed || ad.StateCore != AdUnitState.Loaded)
            {
                return;
            }
            if (_session is not null)
            {
                var error = new AdError(AdErrorCode.AlreadyShowing, "Another ad is showing.");
                ad.LastErrorCore = error;
                _loop.Post(() => Raise(() => ad.RaiseFailedToShow(error)));
                return;
            }
            var duration = ad is RewardedAd ? Settings.RewardedDuration : Settings.InterstitialDuration;
            var session = new ShowSession(ad, Clock.Elapsed, duration);
            _session = session;
            ad.StateCore = AdUnitState.Showing;
            _loop.Schedule(duration, () => FinishShow(session));
        }
    }

    internal bool CloseOverlay()
    {
        ShowSession session;
        bool watched;
        lock (Gate)
        {
            if (_session is null)
            {
                return false;
            }
            session = _session;
            _session = null;
            watched = Clock.Elapsed >= session.End;
            MarkShown(session.Ad);
            _loop.Post(() => RaiseShowEnd(session, watched));
        }
        return true;
    }

    internal ShowSession? CurrentSession
    {
        get
        {
            lock (Gate)
            {
                return _session;
            }
        }
    }

    internal IReadOnlyList<AdUnit> LiveUnits()
    {
        lock (Gate)
        {
            _units.RemoveAll(u => u.StateCore == AdUnitState.Destroyed);
            return [.. _units];
        }
    }

    internal InitializationStatus? InitStatus
    {
        get
        {
            lock (Gate)
            {
                return _initStatus;
            }
        }
    }

    internal bool InitStarted
    {
        get
        {
            lock (Gate)
            {
                return _initStarted;
            }
        }
    }

    private T Register<T>(T unit)
        where T : AdUnit
    {
        lock (Gate)
        {
            _units.RemoveAll(u => u.StateCore == AdUnitState.Destroyed);
            PruneFinished();
            _units.Add(unit);
        }
        return unit;
    }

    // Callers that replace full-screen ads without destroying them would grow the list for ever;
    // past a limit the oldest finished ones (shown, failed or never loaded) are forgotten.
    private void PruneFinished()
    {
        var finished = _units.Count(IsFinished);
        for (var i = 0; i < _units.Count && finished > KeptFinishedUnits; i++)
        {
            if (IsFinished(_units[i]))
            {
                _units.RemoveAt(i--);
                finished--;
            }
        }

        static bool IsFinished(AdUnit u) =>
            u is FullScreenAd && u.StateCore is AdUnitState.Shown or AdUnitState.FailedToLoad or AdUnitState.NotLoaded;
    }

    private AdError? DecideOutcome(AdUnit unit)
    {
        var id = unit.AdUnitId;
        if (!RewardReceipt.IsValidAdUnitId(id))
        {
            return new AdError(AdErrorCode.InvalidRequest, "An ad unit id is 1-64 characters of A-Z a-z 0-9 -_./:.");
        }
        if (TestAdUnits.IsTestUnit(id))
        {
            var expected = unit.Format switch
            {
                AdFormat.Banner => TestAdUnits.Banner,
                AdFormat.Interstitial => TestAdUnits.Interstitial,
                AdFormat.Rewarded => TestAdUnits.Rewarded,
                _ => TestAdUnits.Native,
            };
            return id == expected
                ? null
                : new AdError(AdErrorCode.InvalidRequest, $"The test unit '{id}' does not serve {unit.Format} ads.");
        }
        // Both draws are always taken, so a seed gives the same outcomes whatever the rates are.
        var failureDraw = _random.NextDouble();
        var fillDraw = _random.NextDouble();
        if (failureDraw < Settings.FailureRate)
        {
            return new AdError(AdErrorCode.NetworkError, "The ad server could not be reached.");
        }
        if (fillDraw >= Settings.FillRate)
        {
            return new AdError(AdErrorCode.NoFill, "No ad was available for this request.");
        }
        return null;
    }

    private void CompleteLoad(AdUnit unit, int generation, AdError? outcome)
    {
        lock (Gate)
        {
            if (unit.LoadGeneration != generation || unit.StateCore != AdUnitState.Loading)
            {
                return;
            }
            unit.StateCore = outcome is null ? AdUnitState.Loaded : AdUnitState.FailedToLoad;
            unit.LastErrorCore = outcome;
        }
        if (outcome is null)
        {
            Raise(unit.RaiseLoaded);
        }
        else
        {
            Raise(() => unit.RaiseFailedToLoad(outcome));
        }
    }

    private void FinishShow(ShowSession session)
    {
        lock (Gate)
        {
            if (_session != session)
            {
                // Closed early or destroyed: whoever ended it raised (or skipped) the events.
                return;
            }
            _session = null;
            MarkShown(session.Ad);
        }
        RaiseShowEnd(session, watchedToEnd: true);
    }

    private static void MarkShown(FullScreenAd ad)
    {
        if (ad.StateCore == AdUnitState.Showing)
        {
            ad.StateCore = AdUnitState.Shown;
        }
    }

    private void RaiseShowEnd(ShowSession session, bool watchedToEnd)
    {
        if (session.Ad is RewardedAd rewarded && watchedToEnd)
        {
            RewardReceipt? receipt = null;
            try
            {
                receipt = _signer.Sign(rewarded.AdUnitId, _wallClock.GetUtcNow());
            }
            catch (ArgumentException ex)
            {
                // Only a wall clock before 1970 gets here (unit ids are checked at load): no receipt, no reward.
                ReportFault(ex);
            }
            if (receipt is not null)
            {
                var reward = new Reward(Settings.RewardType, Settings.RewardAmount, receipt);
                Raise(() => rewarded.RaiseUserEarnedReward(reward));
            }
        }
        Raise(session.Ad.RaiseClosed);
    }

    private void FinishInitialization(bool withMediation)
    {
        var latency = (int)Math.Min(int.MaxValue, Settings.InitializationDelay.TotalMilliseconds);
        var adapters = new OrderedDictionary<string, AdapterStatus>
        {
            [OwnAdapter] = new AdapterStatus(AdapterState.Ready, "Local ad network ready.", latency),
        };
        foreach (var name in MediationAdapters)
        {
            adapters[name] = withMediation
                ? new AdapterStatus(AdapterState.Ready, "Mediation adapter ready.", latency)
                : new AdapterStatus(AdapterState.NotReady, "Mediation initialisation was disabled.", 0);
        }
        lock (Gate)
        {
            _initStatus = new InitializationStatus(adapters);
        }
        FlushInitWaiters();
    }

    private void FlushInitWaiters()
    {
        InitializationStatus status;
        Action<InitializationStatus>[] waiters;
        lock (Gate)
        {
            if (_initStatus is null)
            {
                return;
            }
            status = _initStatus;
            waiters = [.. _initWaiters];
            _initWaiters.Clear();
        }
        foreach (var waiter in waiters)
        {
            Raise(() => waiter(status));
        }
    }

    private void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            ReportFault(ex);
        }
    }

    private void ReportFault(Exception ex)
    {
        Console.Error.WriteLine($"[ads] An ad event handler failed: {ex}");
        try
        {
            HandlerFaulted?.Invoke(ex);
        }
        catch (Exception)
        {
            // The fault observer itself failed; nothing more can be reported.
        }
    }

    internal sealed class ShowSession(FullScreenAd ad, TimeSpan start, TimeSpan duration)
    {
        public FullScreenAd Ad { get; } = ad;

        public TimeSpan Start { get; } = start;

        public TimeSpan Duration { get; } = duration;

        public TimeSpan End => Start + Duration;
    }
}
