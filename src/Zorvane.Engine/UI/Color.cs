/*
 * Holds an immutable RGBA colour as four floats and converts it to and from bytes, hex text and
 * colour names. Text enters through TryParse, which sends a leading '#' to the hex reader and
 * anything else to the name table; both build most of their results through FromBytes. The way out
 * runs through ToBytes, where clamping and rounding happen, and ToHex formats those bytes.
 * Arithmetic works on the raw floats, so values outside 0..1 survive until they are turned into
 * bytes.
 */
using System.Globalization;

namespace Zorvane.Engine;

/// <summary>An RGBA colour with float channels, normally in 0..1.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    /// <summary>
    /// Stores the channels as given, with no clamping or NaN check.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>The warm yellow (255, 235, 4) used for reward notices.</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The channels as 8-bit values, clamped to 0..255 and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>This colour with another alpha.</summary>
    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Blends each channel linearly, alpha included. The factor is held to 0..1, so the result does
    /// not overshoot either end, and a NaN factor yields the first colour.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return new Color(
            a.R + (b.R - a.R) * t,
            a.G + (b.G - a.G) * t,
            a.B + (b.B - a.B) * t,
            a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel-wise product (a tint).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour channels, without clamping: White * 0.5f is also half
    /// transparent. Combine with WithAlpha to change brightness alone.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' is required) or one of the
    /// named colours (red, green, blue, white, black, yellow, cyan, magenta, grey/gray, orange,
    /// purple, brown, lime, navy, silver, teal, maroon, olive, aqua, fuchsia, clear), case-insensitive.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves transparent black, which equals Clear, so only the return value
        // tells a failure from the name "clear".
        color = default;
        text = text.Trim();
        if (text.Length == 0)
            return false;
        if (text[0] == '#')
            return TryParseHex(text[1..], out color);
        return TryParseName(text, out color);
    }

    /// <summary>"#RRGGBBAA" in upper-case hex.</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>
    /// Exact comparison with no tolerance. float.Equals treats NaN as equal to NaN, unlike the ==
    /// operator on floats, so a colour holding NaN still equals itself and works as a dictionary
    /// key.
    /// </summary>
    public bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Every character is checked before any is decoded, because Nibble gives meaningless
        // numbers for anything but a hex digit.
        foreach (var ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch))
                return false;
        }
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    var r = Nibble(hex[0]);
                    var g = Nibble(hex[1]);
                    var b = Nibble(hex[2]);
                    var a = hex.Length == 4 ? Nibble(hex[3]) : 15;
                    // Multiplying by 17 repeats the digit (n * 16 + n), so "#F80" reads as FF, 88,
                    // 00, or 255, 136, 0. A missing alpha of 15 becomes 255, fully opaque.
                    color = FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                }
            case 6:
            case 8:
                {
                    var r = Nibble(hex[0]) * 16 + Nibble(hex[1]);
                    var g = Nibble(hex[2]) * 16 + Nibble(hex[3]);
                    var b = Nibble(hex[4]) * 16 + Nibble(hex[5]);
                    var a = hex.Length == 8 ? Nibble(hex[6]) * 16 + Nibble(hex[7]) : 255;
                    color = FromBytes((byte)r, (byte)g, (byte)b, (byte)a);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Setting bit 0x20 folds upper-case letters to lower case, so 'B' and 'b' both give 11.
    /// </summary>
    private static int Nibble(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static bool TryParseName(ReadOnlySpan<char> name, out Color color)
    {
        // The buffer must hold the longest name below. Longer input is rejected first, since
        // ToLowerInvariant returns -1 when the destination is too small and the slice would then
        // throw.
        Span<char> lower = stackalloc char[12];
        if (name.Length > lower.Length)
        {
            color = default;
            return false;
        }
        var n = name.ToLowerInvariant(lower);
        var found = true;
        // Names do not always match the properties: "green" is (0, 128, 0) while Green has a full
        // channel, which here is "lime"; "yellow" and "gray" differ from theirs too.
        color = lower[..n] switch
        {
            "red" => Red,
            "green" => FromBytes(0, 128, 0),
            "blue" => Blue,
            "white" => White,
            "black" => Black,
            "yellow" => FromBytes(255, 255, 0),
            "cyan" or "aqua" => Cyan,
            "magenta" or "fuchsia" => Magenta,
            "grey" or "gray" => FromBytes(128, 128, 128),
            "orange" => FromBytes(255, 165, 0),
            "purple" => FromBytes(128, 0, 128),
            "brown" => FromBytes(165, 42, 42),
            "lime" => FromBytes(0, 255, 0),
            "navy" => FromBytes(0, 0, 128),
            "silver" => FromBytes(192, 192, 192),
            "teal" => FromBytes(0, 128, 128),
            "maroon" => FromBytes(128, 0, 0),
            "olive" => FromBytes(128, 128, 0),
            "clear" => Clear,
            _ => Fail(out found),
        };
        return found;
    }

    /// <summary>
    /// Lets the switch's default arm report failure while still supplying the Color that an arm
    /// must return.
    /// </summary>
    private static Color Fail(out bool found)
    {
        found = false;
        return default;
    }

    private static byte ToByte(float v)
    {
        // NaN passes through Clamp unchanged, so it is mapped to 0 before the cast. Infinities
        // clamp to 0 or 255, and 0.5 gives 127.5, which rounds to the even 128.
        if (float.IsNaN(v))
            return 0;
        return (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
    }
}
