namespace Zorvane.AdNetwork;

/// <summary>What every ad object shares: its unit id, format and state.</summary>
public abstract class AdUnit
{
    private protected AdUnit(LocalAdNetwork network, string adUnitId, AdFormat format)
    {
        Network = network;
        AdUnitId = adUnitId ?? string.Empty;
        Format = format;
    }

    /// <summary>The unit id it was made with.</summary>
    public string AdUnitId { get; }

    /// <summary>Its format.</summary>
    public AdFormat Format { get; }

    /// <summary>Where it is in its life.</summary>
    public AdUnitState State
    {
        get
        {
            lock (Network.Gate)
            {
                return StateCore;
            }
        }
    }

    /// <summary>The error of the last failed load or show, or null.</summary>
    public AdError? LastError
    {
        get
        {
            lock (Network.Gate)
            {
                return LastErrorCore;
            }
        }
    }

    /// <summary>Whether it uses one of the published test units.</summary>
    public bool IsTestUnit => TestAdUnits.IsTestUnit(AdUnitId);

    internal LocalAdNetwork Network { get; }

    // Guarded by Network.Gate.
    internal AdUnitState StateCore { get; set; }

    internal AdError? LastErrorCore { get; set; }

    internal int LoadGeneration { get; set; }

    internal abstract void RaiseLoaded();

    internal abstract void RaiseFailedToLoad(AdError error);

    /// <summary>Starts loading; the loaded or failed event follows on the network's thread.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Network.BeginLoad(this);
    }

    /// <summary>Releases the ad; a pending load raises nothing and a showing ad disappears without a closed event.</summary>
    public void Destroy() => Network.DestroyUnit(this);
}

/// <summary>A banner: loads, then shows at its position until hidden or destroyed.</summary>
public sealed class BannerView : AdUnit
{
    internal BannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition position)
        : base(network, adUnitId, AdFormat.Banner)
    {
        Size = size;
        Position = position;
        VisibleCore = true;
    }

    /// <summary>Raised on the network's thread when the banner has loaded.</summary>
    public event EventHandler? Loaded;

    /// <summary>Raised on the network's thread when the banner failed to load.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>Its size.</summary>
    public AdSize Size { get; }

    /// <summary>Its position.</summary>
    public AdPosition Position { get; }

    /// <summary>Whether it is meant to be on screen (it only appears once loaded).</summary>
    public bool IsVisible
    {
        get
        {
            lock (Network.Gate)
            {
                return VisibleCore;
            }
        }
    }

    internal bool VisibleCore { get; set; }

    /// <summary>Puts the banner on screen (once loaded).</summary>
    public void Show() => Network.SetBannerVisible(this, true);

    /// <summary>Takes the banner off the screen; it stays loaded.</summary>
    public void Hide() => Network.SetBannerVisible(this, false);

    internal override void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

    internal override void RaiseFailedToLoad(AdError error) => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));
}

/// <summary>An ad that covers the window while it shows: interstitials and rewarded ads.</summary>
public abstract class FullScreenAd : AdUnit
{
    private protected FullScreenAd(LocalAdNetwork network, string adUnitId, AdFormat format)
        : base(network, adUnitId, format)
    {
    }

    /// <summary>Raised on the network's thread when the ad has loaded.</summary>
    public event EventHandler? Loaded;

    /// <summary>Raised on the network's thread when the ad failed to load.</summary>
    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>Raised on the network's thread when a show request could not be served (another ad is showing).</summary>
    public event EventHandler<AdFailedToShowEventArgs>? FailedToShow;

    /// <summary>Raised on the network's thread when the shown ad has closed, by itself or by its close control.</summary>
    public event EventHandler? Closed;

    /// <summary>Whether it is loaded and not yet shown.</summary>
    public bool IsLoaded() => State == AdUnitState.Loaded;

    /// <summary>Shows the ad over the window; does nothing unless it is loaded.</summary>
    public void Show() => Network.BeginShow(this);

    internal override void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

    internal override void RaiseFailedToLoad(AdError error) => FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));

    internal void RaiseFailedToShow(AdError error) => FailedToShow?.Invoke(this, new AdFailedToShowEventArgs(error));

    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}

/// <summary>An interstitial: shows for a few seconds with a close control.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(LocalAdNetwork network, string adUnitId)
        : base(network, adUnitId, AdFormat.Interstitial)
    {
    }
}

/// <summary>A rewarded ad: pays only when watched to the end; closing it early pays nothing.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(LocalAdNetwork network, string adUnitId)
        : base(network, adUnitId, AdFormat.Rewarded)
    {
    }

    /// <summary>Raised on the network's thread when the ad was watched to the end, just before <see cref="FullScreenAd.Closed"/>.</summary>
    public event EventHandler<RewardEventArgs>? UserEarnedReward;

    internal void RaiseUserEarnedReward(Reward reward) => UserEarnedReward?.Invoke(this, new RewardEventArgs(reward));
}
