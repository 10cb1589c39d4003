using System.Globalization;
using System.Text;

namespace Zorvane.Engine.UI;

/// <summary>
/// One styled stretch of a text's display string (the string with its markup removed).
/// </summary>
public readonly struct TextRun
{
    public TextRun(int start, int length, Color? color, bool bold, bool italic, float size)
    {
        Start = start;
        Length = length;
        Color = color;
        Bold = bold;
        Italic = italic;
        Size = size;
    }

    /// <summary>First character of the run in the display string.</summary>
    public int Start { get; }

    public int Length { get; }

    /// <summary>The colour of a colour tag, or null for the text's own colour.</summary>
    public Color? Color { get; }

    public bool Bold { get; }

    public bool Italic { get; }

    /// <summary>Font size from a size tag, or 0 for the text's own size.</summary>
    public float Size { get; }
}

/// <summary>
/// Parses the markup a text widget understands: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=red&gt;</c>
/// (also #RGB, #RRGGBBAA and quoted values), <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c>,
/// each closed by its own end tag, and <c>&lt;noparse&gt;</c>...<c>&lt;/noparse&gt;</c>, whose inside is shown
/// literally (see <see cref="Literal"/>).
/// </summary>
/// <remarks>
/// A tag counts only when it is well formed and properly paired; anything else (an unknown tag, an
/// opening tag that is never closed, a closing tag that does not close the innermost open tag) is
/// shown literally, so typed text never disappears.
/// </remarks>
public static class RichTextParser
{
    // Tags longer than this are not tags; keeps text full of '<' linear to parse.
    private const int MaxTagLength = 48;

    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    private enum TagKind : byte
    {
        Bold,
        Italic,
        Color,
        Size,
        NoParse,
    }

    private struct Token
    {
        public int Start;
        public int End; // one past '>'
        public TagKind Kind;
        public bool Closing;
        public bool Matched;
        public Color Color;
        public float Size;
    }

    [ThreadStatic] private static List<Token>? t_tokens;
    [ThreadStatic] private static List<int>? t_stack;
    [ThreadStatic] private static StringBuilder? t_builder;
    [ThreadStatic] private static List<Token>? t_active;

    /// <summary>
    /// Splits <paramref name="source"/> into its display string and styled runs. With
    /// <paramref name="richText"/> false the whole source is one literal run.
    /// </summary>
    public static string Parse(string? source, bool richText, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        source ??= string.Empty;
        if (source.Length == 0)
            return string.Empty;
        if (!richText || source.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(0, source.Length, null, false, false, 0f));
            return source;
        }

        var tokens = t_tokens ??= new List<Token>();
        var stack = t_stack ??= new List<int>();
        var sb = t_builder ??= new StringBuilder();
        var active = t_active ??= new List<Token>();
        tokens.Clear();
        stack.Clear();
        sb.Clear();
        active.Clear();

        Tokenize(source, tokens);
        Match(tokens, stack);

