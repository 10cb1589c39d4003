namespace Zorvane.AdNetwork;

/// <summary>How the local ad network behaves: how long ads take to load, how often they fail, how long they show.</summary>
/// <remarks>Out-of-range values are not errors: <see cref="Normalized"/> brings them back to sane ones.</remarks>
public sealed record AdNetworkSettings
{
    /// <summary>The settings the game uses unless the host gives others.</summary>
    public static AdNetworkSettings Default { get; } = new();

    /// <summary>Time from a load request to its loaded or failed event.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Time from the initialise call to its completion.</summary>
    public TimeSpan InitializationDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Share (0..1) of requests for non-test units that are filled; the rest fail with no fill.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Share (0..1) of requests for non-test units that fail with a network error before fill is decided.</summary>
    public double FailureRate { get; init; } = 0.05;

    /// <summary>How long an interstitial shows before it closes by itself.</summary>
    public TimeSpan InterstitialDuration { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a rewarded ad must be watched to earn its reward.</summary>
    public TimeSpan RewardedDuration { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>Seed of the fill and failure draws; null draws a fresh seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Reward type reported with an earned reward.</summary>
    public string RewardType { get; init; } = "coins";

    /// <summary>Reward amount reported with an earned reward (the game decides what it pays).</summary>
    public double RewardAmount { get; init; } = 1;

    /// <summary>
    /// Signs the receipt of each earned reward. The host makes it from the installation's shared
    /// secret and gives the same secret to the account service. Null: a secret made for this
    /// process only, whose receipts nothing else can verify.
    /// </summary>
    public RewardReceiptSigner? ReceiptSigner { get; init; }

    /// <summary>A copy with every value brought into range (rates into 0..1, times at least zero).</summary>
    public AdNetworkSettings Normalized()
    {
        return this with
        {
            LoadDelay = NonNegative(LoadDelay, Default.LoadDelay),
            InitializationDelay = NonNegative(InitializationDelay, Default.InitializationDelay),
            FillRate = Rate(FillRate, Default.FillRate),
            FailureRate = Rate(FailureRate, Default.FailureRate),
            InterstitialDuration = NonNegative(InterstitialDuration, Default.InterstitialDuration),
            RewardedDuration = NonNegative(RewardedDuration, Default.RewardedDuration),
            RewardType = string.IsNullOrWhiteSpace(RewardType) ? Default.RewardType : RewardType,
            RewardAmount = double.IsFinite(RewardAmount) && RewardAmount >= 0 ? RewardAmount : Default.RewardAmount,
        };
    }

    private static TimeSpan NonNegative(TimeSpan value, TimeSpan fallback)
    {
        if (value == TimeSpan.MaxValue || value == TimeSpan.MinValue)
        {
            return fallback;
        }
        // A day is far beyond any sensible ad timeline; larger values are treated as mistakes.
        if (value > TimeSpan.FromDays(1))
        {
            return TimeSpan.FromDays(1);
        }
        return value < TimeSpan.Zero ? TimeSpan.Zero : value;
    }

    private static double Rate(double value, double fallback)
    {
        if (double.IsNaN(value))
        {
            return fallback;
        }
        return Math.Clamp(value, 0, 1);
    }
}
