/*
 * Paints the ad network's current state over the window using Raylib calls, so it has to run
 * inside a drawing frame, after whatever it should cover. Draw goes from back to front: banners,
 * then the full-screen card, then the test-suite panel, each read afresh from the network, with no
 * ad state kept between frames. Banner and panel rectangles come from AdOverlayLayout, which click
 * routing uses too, so a position changed here alone would part the picture from its clickable
 * area.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorvane.AdNetwork;
using Zorvane.Desktop.Text;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Zorvane.Desktop.Ads;

/// <summary>Draws the local ad network's overlay over everything: banners, the full-screen ad card and the test-suite panel.</summary>
internal sealed class AdOverlayRenderer(TextDrawer text)
{
    /// <summary>
    /// Alpha 235 of 255 lets the scene beneath show through faintly.
    /// </summary>
    private static readonly RlColor Backdrop = new(8, 10, 16, 235);
    private static readonly RlColor Card = new(28, 34, 52, 255);
    private static readonly RlColor CardEdge = new(80, 140, 255, 255);
    private static readonly RlColor Ink = new(236, 240, 248, 255);
    private static readonly RlColor Muted = new(150, 160, 185, 255);
    private static readonly RlColor Accent = new(80, 150, 255, 255);
    private static readonly RlColor Reward = new(255, 196, 64, 255);
    private static readonly RlColor BannerFill = new(245, 246, 250, 255);
    private static readonly RlColor BannerInk = new(30, 36, 52, 255);
    private static readonly RlColor Panel = new(16, 20, 30, 242);

    /// <summary>Draws what the network shows now in a window of <paramref name="window"/> pixels.</summary>
    public void Draw(LocalAdNetwork ads, Vector2 window)
    {
        var overlay = ads.Overlay;
        foreach (var banner in overlay.Banners)
            DrawBanner(banner, window);
        if (overlay.IsShowing)
            DrawFullScreen(overlay, window);
        if (ads.TestSuite.IsOpen)
            DrawTestSuite(ads.TestSuite, window);
    }

    private void DrawBanner(BannerPlacement banner, Vector2 window)
    {
        // Layout takes the window size and banner scale and gives a normalised rectangle, which
        // Pixels turns back into pixels. OnBanner calls Layout with the same arguments, so both
        // must change together.
        var (x, y, w, h) = AdOverlayLayout.Pixels(banner.Layout(window.X, window.Y, AdOverlayLayout.PixelsPerUnit(window)), window);
        Raylib.DrawRectangleRec(new RlRectangle(x, y, w, h), BannerFill);
        Raylib.DrawRectangleLinesEx(new RlRectangle(x, y, w, h), 1.5f, CardEdge);
        var size = MathF.Min(h * 0.42f, 28f);
        var label = banner.IsTestAd ? "Test Ad" : "Ad";
        // The tag's width follows its measured label plus 6 pixels of padding on each side, so the
        // label must be measured at the size it is drawn at, 0.7 of the base size.
        var tag = new RlRectangle(x + 6f, y + (h - size * 1.1f) / 2f, text.Measure(label, size * 0.7f) + 12f, size * 1.1f);
        Raylib.DrawRectangleRounded(tag, 0.3f, 6, Reward);
        text.Draw(label, new Vector2(tag.X + 6f, tag.Y + size * 0.12f), size * 0.7f, BannerInk);
        const string line = "Zorvane - build, wreck, drive";
        // The line keeps clear of the tag and of the banner's right edge.
        const float pad = 14f;
        var room = MathF.Max(1f, x + w - pad - (tag.X + tag.Width + pad));
        var fitted = MathF.Min(size, size * room / MathF.Max(1f, text.Measure(line, size)));
        Centered(line, new Vector2(tag.X + tag.Width + pad + room / 2f, y + h / 2f), fitted, BannerInk);
    }

    private void DrawFullScreen(AdOverlayState overlay, Vector2 window)
    {
        Raylib.DrawRectangle(0, 0, (int)window.X, (int)window.Y, Backdrop);
        var rewarded = overlay.Showing == AdOverlayKind.Rewarded;
        // Scale relative to a 1280x720 window, taking the tighter axis: 1920x720 gives 1, not 1.5,
        // so text does not outgrow the card's height when the window is only widened.
        var unit = MathF.Min(window.X / 1280f, window.Y / 720f);

        var card = new RlRectangle(window.X * 0.16f, window.Y * 0.14f, window.X * 0.68f, window.Y * 0.72f);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, Card);
        Raylib.DrawRectangleRoundedLinesEx(card, 0.06f, 12, 3f * unit, CardEdge);

        var cx = card.X + card.Width / 2f;
        Centered(overlay.Headline, new Vector2(cx, card.Y + card.Height * 0.16f), 64f * unit, Ink);
        Centered(rewarded ? "Rewarded video" : "Interstitial", new Vector2(cx, card.Y + card.Height * 0.30f), 30f * unit, Muted);

        // A simple emblem stands in for the ad's picture.
        var emblem = new Vector2(cx, card.Y + card.Height * 0.53f);
        Raylib.DrawCircleV(emblem, 70f * unit, Accent);
        // Repainting the middle in the card's own colour turns the disc into a ring 18 units
        // thick, so this colour has to match the card's fill.
        Raylib.DrawCircleV(emblem, 52f * unit, Card);
        Raylib.DrawPoly(emblem, 3, 30f * unit, 0f, rewarded ? Reward : Ink);

        var left = overlay.SecondsLeft;
        // Rounding up shows 4.2 seconds as 5, and 0 appears only once no time is left.
        var seconds = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        var status = rewarded
            ? overlay.RewardEarnedIfClosedNow ? "Reward earned - close to collect it" : $"Reward in {seconds} s"
            : $"Closes in {seconds} s";
        Centered(status, new Vector2(cx, card.Y + card.Height * 0.78f), 34f * unit, rewarded && overlay.RewardEarnedIfClosedNow ? Reward : Ink);

        var total = overlay.DurationSeconds;
        // Elapsed share of the ad: 12 seconds left of 30 gives 0.6. A zero duration counts as
        // complete, which also avoids dividing by it.
        var done = total > 0 ? (float)Math.Clamp(1 - left / total, 0, 1) : 1f;
        var bar = new RlRectangle(card.X + card.Width * 0.12f, card.Y + card.Height * 0.88f, card.Width * 0.76f, 10f * unit);
        Raylib.DrawRectangleRounded(bar, 1f, 8, new RlColor(50, 58, 82, 255));
        if (done > 0f)
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * done }, 1f, 8, rewarded ? Reward : Accent);

        DrawClose(overlay.CloseButton, window);
    }

    private void DrawTestSuite(AdTestSuite suite, Vector2 window)
    {
        var (x, y, w, h) = AdOverlayLayout.Pixels(AdOverlayLayout.TestSuitePanel, window);
        var panel = new RlRectangle(x, y, w, h);
        Raylib.DrawRectangleRounded(panel, 0.03f, 8, Panel);
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.03f, 8, 2f, CardEdge);
        var unit = MathF.Min(window.X / 1280f, window.Y / 720f);
        var lines = suite.Lines;
        var size = 22f * unit;
        var pen = new Vector2(x + 28f * unit, y + 24f * unit);
        for (var i = 0; i < lines.Count; i++)
        {
            var lineSize = i == 0 ? 40f * unit : size;
            // Tests the whole line's height before drawing, keeping 12 pixels free at the panel's
            // bottom; the first line that does not fit is replaced by dots and ends the list.
            if (pen.Y + TextDrawer.LineHeight(lineSize) > y + h - 12f)
            {
                text.Draw("...", pen, size, Muted);
                break;
            }
            text.Draw(lines[i], pen, lineSize, i == 0 ? Ink : Muted);
            pen.Y += TextDrawer.LineHeight(lineSize) + (i == 0 ? 12f * unit : 2f);
        }
        DrawClose(suite.CloseButton, window);
    }

    private static void DrawClose(NormalizedRect where, Vector2 window)
    {
        var (x, y, w, h) = AdOverlayLayout.Pixels(where, window);
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        // The smaller side sets the radius, so the button stays a circle inside a rectangle that
        // need not be square in pixels.
        var radius = MathF.Min(w, h) / 2f;
        Raylib.DrawCircleV(centre, radius, new RlColor(240, 242, 248, 235));
        // Each stroke's end lies about 0.64 of the radius from the centre (0.45 times the square
        // root of 2), which keeps the cross inside the disc.
        var arm = radius * 0.45f;
        var thick = MathF.Max(2f, radius * 0.14f);
        Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, BannerInk);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, BannerInk);
    }

    /// <summary>
    /// Converts a centre point to the top-left corner the text drawer expects, using the width and
    /// line height at the same size.
    /// </summary>
    private void Centered(string line, Vector2 centre, float size, RlColor color)
    {
        var width = text.Measure(line, size);
        text.Draw(line, new Vector2(centre.X - width / 2f, centre.Y - TextDrawer.LineHeight(size) / 2f), size, color);
    }
}
