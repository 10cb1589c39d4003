using System.Diagnostics.CodeAnalysis;

namespace Zorvane.Engine;

/// <summary>
/// What the engine asks of the drawing layer. The desktop window installs its renderer; without
/// one (headless runs and tests) a stand-in fills render targets with the camera's clear colour,
/// so code that renders and saves images still runs.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the scene through <paramref name="camera"/> into its target texture (or the window) now.</summary>
    void Render(Camera camera);

    /// <summary>
    /// Copies a rectangle of <paramref name="source"/> (the window when null) into
    /// <paramref name="destination"/>, bottom row first; false when nothing can be read.
    /// </summary>
    bool ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination);

    /// <summary>Frees the drawing layer's copy of a render texture.</summary>
    void Release(RenderTexture texture);
}

/// <summary>The installed drawing layer.</summary>
public static class RenderBackend
{
    private static IRenderBackend? s_current;

    /// <summary>The installed backend, or the headless stand-in (set null to remove the installed one).</summary>
    [AllowNull]
    public static IRenderBackend Current
    {
        get => s_current ?? HeadlessRenderBackend.Instance;
        set => s_current = value;
    }

    /// <summary>True when a real drawing layer is installed.</summary>
    public static bool HasWindow => s_current is not null;
}

/// <summary>The stand-in used without a window: "drawing" clears the target to the camera's background.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public static readonly HeadlessRenderBackend Instance = new();

    public void Render(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is null)
            return;
        var (r, g, b, a) = camera.EffectiveBackground.ToBytes();
        var fill = new Color32(r, g, b, a);
        var pixels = target.HeadlessPixels;
        if (pixels is null || pixels.Length != target.Width * target.Height)
            pixels = target.HeadlessPixels = new Color32[target.Width * target.Height];
        Array.Fill(pixels, fill);
        target.MarkDrawn();
    }

    public bool ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        var pixels = source?.HeadlessPixels;
        if (source is null || pixels is null)
            return false;
        for (var y = 0; y < rect.Height; y++)
        {
            for (var x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x, sy = rect.Y + y;
                if ((uint)sx < (uint)source.Width && (uint)sy < (uint)source.Height)
                    destination[y * rect.Width + x] = pixels[sy * source.Width + sx];
            }
        }
        return true;
    }

    public void Release(RenderTexture texture) => texture.HeadlessPixels = null;
}
