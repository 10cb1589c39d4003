/*
 * Sums large-atlas glyph advances into widths for the engine's widget layout, the same advances
 * that TextDrawer.Draw steps by.
 */
using Zorvane.Desktop.Text;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Widgets;

/// <summary>Measures widget text with the window's font, so layout and drawing agree.</summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private readonly GlyphMap _map = fonts.LargeMap;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var w = 0f;
        foreach (var ch in text)
            w += _map.Advance(ch, fontSize);
        // Bold adds the same 4% of the size per character that WidgetRenderer.DrawText uses.
        return bold && text.Length > 0 ? w + fontSize * 0.04f * text.Length : w;
    }

    public float LineHeight(float fontSize) => TextDrawer.LineHeight(fontSize);
}
