/*
 * Follows full-screen ads from Show to their end: running out, being closed by a click or by code,
 * being refused, or being destroyed. Each test builds a fixture, brings an ad to the loaded state,
 * then moves time forward with Step. Watch records the ad's events under a label, so the order in
 * Names is the main evidence, next to the overlay's own state. Rewarded ads are also checked for
 * when the reward is paid and whether its receipt verifies.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class ShowingTests
{
    /// <summary>
    /// The steps below are counted against these numbers: one second to load, five for an
    /// interstitial, eight for a rewarded ad. Changing one means changing the steps and expected
    /// events that rely on it.
    /// </summary>
    private static readonly AdNetworkSettings Timeline = new()
    {
        Seed = 3,
        LoadDelay = TimeSpan.FromSeconds(1),
        InterstitialDuration = TimeSpan.FromSeconds(5),
        RewardedDuration = TimeSpan.FromSeconds(8),
    };

    /// <summary>
    /// Watches the ad before loading it, so "label.loaded" is the first event in every test that
    /// uses this helper. The one-second step equals Timeline's LoadDelay; a longer delay would fail
    /// the assertion here.
    /// </summary>
    private static T Loaded<T>(AdNetworkFixture f, T ad, string label)
        where T : FullScreenAd
    {
        f.Watch(ad, label);
        ad.LoadAd(AdRequest.CreateDefault());
        f.Step(1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void An_interstitial_covers_the_window_for_its_duration_then_closes_by_itself()
    {
        using var f = new AdNetworkFixture(Timeline);
        var ad = Loaded(f, f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "ad");

        ad.Show();
        Assert.Equal(AdOverlayKind.Interstitial, f.Network.Overlay.Showing);
        Assert.Equal("Test Ad", f.Network.Overlay.Headline);
        Assert.Equal(TestAdUnits.Interstitial, f.Network.Overlay.AdUnitId);
        // Showing uses up the load at once, not when the ad closes.
        Assert.False(ad.IsLoaded());
        f.Step(3);
        // Five seconds less the three stepped leaves two, compared to three decimals.
        Assert.Equal(2, f.Network.Overlay.SecondsLeft, 3);
        Assert.Equal(["ad.loaded"], f.Names);

        f.Step(2);
        Assert.Equal(["ad.loaded", "ad.closed"], f.Names);
        Assert.Equal(AdOverlayKind.None, f.Network.Overlay.Showing);
        Assert.Equal(AdUnitState.Shown, ad.State);
        Assert.Equal(0, f.Network.Overlay.SecondsLeft);
    }

    /// <summary>
    /// Coordinates are fractions of the window, from 0 to 1. NaN must count as a miss, the same as
    /// a point outside the control.
    /// </summary>
    [Theory]
    [InlineData(0.797f, 0.205f, true)]
    [InlineData(0.776f, 0.166f, true)]
    [InlineData(0.945f, 0.07f, false)] // the window's corner, where the game's language flag sits
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.99f, 0.5f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    public void A_click_closes_the_interstitial_only_on_its_close_control(float x, float y, bool closes)
    {
        using var f = new AdNetworkFixture(Timeline);
        var ad = Loaded(f, f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "ad");
        ad.Show();
        f.Step(1);

        Assert.Equal(closes, f.Network.Overlay.Click(x, y));
        f.Settle();
        Assert.Equal(closes, f.Network.Overlay.Showing == AdOverlayKind.None);
        Assert.Equal(closes ? ["ad.loaded", "ad.closed"] : ["ad.loaded"], f.Names);

        // Ten more seconds outlast the five-second ad, so a missed click ends in a natural close.
        // Where the click did close it, the list must not gain a second "ad.closed".
        f.Step(10);
        Assert.Equal(["ad.loaded", "ad.closed"], f.Names);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_once_with_a_receipt_the_shared_secret_verifies()
    {
        var secret = RewardReceiptSigner.GenerateSecret();
        var now = new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero);
        using var f = new AdNetworkFixture(Timeline with { ReceiptSigner = new RewardReceiptSigner(secret) }, new FixedTime(now));
        var ad = Loaded(f, f.Network.CreateRewardedAd(TestAdUnits.Rewarded), "rewarded");

        ad.Show();
        Assert.Equal(AdOverlayKind.Rewarded, f.Network.Overlay.Showing);
        // 7.9 seconds is just short of the eight needed, so closing here would pay nothing; the
        // next 0.1 completes the ad.
        f.Step(7.9);
        Assert.False(f.Network.Overlay.RewardEarnedIfClosedNow);
        f.Step(0.1);

        Assert.Equal(["rewarded.loaded", "rewarded.reward", "rewarded.closed"], f.Names);
        var reward = Assert.Single(f.Rewards);
        Assert.Equal(TestAdUnits.Rewarded, reward.Receipt.AdUnitId);
        Assert.Equal(now.ToUnixTimeMilliseconds(), reward.Receipt.CompletedAtUnixMs);
        // A separate signer built from the same secret stands for the receiving side. A signer
        // with another secret must reject the same receipt.
        var verifier = new RewardReceiptSigner(secret);
        Assert.Equal(RewardReceiptCheck.Valid, verifier.Verify(reward.Receipt, now.AddSeconds(30)));
        Assert.Equal(RewardReceiptCheck.BadSignature, new RewardReceiptSigner(RewardReceiptSigner.GenerateSecret()).Verify(reward.Receipt, now));

        // The ad is already used up, so this Show does nothing and the reward count stays at one.
        ad.Show();
        f.Step(20);
        Assert.Single(f.Rewards);
    }

    /// <summary>
    /// Covers closing at once, halfway, and a hundredth of a second before the eight-second end:
    /// there is no partial reward.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(4.0)]
    [InlineData(7.99)]
    public void A_rewarded_ad_closed_early_pays_nothing(double watched)
    {
        using var f = new AdNetworkFixture(Timeline);
        var ad = Loaded(f, f.Network.CreateRewardedAd(TestAdUnits.Rewarded), "rewarded");

        ad.Show();
        f.Step(watched);
        Assert.True(f.Network.Overlay.Close());
        f.Settle();
        // Runs well past the ad's full length to show that no late reward follows the close.
        f.Step(30);

        Assert.Equal(["rewarded.loaded", "rewarded.closed"], f.Names);
        Assert.Empty(f.Rewards);
        Assert.False(f.Network.Overlay.Close());
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_does_nothing()
    {
        // With a fill rate of zero the live unit fails with NoFill. The other ad is never asked to
        // load, so between them they cover two ways of not being loaded.
        using var f = new AdNetworkFixture(Timeline with { FillRate = 0 });
        var never = f.Watch(f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "never");
        var failed = f.Watch(f.Network.CreateRewardedAd("live/rewarded"), "failed");
        failed.LoadAd(AdRequest.CreateDefault());
        f.Step(1);

        never.Show();
        failed.Show();
        f.Step(10);

        Assert.Equal(["failed.failed:NoFill"], f.Names);
        Assert.False(f.Network.Overlay.IsShowing);
    }

    [Fact]
    public void A_second_ad_shown_over_the_first_fails_to_show_and_stays_loaded_for_later()
    {
        using var f = new AdNetworkFixture(Timeline);
        var first = Loaded(f, f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "first");
        var second = Loaded(f, f.Network.CreateRewardedAd(TestAdUnits.Rewarded), "second");

        first.Show();
        second.Show();
        f.Settle();
        Assert.Contains("second.failedToShow:AlreadyShowing", f.Names);
        Assert.True(second.IsLoaded());

        // Five seconds end the first ad and free the overlay. The second can then be shown without
        // another LoadAd, because the refusal did not use up its load.
        f.Step(5);
        second.Show();
        f.Step(8);
        Assert.Equal(
            ["first.loaded", "second.loaded", "second.failedToShow:AlreadyShowing", "first.closed", "second.reward", "second.closed"],
            f.Names);
    }

    [Fact]
    public void Destroying_a_showing_ad_removes_the_overlay_without_a_closed_event()
    {
        using var f = new AdNetworkFixture(Timeline);
        var ad = Loaded(f, f.Network.CreateRewardedAd(TestAdUnits.Rewarded), "ad");

        ad.Show();
        f.Step(2);
        ad.Destroy();
        // Steps past the eight-second end, so a timer left running after Destroy would show up as
        // a reward or closed event.
        f.Step(10);

        Assert.False(f.Network.Overlay.IsShowing);
        Assert.Equal(["ad.loaded"], f.Names);
    }

    [Fact]
    public void A_shown_ad_can_load_again()
    {
        using var f = new AdNetworkFixture(Timeline);
        var ad = Loaded(f, f.Network.CreateInterstitialAd(TestAdUnits.Interstitial), "ad");
        ad.Show();
        f.Step(5);

        ad.LoadAd(AdRequest.CreateDefault());
        f.Step(1);

        Assert.Equal(["ad.loaded", "ad.closed", "ad.loaded"], f.Names);
        Assert.True(ad.IsLoaded());
    }

    /// <summary>
    /// Pins the wall clock, so the receipt's completion time can be compared exactly while the
    /// fixture's Step moves ad time separately.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
