/*
 * Turns the values of a stream entry into bits and back, using paired write and read methods for
 * the value count, the type tag and the payload. Nothing is remembered between calls: the only
 * moving state is the cursor of the BitWriter or BitReader passed in, so a reader must call the
 * counterparts in the order the writer used. Small numbers are kept short by a 2-bit selector that
 * picks one of four widths from a table both directions share. Quantised vectors travel either
 * whole or as low bits that the reader completes from a reference value. Decoding checks what it
 * reads and reports bad input with StreamFormatException.
 */
using System.Text;

namespace Zorvane.Networking.Streams;

/// <summary>
/// Bit layout of one view's stream entry. An entry is either a key (every value, each with a type tag, the
/// value count first, quantised vectors absolute) or a delta (only the values that changed lately, no tags:
/// the reader takes the layout from the last key, quantised vectors as the low bits of their 1 cm steps).
/// </summary>
/// <remarks>
/// Entry: tagged bit; for a key the value count; then per value a present bit and, when present, the tag (keys
/// only) and the payload. An absent value keeps the reader's previous value.
/// </remarks>
internal static class StreamCodec
{
    /// <summary>Most values one view may stream.</summary>
    public const int MaxValues = 255;

    /// <summary>Longest text value in bytes.</summary>
    public const int MaxTextBytes = 1024;

    /// <summary>Bits per axis of the wrapped quantised encodings (selector 1, 2, 3); selector 0 is absolute.</summary>
    public static readonly int[] WrapBits = [7, 9, 11];

    /// <summary>
    /// The tables must hold four entries in ascending order, because the selector is 2 bits wide
    /// and WriteClassed takes the first width that fits. Changing a width changes the wire format,
    /// so both ends need the same tables. With this one, a count of 7 costs 2 + 3 bits and a count
    /// of 8 costs 2 + 5.
    /// </summary>
    private static readonly int[] s_countClasses = [3, 5, 8, 12];
    private static readonly int[] s_intClasses = [4, 8, 16, 32];
    private static readonly int[] s_longClasses = [8, 16, 32, 64];
    /// <summary>
    /// The widest class sets the longest array or text that can be written: 14 bits hold 16383, and
    /// a larger length makes WriteClassed throw.
    /// </summary>
    private static readonly int[] s_lengthClasses = [4, 8, 11, 14];
    /// <summary>
    /// Even the 32-bit class is enough for steps made by Quantization.ToSteps: they are clamped to
    /// plus or minus 2147483647, whose zigzag form is at most 4294967294.
    /// </summary>
    private static readonly int[] s_absoluteClasses = [12, 16, 22, 32];

    /// <summary>
    /// Three bits hold these eight tags. A bool takes two of them, so its value is carried by the
    /// tag and needs no payload in a key.
    /// </summary>
    private const int TagFalse = 0;
    private const int TagTrue = 1;
    private const int TagInt = 2;
    private const int TagFloat = 3;
    private const int TagQuantized = 4;
    private const int TagQuaternion = 5;
    private const int TagVector3 = 6;
    /// <summary>
    /// Announces 4 more bits that name one of the remaining kinds, so those cost 7 tag bits instead
    /// of 3.
    /// </summary>
    private const int TagExtended = 7;

    public static void WriteCount(BitWriter w, int count) => WriteClassed(w, (ulong)count, s_countClasses);

    public static int ReadCount(ref BitReader r)
    {
        var count = ReadClassed(ref r, s_countClasses);
        // The widest count class has 12 bits, so up to 4095 can arrive; the limit must be checked
        // here before the count is used. Because it passes only 255 or less, the cast to int below
        // loses nothing.
        if (count > MaxValues)
        {
            throw new StreamFormatException("too many stream values");
        }

        return (int)count;
    }

