/*
 * Follows pixels from a camera or a filled texture to a PNG and back. Reading back depends on
 * shared static state: ReadPixels takes its source from RenderTexture.Active, so a test sets that
 * after rendering and before reading. Other tests cover the row order of the file, reads with no
 * usable source, reads larger than the destination, and loading from bytes. The scenes hold
 * nothing but a camera, so a rendered image is plain sky colour.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

/// <summary>The screenshot path: a camera renders into a texture, the texture is read back and written as PNG.</summary>
public sealed class RenderTextureTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_camera_renders_into_its_target_and_the_pixels_read_back_into_a_png_of_that_size()
    {
        RenderSettings.SkyColor = Color.FromBytes(10, 200, 30);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var rt = new RenderTexture(64, 32, 24);
        var shot = new Texture2D(64, 32, TextureFormat.RGB24);

        cam.TargetTexture = rt;
        // Render needs the target set first, and the read below needs Active set to the same
        // texture. Both are cleared before Release, so nothing still points at the released
        // texture.
        cam.Render();
        RenderTexture.Active = rt;
        shot.ReadPixels(new RectInt(0, 0, 64, 32), 0, 0);
        shot.Apply();
        cam.TargetTexture = null;
        RenderTexture.Active = null;
        rt.Release();
        // Encoding works from the pixels already copied into the texture, so it succeeds after the
        // render target has been released.
        var png = shot.EncodeToPNG();

        Assert.True(PngCodec.TryDecode(png, out var pixels, out var w, out var h, out var problem), problem);
        Assert.Equal((64, 32), (w, h));
        // An empty scene leaves the sky colour in all pixels, and the 24-bit texture must decode
        // as opaque.
        Assert.All(pixels, p => Assert.Equal(new Color32(10, 200, 30), p));
    }

    [Fact]
    public void Png_rows_run_from_the_top_although_pixel_zero_is_bottom_left()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red); // bottom-left
        t.SetPixel(2, 1, Color.Blue); // top-right

        Assert.True(PngCodec.TryDecode(t.EncodeToPNG(), out var px, out _, out _, out _));

        // Decoded pixels are indexed as row * 3 + x from the top, so index 2 is the end of the top
        // row and index 3 the start of the bottom one.
        Assert.Equal(new Color32(0, 0, 255), px[2]); // first row of the file: the top
        Assert.Equal(new Color32(255, 0, 0), px[3]); // second row: the bottom
    }

    [Fact]
    public void Reading_without_a_rendered_source_leaves_the_texture_as_it_was()
    {
        var t = new Texture2D(4, 4);
        // A marker pixel: a read that cleared or overwrote the texture would lose it.
        t.SetPixel(1, 1, Color.Green);
        RenderTexture.Active = new RenderTexture(4, 4); // never rendered

        t.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
        RenderTexture.Active = null;
        t.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0); // the window: nothing to read headless

        Assert.Equal(Color.Green, t.GetPixel(1, 1));
    }

    [Fact]
    public void Read_rectangles_are_clipped_to_the_destination()
    {
        RenderSettings.SkyColor = Color.White;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(8, 8);
        cam.Render();
        RenderTexture.Active = cam.TargetTexture;
        var t = new Texture2D(4, 4);

        // The 8 by 8 source is placed at (2, 2) in a 4 by 4 texture, so just the 2 by 2 corner
        // from (2, 2) to (3, 3) is written and (0, 0) keeps its initial clear value.
        t.ReadPixels(new RectInt(0, 0, 8, 8), 2, 2);

        Assert.Equal(Color.White, t.GetPixel(3, 3));
        Assert.Equal(Color.Clear, t.GetPixel(0, 0));
    }

    [Fact]
    public void Images_load_from_png_bytes_and_bad_bytes_change_nothing()
    {
        var source = Texture2D.Checker(16, 2, Color.Black, Color.White);
        var t = new Texture2D(2, 2);

        // Loading replaces the size as well as the pixels: the 2 by 2 texture becomes 16 by 16.
        Assert.True(t.LoadImage(source.EncodeToPNG()));
        Assert.Equal((16, 16), (t.Width, t.Height));
        Assert.Equal(source.GetPixel(0, 0), t.GetPixel(0, 0));
        Assert.Equal(source.GetPixel(15, 0), t.GetPixel(15, 0));
        // Both samples must differ, or the two comparisons above would also pass on a texture of
        // one colour.
        Assert.NotEqual(t.GetPixel(0, 0), t.GetPixel(15, 0));

        // An unchanged version shows that a failed load does not mark the texture as modified.
        var version = t.Version;
        Assert.False(t.LoadImage([1, 2, 3]));
        Assert.Equal((16, 16), (t.Width, t.Height));
        Assert.Equal(version, t.Version);
    }

    [Fact]
    public void Noise_textures_are_repeatable_and_vary()
    {
        var a = Texture2D.Noise(32, 4, Color.Black, Color.White, seed: 9);
        var b = Texture2D.Noise(32, 4, Color.Black, Color.White, seed: 9);

        Assert.Equal(a.Pixels, b.Pixels);
        // Guards against a generator that is repeatable because it returns a constant colour.
        Assert.True(a.Pixels.Distinct().Count() > 10);
    }
}