        var runStart = 0;
        var ti = 0;
        var i = 0;
        while (i < source.Length)
        {
            if (ti < tokens.Count && tokens[ti].Start == i)
            {
                var tok = tokens[ti++];
                if (!tok.Matched)
                    continue; // its characters are copied as plain text below
                Flush(sb, runStart, active, runs);
                runStart = sb.Length;
                if (tok.Closing)
                    active.RemoveAt(active.Count - 1);
                else
                    active.Add(tok);
                i = tok.End;
                continue;
            }
            sb.Append(source[i]);
            i++;
        }
        Flush(sb, runStart, active, runs);
        var display = sb.ToString();
        sb.Clear();
        return display;
    }

    /// <summary>The text with its well-formed, paired tags removed.</summary>
    public static string StripTags(string? source)
    {
        var runs = new List<TextRun>();
        return Parse(source, true, runs);
    }

    /// <summary>
    /// Markup that shows <paramref name="text"/> exactly as written, whatever tags it holds: text without a
    /// '&lt;' is returned as it is, anything else is wrapped in a noparse span.
    /// </summary>
    public static string Literal(string? text)
    {
        text ??= string.Empty;
        if (text.IndexOf('<') < 0)
            return text;
        var sb = new StringBuilder(text.Length + 32).Append(NoParseOpen);
        var from = 0;
        int at;
        while ((at = text.IndexOf(NoParseClose, from, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            // A closing noparse inside the text: its "</" ends the span's literal part, the rest (no '<' in it)
            // follows outside the span, and a new span goes on.
            sb.Append(text, from, at - from + 2).Append(NoParseClose).Append(text, at + 2, NoParseClose.Length - 2).Append(NoParseOpen);
            from = at + NoParseClose.Length;
        }
        return sb.Append(text, from, text.Length - from).Append(NoParseClose).ToString();
    }

    private static void Flush(StringBuilder sb, int runStart, List<Token> active, List<TextRun> runs)
    {
        var length = sb.Length - runStart;
        if (length <= 0)
            return;
        Color? color = null;
        var bold = false;
        var italic = false;
        var size = 0f;
        foreach (var t in active)
        {
            switch (t.Kind)
            {
                case TagKind.Bold: bold = true; break;
                case TagKind.Italic: italic = true; break;
                case TagKind.Color: color = t.Color; break;
                case TagKind.Size: size = t.Size; break;
            }
        }
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Start + last.Length == runStart && last.Color == color && last.Bold == bold &&
                last.Italic == italic && last.Size.Equals(size))
            {
                runs[^1] = new TextRun(last.Start, last.Length + length, color, bold, italic, size);
                return;
            }
        }
        runs.Add(new TextRun(runStart, length, color, bold, italic, size));
    }

    private static void Tokenize(string s, List<Token> tokens)
    {
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] != '<')
            {
                i++;
                continue;
            }
            if (string.Compare(s, i, NoParseOpen, 0, NoParseOpen.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                var end = s.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.OrdinalIgnoreCase);
                if (end >= 0)
                {
                    // Both ends are paired already; nothing between them is a tag.
                    tokens.Add(new Token { Start = i, End = i + NoParseOpen.Length, Kind = TagKind.NoParse, Matched = true });
                    tokens.Add(new Token { Start = end, End = end + NoParseClose.Length, Kind = TagKind.NoParse, Closing = true, Matched = true });
                    i = end + NoParseClose.Length;
                    continue;
                }
            }
            var limit = Math.Min(s.Length, i + MaxTagLength);
            var close = -1;
            for (var j = i + 1; j < limit; j++)
            {
                if (s[j] == '>')
                {
                    close = j;
                    break;
                }
                if (s[j] == '<')
                    break;
            }
            if (close < 0 || !TryReadTag(s.AsSpan(i + 1, close - i - 1), out var token))
            {
                i++;
                continue;
            }
            token.Start = i;
            token.End = close + 1;
            tokens.Add(token);
            i = close + 1;
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Token token)
    {
        token = default;
        if (body.Length == 0)
            return false;
        if (body[0] == '/')
        {
            token.Closing = true;
            var name = body[1..];
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) token.Kind = TagKind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) token.Kind = TagKind.Italic;
            else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) token.Kind = TagKind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) token.Kind = TagKind.Size;
            else return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            token.Kind = TagKind.Bold;
            return true;
        }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            token.Kind = TagKind.Italic;
            return true;
        }
        var eq = body.IndexOf('=');
        if (eq <= 0)
            return false;
        var key = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Color.TryParse(value, out var c))
                return false;
            token.Kind = TagKind.Color;
            token.Color = c;
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ||
                !float.IsFinite(size) || size <= 0f || size > 1000f)
                return false;
            token.Kind = TagKind.Size;
            token.Size = size;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
            return v[1..^1];
        return v;
    }

    private static void Match(List<Token> tokens, List<int> stack)
    {
        for (var k = 0; k < tokens.Count; k++)
        {
            var t = tokens[k];
            if (t.Kind == TagKind.NoParse)
                continue;
            if (!t.Closing)
            {
                stack.Add(k);
                continue;
            }
            // The nearest open tag of the same kind closes; open tags above it were never closed
            // and stay literal.
            var found = stack.Count - 1;
            while (found >= 0 && tokens[stack[found]].Kind != t.Kind)
                found--;
            if (found < 0)
                continue;
            var top = stack[found];
            stack.RemoveRange(found, stack.Count - found);
            var opener = tokens[top];
            opener.Matched = true;
            tokens[top] = opener;
            t.Matched = true;
            tokens[k] = t;
        }
    }
}