    public static void WriteTag(BitWriter w, in StreamValue value)
    {
        switch (value.Kind)
        {
            case StreamKind.Bool: w.Write(value.A != 0 ? (ulong)TagTrue : TagFalse, 3); break;
            case StreamKind.Int: w.Write(TagInt, 3); break;
            case StreamKind.Float: w.Write(TagFloat, 3); break;
            case StreamKind.Quantized: w.Write(TagQuantized, 3); break;
            case StreamKind.Quaternion: w.Write(TagQuaternion, 3); break;
            case StreamKind.Vector3: w.Write(TagVector3, 3); break;
            default:
                w.Write(TagExtended, 3);
                // These codes must stay in step with the switch at the end of ReadTag; a new kind
                // needs an entry in both, plus a case in WritePayload and ReadPayload.
                w.Write(value.Kind switch
                {
                    StreamKind.Null => 0UL,
                    StreamKind.Byte => 1UL,
                    StreamKind.Long => 2UL,
                    StreamKind.Double => 3UL,
                    StreamKind.Text => 4UL,
                    StreamKind.Vector2 => 5UL,
                    StreamKind.IntArray => 6UL,
                    StreamKind.FloatArray => 7UL,
                    StreamKind.ByteArray => 8UL,
                    _ => throw new ArgumentOutOfRangeException(nameof(value)),
                }, 4);
                break;
        }
    }

    /// <summary>Reads a tag; a bool's value travels in its tag, so <paramref name="boolValue"/> is set for bools.</summary>
    public static StreamKind ReadTag(ref BitReader r, out bool boolValue)
    {
        // Stays false for other kinds too. The caller hands it to ReadPayload as boolFromTag,
        // which looks at it only for a tagged bool.
        boolValue = false;
        var tag = (int)r.Read(3);
        switch (tag)
        {
            case TagFalse: return StreamKind.Bool;
            case TagTrue: boolValue = true; return StreamKind.Bool;
            case TagInt: return StreamKind.Int;
            case TagFloat: return StreamKind.Float;
            case TagQuantized: return StreamKind.Quantized;
            case TagQuaternion: return StreamKind.Quaternion;
            case TagVector3: return StreamKind.Vector3;
        }

        // Only tag 7 gets here, since three bits cannot exceed 7 and the cases above return for 0
        // to 6.
        return r.Read(4) switch
        {
            0 => StreamKind.Null,
            1 => StreamKind.Byte,
            2 => StreamKind.Long,
            3 => StreamKind.Double,
            4 => StreamKind.Text,
            5 => StreamKind.Vector2,
            6 => StreamKind.IntArray,
            7 => StreamKind.FloatArray,
            8 => StreamKind.ByteArray,
            _ => throw new StreamFormatException("unknown stream value tag"),
        };
    }

