/*
 * Checks colour parsing and rectangle geometry as pure values, with no host or scene. Parsing must
 * accept or refuse through its return value, and rectangles are half-open.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.UI;

public class ColorAndRectTests
{
    /// <summary>
    /// Short forms double each digit: "#f0a8" reads as ff, 00, aa, 88, which is 255, 0, 170, 136.
    /// Without an alpha part the colour is opaque. Names ignore case and surrounding spaces.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ffeb04", 255, 235, 4, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("#f0a", 255, 0, 170, 255)]
    [InlineData("#f0a8", 255, 0, 170, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("RED", 255, 0, 0, 255)]
    [InlineData(" grey ", 128, 128, 128, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    public void Parses_hex_and_named_colours(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    /// <summary>
    /// Hex needs the leading # and 3, 4, 6 or 8 digits, and a name must match whole, so "reddish"
    /// does not pass as red.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("FF0000")]
    [InlineData("reddish")]
    [InlineData("averyveryverylongname")]
    public void Refuses_malformed_colours(string text)
    {
        Assert.False(Color.TryParse(text, out _));
    }

    [Fact]
    public void Rect_contains_its_minimum_edge_but_not_its_maximum_edge()
    {
        var r = new Rect(10, 20, 30, 40);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.True(r.Contains(new Vector2(39.9f, 59.9f)));
        Assert.False(r.Contains(new Vector2(40, 30)));
        Assert.False(r.Contains(new Vector2(20, 60)));
        // Flipping measures from the other edge: the old bottom, 20 + 40 = 60, gives a new y of
        // 100 - 60 = 40.
        Assert.Equal(new Rect(10, 100 - 60, 30, 40), r.FlipY(100));
        // The overlap runs from 20 to 40 in x and from 20 to 30 in y. Rectangles that do not meet
        // give width 0, not a negative one.
        Assert.Equal(new Rect(20, 20, 20, 10), Rect.Intersect(r, new Rect(20, 0, 100, 30)));
        Assert.Equal(0f, Rect.Intersect(r, new Rect(100, 100, 5, 5)).Width);
    }
}
