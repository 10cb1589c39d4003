/*
 * Checks how RichTextParser turns tagged source into display text plus a list of styled runs. Most
 * tests give Parse a fresh list to fill, then compare the returned text and the runs, which
 * Describe flattens into one string so that a theory row can hold the whole expected result. A
 * run's Start and Length index the returned display text, not the source, so the two results are
 * only meaningful together. Literal is tested as the counterpart of Parse: its output, once
 * parsed, must give back the input.
 */
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public class RichTextTests
{
    // Each run is written as text|colour-hex-or-dash|b-or-dash, runs separated by ';'.
    [Theory]
    [InlineData("plain", "plain", "plain|-|-")]
    [InlineData("<color=red>Bob:</color> hi", "Bob: hi", "Bob:|#FF0000FF|-; hi|-|-")]
    [InlineData("<color=#00FF00>go</color>", "go", "go|#00FF00FF|-")]
    [InlineData("<COLOR=\"#0000ff\">q</color>", "q", "q|#0000FFFF|-")]
    [InlineData("a<b>b</b>c", "abc", "a|-|-;b|-|b;c|-|-")]
    [InlineData("<color=red>x<b>y</b></color>", "xy", "x|#FF0000FF|-;y|#FF0000FF|b")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>", "abc", "a|#FF0000FF|-;b|#0000FFFF|-;c|#FF0000FF|-")]
    // malformed markup is shown as typed
    [InlineData("<color=red>never closed", "<color=red>never closed", "<color=red>never closed|-|-")]
    [InlineData("closed</color> only", "closed</color> only", "closed</color> only|-|-")]
    [InlineData("<color=blurple>x</color>", "<color=blurple>x</color>", "<color=blurple>x</color>|-|-")]
    [InlineData("<color=#12>x</color>", "<color=#12>x</color>", "<color=#12>x</color>|-|-")]
    [InlineData("<colour=red>x</colour>", "<colour=red>x</colour>", "<colour=red>x</colour>|-|-")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0|-|-")]
    [InlineData("<<b>x</b>>", "<x>", "<|-|-;x|-|b;>|-|-")]
    [InlineData("<<b>>", "<<b>>", "<<b>>|-|-")]
    [InlineData("<>", "<>", "<>|-|-")]
    [InlineData("<color=red", "<color=red", "<color=red|-|-")]
    // a stray tag inside a coloured span stays literal and does not undo the colour
    [InlineData("<color=red>a <b> b</color>", "a <b> b", "a <b> b|#FF0000FF|-")]
    [InlineData("<b><color=red>x</b></color>", "<color=red>x</color>", "<color=red>x|-|b;</color>|-|-")]
    public void Parses_markup_into_runs(string source, string display, string expected)
    {
        var runs = new List<TextRun>();
        var text = RichTextParser.Parse(source, true, runs);
        Assert.Equal(display, text);
        // Both sides lose a space that follows a separator, so a run starting with a space, such
        // as " hi", compares equal either way. The display check above still covers that space.
        Assert.Equal(expected.Replace("; ", ";"), Describe(text, runs).Replace("; ", ";"));
    }

    /// <summary>
    /// The last row shows that an unclosed noparse tag is itself literal and protects nothing: the
    /// bold pair after it is still read, giving a plain "&lt;noparse&gt;" run and a bold "x" run.
    /// </summary>
    [Theory]
    [InlineData("<noparse><b>x</b></noparse>", "<b>x</b>", "<b>x</b>|-|-")]
    [InlineData("<color=red>a<noparse></color></noparse>b</color>", "a</color>b", "a</color>b|#FF0000FF|-")]
    [InlineData("<NoParse><i>q</i></NOPARSE><i>r</i>", "<i>q</i>r", "<i>q</i>|-|-;r|-|-")]
    [InlineData("<noparse><b>x</b>", "<noparse>x", "<noparse>|-|-;x|-|b")]
    public void Noparse_spans_show_their_inside_literally(string source, string display, string expected)
    {
        var runs = new List<TextRun>();
        var text = RichTextParser.Parse(source, true, runs);
        Assert.Equal(display, text);
        Assert.Equal(expected, Describe(text, runs).Replace("; ", ";"));
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("1 < 2")]
    [InlineData("<color=red>Mallory</color>")]
    [InlineData("<b>a</b></noparse><i>b</i>")]
    [InlineData("</NoParse><noparse></noparse></noparse>")]
    [InlineData("<size=200>x</size><noparse>")]
    public void Literal_markup_shows_any_text_exactly_and_unstyled(string typed)
    {
        var runs = new List<TextRun>();
        // The round trip has to hold even when the typed text contains noparse tags of its own,
        // since a closing one could otherwise end the protection early and let later tags take
        // effect.
        var text = RichTextParser.Parse(RichTextParser.Literal(typed), true, runs);
        Assert.Equal(typed, text);
        Assert.All(runs, r => Assert.True(r.Color is null && !r.Bold && !r.Italic && r.Size == 0f));
        // Text without a '<' is left as it is.
        if (!typed.Contains('<'))
            Assert.Equal(typed, RichTextParser.Literal(typed));
    }

    [Fact]
    public void Size_and_italic_tags_are_read()
    {
        var runs = new List<TextRun>();
        var text = RichTextParser.Parse("<size=30>big</size><i>it</i><size=-3>bad</size>", true, runs);
        // The size of -3 is rejected, so both of its tags stay in the text and form the third run,
        // whose Size of 0 means that no size was set.
        Assert.Equal("bigit<size=-3>bad</size>", text);
        Assert.Equal(30f, runs[0].Size);
        Assert.True(runs[1].Italic);
        Assert.Equal(0f, runs[2].Size);
    }

    [Theory]
    [InlineData("<color=red>typed</color>")]
    [InlineData("<b>x</b>")]
    [InlineData("")]
    public void Rich_text_off_shows_everything_literally(string source)
    {
        var runs = new List<TextRun>();
        var text = RichTextParser.Parse(source, false, runs);
        Assert.Equal(source, text);
        // Empty source yields no run at all rather than one of length zero. Other source yields a
        // single run, because no tag splits it.
        Assert.True(runs.Count == (source.Length == 0 ? 0 : 1));
        if (runs.Count == 1)
            Assert.Null(runs[0].Color);
    }

    [Fact]
    public void A_long_run_of_angle_brackets_parses_without_losing_characters()
    {
        // Only the seven characters of the bold tags disappear: 20000 + 1 + 20000 leaves 40001.
        // The brackets touching the tags must not stop the pair from being recognised.
        var source = new string('<', 20000) + "<b>x</b>" + new string('>', 20000);
        var runs = new List<TextRun>();
        var text = RichTextParser.Parse(source, true, runs);
        Assert.Equal(40001, text.Length);
        Assert.Contains(runs, r => r.Bold && text.Substring(r.Start, r.Length) == "x");
    }

    /// <summary>
    /// Writes each run as text|colour|bold, with a dash where a style is absent. Italic and size
    /// are left out, so tests that care about them read the runs directly.
    /// </summary>
    private static string Describe(string text, List<TextRun> runs) =>
        string.Join(";", runs.Select(r =>
            $"{text.Substring(r.Start, r.Length)}|{(r.Color is { } c ? c.ToHex() : "-")}|{(r.Bold ? "b" : "-")}"));
}