    /// <summary>Writes a value's payload. A bool's payload is its bit, except after a tag that already holds it.</summary>
    /// <param name="wrapBits">For quantised values: bits per axis of the wrapped form, or 0 for the absolute form.</param>
    public static void WritePayload(BitWriter w, in StreamValue value, bool tagged, int wrapBits = 0)
    {
        // Payloads carry no kind or end marker, so each case must write exactly the bits that the
        // same case in ReadPayload consumes. One bit of difference would shift every value after
        // it.
        switch (value.Kind)
        {
            case StreamKind.Null:
                break;
            case StreamKind.Bool:
                // In a delta there is no tag to hold the value, so the bool must be written as a
                // bit of its own.
                if (!tagged)
                {
                    w.WriteBool(value.A != 0);
                }

                break;
            case StreamKind.Byte:
                w.Write((ulong)value.A, 8);
                break;
            case StreamKind.Int:
                // Zigzag maps small negative numbers to small unsigned ones, so they also fit a
                // short class: -3 becomes 5 and costs 2 + 4 bits. Without it the sign bits would
                // push every negative number out of the short classes.
                WriteClassed(w, Quantization.ZigZag(value.A), s_intClasses);
                break;
            case StreamKind.Long:
                WriteClassed(w, Quantization.ZigZag(value.A), s_longClasses);
                break;
            case StreamKind.Float:
            case StreamKind.Quaternion:
                // The value may be held with its sign extended to 64 bits; BitWriter.Write masks
                // it to the low 32, so the upper half does not reach the stream.
                w.Write((ulong)value.A, 32);
                break;
            case StreamKind.Double:
                w.Write((ulong)value.A, 64);
                break;
            case StreamKind.Vector2:
                w.Write((ulong)value.A, 32);
                w.Write((ulong)value.B, 32);
                break;
            case StreamKind.Vector3:
                w.Write((ulong)value.A, 32);
                w.Write((ulong)value.B, 32);
                w.Write((ulong)value.C, 32);
                break;
            case StreamKind.Quantized:
                WriteQuantized(w, value, wrapBits);
                break;
            case StreamKind.Text:
                {
                    // The length sent is that of the UTF-8 bytes, not the characters: "é" counts
                    // as 2. The reader needs the byte count to know how far to read.
                    var bytes = Encoding.UTF8.GetBytes((string)value.Ref!);
                    WriteClassed(w, (ulong)bytes.Length, s_lengthClasses);
                    foreach (var b in bytes)
                    {
                        w.Write(b, 8);
                    }

                    break;
                }

            case StreamKind.IntArray:
                {
                    var a = (int[])value.Ref!;
                    WriteClassed(w, (ulong)a.Length, s_lengthClasses);
                    foreach (var x in a)
                    {
                        WriteClassed(w, Quantization.ZigZag(x), s_intClasses);
                    }

                    break;
                }

            case StreamKind.FloatArray:
                {
                    var a = (float[])value.Ref!;
                    WriteClassed(w, (ulong)a.Length, s_lengthClasses);
                    foreach (var x in a)
                    {
                        w.Write((uint)BitConverter.SingleToInt32Bits(x), 32);
                    }

                    break;
                }

            case StreamKind.ByteArray:
                {
                    var a = (byte[])value.Ref!;
                    WriteClassed(w, (ulong)a.Length, s_lengthClasses);
                    foreach (var x in a)
                    {
                        w.Write(x, 8);
                    }

                    break;
                }
        }
    }

