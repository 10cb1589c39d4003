using System.Numerics;
using Zorvane.AdNetwork;
using Zorvane.Desktop.Input;

namespace Zorvane.Desktop.Ads;

/// <summary>
/// Gives the ad overlay the pointer before the widgets and the game: a full-screen ad takes every click (its close
/// control closes it), the open test-suite panel takes the clicks on it, and a banner the clicks on it. A press the
/// overlay took is hidden from everything below until it is released, so closing an ad never clicks what was under it.
/// While a full-screen ad shows, the keyboard is held back too.
/// </summary>
internal sealed class AdOverlayInput
{
    private bool _prevLeft;
    private bool _heldByOverlay;
    private readonly HashSet<int> _touchesByOverlay = [];
    private HashSet<int> _touchesSeen = [];
    private HashSet<int> _present = [];

    /// <summary>Whether the overlay covers the window and the game should not have the mouse captured.</summary>
    public static bool Covers(LocalAdNetwork ads) => ads.Overlay.IsShowing || ads.TestSuite.IsOpen;

    /// <summary>Takes this frame's pointer presses that land on the overlay out of <paramref name="s"/>; returns whether it took any.</summary>
    public bool Filter(DeviceState s, LocalAdNetwork ads)
    {
        var overlay = ads.Overlay;
        var suite = ads.TestSuite;
        var fullScreen = overlay.IsShowing;
        var took = false;

        var leftDown = s.MouseLeft && !_prevLeft;
        _prevLeft = s.MouseLeft;
        if (leftDown && Press(AdOverlayLayout.Normalize(s.MousePosition, s.WindowSize), s.WindowSize, ads))
            _heldByOverlay = true;
        if (_heldByOverlay)
        {
            took = true;
            if (!s.MouseLeft)
                _heldByOverlay = false;
            s.MouseLeft = false;
        }
        if (fullScreen)
        {
            // Nothing under a full-screen ad hears the pointer or the keyboard at all.
            took |= s.MouseRight || s.MouseMiddle || s.Wheel != 0f;
            s.MouseRight = false;
            s.MouseMiddle = false;
            s.Wheel = 0f;
            Array.Clear(s.Keys);
            s.Typed.Clear();
            s.EditKeys.Clear();
        }

        // A finger that lands on the overlay belongs to it until lifted; fingers already down elsewhere stay the game's.
        _present.Clear();
        for (var i = s.Touches.Count - 1; i >= 0; i--)
        {
            var touch = s.Touches[i];
            _present.Add(touch.Id);
            var landed = !_touchesSeen.Contains(touch.Id);
            if (!_touchesByOverlay.Contains(touch.Id)
                && !(landed && Press(AdOverlayLayout.Normalize(touch.Position, s.WindowSize), s.WindowSize, ads)))
                continue;
            _touchesByOverlay.Add(touch.Id);
            s.Touches.RemoveAt(i);
            took = true;
        }
        _touchesByOverlay.IntersectWith(_present);
        (_touchesSeen, _present) = (_present, _touchesSeen);
        return took;
    }

    // A press at a normalised point: true when the overlay takes it.
    private static bool Press(Vector2 at, Vector2 window, LocalAdNetwork ads)
    {
        if (ads.Overlay.IsShowing)
        {
            ads.Overlay.Click(at.X, at.Y);
            return true;
        }
        if (ads.TestSuite.IsOpen && AdOverlayLayout.TestSuitePanel.Contains(at.X, at.Y))
        {
            ads.TestSuite.Click(at.X, at.Y);
            return true;
        }
        return AdOverlayLayout.OnBanner(ads.Overlay.Banners, at, window);
    }
}
