namespace Zorvane.Engine.UI;

/// <summary>Where content sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces (and inside words longer than a line).</summary>
    Wrap,
    /// <summary>Lines run past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>What a text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely are not shown.</summary>
    Truncate,
    /// <summary>Lines run past the rectangle's edge.</summary>
    Overflow,
}

/// <summary>Measures text for layout; the window supplies one that matches its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a piece of text, in the same units as <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Height of one line of text at this size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-free measurer: every character is <see cref="CharWidth"/> ems wide and a line is
/// <see cref="LineHeightEms"/> ems high. Headless runs use it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static ApproximateTextMeasurer Instance { get; } = new();

    public float CharWidth { get; init; } = 0.5f;

    public float LineHeightEms { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * CharWidth * fontSize;

    public float LineHeight(float fontSize) => fontSize * LineHeightEms;
}

/// <summary>A positioned piece of text for the renderer: one style, one line.</summary>
public readonly struct TextDrawRun
{
    public TextDrawRun(string text, float x, float y, float width, float fontSize, Color? color, bool bold, bool italic, int line)
    {
        Text = text;
        X = x;
        Y = y;
        Width = width;
        FontSize = fontSize;
        Color = color;
        Bold = bold;
        Italic = italic;
        Line = line;
    }

    public string Text { get; }

    /// <summary>Left edge, from the left of the text's rectangle, in canvas units.</summary>
    public float X { get; }

    /// <summary>Top edge, downwards from the top of the text's rectangle, in canvas units.</summary>
    public float Y { get; }

    public float Width { get; }

    public float FontSize { get; }

    /// <summary>The colour of a colour tag, or null for the text's own colour.</summary>
    public Color? Color { get; }

    public bool Bold { get; }

    public bool Italic { get; }

    public int Line { get; }
}

/// <summary>The settings that shape a text layout.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float LineSpacing,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float Width,
    float Height,
    bool Bold);

/// <summary>
/// Breaks a parsed text into lines for a rectangle and positions its runs. Lists are reused, so a
/// layout that is rebuilt allocates only the run strings.
/// </summary>
public sealed class TextLayout
{
    private struct Piece
    {
        public int Start;
        public int Length;
        public int Run;
        public float X;
        public float Width;
        public bool Space;
    }

    private struct Line
    {
        public int FirstPiece;
        public int PieceCount;
        public float Width;
        public float Height;
    }

    private readonly List<Piece> _pieces = new();
    private readonly List<Line> _lines = new();
    private readonly List<TextDrawRun> _runs = new();

    /// <summary>The runs to draw, in reading order.</summary>
    public IReadOnlyList<TextDrawRun> Runs => _runs;

    /// <summary>Lines laid out (before vertical truncation).</summary>
    public int LineCount => _lines.Count;

    /// <summary>Lines shown after vertical truncation.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Lays out <paramref name="display"/> with its <paramref name="runs"/> for the settings.</summary>
    public void Build(string display, IReadOnlyList<TextRun> runs, in TextLayoutSettings settings, ITextMeasurer measurer)
    {
        _pieces.Clear();
        _lines.Clear();
        _runs.Clear();
        VisibleLineCount = 0;
        ContentWidth = 0f;
        ContentHeight = 0f;
        var fontSize = SafeSize(settings.FontSize);
        var spacing = float.IsFinite(settings.LineSpacing) && settings.LineSpacing > 0f ? settings.LineSpacing : 1f;
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = float.IsFinite(settings.Width) ? MathF.Max(0f, settings.Width) : float.PositiveInfinity;

        BreakLines(display, runs, fontSize, spacing, settings.Bold, wrap, maxWidth, measurer);

        var maxHeight = float.IsFinite(settings.Height) ? MathF.Max(0f, settings.Height) : float.PositiveInfinity;
        var total = 0f;
        var visible = 0;
        var widest = 0f;
        foreach (var line in _lines)
        {
            total += line.Height;
            widest = MathF.Max(widest, line.Width);
        }
        ContentWidth = widest;
        ContentHeight = total;

        var shownHeight = 0f;
        foreach (var line in _lines)
        {
            // a little slack so rounding does not hide a line that fits exactly
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && shownHeight + line.Height > maxHeight + 0.01f)
                break;
            shownHeight += line.Height;
            visible++;
        }
        VisibleLineCount = visible;

