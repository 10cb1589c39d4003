/*
 * Checks when a banner takes its place in the network's overlay and how a placement becomes a
 * rectangle inside the window. The first two tests drive a BannerView through the fixture's clock
 * and read Overlay.Banners. The layout tests need no network: they call BannerPlacement.Layout
 * directly and expect fractions of the window, not pixels.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class BannerTests
{
    [Fact]
    public void A_banner_appears_once_loaded_and_follows_show_hide_and_destroy()
    {
        using var f = new AdNetworkFixture();
        var banner = f.Watch(f.Network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Bottom), "banner");

        banner.LoadAd(AdRequest.CreateDefault());
        // LoadAd only starts the request, so the overlay stays empty until the clock has passed
        // the load delay.
        Assert.Empty(f.Network.Overlay.Banners);
        f.Step(1);
        var placement = Assert.Single(f.Network.Overlay.Banners);
        Assert.Equal(new BannerPlacement(TestAdUnits.Banner, AdSize.Banner, AdPosition.Bottom, true), placement);

        banner.Hide();
        Assert.Empty(f.Network.Overlay.Banners);
        // Hiding takes the placement away but keeps the loaded ad, so Show below brings it back
        // without a second load.
        Assert.Equal(AdUnitState.Loaded, banner.State);
        banner.Show();
        Assert.Single(f.Network.Overlay.Banners);

        banner.Destroy();
        Assert.Empty(f.Network.Overlay.Banners);
        Assert.Equal(["banner.loaded"], f.Names);
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden()
    {
        using var f = new AdNetworkFixture();
        var banner = f.Network.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Top);

        // Hide comes before LoadAd, so the wish to stay hidden has to survive the later completion
        // of the load.
        banner.Hide();
        banner.LoadAd(AdRequest.CreateDefault());
        f.Step(1);

        Assert.Equal(AdUnitState.Loaded, banner.State);
        Assert.Empty(f.Network.Overlay.Banners);
    }

    [Theory]
    [InlineData(AdPosition.Top, 0.34f, 0f)]
    [InlineData(AdPosition.Bottom, 0.34f, 0.9f)]
    [InlineData(AdPosition.TopLeft, 0f, 0f)]
    [InlineData(AdPosition.TopRight, 0.68f, 0f)]
    [InlineData(AdPosition.BottomLeft, 0f, 0.9f)]
    [InlineData(AdPosition.BottomRight, 0.68f, 0.9f)]
    [InlineData(AdPosition.Center, 0.34f, 0.45f)]
    public void Banner_layout_places_the_standard_size_by_position(AdPosition position, float x, float y)
    {
        // In a 1000 by 500 window the banner covers 0.32 by 0.1, which is 320 by 50. Centring
        // leaves (1 - 0.32) / 2 = 0.34 on each side, the right edge gives 1 - 0.32 = 0.68 and the
        // bottom gives 1 - 0.1 = 0.9.
        var rect = new BannerPlacement("u", AdSize.Banner, position, false).Layout(1000, 500);

        Assert.Equal(x, rect.X, 3);
        Assert.Equal(y, rect.Y, 3);
        Assert.Equal(0.32f, rect.Width, 3);
        Assert.Equal(0.1f, rect.Height, 3);
    }

    [Theory]
    [InlineData(0f, 500f, 1f)]
    [InlineData(1000f, -1f, 1f)]
    [InlineData(float.NaN, 500f, 1f)]
    [InlineData(1000f, 500f, float.PositiveInfinity)]
    public void Banner_layout_of_a_window_without_size_is_empty(float width, float height, float scale)
    {
        // Zero, negative, NaN and infinite inputs must all end in the default rectangle, so no NaN
        // or infinity reaches the result.
        Assert.Equal(default, new BannerPlacement("u", AdSize.Banner, AdPosition.Top, false).Layout(width, height, scale));
    }

    [Fact]
    public void Banner_layout_never_exceeds_the_window()
    {
        var rect = new BannerPlacement("u", AdSize.Leaderboard, AdPosition.BottomRight, false).Layout(300, 40, 2);

        // BottomRight with an oversized banner would give a negative offset if it were only
        // subtracted from the far edge, so both offset and size have to be clamped.
        Assert.Equal(new NormalizedRect(0, 0, 1, 1), rect);
    }
}
