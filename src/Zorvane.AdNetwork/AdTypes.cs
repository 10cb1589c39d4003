namespace Zorvane.AdNetwork;

/// <summary>The kind of ad a unit serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    Native,
}

/// <summary>Where an ad unit is in its life.</summary>
public enum AdUnitState
{
    NotLoaded,
    Loading,
    Loaded,
    FailedToLoad,
    Showing,
    Shown,
    Destroyed,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Why a load or a show failed.</summary>
public enum AdErrorCode
{
    InternalError,
    InvalidRequest,
    NetworkError,
    NoFill,
    AlreadyShowing,
    NotReady,
}

/// <summary>A failure reported by the network.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>Arguments of a failed load.</summary>
public sealed class AdFailedToLoadEventArgs(AdError loadError) : EventArgs
{
    /// <summary>What went wrong.</summary>
    public AdError LoadError { get; } = loadError;
}

/// <summary>Arguments of a failed show.</summary>
public sealed class AdFailedToShowEventArgs(AdError showError) : EventArgs
{
    /// <summary>What went wrong.</summary>
    public AdError ShowError { get; } = showError;
}

/// <summary>A reward earned by watching a rewarded ad to the end.</summary>
/// <param name="Type">The reward type from the settings.</param>
/// <param name="Amount">The reward amount from the settings.</param>
/// <param name="Receipt">The signed proof that the ad was watched, for the account service.</param>
public sealed record Reward(string Type, double Amount, RewardReceipt Receipt);

/// <summary>Arguments of an earned reward.</summary>
public sealed class RewardEventArgs(Reward reward) : EventArgs
{
    /// <summary>The reward.</summary>
    public Reward Reward { get; } = reward;
}

/// <summary>A banner's size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 by 50.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    /// <summary>A taller banner, 320 by 100.</summary>
    public static AdSize LargeBanner { get; } = new(320, 100);

    /// <summary>A medium rectangle, 300 by 250.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);

    /// <summary>A full banner, 468 by 60.</summary>
    public static AdSize FullBanner { get; } = new(468, 60);

    /// <summary>A leaderboard, 728 by 90.</summary>
    public static AdSize Leaderboard { get; } = new(728, 90);
}

/// <summary>The request sent with every load. The local network reads nothing from it, but it is built and passed as a real one is.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords)
    {
        Keywords = keywords;
    }

    /// <summary>Targeting keywords; none in a default request.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Builds a request with no extras.</summary>
    public static AdRequest CreateDefault() => new([]);

    /// <summary>Builds a request with keywords.</summary>
    public static AdRequest WithKeywords(IEnumerable<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(keywords);
        return new AdRequest(keywords.Where(k => !string.IsNullOrWhiteSpace(k)).ToArray());
    }
}

/// <summary>A rectangle in normalised window coordinates: 0..1 across and down from the top-left corner.</summary>
public readonly record struct NormalizedRect(float X, float Y, float Width, float Height)
{
    /// <summary>Whether a normalised point lies inside (edges included).</summary>
    public bool Contains(float x, float y) => x >= X && x <= X + Width && y >= Y && y <= Y + Height;
}

/// <summary>The published test unit ids: they always fill, whatever the fill and failure settings say.</summary>
public static class TestAdUnits
{
    /// <summary>Test banner unit.</summary>
    public const string Banner = "zv-test/banner";

    /// <summary>Test interstitial unit.</summary>
    public const string Interstitial = "zv-test/interstitial";

    /// <summary>Test rewarded unit.</summary>
    public const string Rewarded = "zv-test/rewarded";

    /// <summary>Test native unit.</summary>
    public const string Native = "zv-test/native";

    /// <summary>Whether an id is one of the test units.</summary>
    public static bool IsTestUnit(string? adUnitId) =>
        adUnitId is Banner or Interstitial or Rewarded or Native;
}