    /// <summary>Reads a payload of a known kind, checking ranges; quantised values in wrapped form need <paramref name="reference"/>.</summary>
    public static StreamValue ReadPayload(ref BitReader r, StreamKind kind, bool tagged, bool boolFromTag, StreamValue? reference)
    {
        switch (kind)
        {
            case StreamKind.Null:
                return StreamValue.Null;
            case StreamKind.Bool:
                // Reading a bit for a tagged bool would consume the start of the next value, since
                // WritePayload wrote none.
                return StreamValue.FromBool(tagged ? boolFromTag : r.ReadBool());
            case StreamKind.Byte:
                return new StreamValue(StreamKind.Byte, (long)r.Read(8));
            case StreamKind.Int:
                {
                    var zz = ReadClassed(ref r, s_intClasses);
                    return new StreamValue(StreamKind.Int, Quantization.UnZigZag(zz));
                }

            case StreamKind.Long:
                return new StreamValue(StreamKind.Long, Quantization.UnZigZag(ReadClassed(ref r, s_longClasses)));
            case StreamKind.Float:
                return new StreamValue(StreamKind.Float, ReadFiniteFloatBits(ref r));
            case StreamKind.Quaternion:
                return new StreamValue(StreamKind.Quaternion, (long)r.Read(32));
            case StreamKind.Double:
                {
                    var bits = (long)r.Read(64);
                    // Checked on the decoded number, so NaN and the infinities are refused before
                    // a StreamValue is made.
                    if (!double.IsFinite(BitConverter.Int64BitsToDouble(bits)))
                    {
                        throw new StreamFormatException("a stream value is not finite");
                    }

                    return new StreamValue(StreamKind.Double, bits);
                }

            case StreamKind.Vector2:
                return new StreamValue(StreamKind.Vector2, ReadFiniteFloatBits(ref r), ReadFiniteFloatBits(ref r));
            case StreamKind.Vector3:
                // C# evaluates arguments from left to right, so the three reads consume X, Y and Z
                // in the order they were written.
                return new StreamValue(StreamKind.Vector3, ReadFiniteFloatBits(ref r), ReadFiniteFloatBits(ref r), ReadFiniteFloatBits(ref r));
            case StreamKind.Quantized:
                return ReadQuantized(ref r, reference);
            case StreamKind.Text:
                {
                    var n = ReadLength(ref r, MaxTextBytes, 8);
                    var bytes = new byte[n];
                    for (var i = 0; i < n; i++)
                    {
                        bytes[i] = (byte)r.Read(8);
                    }

                    // GetString puts replacement characters in place of invalid UTF-8 instead of
                    // throwing, so malformed text does not end the read.
                    return new StreamValue(StreamKind.Text, reference: Encoding.UTF8.GetString(bytes));
                }

            case StreamKind.IntArray:
                {
                    // An int element takes at least 6 bits: the 2-bit selector and the 4-bit
                    // smallest class. That minimum must follow s_intClasses if its first width
                    // changes.
                    var n = ReadLength(ref r, int.MaxValue, 6);
                    var a = new int[n];
                    for (var i = 0; i < n; i++)
                    {
                        a[i] = (int)Quantization.UnZigZag(ReadClassed(ref r, s_intClasses));
                    }

                    return new StreamValue(StreamKind.IntArray, reference: a);
                }

            case StreamKind.FloatArray:
                {
                    var n = ReadLength(ref r, int.MaxValue, 32);
                    var a = new float[n];
                    for (var i = 0; i < n; i++)
                    {
                        a[i] = BitConverter.Int32BitsToSingle((int)ReadFiniteFloatBits(ref r));
                    }

                    return new StreamValue(StreamKind.FloatArray, reference: a);
                }

            case StreamKind.ByteArray:
                {
                    var n = ReadLength(ref r, int.MaxValue, 8);
                    var a = new byte[n];
                    for (var i = 0; i < n; i++)
                    {
                        a[i] = (byte)r.Read(8);
                    }

                    return new StreamValue(StreamKind.ByteArray, reference: a);
                }

            default:
                throw new StreamFormatException("unknown stream value kind");
        }
    }

    /// <summary>Smallest wrapped width (bits per axis) that decodes correctly against any reference within <paramref name="maxDistance"/> steps, or 0.</summary>
    public static int ChooseWrapBits(long maxDistance)
    {
        foreach (var bits in WrapBits)
        {
            // Unwrap can only tell offsets below half the modulus apart in both directions, hence
            // the strict comparison. A distance of 63 fits 7 bits, 64 needs 9, 256 needs 11, and
            // 1024 returns 0, the absolute form. Testing in WrapBits order gives the smallest
            // width only while that array is ascending.
            if (maxDistance < (1L << (bits - 1)))
            {
                return bits;
            }
        }

        return 0;
    }

    private static void WriteQuantized(BitWriter w, in StreamValue value, int wrapBits)
    {
        // IndexOf returns -1 for a width that is not in WrapBits, 0 included, so adding 1 yields
        // selector 0 and the absolute form.
        var selector = Array.IndexOf(WrapBits, wrapBits) + 1;
        w.Write((ulong)selector, 2);
        if (selector == 0)
        {
            var zx = Quantization.ZigZag(value.A);
            var zy = Quantization.ZigZag(value.B);
            var zz = Quantization.ZigZag(value.C);
            var max = Math.Max(zx, Math.Max(zy, zz));
            var cls = 0;
            // All three axes share one width, set by the largest. Steps of 2500, -10 and 0 become
            // 5000, 19 and 0; 5000 does not fit 12 bits, so class 1 is used and the vector costs 2
            // + 2 + 3 * 16 = 52 bits. The cls < 3 test stops at the last class.
            while (cls < 3 && max >= 1UL << s_absoluteClasses[cls])
            {
                cls++;
            }

            var width = s_absoluteClasses[cls];
            w.Write((ulong)cls, 2);
            w.Write(zx, width);
            w.Write(zy, width);
            w.Write(zz, width);
            return;
        }

        // Write keeps only the low wrapBits bits of each axis. That also works for negative steps,
        // because Unwrap does its arithmetic modulo the same power of two. At 7 bits the vector
        // costs 23 bits, selector included.
        w.Write((ulong)value.A, wrapBits);
        w.Write((ulong)value.B, wrapBits);
        w.Write((ulong)value.C, wrapBits);
    }

