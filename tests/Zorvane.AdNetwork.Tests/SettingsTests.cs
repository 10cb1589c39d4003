/*
 * Checks that bad ad settings are repaired before use and that their text form leaves out the
 * signing secret. Pairs of given and expected settings go through Normalized and are compared as
 * whole values, so a change to a setting the row does not name fails too. Another test builds a
 * network from bad settings and takes an interstitial from load to close, which shows the network
 * applies the repair itself.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Rates and ordinary durations clamp to the nearest limit: 1.5 becomes 1, minus three seconds
    /// becomes zero, thirty days become one. NaN, TimeSpan.MinValue and TimeSpan.MaxValue fall back
    /// to the default instead, as do a blank reward type and a negative reward amount.
    /// </summary>
    public static TheoryData<AdNetworkSettings, AdNetworkSettings> OutOfRange => new()
    {
        { new AdNetworkSettings { FillRate = 1.5, FailureRate = -2 }, new AdNetworkSettings { FillRate = 1, FailureRate = 0 } },
        { new AdNetworkSettings { FillRate = double.NaN, FailureRate = double.NaN }, AdNetworkSettings.Default },
        { new AdNetworkSettings { FillRate = double.PositiveInfinity }, new AdNetworkSettings { FillRate = 1 } },
        { new AdNetworkSettings { LoadDelay = TimeSpan.FromSeconds(-3), RewardedDuration = TimeSpan.FromSeconds(-1) }, new AdNetworkSettings { LoadDelay = TimeSpan.Zero, RewardedDuration = TimeSpan.Zero } },
        { new AdNetworkSettings { InterstitialDuration = TimeSpan.MaxValue, InitializationDelay = TimeSpan.MinValue }, AdNetworkSettings.Default },
        { new AdNetworkSettings { LoadDelay = TimeSpan.FromDays(30) }, new AdNetworkSettings { LoadDelay = TimeSpan.FromDays(1) } },
        { new AdNetworkSettings { RewardType = " ", RewardAmount = double.NaN }, AdNetworkSettings.Default },
        { new AdNetworkSettings { RewardAmount = -5 }, AdNetworkSettings.Default },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Out_of_range_settings_are_brought_into_range(AdNetworkSettings given, AdNetworkSettings expected)
    {
        Assert.Equal(expected, given.Normalized());
    }

    [Fact]
    public void A_network_made_with_bad_settings_still_works()
    {
        using var f = new AdNetworkFixture(new AdNetworkSettings { LoadDelay = TimeSpan.FromSeconds(-10), FillRate = double.NaN, InterstitialDuration = TimeSpan.MinValue });
        var ad = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "ad");

        ad.LoadAd(AdRequest.CreateDefault());
        f.Settle();
        ad.Show();
        // Uses the duration the network settled on, because the given TimeSpan.MinValue cannot be
        // stepped through.
        f.Step(f.Network.Settings.InterstitialDuration.TotalSeconds);

        Assert.Equal(["ad.loaded", "ad.closed"], f.Names);
    }

    [Fact]
    public void Settings_text_never_shows_the_reward_secret()
    {
        var secret = RewardReceiptSigner.GenerateSecret();
        var settings = new AdNetworkSettings { ReceiptSigner = new RewardReceiptSigner(secret) };

        var text = settings.ToString();

        Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
    }
}
