/*
 * Checks how TextLayout breaks, aligns, clips and measures text. Each layout test goes through the
 * same path: RichTextParser.Parse produces display text and runs, Build places them using a
 * TextLayoutSettings, and the test reads the placed runs back. Lay does this for plain cases and
 * Lines joins the visible lines with slashes for comparison. The approximate measurer gives every
 * character the same width, so expected positions can be worked out by hand.
 */
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public class TextLayoutTests
{
    // Font size 10 with the approximate measurer: 5 units per character, 12 per line.
    [Theory]
    [InlineData("hello world", 40f, HorizontalWrapMode.Wrap, "hello/world")]
    [InlineData("hello world", 55f, HorizontalWrapMode.Wrap, "hello world")]
    [InlineData("hello world", 40f, HorizontalWrapMode.Overflow, "hello world")]
    [InlineData("abcdefghij", 20f, HorizontalWrapMode.Wrap, "abcd/efgh/ij")]
    [InlineData("a\nb\n", 100f, HorizontalWrapMode.Wrap, "a/b/")]
    [InlineData("one  two three", 35f, HorizontalWrapMode.Wrap, "one/two/three")]
    [InlineData("a  b", 100f, HorizontalWrapMode.Wrap, "a  b")]
    [InlineData("", 100f, HorizontalWrapMode.Wrap, "")]
    [InlineData("x", 0f, HorizontalWrapMode.Wrap, "x")]
    public void Breaks_lines_to_fit_the_width(string text, float width, HorizontalWrapMode wrap, string expected)
    {
        // "hello world" is 11 characters, 55 units, so it just fits a width of 55 and breaks at
        // 40. A word too long for the width is split, and a width of 0 still places one character.
        // The height of 1000 keeps vertical limits out of play.
        var layout = Lay(text, width, 1000f, wrap, TextAnchor.UpperLeft);
        Assert.Equal(expected, Lines(layout));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 45f, 19f)]
    [InlineData(TextAnchor.LowerRight, 90f, 38f)]
    public void Aligns_lines_inside_the_rectangle(TextAnchor anchor, float x, float y)
    {
        // "ab" measures 10 by 12 in a 100 by 50 rectangle, leaving 90 by 38 free. Centre anchoring
        // takes half of that, 45 and 19, and the lower right takes it all.
        var layout = Lay("ab", 100f, 50f, HorizontalWrapMode.Wrap, anchor);
        Assert.Equal(x, layout.Runs[0].X, 3);
        Assert.Equal(y, layout.Runs[0].Y, 3);
    }

    [Fact]
    public void Truncate_hides_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var truncated = Lay("a\nb\nc", 100f, 30f, HorizontalWrapMode.Wrap, TextAnchor.UpperLeft, VerticalWrapMode.Truncate);
        Assert.Equal("a/b", Lines(truncated));
        // Three lines of 12 make 36, while only two fit in 30. ContentHeight still counts the
        // hidden line.
        Assert.Equal(36f, truncated.ContentHeight, 3);
        var overflow = Lay("a\nb\nc", 100f, 30f, HorizontalWrapMode.Wrap, TextAnchor.UpperLeft, VerticalWrapMode.Overflow);
        Assert.Equal("a/b/c", Lines(overflow));
    }

    [Fact]
    public void Colour_spans_keep_their_colour_across_wrapped_lines()
    {
        var runs = new List<TextRun>();
        var display = RichTextParser.Parse("<color=red>aa bb</color> cc", true, runs);
        var layout = new TextLayout();
        // A width of 15 holds three characters, so each two-letter word gets its own line and the
        // red span is cut in two.
        layout.Build(display, runs, Settings(15f, 100f, HorizontalWrapMode.Wrap, TextAnchor.UpperLeft, VerticalWrapMode.Overflow),
            ApproximateTextMeasurer.Instance);
        Assert.Equal("aa/bb/cc", Lines(layout));
        Assert.Equal(Color.Red, layout.Runs.First(r => r.Text.Trim() == "aa").Color);
        Assert.Equal(Color.Red, layout.Runs.First(r => r.Text.Trim() == "bb").Color);
        Assert.Null(layout.Runs.First(r => r.Text.Trim() == "cc").Color);
    }

    [Fact]
    public void Preferred_width_is_the_widest_unwrapped_line()
    {
        var runs = new List<TextRun>();
        var display = RichTextParser.Parse("ab\n<b>abcd</b>\nabc", true, runs);
        // The longest line is "abcd", 4 x 5 = 20. Its tags add nothing, as the measurement runs on
        // the display text.
        Assert.Equal(20f, TextLayout.PreferredWidth(display, runs, 10f, false, ApproximateTextMeasurer.Instance), 3);
    }

    /// <summary>
    /// The vertical mode is the last parameter here but goes before the width and height in the
    /// settings.
    /// </summary>
    private static TextLayoutSettings Settings(float w, float h, HorizontalWrapMode wrap, TextAnchor anchor, VerticalWrapMode v) =>
        new(10f, 1f, anchor, wrap, v, w, h, false);

    private static TextLayout Lay(string text, float w, float h, HorizontalWrapMode wrap, TextAnchor anchor,
        VerticalWrapMode v = VerticalWrapMode.Overflow)
    {
        var runs = new List<TextRun>();
        var display = RichTextParser.Parse(text, true, runs);
        var layout = new TextLayout();
        layout.Build(display, runs, Settings(w, h, wrap, anchor, v), ApproximateTextMeasurer.Instance);
        return layout;
    }

    /// <summary>
    /// Joins the runs of each visible line in order. A line without runs becomes an empty string,
    /// which is why "a\nb\n" reads as "a/b/".
    /// </summary>
    private static string Lines(TextLayout layout)
    {
        var lines = new string[layout.VisibleLineCount];
        for (var i = 0; i < lines.Length; i++)
            lines[i] = string.Concat(layout.Runs.Where(r => r.Line == i).Select(r => r.Text));
        return string.Join("/", lines);
    }
}