        var (hf, vf) = Factors(settings.Alignment);
        var boxHeight = float.IsFinite(maxHeight) ? maxHeight : shownHeight;
        var y = (boxHeight - shownHeight) * vf;
        var boxWidth = float.IsFinite(maxWidth) ? maxWidth : widest;
        for (var li = 0; li < visible; li++)
        {
            var line = _lines[li];
            var x0 = (boxWidth - line.Width) * hf;
            EmitLine(display, runs, line, li, x0, y, fontSize, spacing, settings.Bold, measurer);
            y += line.Height;
        }
    }

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public static float PreferredWidth(string display, IReadOnlyList<TextRun> runs, float fontSize, bool bold, ITextMeasurer measurer)
    {
        fontSize = SafeSize(fontSize);
        var widest = 0f;
        var x = 0f;
        foreach (var run in runs)
        {
            var size = run.Size > 0f ? run.Size : fontSize;
            var b = bold || run.Bold;
            var start = run.Start;
            var end = run.Start + run.Length;
            var segStart = start;
            for (var i = start; i <= end; i++)
            {
                if (i == end || display[i] == '\n')
                {
                    if (i > segStart)
                        x += measurer.MeasureWidth(display.AsSpan(segStart, i - segStart), size, b);
                    if (i < end)
                    {
                        widest = MathF.Max(widest, x);
                        x = 0f;
                    }
                    segStart = i + 1;
                }
            }
        }
        return MathF.Max(widest, x);
    }

    private void BreakLines(string display, IReadOnlyList<TextRun> runs, float fontSize, float spacing, bool bold, bool wrap,
        float maxWidth, ITextMeasurer measurer)
    {
        // Cut every run into words, spaces and line breaks.
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var end = run.Start + run.Length;
            var i = run.Start;
            while (i < end)
            {
                var c = display[i];
                if (c == '\n')
                {
                    _pieces.Add(new Piece { Start = i, Length = 1, Run = r, Width = -1f });
                    i++;
                    continue;
                }
                var space = IsSpace(c);
                var j = i + 1;
                while (j < end && display[j] != '\n' && IsSpace(display[j]) == space)
                    j++;
                var size = runs[r].Size > 0f ? runs[r].Size : fontSize;
                var w = measurer.MeasureWidth(display.AsSpan(i, j - i), size, bold || run.Bold);
                _pieces.Add(new Piece { Start = i, Length = j - i, Run = r, Width = w, Space = space });
                i = j;
            }
        }

        var x = 0f;
        var p = 0;
        var placed = _scratch;
        placed.Clear();
        var lineFirst = 0;
        while (p < _pieces.Count)
        {
            var piece = _pieces[p];
            if (piece.Width < 0f)
            {
                EndLine(placed, ref lineFirst, runs, fontSize, spacing, measurer);
                x = 0f;
                p++;
                continue;
            }
            if (piece.Space)
            {
                piece.X = x;
                placed.Add(piece);
                x += piece.Width;
                p++;
                continue;
            }
            // a word: the pieces up to the next space or line break, possibly over several runs
            var q = p;
            var wordWidth = 0f;
            while (q < _pieces.Count && _pieces[q].Width >= 0f && !_pieces[q].Space)
            {
                wordWidth += _pieces[q].Width;
                q++;
            }
            if (wrap && x > 0f && x + wordWidth > maxWidth)
            {
                TrimTrailingSpaces(placed, lineFirst);
                EndLine(placed, ref lineFirst, runs, fontSize, spacing, measurer);
                x = 0f;
            }
            if (wrap && wordWidth > maxWidth)
            {
                // a word longer than a line breaks between characters
                for (var k = p; k < q; k++)
                {
                    var wp = _pieces[k];
                    var size = runs[wp.Run].Size > 0f ? runs[wp.Run].Size : fontSize;
                    var b = bold || runs[wp.Run].Bold;
                    var cs = wp.Start;
                    var cx = x;
                    for (var ci = wp.Start; ci < wp.Start + wp.Length; ci++)
                    {
                        var cw = measurer.MeasureWidth(display.AsSpan(ci, 1), size, b);
                        if (cx + cw > maxWidth && (cx > 0f || ci > cs))
                        {
                            if (ci > cs)
                                placed.Add(new Piece { Start = cs, Length = ci - cs, Run = wp.Run, X = x, Width = cx - x });
                            EndLine(placed, ref lineFirst, runs, fontSize, spacing, measurer);
                            x = 0f;
                            cx = 0f;
                            cs = ci;
                        }
                        cx += cw;
                    }
                    if (wp.Start + wp.Length > cs)
                        placed.Add(new Piece { Start = cs, Length = wp.Start + wp.Length - cs, Run = wp.Run, X = x, Width = cx - x });
                    x = cx;
                }
            }
            else
            {
                for (var k = p; k < q; k++)
                {
                    var wp = _pieces[k];
                    wp.X = x;
                    placed.Add(wp);
                    x += wp.Width;
                }
            }
            p = q;
        }
        if (placed.Count > lineFirst || _lines.Count == 0 || EndsWithBreak())
            EndLine(placed, ref lineFirst, runs, fontSize, spacing, measurer);

        // keep the placed pieces as the layout's pieces
        _pieces.Clear();
        _pieces.AddRange(placed);
        placed.Clear();
    }

    private readonly List<Piece> _scratch = new();

    private bool EndsWithBreak() => _pieces.Count > 0 && _pieces[^1].Width < 0f;

    private static void TrimTrailingSpaces(List<Piece> placed, int lineFirst)
    {
        while (placed.Count > lineFirst && placed[^1].Space)
            placed.RemoveAt(placed.Count - 1);
    }

    private void EndLine(List<Piece> placed, ref int lineFirst, IReadOnlyList<TextRun> runs, float fontSize, float spacing, ITextMeasurer measurer)
    {
        var width = 0f;
        for (var k = placed.Count - 1; k >= lineFirst; k--)
        {
            if (!placed[k].Space)
            {
                width = placed[k].X + placed[k].Width;
                break;
            }
        }
        var height = measurer.LineHeight(fontSize);
        for (var k = lineFirst; k < placed.Count; k++)
        {
            var size = runs[placed[k].Run].Size;
            if (size > 0f)
                height = MathF.Max(height, measurer.LineHeight(size));
        }
        _lines.Add(new Line { FirstPiece = lineFirst, PieceCount = placed.Count - lineFirst, Width = width, Height = height * spacing });
        lineFirst = placed.Count;
    }

    private void EmitLine(string display, IReadOnlyList<TextRun> runs, Line line, int index, float x0, float y,
        float fontSize, float spacing, bool bold, ITextMeasurer measurer)
    {
        var k = line.FirstPiece;
        var end = line.FirstPiece + line.PieceCount;
        while (k < end)
        {
            var first = _pieces[k];
            var last = k;
            // merge neighbours of the same run that follow each other in the string
            while (last + 1 < end && _pieces[last + 1].Run == first.Run &&
                   _pieces[last + 1].Start == _pieces[last].Start + _pieces[last].Length)
                last++;
            var lastPiece = _pieces[last];
            var start = first.Start;
            var length = lastPiece.Start + lastPiece.Length - start;
            var run = runs[first.Run];
            var size = run.Size > 0f ? run.Size : fontSize;
            var top = y + line.Height - measurer.LineHeight(size) * spacing;
            _runs.Add(new TextDrawRun(display.Substring(start, length), x0 + first.X, top,
                lastPiece.X + lastPiece.Width - first.X, size, run.Color, bold || run.Bold, run.Italic, index));
            k = last + 1;
        }
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t';

    private static float SafeSize(float size) => float.IsFinite(size) && size > 0f ? size : 14f;

    /// <summary>Horizontal and vertical placement factors (0 = left/top, 1 = right/bottom).</summary>
    internal static (float H, float V) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        TextAnchor.LowerRight => (1f, 1f),
        _ => (0f, 0f),
    };
}
