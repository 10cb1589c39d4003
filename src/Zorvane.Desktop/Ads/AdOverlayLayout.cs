using System.Numerics;
using Zorvane.AdNetwork;

namespace Zorvane.Desktop.Ads;

/// <summary>Where the ad overlay's parts sit in a window: shared by drawing and click routing so both agree.</summary>
internal static class AdOverlayLayout
{
    /// <summary>The test-suite panel, in normalised window coordinates (it holds the suite's close control).</summary>
    public static readonly NormalizedRect TestSuitePanel = new(0.06f, 0.03f, 0.92f, 0.92f);

    /// <summary>Pixels per density-independent unit for banners: a phone-like scale that grows with the window.</summary>
    public static float PixelsPerUnit(Vector2 window) => Math.Clamp(window.Y / 600f, 1f, 3f);

    /// <summary>A point in window pixels (top-left origin) as normalised window coordinates.</summary>
    public static Vector2 Normalize(Vector2 pixel, Vector2 window) =>
        window.X > 0 && window.Y > 0 ? new Vector2(pixel.X / window.X, pixel.Y / window.Y) : new Vector2(-1, -1);

    /// <summary>A normalised rectangle in window pixels: x, y, width, height.</summary>
    public static (float X, float Y, float W, float H) Pixels(NormalizedRect r, Vector2 window) =>
        (r.X * window.X, r.Y * window.Y, r.Width * window.X, r.Height * window.Y);

    /// <summary>Whether a normalised point falls on a banner on screen.</summary>
    public static bool OnBanner(IReadOnlyList<BannerPlacement> banners, Vector2 point, Vector2 window)
    {
        foreach (var banner in banners)
        {
            if (banner.Layout(window.X, window.Y, PixelsPerUnit(window)).Contains(point.X, point.Y))
                return true;
        }
        return false;
    }
}
