using System.Globalization;
using System.Text;

namespace Zorvane.Rooms.Protocol;

/// <summary>Rules for names that other players see (nicknames, room and level names), and escaping for logs.</summary>
public static class Names
{
    /// <summary>
    /// Whether a name may be used: not blank, and no control, format or line/paragraph separator characters
    /// (they forge log lines, hide text or reorder it on screen), nor unpaired surrogates.
    /// </summary>
    public static bool IsAcceptable(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return false;
            if (IsHidden(Rune.GetUnicodeCategory(rune)))
                return false;
            i += used - 1;
        }
        return true;
    }

    private static bool IsHidden(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
        or UnicodeCategory.OtherNotAssigned;

    /// <summary>Text made safe for one log line: control, format and separator characters become \uXXXX, and a backslash is doubled.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var cat = char.GetUnicodeCategory(c);
            bool bad = c == '\\'
                || cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (cat == UnicodeCategory.Surrogate && !IsPairAt(text, i));
            if (!bad)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            if (c == '\\')
                sb.Append(@"\\");
            else
                sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb?.ToString() ?? text;
    }

    private static bool IsPairAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
        : i > 0 && char.IsHighSurrogate(text[i - 1]);
}
