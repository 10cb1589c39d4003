/*
 * Runs the ad overlay, the desktop input mapper and a headless engine together, to see who
 * receives each click, touch and key. One button larger than the window lies under everything, and
 * its click count tells whether input got past the overlay. Each test puts something on screen
 * through Show or LoadAndShow, then feeds device states through Frame. Ad time moves only when the
 * manual clock is advanced, and WaitUntilIdle lets the network finish its pending work before
 * anything is asserted.
 */
using System.Numerics;
using Zorvane.AdNetwork;
using Zorvane.Desktop.Ads;
using Zorvane.Desktop.Input;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Tests.Ads;

/// <summary>A player's clicks while the ad overlay is up: the overlay hears them before any widget under it.</summary>
public sealed class AdOverlayInputTests : IDisposable
{
    private static readonly Vector2 Window = new(1280, 720);

    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly ManualAdClock _clock = new();
    private readonly LocalAdNetwork _ads;
    private readonly DesktopInputMapper _mapper;
    private readonly AdOverlayInput _overlayInput = new();
    private readonly DeviceState _device = new() { WindowSize = Window };
    /// <summary>
    /// Clicks that reached the button underneath; zero means the overlay kept them.
    /// </summary>
    private int _clicks;

    public AdOverlayInputTests()
    {
        // The mapper feeds the widgets here, so the UI must not read the engine's input on its own
        // as well. This is a static switch, shared by tests in the process.
        UISystem.ReadEngineInput = false;
        Screen.SetSize((int)Window.X, (int)Window.Y);
        // With both delays at zero, loading finishes without advancing the clock; WaitUntilIdle is
        // enough.
        _ads = new LocalAdNetwork(new AdNetworkSettings { LoadDelay = TimeSpan.Zero, InitializationDelay = TimeSpan.Zero }, _clock);
        _mapper = new DesktopInputMapper(new EventSystemInput());
        // A button over the whole window: any click that gets past the overlay lands on it.
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas, "Underneath", () => _clicks++);
        UIFactory.Place(button.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, Window * 4f); // larger than any canvas scale
        Frame();
    }

    public enum Shown
    {
        Nothing,
        Interstitial,
        Rewarded,
        TestSuite,
        Banner,
    }

    public void Dispose()
    {
        _ads.Dispose();
        _host.Dispose();
    }

    [Theory]
    // What shows, where the player clicks (normalised window coordinates), whether the click reaches the widget, whether the overlay stays.
    [InlineData(Shown.Nothing, 0.5f, 0.5f, true, false)]
    [InlineData(Shown.Interstitial, 0.797f, 0.205f, false, false)]
    [InlineData(Shown.Interstitial, 0.945f, 0.07f, false, true)]
    [InlineData(Shown.Interstitial, 0.5f, 0.5f, false, true)]
    [InlineData(Shown.Interstitial, 0.02f, 0.98f, false, true)]
    [InlineData(Shown.Rewarded, 0.797f, 0.205f, false, false)]
    [InlineData(Shown.Rewarded, 0.3f, 0.8f, false, true)]
    [InlineData(Shown.TestSuite, 0.885f, 0.09f, false, false)]
    [InlineData(Shown.TestSuite, 0.5f, 0.5f, false, true)]
    [InlineData(Shown.TestSuite, 0.02f, 0.5f, true, true)]
    [InlineData(Shown.Banner, 0.5f, 0.96f, false, true)]
    [InlineData(Shown.Banner, 0.5f, 0.5f, true, true)]
    public void A_click_goes_to_the_overlay_before_the_widgets(Shown shown, float x, float y, bool reachesWidget, bool overlayStays)
    {
        Show(shown);
        // Guards the row itself: if nothing had come up, a click reaching the widget would prove
        // little.
        Assert.Equal(shown != Shown.Nothing, Up(shown));

        // Scales the fraction to pixels: (0.5, 0.5) in a 1280 by 720 window becomes (640, 360).
        Click(new Vector2(x, y) * Window);

        Assert.Equal(reachesWidget ? 1 : 0, _clicks);
        Assert.Equal(overlayStays, Up(shown));
        if (shown != Shown.Nothing && !overlayStays)
        {
            // Once it is gone, the same spot clicks the widget again.
            Click(new Vector2(x, y) * Window);
            Assert.Equal(1, _clicks);
        }
    }

    [Fact]
    public void Closing_a_rewarded_ad_before_its_end_pays_nothing_and_after_it_pays()
    {
        var earned = 0;
        var early = _ads.CreateRewardedAd(TestAdUnits.Rewarded);
        // Interlocked keeps the count right even if the handler runs on another thread. The count
        // is read only after WaitUntilIdle.
        early.UserEarnedReward += (_, _) => Interlocked.Increment(ref earned);
        LoadAndShow(early);
        Click(CloseButton());
        Assert.True(_ads.WaitUntilIdle());
        Assert.Equal(0, earned);

        var watched = _ads.CreateRewardedAd(TestAdUnits.Rewarded);
        watched.UserEarnedReward += (_, _) => Interlocked.Increment(ref earned);
        LoadAndShow(watched);
        // Held on the close control while the ad runs out: the reward comes by itself, the release clicks nothing.
        Frame(d => { d.MousePosition = CloseButton(); d.MouseLeft = false; });
        // The frame before left the button up, so it is the full duration passing, not a click,
        // that ends this ad.
        _clock.Advance(_ads.Settings.RewardedDuration);
        Assert.True(_ads.WaitUntilIdle());
        Assert.Equal(1, earned);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_press_that_closed_the_ad_is_not_released_onto_the_widget_underneath()
    {
        Show(Shown.Interstitial);
        var close = CloseButton();
        // The ad closes on the press, not the release. The two frames after it keep the button
        // down and then let go over the same spot, where the widget now lies uncovered; the whole
        // press must stay with the overlay.
        Frame(d => { d.MousePosition = close; d.MouseLeft = true; });
        Assert.False(_ads.Overlay.IsShowing);
        Frame(d => { d.MousePosition = close; d.MouseLeft = true; });
        Frame(d => { d.MousePosition = close; d.MouseLeft = false; });
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_finger_on_the_close_control_closes_the_ad_and_touches_nothing_underneath()
    {
        Show(Shown.Interstitial);
        var close = CloseButton();
        Frame(d => d.Touches.Add(new TouchPoint(0, close)));
        // Clears before adding so the list holds finger 0 once, as the same touch continuing into
        // a second frame.
        Frame(d => { d.Touches.Clear(); d.Touches.Add(new TouchPoint(0, close)); });
        Frame(d => d.Touches.Clear());

        Assert.False(_ads.Overlay.IsShowing);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Keys_held_under_a_full_screen_ad_do_not_move_the_player_until_it_closes()
    {
        Show(Shown.Interstitial);
        Frame(d => d[KeyCode.W] = true);
        // The key is down on the device, yet the axis stays at zero because the ad blocks it.
        Assert.Equal(0f, Zorvane.Engine.Input.GetAxis(DesktopInputMapper.Vertical));

        Click(CloseButton());
        // The same key drives the axis to 1 once the ad is gone, which shows the block ended with
        // it.
        Frame(d => d[KeyCode.W] = true);
        Assert.Equal(1f, Zorvane.Engine.Input.GetAxis(DesktopInputMapper.Vertical));
    }

    /// <summary>
    /// The overlay gives its close control as fractions of the window. This takes the centre of
    /// that rectangle and scales it to pixels, so tests keep working if the control moves.
    /// </summary>
    private Vector2 CloseButton()
    {
        var r = _ads.Overlay.CloseButton;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) * Window;
    }

    /// <summary>
    /// Shown.Nothing falls to the last arm and is never up, which is why its row expects
    /// overlayStays to be false.
    /// </summary>
    private bool Up(Shown shown) => shown switch
    {
        Shown.Interstitial or Shown.Rewarded => _ads.Overlay.IsShowing,
        Shown.TestSuite => _ads.TestSuite.IsOpen,
        Shown.Banner => _ads.Overlay.Banners.Count > 0,
        _ => false,
    };

    private void Show(Shown shown)
    {
        switch (shown)
        {
            case Shown.Interstitial:
                LoadAndShow(_ads.CreateInterstitialAd(TestAdUnits.Interstitial));
                break;
            case Shown.Rewarded:
                LoadAndShow(_ads.CreateRewardedAd(TestAdUnits.Rewarded));
                break;
            case Shown.TestSuite:
                _ads.OpenTestSuite();
                break;
            case Shown.Banner:
                var banner = _ads.CreateBannerView(TestAdUnits.Banner, AdSize.Banner, AdPosition.Bottom);
                banner.LoadAd(AdRequest.CreateDefault());
                // The banner must have finished loading before it is shown.
                Assert.True(_ads.WaitUntilIdle());
                banner.Show();
                break;
        }
    }

    private void LoadAndShow(FullScreenAd ad)
    {
        ad.LoadAd(AdRequest.CreateDefault());
        // The first wait finishes the load and the second finishes the show. The assertions
        // between them fail here, at the cause, rather than later in a test that expects an ad on
        // screen.
        Assert.True(_ads.WaitUntilIdle());
        Assert.True(ad.IsLoaded());
        ad.Show();
        Assert.True(_ads.WaitUntilIdle());
        Assert.True(_ads.Overlay.IsShowing);
    }

    /// <summary>
    /// A click takes two frames, press then release.
    /// </summary>
    private void Click(Vector2 at)
    {
        Frame(d => { d.MousePosition = at; d.MouseLeft = true; });
        Frame(d => { d.MousePosition = at; d.MouseLeft = false; });
    }

    // One frame as the window runs it: the device, then the overlay, then the widgets and the game.
    private void Frame(Action<DeviceState>? change = null)
    {
        _device.BeginFrame();
        change?.Invoke(_device);
        // Must run after the change and before the mapper. It takes the overlay's input out of the
        // device state, and the mapper passes on whatever is left.
        _overlayInput.Filter(_device, _ads);
        _mapper.Apply(_device);
        _host.Step(1 / 60.0);
    }
}
