using System.Numerics;
using Zorvane.Networking.Streams;

namespace Zorvane.Networking;

/// <summary>
/// A receiver's stream: the values the owner wrote this tick, in order. Unchanged values come back as they
/// were last received. Reading past the end, or reading a value as another type, throws
/// <see cref="InvalidCastException"/>; the view then drops the rest of the tick.
/// </summary>
public sealed class NetworkStreamReader : NetworkStream
{
    private StreamValue[] _values = [];
    private int _count;
    private int _next;

    /// <inheritdoc/>
    public override bool IsWriting => false;

    /// <inheritdoc/>
    public override int Count => _count;

    /// <summary>Values not read yet.</summary>
    public int Remaining => _count - _next;

    /// <summary>Reads the next value boxed as the type it was written with.</summary>
    public object? ReceiveNext() => Next().ToObject();

    /// <summary>The next value without consuming it, or null past the end.</summary>
    public object? PeekNext() => _next < _count ? _values[_next].ToObject() : null;

    /// <summary>Reads the next value as a bool.</summary>
    public bool ReceiveBool() => Next(StreamKind.Bool).A != 0;

    /// <summary>Reads the next value as an int (a byte is widened).</summary>
    public int ReceiveInt()
    {
        var v = Next();
        return v.Kind switch
        {
            StreamKind.Int or StreamKind.Byte => (int)v.A,
            _ => throw Mismatch(StreamKind.Int, v.Kind),
        };
    }

    /// <summary>Reads the next value as a float.</summary>
    public float ReceiveFloat() => BitConverter.Int32BitsToSingle((int)Next(StreamKind.Float).A);

    /// <summary>Reads the next value as a full-precision vector.</summary>
    public Vector3 ReceiveVector3() => Next(StreamKind.Vector3).AsVector3();

    /// <summary>Reads the next value as a rotation.</summary>
    public Quaternion ReceiveQuaternion() => Quantization.UnpackRotation((uint)Next(StreamKind.Quaternion).A);

    /// <summary>Reads a position written with <see cref="NetworkStreamWriter.SendPosition"/>.</summary>
    public Vector3 ReceivePosition() => Next(StreamKind.Quantized).AsVector3();

    /// <summary>Reads a velocity written with <see cref="NetworkStreamWriter.SendVelocity"/>.</summary>
    public Vector3 ReceiveVelocity() => Next(StreamKind.Quantized).AsVector3();

    internal void Load(ReadOnlySpan<StreamValue> values)
    {
        if (_values.Length < values.Length)
        {
            _values = new StreamValue[values.Length];
        }

        values.CopyTo(_values);
        _count = values.Length;
        _next = 0;
    }

    private StreamValue Next()
    {
        if (_next >= _count)
        {
            throw new InvalidCastException("read past the last stream value");
        }

        return _values[_next++];
    }

    private StreamValue Next(StreamKind kind)
    {
        var v = Next();
        return v.Kind == kind ? v : throw Mismatch(kind, v.Kind);
    }

    private static InvalidCastException Mismatch(StreamKind wanted, StreamKind got) =>
        new($"the next stream value is {got}, not {wanted}");
}
