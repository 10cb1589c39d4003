using System.Globalization;
using System.Text;

namespace Zorvane.Accounts;

/// <summary>What the service accepts as a custom id and as a display name.</summary>
public static class NameRules
{
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;
    public const int MaxCustomIdLength = 100;

    /// <summary>
    /// Checks a display name: 3 to 25 characters (Unicode scalar values); letters and digits of any script,
    /// combining marks, ASCII punctuation and symbols except '&lt;' and '&gt;' (the game's texts read those as
    /// colour tags), and single inner spaces; at least one letter or digit that draws something. Names are not unique.
    /// </summary>
    /// <returns>null when the name is acceptable, else the error code.</returns>
    public static AccountErrorCode? CheckDisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return AccountErrorCode.DisplayNameTooShort;
        if (!IsWellFormedUtf16(name)) return AccountErrorCode.InvalidDisplayName;
        var length = 0;
        var previousWasSpace = true; // a leading space counts as following a space
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (rune.Value == ' ')
            {
                if (previousWasSpace) return AccountErrorCode.InvalidDisplayName;
                previousWasSpace = true;
                continue;
            }
            previousWasSpace = false;
            if (!IsDisplayNameRune(rune)) return AccountErrorCode.InvalidDisplayName;
        }
        if (previousWasSpace) return AccountErrorCode.InvalidDisplayName; // trailing space
        if (length < MinDisplayNameLength) return AccountErrorCode.DisplayNameTooShort;
        if (!HasVisibleLetterOrDigit(name)) return AccountErrorCode.InvalidDisplayName;
        if (length > MaxDisplayNameLength) return AccountErrorCode.DisplayNameTooLong;
        return null;
    }

    /// <summary>A custom id: 1 to 100 characters, no control, format or unpaired surrogate characters.</summary>
    public static bool IsValidCustomId(string? customId)
    {
        if (string.IsNullOrEmpty(customId) || customId.Length > MaxCustomIdLength || !IsWellFormedUtf16(customId)) return false;
        foreach (var rune in customId.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return false;
        }
        return true;
    }

    // Letters that draw nothing: the Hangul fillers.
    static readonly int[] BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0];

    /// <summary>Whether the name shows at least one letter or digit (not only marks, punctuation or blank fillers).</summary>
    static bool HasVisibleLetterOrDigit(string name)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            if (Array.IndexOf(BlankLetters, rune.Value) >= 0)
                continue;
            if (Rune.IsLetterOrDigit(rune))
                return true;
        }
        return false;
    }

    static bool IsDisplayNameRune(Rune rune)
    {
        if (rune.IsAscii)
        {
            var c = (char)rune.Value;
            return char.IsAsciiLetterOrDigit(c) || (c is > ' ' and < '\x7f' and not '<' and not '>');
        }
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber => true,
            _ => false,
        };
    }

    static bool IsWellFormedUtf16(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }
}
