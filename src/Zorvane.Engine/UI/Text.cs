namespace Zorvane.Engine.UI;

/// <summary>Weight and slant of a text.</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// A text widget. With <see cref="RichText"/> on, colour, bold, italic and size tags style their
/// spans (malformed tags show literally); the renderer draws <see cref="Layout"/>'s runs.
/// </summary>
public sealed class Text : Graphic
{
    private static ITextMeasurer s_measurer = ApproximateTextMeasurer.Instance;
    private static int s_measurerVersion;

    private string _value = string.Empty;
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    [NonSerialized] private readonly List<TextRun> _runs = new();
    [NonSerialized] private string _display = string.Empty;
    [NonSerialized] private bool _parsed;
    [NonSerialized] private readonly TextLayout _layout = new();
    [NonSerialized] private TextLayoutSettings _layoutKey;
    [NonSerialized] private int _layoutMeasurerVersion = -1;
    [NonSerialized] private bool _layoutValid;

    /// <summary>The measurer every text uses for layout; the window sets one that matches its font.</summary>
    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set
        {
            s_measurer = value ?? ApproximateTextMeasurer.Instance;
            s_measurerVersion++;
            UILayout.MarkDirty();
        }
    }

    /// <summary>The text, with markup when <see cref="RichText"/> is on.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _value, StringComparison.Ordinal))
                return;
            _value = value;
            _parsed = false;
            UILayout.MarkDirty();
        }
    }

    /// <summary>Font size in canvas units (1..1000).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, 1000));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) && value > 0f ? value : 1f);
    }

    /// <summary>Read markup; off shows the text exactly as typed.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            _parsed = false;
            UILayout.MarkDirty();
        }
    }

    /// <summary>The text without markup.</summary>
    public string DisplayText
    {
        get
        {
            EnsureParsed();
            return _display;
        }
    }

    /// <summary>Styled runs of <see cref="DisplayText"/>.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            return _runs;
        }
    }

    /// <summary>Lines and positioned runs for the current rectangle, as of the last layout.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    public bool Bold => _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    public bool Italic => _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    /// <summary>Width of the widest line with nothing wrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            return TextLayout.PreferredWidth(_display, _runs, _fontSize, Bold, s_measurer);
        }
    }

    /// <summary>Height of all lines when wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight => PreferredHeightFor(RectTransform.Rect.Width);

    internal float PreferredHeightFor(float width)
    {
        EnsureParsed();
        var scratch = t_measure ??= new TextLayout();
        scratch.Build(_display, _runs, Settings(width, float.PositiveInfinity, VerticalWrapMode.Overflow), s_measurer);
        return scratch.ContentHeight;
    }

    [ThreadStatic] private static TextLayout? t_measure;

    internal override float PreferredSize(int axis, float width) => axis == 0 ? PreferredWidth : PreferredHeightFor(width);

    internal void EnsureLayout()
    {
        EnsureParsed();
        var rect = RectTransform.Rect;
        var key = Settings(rect.Width, rect.Height, _verticalOverflow);
        if (_layoutValid && key == _layoutKey && _layoutMeasurerVersion == s_measurerVersion)
            return;
        _layout.Build(_display, _runs, key, s_measurer);
        _layoutKey = key;
        _layoutMeasurerVersion = s_measurerVersion;
        _layoutValid = true;
    }

    private TextLayoutSettings Settings(float width, float height, VerticalWrapMode vertical) =>
        new(_fontSize, _lineSpacing, _alignment, _horizontalOverflow, vertical, width, height, Bold);

    private void EnsureParsed()
    {
        if (_parsed)
            return;
        _display = RichTextParser.Parse(_value, _richText, _runs);
        _parsed = true;
        _layoutValid = false;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _layoutValid = false;
        UILayout.MarkDirty();
    }
}
