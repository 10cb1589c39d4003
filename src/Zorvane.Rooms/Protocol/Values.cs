/*
 * Turns property values, remote-call arguments and instantiation data into tagged bytes and back.
 * Write picks a ValueTag from the runtime type and puts it ahead of the payload; Read takes the
 * tag byte and uses it to choose the matching payload reader, so the two switches must mirror each
 * other. The table and list methods put a count in front and call Write or Read for each value.
 * Nothing here keeps state: all progress lives in the WireWriter or in the WireReader, which is
 * passed by ref so the caller sees it advance.
 */
using System.Numerics;

namespace Zorvane.Rooms.Protocol;

/// <summary>Type tags of the values that properties, remote-call arguments and instantiation data may hold.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// These numbers are the bytes on the wire, so changing one makes peers with the old numbering
    /// misread the value. A new type needs an unused number and a case in IsSupported, Write and
    /// Read, plus one in AreEqual if it is an array.
    /// </summary>
    Null = 0,
    False = 1,
    True = 2,
    Int = 3,
    Long = 4,
    Float = 5,
    Double = 6,
    Text = 7,
    Vector2 = 8,
    Vector3 = 9,
    Quaternion = 10,
    IntArray = 11,
    FloatArray = 12,
    ByteArray = 13,
    TextArray = 14,
    Byte = 15,
}

