/*
 * Turns the values an owner streams into small immutable records that can be compared and encoded,
 * and turns them back into plain objects. Values enter through the From factories, which reject
 * non-finite floats and over-long texts, and leave through ToObject or AsVector3. In between,
 * StreamSender uses equality to decide whether a value still needs sending, and StreamReceiver
 * holds the last values it read as the base for deltas.
 */
using System.Numerics;
using System.Text;

namespace Zorvane.Networking.Streams;

/// <summary>The kinds of value a stream carries; each has one encoding.</summary>
internal enum StreamKind : byte
{
    /// <summary>
    /// Being zero, this is the kind of a default StreamValue, so an unfilled array element equals
    /// StreamValue.Null.
    /// </summary>
    Null,
    Bool,
    Byte,
    Int,
    Long,
    Float,
    Double,
    Text,
    Vector2,
    Vector3,
    Quaternion,
    Quantized,
    IntArray,
    FloatArray,
    ByteArray,
}

/// <summary>
/// One stream value as it travels: scalars and vectors in <see cref="A"/>, <see cref="B"/>, <see cref="C"/>
/// (floats by their bits, quantised vectors in 1 cm steps, rotations packed), texts and arrays in <see cref="Ref"/>.
/// Two values are equal exactly when they encode to the same bits, which is what "unchanged" means to a stream.
/// </summary>
internal readonly struct StreamValue : IEquatable<StreamValue>
{
    /// <summary>
    /// Decides how the other fields are read. A delta carries no kind and the receiver reuses the
    /// one it holds, so the sender answers a change of kind, such as int 5 to long 5, with keys.
    /// </summary>
    public readonly StreamKind Kind;
    public readonly long A;
    public readonly long B;
    public readonly long C;
    public readonly object? Ref;

    /// <summary>
    /// Stores what it is given, with no checks and no copy of the reference; the factories do both
    /// where needed.
    /// </summary>
    public StreamValue(StreamKind kind, long a = 0, long b = 0, long c = 0, object? reference = null)
    {
        Kind = kind;
        A = a;
        B = b;
        C = c;
        Ref = reference;
    }

    public static StreamValue Null => new(StreamKind.Null);

    public static StreamValue FromBool(bool value) => new(StreamKind.Bool, value ? 1 : 0);

    public static StreamValue FromInt(int value) => new(StreamKind.Int, value);

    public static StreamValue FromFloat(float value)
    {
        RequireFinite(value);
        // The signed bits widen to long and survive the cast back to int: -1f is stored as
        // -1082130432 and read back as -1f.
        return new(StreamKind.Float, BitConverter.SingleToInt32Bits(value));
    }

    public static StreamValue FromVector3(Vector3 value)
    {
        RequireFinite(value.X);
        RequireFinite(value.Y);
        RequireFinite(value.Z);
        return new(StreamKind.Vector3, BitConverter.SingleToInt32Bits(value.X), BitConverter.SingleToInt32Bits(value.Y), BitConverter.SingleToInt32Bits(value.Z));
    }

    public static StreamValue FromQuaternion(Quaternion value)
    {
        RequireFinite(value.X);
        RequireFinite(value.Y);
        RequireFinite(value.Z);
        RequireFinite(value.W);
        // Comparison sees only the packed form, so two rotations that pack alike count as
        // unchanged.
        return new(StreamKind.Quaternion, Quantization.PackRotation(value));
    }

    public static StreamValue FromQuantized(Vector3 value)
    {
        RequireFinite(value.X);
        RequireFinite(value.Y);
        RequireFinite(value.Z);
        // Movement that stays within the same step on each axis gives an equal value. StreamSender
        // also subtracts these step counts to choose how many bits a wrapped position needs.
        return new(StreamKind.Quantized, Quantization.ToSteps(value.X), Quantization.ToSteps(value.Y), Quantization.ToSteps(value.Z));
    }

    /// <summary>Wraps a boxed value of one of the supported types.</summary>
    /// <exception cref="ArgumentException">Another type, or a float that is not finite.</exception>
    public static StreamValue FromObject(object? value) => value switch
    {
        null => Null,
        bool b => FromBool(b),
        byte by => new(StreamKind.Byte, by),
        int i => FromInt(i),
        long l => new(StreamKind.Long, l),
        float f => FromFloat(f),
        double d => FromDouble(d),
        string s => FromText(s),
        Vector2 v2 => FromVector2(v2),
        Vector3 v3 => FromVector3(v3),
        Quaternion q => FromQuaternion(q),
        int[] ia => new(StreamKind.IntArray, reference: (int[])ia.Clone()),
        float[] fa => FromFloats(fa),
        byte[] ba => new(StreamKind.ByteArray, reference: (byte[])ba.Clone()),
        _ => throw new ArgumentException($"values of type {value.GetType().Name} cannot be streamed", nameof(value)),
    };

    /// <summary>
    /// Arrays are cloned on the way out, so a caller editing the result can't alter the held value.
    /// Quantized comes back as a plain Vector3, which FromObject would wrap as the Vector3 kind.
    /// </summary>
    public object? ToObject() => Kind switch
    {
        StreamKind.Null => null,
        StreamKind.Bool => A != 0,
        StreamKind.Byte => (byte)A,
        StreamKind.Int => (int)A,
        StreamKind.Long => A,
        StreamKind.Float => BitConverter.Int32BitsToSingle((int)A),
        StreamKind.Double => BitConverter.Int64BitsToDouble(A),
        StreamKind.Text => (string)Ref!,
        StreamKind.Vector2 => new Vector2(BitConverter.Int32BitsToSingle((int)A), BitConverter.Int32BitsToSingle((int)B)),
        StreamKind.Vector3 => AsVector3(),
        StreamKind.Quaternion => Quantization.UnpackRotation((uint)A),
        StreamKind.Quantized => AsVector3(),
        StreamKind.IntArray => ((int[])Ref!).Clone(),
        StreamKind.FloatArray => ((float[])Ref!).Clone(),
        StreamKind.ByteArray => ((byte[])Ref!).Clone(),
        _ => null,
    };

    /// <summary>
    /// Any kind but Quantized is read as float bits, so call it only on the two three-axis vector
    /// kinds.
    /// </summary>
    public Vector3 AsVector3() => Kind == StreamKind.Quantized
        ? new Vector3(Quantization.FromSteps(A), Quantization.FromSteps(B), Quantization.FromSteps(C))
        : new Vector3(BitConverter.Int32BitsToSingle((int)A), BitConverter.Int32BitsToSingle((int)B), BitConverter.Int32BitsToSingle((int)C));

    public bool Equals(StreamValue other)
    {
        if (Kind != other.Kind || A != other.A || B != other.B || C != other.C)
        {
            return false;
        }

        // Scalars and vectors have no reference and end at the first case. Texts and arrays
        // compare by content, so a fresh clone with the same elements each tick still counts as
        // unchanged.
        return (Ref, other.Ref) switch
        {
            (null, null) => true,
            (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
            (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
            (float[] x, float[] y) => MemoryExtensions.SequenceEqual<float>(x, y),
            (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
            _ => false,
        };
    }

    public override bool Equals(object? obj) => obj is StreamValue other && Equals(other);

    /// <summary>
    /// Leaves Ref out, so all texts share one hash and Equals tells them apart; equal values still
    /// hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, A, B, C);

    public override string ToString() => $"{Kind}:{ToObject()}";

    private static StreamValue FromDouble(double value)
    {
        // Tested as a double, because 1e300 is finite here but would become infinity as a float.
        if (!double.IsFinite(value))
        {
            throw new ArgumentException("stream values must be finite", nameof(value));
        }

        return new(StreamKind.Double, BitConverter.DoubleToInt64Bits(value));
    }

    private static StreamValue FromText(string value)
    {
        // The limit counts UTF-8 bytes, not characters: ten "é" count as 20.
        if (Encoding.UTF8.GetByteCount(value) > StreamCodec.MaxTextBytes)
        {
            throw new ArgumentException($"stream texts may not exceed {StreamCodec.MaxTextBytes} bytes", nameof(value));
        }

        return new(StreamKind.Text, reference: value);
    }

    private static StreamValue FromVector2(Vector2 value)
    {
        RequireFinite(value.X);
        RequireFinite(value.Y);
        return new(StreamKind.Vector2, BitConverter.SingleToInt32Bits(value.X), BitConverter.SingleToInt32Bits(value.Y));
    }

    private static StreamValue FromFloats(float[] values)
    {
        foreach (var f in values)
        {
            RequireFinite(f);
        }

        // The copy keeps later edits to the caller's array from changing a value already
        // remembered as sent, which would hide the change from the comparison.
        return new(StreamKind.FloatArray, reference: (float[])values.Clone());
    }

    private static void RequireFinite(float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException("stream values must be finite");
        }
    }
}
