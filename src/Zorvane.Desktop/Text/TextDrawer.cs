using System.Numerics;
using Raylib_cs;

namespace Zorvane.Desktop.Text;

/// <summary>Draws and measures text glyph by glyph (no per-call allocation), in window pixels.</summary>
internal sealed class TextDrawer(FontLibrary fonts)
{
    public FontLibrary Fonts { get; } = fonts;

    /// <summary>Width of a line of text at a pixel size (stops at a line break).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var map = Fonts.LargeMap;
        var w = 0f;
        foreach (var ch in text)
        {
            if (ch == '\n')
                break;
            w += map.Advance(ch, size);
        }
        return w;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>; returns the pen position after it.</summary>
    /// <remarks>Advances come from the large atlas at every size, as widget layout measures them.</remarks>
    public float Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color tint, float extraAdvance = 0f)
    {
        var (font, _) = Fonts.For(size);
        var map = Fonts.LargeMap;
        var x = position.X;
        foreach (var ch in text)
        {
            if (ch == '\n')
                break;
            if (ch != ' ')
                Raylib.DrawTextCodepoint(font, ch, new Vector2(x, position.Y), size, tint);
            x += map.Advance(ch, size) + extraAdvance;
        }
        return x;
    }

    /// <summary>The height of one line at a pixel size.</summary>
    public static float LineHeight(float size) => size * 1.2f;
}
