/*
 * Draws cameras through one collect-then-render path, either into the window's frame or into GPU
 * textures kept per engine render texture. A target gets its GPU texture on its first render, and
 * reading pixels or fetching the texture works only after that. The window pass and on-request
 * renders share one render list, so they must not overlap. Raylib calls here need the window's GL
 * context, so dispose before the window closes.
 */
using Raylib_cs;
using Zorvane.Engine;
using EngineRenderTexture = Zorvane.Engine.RenderTexture;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The engine's drawing layer in the window: draws cameras into the window or into render
/// textures, and reads render textures back for screenshots.
/// </summary>
internal sealed class DesktopRenderBackend : IRenderBackend, IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly SceneCollector _collector;
    private readonly RenderList _list = new();
    /// <summary>
    /// Keyed by object identity. This class owns the GPU textures: each is unloaded on resize, on
    /// Release or on Dispose.
    /// </summary>
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// List.Sort is not stable, so cameras of equal depth have no guaranteed order.
    /// </summary>
    private static readonly IComparer<Camera> ByDepth = Comparer<Camera>.Create(static (a, b) => a.Depth.CompareTo(b.Depth));
    private bool _warnedWindowRead;

    public DesktopRenderBackend(SceneRenderer renderer, SceneCollector collector)
    {
        _renderer = renderer;
        _collector = collector;
    }

    public RenderList List => _list;

    /// <summary>Draws every window camera, lowest depth first, into the current frame; returns the count drawn.</summary>
    public int RenderWindowCameras(int width, int height)
    {
        _cameras.Clear();
        var all = Camera.AllCameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.TargetTexture is null)
                _cameras.Add(c);
        }
        if (_cameras.Count > 1)
            _cameras.Sort(ByDepth);
        // With no camera to clear the frame, the sky colour is painted here instead.
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(SceneRenderer.ToColor(SceneCollector.ToVector(RenderSettings.SkyColor)));
            return 0;
        }
        var first = true;
        foreach (var c in _cameras)
        {
            // The lowest camera clears whatever its flags say, as nothing has been drawn beneath
            // it. With two cameras both flagged Depth, clear is true for the first and false for
            // the second, which then draws over it.
            DrawCamera(c, width, height, clear: first || c.ClearFlags != CameraClearFlags.Depth);
            first = false;
        }
        return _cameras.Count;
    }

    public void Render(Camera camera)
    {
        if (camera is null || camera.IsDestroyed)
            return;
        var target = camera.TargetTexture;
        if (target is null)
        {
            // A window camera draws with the frame; nothing to do on request.
            return;
        }
        var rt = TargetFor(target);
        DrawCamera(camera, target.Width, target.Height, clear: true, rt);
        target.MarkDrawn();
    }

    /// <summary>
    /// Returns false for the window, for a target not yet rendered, or when the read-back yields no
    /// data. The destination is packed row by row at rect.Width and needs rect.Width * rect.Height
    /// elements.
    /// </summary>
    public unsafe bool ReadPixels(EngineRenderTexture? source, RectInt rect, Span<Color32> destination)
    {
        if (source is null)
        {
            if (!_warnedWindowRead)
            {
                _warnedWindowRead = true;
                Zorvane.Engine.Debug.LogWarning("Reading pixels needs an active render texture; the window cannot be read mid-frame.");
            }
            return false;
        }
        if (!_targets.TryGetValue(source, out var rt))
            return false;
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        if (image.Data == null)
            return false;
        try
        {
            // The cast below needs four bytes per pixel, so the conversion must come first.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Read back in OpenGL order, bottom row first: the engine's order too.
            var src = (Color32*)image.Data;
            for (var y = 0; y < rect.Height; y++)
            {
                for (var x = 0; x < rect.Width; x++)
                {
                    int sx = rect.X + x, sy = rect.Y + y;
                    // The unsigned casts reject negatives too: -1 becomes 4294967295. Pixels
                    // outside the image leave their destination element untouched, so a rect with
                    // X = -2 skips its first two columns.
                    if ((uint)sx < (uint)image.Width && (uint)sy < (uint)image.Height)
                        destination[y * rect.Width + x] = src[sy * image.Width + sx];
                }
            }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The drawn texture of a render target, for showing it in a widget; null until drawn.</summary>
    public Raylib_cs.Texture2D? TextureOf(EngineRenderTexture target) => _targets.TryGetValue(target, out var rt) ? rt.Texture : null;

    public void Release(EngineRenderTexture texture)
    {
        if (_targets.Remove(texture, out var rt))
            Raylib.UnloadRenderTexture(rt);
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values)
            Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }

    /// <summary>
    /// Settings come first because collecting needs the eye position; a null target means the
    /// window.
    /// </summary>
    private void DrawCamera(Camera camera, int width, int height, bool clear, RenderTexture2D? target = null)
    {
        var settings = _collector.Settings(camera);
        _collector.Collect(_list, settings.EyePosition, Time.Elapsed);
        _renderer.Render(settings, _list, width, height, clear, target);
    }

    private RenderTexture2D TargetFor(EngineRenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
            return rt;
        // A failed lookup leaves rt at its default, whose Id is 0, so only a texture of the wrong
        // size is unloaded. For example, a 256x256 entry whose target is now 512x512 is freed and
        // replaced.
        if (rt.Id != 0)
            Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        _targets[target] = rt;
        return rt;
    }
}
