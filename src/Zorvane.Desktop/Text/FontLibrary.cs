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

    public static FontLibrary Load(string? preferredPath = null)
    {
        var codepoints = CodePoints();
        foreach (var path in Candidates(preferredPath))
        {
            var small = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
            if (!Usable(small, codepoints.Length))
            {
                if (small.Texture.Id != 0)
                    Raylib.UnloadFont(small);
                continue;
            }
            var large = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
            if (!Usable(large, codepoints.Length))
            {
                if (large.Texture.Id != 0)
                    Raylib.UnloadFont(large);
                large = small;
            }
            Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
            Raylib.GenTextureMipmaps(ref large.Texture);
            Raylib.SetTextureFilter(large.Texture, TextureFilter.Trilinear);
            Log.Info($"Font: {path}");
            return new FontLibrary(small, large, true, path);
        }
        Log.Warning("No TTF font with Cyrillic letters was found (install fonts-dejavu-core); using the built-in font, which shows Latin letters only.");
        var builtIn = Raylib.GetFontDefault();
        return new FontLibrary(builtIn, builtIn, false, "built-in");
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

    private static unsafe bool Usable(Font font, int expected) =>
        font.Texture.Id != 0 && font.GlyphCount >= expected && font.Glyphs != null;

    private static IEnumerable<string> Candidates(string? preferred)
    {
        var seen = new HashSet<string>();
        if (!string.IsNullOrEmpty(preferred) && File.Exists(preferred) && seen.Add(preferred))
            yield return preferred;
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
