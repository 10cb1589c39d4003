/*
 * Plays the real menu with a local ad network and checks where ads appear: an interstitial before
 * a created room, a banner on the main page. The network is installed through the beforeMenu
 * callback, so it is in place when the menu's controller starts. Play then passes game time before
 * the tests click through the server list into a room.
 */
using Zorvane.AdNetwork;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.Online;
using Zorvane.Networking;

namespace Zorvane.Game.Tests.Ads;

/// <summary>The ads as the running game places them: the menu's controller with its authored settings, played through the menu.</summary>
public sealed class AdPlacementTests
{
    private static void Play(MenuHarness h, double seconds)
    {
        // Runs whole quarter-second frames, rounding up: 181 seconds are 724 frames.
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            h.Host.Step(0.25);
        }
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(181, true)]
    public void Creating_a_room_shows_an_interstitial_only_once_the_run_is_past_its_first_180_seconds(double played, bool shown)
    {
        LocalAdNetwork? ads = null;
        using var h = new MenuHarness(beforeMenu: () => ads = TestAdNetwork.Install());
        // The callback has filled ads by now, so it can be taken over for disposal. Locals are
        // disposed in reverse order, so the network goes before the menu harness.
        using var _ = ads;
        Play(h, played);
        // Holds in both rows, so a missing ad cannot be why the early room shows none.
        Assert.True(AdmobController.Instance.IsInterstitialAdLoaded);
        h.OpenServerList();

        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
        h.Step();

        Assert.Equal(shown ? AdOverlayKind.Interstitial : AdOverlayKind.None, ads!.Overlay.Showing);
        if (shown)
        {
            Assert.False(Network.InRoom); // the room waits for the ad to close
            Play(h, 6);
        }
        h.WaitFor(() => h.ActiveScene == "Desert" && Network.InRoom, "the new room's map scene");
    }

    [Fact]
    public void The_banner_shows_on_the_main_page_only_and_never_in_a_room()
    {
        LocalAdNetwork? ads = null;
        using var h = new MenuHarness(beforeMenu: () => ads = TestAdNetwork.Install());
        using var _ = ads;
        Play(h, 3);
        bool BannerShown() => ads!.Overlay.Banners.Count > 0;

        Assert.Equal(AdPosition.Bottom, Assert.Single(ads!.Overlay.Banners).Position);
        h.OpenServerList();
        Assert.False(BannerShown());

        MenuHarness.Click(MenuHarness.Button(WordKeys.Create + "Button"));
        h.WaitFor(() => h.ActiveScene == "Desert" && Network.InRoom, "the new room's map scene");
        // Two more seconds in the room would reveal a banner that comes back late.
        Play(h, 2);
        Assert.False(BannerShown());
    }
}
