namespace Zorvane.AdNetwork;

/// <summary>What a full-screen ad overlay is showing.</summary>
public enum AdOverlayKind
{
    None,
    Interstitial,
    Rewarded,
}

/// <summary>A loaded, visible banner, for the desktop to draw.</summary>
/// <param name="AdUnitId">Its unit id.</param>
/// <param name="Size">Its size in density-independent units.</param>
/// <param name="Position">Where it sits.</param>
/// <param name="IsTestAd">Whether it is a test unit (drawn with a "Test Ad" label).</param>
public sealed record BannerPlacement(string AdUnitId, AdSize Size, AdPosition Position, bool IsTestAd)
{
    /// <summary>Its rectangle in normalised window coordinates, for a window of the given size in pixels.</summary>
    /// <param name="windowWidth">Window width in pixels.</param>
    /// <param name="windowHeight">Window height in pixels.</param>
    /// <param name="pixelsPerUnit">Pixels per density-independent unit.</param>
    public NormalizedRect Layout(float windowWidth, float windowHeight, float pixelsPerUnit = 1f)
    {
        if (!(windowWidth > 0) || !(windowHeight > 0) || !(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            return default;
        }
        var width = Math.Min(1f, Size.Width * pixelsPerUnit / windowWidth);
        var height = Math.Min(1f, Size.Height * pixelsPerUnit / windowHeight);
        var x = Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => 1f - width,
            _ => (1f - width) / 2f,
        };
        var y = Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0f,
            AdPosition.Center => (1f - height) / 2f,
            _ => 1f - height,
        };
        return new NormalizedRect(x, y, width, height);
    }
}

/// <summary>
/// The ad overlay as the desktop layer sees it: which full-screen ad is up, how long it has left,
/// where its close control is, and the banners on screen. Safe to read from any thread.
/// </summary>
public sealed class AdOverlayState
{
    private readonly LocalAdNetwork _network;

    internal AdOverlayState(LocalAdNetwork network)
    {
        _network = network;
    }

    /// <summary>
    /// The close control of a full-screen ad, in normalised window coordinates: in the card's top-right corner, away
    /// from the window's corner where the game keeps its own controls (the language flag, the balance).
    /// </summary>
    public NormalizedRect CloseButton { get; } = new(0.775f, 0.165f, 0.045f, 0.08f);

    /// <summary>Which full-screen ad is showing, if any.</summary>
    public AdOverlayKind Showing => _network.CurrentSession?.Ad switch
    {
        RewardedAd => AdOverlayKind.Rewarded,
        InterstitialAd => AdOverlayKind.Interstitial,
        _ => AdOverlayKind.None,
    };

    /// <summary>Whether a full-screen ad covers the window.</summary>
    public bool IsShowing => _network.CurrentSession is not null;

    /// <summary>The unit id of the ad showing, or null.</summary>
    public string? AdUnitId => _network.CurrentSession?.Ad.AdUnitId;

    /// <summary>Whether the ad showing is a test unit.</summary>
    public bool IsTestAd => _network.CurrentSession?.Ad.IsTestUnit ?? false;

    /// <summary>The headline to draw: "Test Ad" for test units, "Advertisement" otherwise; empty when nothing shows.</summary>
    public string Headline => _network.CurrentSession is { } s ? (s.Ad.IsTestUnit ? "Test Ad" : "Advertisement") : string.Empty;

    /// <summary>Seconds until the ad ends by itself (0 when nothing shows).</summary>
    public double SecondsLeft
    {
        get
        {
            if (_network.CurrentSession is not { } session)
            {
                return 0;
            }
            var left = session.End - _network.Clock.Elapsed;
            return left > TimeSpan.Zero ? left.TotalSeconds : 0;
        }
    }

    /// <summary>How long the ad showing lasts in all, in seconds (0 when nothing shows).</summary>
    public double DurationSeconds => _network.CurrentSession?.Duration.TotalSeconds ?? 0;

    /// <summary>Whether closing now would still pay (a rewarded ad watched to the end).</summary>
    public bool RewardEarnedIfClosedNow => _network.CurrentSession is { Ad: RewardedAd } s && _network.Clock.Elapsed >= s.End;

    /// <summary>The banners on screen.</summary>
    public IReadOnlyList<BannerPlacement> Banners
    {
        get
        {
            var placements = new List<BannerPlacement>();
            foreach (var unit in _network.LiveUnits())
            {
                if (unit is BannerView banner && banner.State == AdUnitState.Loaded && banner.IsVisible)
                {
                    placements.Add(new BannerPlacement(banner.AdUnitId, banner.Size, banner.Position, banner.IsTestUnit));
                }
            }
            return placements;
        }
    }

    /// <summary>
    /// Closes the full-screen ad, as its close control does. A rewarded ad closed before its end
    /// pays nothing. False when nothing was showing.
    /// </summary>
    public bool Close() => _network.CloseOverlay();

    /// <summary>A click at a normalised window point: closes the ad when it hits the close control. True when it closed one.</summary>
    public bool Click(float x, float y) => IsShowing && CloseButton.Contains(x, y) && Close();
}
