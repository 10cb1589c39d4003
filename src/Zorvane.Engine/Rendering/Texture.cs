namespace Zorvane.Engine;

public enum TextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA32,

    /// <summary>8-bit red, green and blue; alpha reads as 1.</summary>
    RGB24,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>Common to textures in memory and render targets.</summary>
public abstract class Texture
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows whenever the pixels the drawing layer should show change.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A texture held as pixels in memory. Pixel (0, 0) is the bottom-left corner; rows go up.
/// Change pixels, then call <see cref="Apply"/> so the drawing layer uploads them.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} × {height} is not possible.");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
        Version = 1;
    }

    public string Name { get; set; } = "Texture";

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>The pixels, bottom row first (the live array: call <see cref="Apply"/> after writing).</summary>
    public Color32[] Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var p = _pixels[y * Width + x];
        return Color.FromBytes(p.R, p.G, p.B, Format == TextureFormat.RGB24 ? (byte)255 : p.A);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var (r, g, b, a) = color.ToBytes();
        _pixels[y * Width + x] = new Color32(r, g, b, a);
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Marks the pixels changed so the drawing layer uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Copies a rectangle of the active <see cref="RenderTexture"/> (or of the window when none is
    /// active) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>). Parts
    /// outside either image are skipped.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        var active = RenderTexture.Active;
        if (source.Width <= 0 || source.Height <= 0)
            return;
        var buffer = new Color32[source.Width * source.Height];
        if (!RenderBackend.Current.ReadPixels(active, source, buffer))
            return;
        for (var y = 0; y < source.Height; y++)
        {
            var ty = destY + y;
            if ((uint)ty >= (uint)Height)
                continue;
            for (var x = 0; x < source.Width; x++)
            {
                var tx = destX + x;
                if ((uint)tx >= (uint)Width)
                    continue;
                _pixels[ty * Width + tx] = buffer[y * source.Width + x];
            }
        }
    }

    /// <summary>The texture as a PNG file (top row first, as image files are).</summary>
    public byte[] EncodeToPNG()
    {
        var top = new Color32[_pixels.Length];
        for (var y = 0; y < Height; y++)
            Array.Copy(_pixels, (Height - 1 - y) * Width, top, y * Width, Width);
        return PngCodec.Encode(top, Width, Height, Format == TextureFormat.RGBA32);
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when the data is not a readable PNG.</summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null)
        {
            Debug.LogWarning($"Texture '{Name}' could not load an image: no data.");
            return false;
        }
        if (!PngCodec.TryDecode(data, out var top, out var w, out var h, out var problem))
        {
            Debug.LogWarning($"Texture '{Name}' could not load an image: {problem}.");
            return false;
        }
        var pixels = new Color32[top.Length];
        for (var y = 0; y < h; y++)
            Array.Copy(top, (h - 1 - y) * w, pixels, y * w, w);
        _pixels = pixels;
        Width = w;
        Height = h;
        Apply();
        return true;
    }

    /// <summary>A checker board of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        size = Math.Clamp(size, 2, 4096);
        cells = Math.Clamp(cells, 1, size);
        var t = new Texture2D(size, size, TextureFormat.RGB24, true) { Name = "Checker" };
        var ca = ToColor32(a);
        var cb = ToColor32(b);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                t._pixels[y * size + x] = ((x * cells / size + y * cells / size) & 1) == 0 ? ca : cb;
        }
        return t;
    }

    /// <summary>Smooth value noise between two colours; the same seed gives the same texture.</summary>
    public static Texture2D Noise(int size, float scale, Color low, Color high, int seed = 1)
    {
        size = Math.Clamp(size, 2, 4096);
        scale = float.IsFinite(scale) && scale > 0 ? scale : 8f;
        var t = new Texture2D(size, size, TextureFormat.RGB24, true) { Name = "Noise" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = 0f;
                var amp = 0.5f;
                var f = scale / size;
                for (var octave = 0; octave < 4; octave++)
                {
                    n += amp * ValueNoise(x * f, y * f, seed + octave * 131, (int)MathF.Max(1, MathF.Round(scale * (1 << octave))));
                    amp *= 0.5f;
                    f *= 2f;
                }
                t._pixels[y * size + x] = ToColor32(Color.Lerp(low, high, n / 0.9375f));
            }
        }
        return t;
    }

    private static Color32 ToColor32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    // Tileable value noise: the lattice wraps every `period` cells.
    private static float ValueNoise(float x, float y, int seed, int period)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        float L(int i, int j) => Hash(((i % period) + period) % period, ((j % period) + period) % period, seed);
        var sx = fx * fx * (3 - 2 * fx);
        var sy = fy * fy * (3 - 2 * fy);
        var a = L(xi, yi) + (L(xi + 1, yi) - L(xi, yi)) * sx;
        var b = L(xi, yi + 1) + (L(xi + 1, yi + 1) - L(xi, yi + 1)) * sx;
        return a + (b - a) * sy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}

/// <summary>
/// An off-screen image a <see cref="Camera"/> can draw into (set it as the camera's
/// <see cref="Camera.TargetTexture"/>); read it back with <see cref="Texture2D.ReadPixels"/>
/// while it is <see cref="Active"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        Width = Math.Clamp(width, 1, 16384);
        Height = Math.Clamp(height, 1, 16384);
        Depth = depth;
    }

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int Depth { get; }

    /// <summary>The render texture <see cref="Texture2D.ReadPixels"/> reads from; null for the window.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Set by the drawing layer when it has drawn into this texture at least once.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>The pixels a headless run draws (the camera's clear colour), bottom row first; null until drawn.</summary>
    internal Color32[]? HeadlessPixels { get; set; }

    /// <summary>Frees the drawing layer's copy; the texture can be drawn into again later.</summary>
    public void Release()
    {
        RenderBackend.Current.Release(this);
        HeadlessPixels = null;
        IsCreated = false;
        if (Active == this)
            Active = null;
    }

    /// <summary>Marks a fresh drawing so readers know the content changed.</summary>
    public void MarkDrawn()
    {
        IsCreated = true;
        Version++;
    }
}