    private static StreamValue ReadQuantized(ref BitReader r, StreamValue? reference)
    {
        var selector = (int)r.Read(2);
        if (selector == 0)
        {
            var width = s_absoluteClasses[(int)r.Read(2)];
            var x = Quantization.UnZigZag(r.Read(width));
            var y = Quantization.UnZigZag(r.Read(width));
            var z = Quantization.UnZigZag(r.Read(width));
            return new StreamValue(StreamKind.Quantized, x, y, z);
        }

        var bits = WrapBits[selector - 1];
        var lx = (long)r.Read(bits);
        var ly = (long)r.Read(bits);
        var lz = (long)r.Read(bits);
        // A null reference or one of another kind fails this pattern. The low bits alone do not
        // determine a position, so the value is refused rather than guessed.
        if (reference is not { Kind: StreamKind.Quantized } baseValue)
        {
            throw new StreamFormatException("a relative position arrived without a recent base");
        }

        return new StreamValue(StreamKind.Quantized, Unwrap(lx, baseValue.A, bits), Unwrap(ly, baseValue.B, bits), Unwrap(lz, baseValue.C, bits));
    }

    // The value whose low bits are `low` nearest to `reference`.
    private static long Unwrap(long low, long reference, int bits)
    {
        var modulus = 1L << bits;
        // The mask gives the forward distance from the reference, from 0 to modulus - 1, even when
        // the subtraction is negative. With 7 bits, reference 1000 and value 1010, low is 114 and
        // diff is 10.
        var diff = (low - reference) & (modulus - 1);
        // A distance in the upper half is really a step backwards. For value 990 against reference
        // 1000, low is 94 and diff is 118, which becomes -10.
        if (diff >= modulus / 2)
        {
            diff -= modulus;
        }

        return reference + diff;
    }

    private static long ReadFiniteFloatBits(ref BitReader r)
    {
        var bits = (int)(uint)r.Read(32);
        if (!float.IsFinite(BitConverter.Int32BitsToSingle(bits)))
        {
            throw new StreamFormatException("a stream value is not finite");
        }

        return bits;
    }

    private static int ReadLength(ref BitReader r, int max, int minBitsPerElement)
    {
        var n = ReadClassed(ref r, s_lengthClasses);
        // Compares the claimed length with the bits left before the caller allocates an array.
        // With 100 bits left, 3 floats pass (96 bits) and 4 are refused (128). The product cannot
        // overflow, as a length has at most 14 bits.
        if (n > (ulong)max || n * (ulong)minBitsPerElement > (ulong)r.RemainingBits)
        {
            throw new StreamFormatException("a stream value's length is out of range");
        }

        return (int)n;
    }

    private static void WriteClassed(BitWriter w, ulong value, int[] classes)
    {
        for (var c = 0; c < classes.Length; c++)
        {
            // The 64 test must come first: C# takes a ulong shift count modulo 64, so 1UL << 64 is
            // 1 and the comparison would reject nearly every value.
            if (classes[c] == 64 || value < 1UL << classes[c])
            {
                w.Write((ulong)c, 2);
                w.Write(value, classes[c]);
                return;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(value));
    }

    private static ulong ReadClassed(ref BitReader r, int[] classes)
    {
        var c = (int)r.Read(2);
        // Two bits give 0 to 3, so the index stays inside a four-entry table. If the stream ends
        // early, Read throws.
        return r.Read(classes[c]);
    }
}
