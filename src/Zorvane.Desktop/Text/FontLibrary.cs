using System.Diagnostics;
using Raylib_cs;

namespace Zorvane.Desktop.Text;

/// <summary>
/// Finds a TTF font that covers Latin and Cyrillic and loads it at two atlas sizes (small text and
/// large text); falls back to raylib's built-in font (Latin only) with a warning.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int SmallSize = 24;
    public const int LargeSize = 64;

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private bool _owned;

    private FontLibrary(Font small, Font large, bool owned, string source)
    {
        Small = small;
        Large = large;
        _owned = owned;
        Source = source;
        SmallMap = new GlyphMap(small);
        LargeMap = new GlyphMap(large);
    }

    public Font Small { get; }
    public Font Large { get; }
    public GlyphMap SmallMap { get; }
    public GlyphMap LargeMap { get; }

    /// <summary>The font file in use, or "built-in".</summary>
    public string Source { get; }

    public bool HasCyrillic => _owned;

    /// <summary>The code points loaded: printable ASCII, the Cyrillic block and common punctuation.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 0x400; c <= 0x4FF; c++)
            list.Add(c);
        // Latin-1 punctuation and letters, dashes, quotes, ellipsis, the euro and number signs.
        for (var c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        for (var c = 0x2010; c <= 0x2027; c++)
            list.Add(c);
        list.Add(0x20AC);
        list.Add(0x2116);
        return [.. list];
    }

    public (Font Font, GlyphMap Map) For(float size) => size <= SmallSize * 1.2f ? (Small, SmallMap) : (Large, LargeMap);

    /// <summary>Finds and loads the font at once (on the thread that owns the window).</summary>
    public static FontLibrary Load(string? preferredPath = null) => Load(Prepare(preferredPath));

    /// <summary>
    /// Finds the font file and rasterises its glyphs off the main thread; the window thread then
    /// only uploads the atlases (<see cref="Load(PreparedFonts?)"/>). Start it before opening the window.
    /// </summary>
    public static Task<PreparedFonts?> PrepareAsync(string? preferredPath = null) => Task.Run(() => Prepare(preferredPath));

    /// <summary>Uploads prepared glyphs, or falls back to the built-in font with a warning when there are none.</summary>
    public static unsafe FontLibrary Load(PreparedFonts? prepared)
    {
        if (prepared is null)
        {
            Log.Warning("No TTF font with Cyrillic letters was found (install fonts-dejavu-core); using the built-in font, which shows Latin letters only.");
            var builtIn = Raylib.GetFontDefault();
            return new FontLibrary(builtIn, builtIn, false, "built-in");
        }
        var small = prepared.Small.Upload();
        var large = prepared.Large.Upload();
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.GenTextureMipmaps(ref large.Texture);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Trilinear);
        Log.Info($"Font: {prepared.Path}");
        return new FontLibrary(small, large, true, prepared.Path);
    }

    private static PreparedFonts? Prepare(string? preferredPath)
    {
        var codepoints = CodePoints();
        foreach (var path in Candidates(preferredPath))
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var small = PreparedFont.Rasterise(data, SmallSize, codepoints);
            if (small is null)
                continue;
            var large = PreparedFont.Rasterise(data, LargeSize, codepoints);
            if (large is null)
            {
                small.Free();
                continue;
            }
            return new PreparedFonts(path, small, large);
        }
        return null;
    }

    public void Dispose()
    {
        if (!_owned)
            return;
        _owned = false;
        if (Large.Texture.Id != Small.Texture.Id)
            Raylib.UnloadFont(Large);
        Raylib.UnloadFont(Small);
    }

    private static IEnumerable<string> Candidates(string? preferred)
    {
        var seen = new HashSet<string>();
        if (!string.IsNullOrEmpty(preferred) && File.Exists(preferred) && seen.Add(preferred))
            yield return preferred;
        // The font that travels with the game comes first, so every machine shows the same letters.
        var bundled = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
        if (File.Exists(bundled) && seen.Add(bundled))
            yield return bundled;
        foreach (var pattern in (string[])["DejaVu Sans:lang=ru", "Noto Sans:lang=ru", "sans-serif:lang=ru"])
        {
            var found = FontConfigMatch(pattern);
            if (found != null && File.Exists(found) && IsTrueType(found) && seen.Add(found))
                yield return found;
        }
        foreach (var path in KnownPaths)
        {
            if (File.Exists(path) && seen.Add(path))
                yield return path;
        }
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Asks fontconfig's fc-match for a file; null when fontconfig is missing or fails.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>Code point to glyph index lookup for one loaded font, with the metrics text layout needs.</summary>
internal sealed unsafe class GlyphMap
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public GlyphMap(Font font)
    {
        Font = font;
        for (var i = 0; i < font.GlyphCount; i++)
            _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    public int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a code point at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        var i = IndexOf(codepoint);
        var g = Font.Glyphs[i];
        var adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv * size / Font.BaseSize;
    }
}

/// <summary>A font file's glyphs rasterised at two sizes, waiting to be uploaded.</summary>
internal sealed record PreparedFonts(string Path, PreparedFont Small, PreparedFont Large);

/// <summary>Glyph bitmaps and their atlas in memory (no GPU work yet).</summary>
internal sealed unsafe class PreparedFont
{
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private PreparedFont(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    public static PreparedFont? Rasterise(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        return new PreparedFont(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>Makes the atlas a texture; the font then owns the glyph data.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Free()
    {
        if (_glyphs != null)
            Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null)
            Raylib.MemFree(_recs);
        if (_atlas.Data != null)
            Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