/// <summary>
/// The tagged-union encoding of values: null, bool, byte, int, long, float, double, string, Vector2, Vector3,
/// Quaternion, int[], float[], byte[] and string[]. Values travel as boxed objects of exactly these types.
/// </summary>
public static class Values
{
    /// <summary>Whether <paramref name="value"/> has one of the supported types.</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or byte or int or long or float or double or string or Vector2 or Vector3 or Quaternion => true,
        int[] or float[] or byte[] or string[] => true,
        _ => false,
    };

    /// <summary>Writes a tag and its payload; throws <see cref="ArgumentException"/> for an unsupported type.</summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteByte((byte)ValueTag.Null);
                break;
            // The tag alone carries a bool, with no payload: true is the single byte 2, false the
            // single byte 1.
            case bool b:
                w.WriteByte((byte)(b ? ValueTag.True : ValueTag.False));
                break;
            case byte by:
                w.WriteByte((byte)ValueTag.Byte);
                w.WriteByte(by);
                break;
            case int i:
                w.WriteByte((byte)ValueTag.Int);
                w.WriteVarInt(i);
                break;
            case long l:
                w.WriteByte((byte)ValueTag.Long);
                w.WriteVarLong(l);
                break;
            case float f:
                w.WriteByte((byte)ValueTag.Float);
                w.WriteFloat(f);
                break;
            case double d:
                w.WriteByte((byte)ValueTag.Double);
                w.WriteDouble(d);
                break;
            case string s:
                w.WriteByte((byte)ValueTag.Text);
                w.WriteString(s);
                break;
            case Vector2 v2:
                w.WriteByte((byte)ValueTag.Vector2);
                w.WriteVector2(v2);
                break;
            case Vector3 v3:
                w.WriteByte((byte)ValueTag.Vector3);
                w.WriteVector3(v3);
                break;
            case Quaternion q:
                w.WriteByte((byte)ValueTag.Quaternion);
                w.WriteQuaternion(q);
                break;
            // Arrays carry an element count after the tag, but no tag per element: { 5, 6 }
            // becomes tag 11, count 2, then two varints.
            case int[] ia:
                w.WriteByte((byte)ValueTag.IntArray);
                w.WriteVarUInt((uint)ia.Length);
                foreach (int x in ia)
                    w.WriteVarInt(x);
                break;
            case float[] fa:
                w.WriteByte((byte)ValueTag.FloatArray);
                w.WriteVarUInt((uint)fa.Length);
                foreach (float x in fa)
                    w.WriteFloat(x);
                break;
            // No separate count is written here, because WriteBytes puts the length in front of
            // the bytes itself.
            case byte[] ba:
                w.WriteByte((byte)ValueTag.ByteArray);
                w.WriteBytes(ba);
                break;
            // A null element throws only when the loop reaches it, after the tag, the count and
            // any earlier strings are already in the writer.
            case string[] sa:
                w.WriteByte((byte)ValueTag.TextArray);
                w.WriteVarUInt((uint)sa.Length);
                foreach (string x in sa)
                    w.WriteString(x ?? throw new ArgumentException("string[] values may not hold null"));
                break;
            // Null was taken by the first case, so value has a type to name here. Nothing has been
            // written for this value yet, though earlier values of the same table or list have
            // been.
            default:
                throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent");
        }
    }

    /// <summary>
    /// Reads one tag and its payload, returning the value boxed as the exact type Write was given;
    /// throws MalformedMessageException for an unknown tag or an array count larger than the bytes
    /// left could hold.
    /// </summary>
    public static object? Read(ref WireReader r)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return r.ReadByte();
            case ValueTag.Int: return r.ReadVarInt();
            case ValueTag.Long: return r.ReadVarLong();
            case ValueTag.Float: return r.ReadFloat();
            case ValueTag.Double: return r.ReadDouble();
            case ValueTag.Text: return r.ReadString();
            case ValueTag.Vector2: return r.ReadVector2();
            case ValueTag.Vector3: return r.ReadVector3();
            case ValueTag.Quaternion: return r.ReadQuaternion();
            case ValueTag.IntArray:
                {
                    int n = r.ReadCount(WireLimits.MaxArrayLength);
                    // Each varint takes at least one byte, so a count above the remaining bytes
                    // cannot be genuine. Checking before the allocation keeps a short message
                    // claiming, say, 1000 elements with 10 bytes left from reserving the whole
                    // array.
                    if (n > r.Remaining)
                        throw new MalformedMessageException("message truncated");
                    var a = new int[n];
                    for (int i = 0; i < n; i++)
                        a[i] = r.ReadVarInt();
                    return a;
                }
            case ValueTag.FloatArray:
                {
                    int n = r.ReadCount(WireLimits.MaxArrayLength);
                    // Floats have a fixed four bytes, so the bound is exact: 3 elements need 12
                    // bytes, and 11 remaining is refused. The product is an int, so MaxArrayLength
                    // has to stay at or below 536,870,911 for it not to overflow.
                    if (n * 4 > r.Remaining)
                        throw new MalformedMessageException("message truncated");
                    var a = new float[n];
                    for (int i = 0; i < n; i++)
                        a[i] = r.ReadFloat();
                    return a;
                }
            case ValueTag.ByteArray:
                // Bounded by MaxTextBytes, not by MaxArrayLength as the other arrays are. ToArray
                // copies the span, so the result does not depend on the reader's buffer.
                return r.ReadBytes(WireLimits.MaxTextBytes).ToArray();
            case ValueTag.TextArray:
                {
                    int n = r.ReadCount(WireLimits.MaxArrayLength);
                    // Counts one byte per string as the minimum; longer strings that run past the
                    // end are left to ReadString.
                    if (n > r.Remaining)
                        throw new MalformedMessageException("message truncated");
                    var a = new string[n];
                    for (int i = 0; i < n; i++)
                        a[i] = r.ReadString();
                    return a;
                }
            default:
                // Without a known tag the payload's length is unknown too, so the next value could
                // not be located and reading has to stop.
                throw new MalformedMessageException("unknown value tag");
        }
    }

    /// <summary>Value equality as the check-and-set sees it: arrays compare element by element.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        // Both sides must have the same type: int 1 and long 1 are unequal. Arrays get their own
        // cases because their Equals compares references; in the float cases NaN equals NaN, so an
        // unchanged NaN still matches.
        return (a, b) switch
        {
            (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
            (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
            (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
            (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
            _ => a.GetType() == b.GetType() && a.Equals(b),
        };
    }

    /// <summary>Writes a property table: count, then key and value pairs.</summary>
    public static void WriteTable(WireWriter w, IReadOnlyDictionary<string, object?>? table)
    {
        // A null table is encoded as an empty one, so ReadTable returns an empty dictionary for
        // both.
        if (table is null)
        {
            w.WriteVarUInt(0);
            return;
        }
        w.WriteVarUInt((uint)table.Count);
        foreach (var (key, value) in table)
        {
            w.WriteString(key);
            Write(w, value);
        }
    }

    /// <summary>
    /// Reads what WriteTable wrote, key before value. Keys compare ordinally, so "Map" and "map"
    /// are separate entries.
    /// </summary>
    public static Dictionary<string, object?> ReadTable(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxProperties);
        var table = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString(WireLimits.MaxNameBytes);
            // The indexer lets a repeated key replace the earlier value instead of throwing, so
            // the table can end up with fewer than n entries.
            table[key] = Read(ref r);
        }
        return table;
    }

    /// <summary>Writes a list of values: count, then each value.</summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?>? values)
    {
        // As with tables, null and empty lists look the same on the wire, and ReadList gives an
        // empty array for either.
        if (values is null)
        {
            w.WriteVarUInt(0);
            return;
        }
        w.WriteVarUInt((uint)values.Count);
        for (int i = 0; i < values.Count; i++)
            Write(w, values[i]);
    }

    /// <summary>
    /// Reads what WriteList wrote, in the same order; each element carries its own tag, so types
    /// may be mixed and null elements survive.
    /// </summary>
    public static object?[] ReadList(ref WireReader r)
    {
        int n = r.ReadCount(WireLimits.MaxArguments);
        if (n == 0)
            return [];
        var list = new object?[n];
        for (int i = 0; i < n; i++)
            list[i] = Read(ref r);
        return list;
    }
}
