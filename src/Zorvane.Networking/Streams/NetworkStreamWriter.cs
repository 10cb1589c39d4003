using System.Numerics;
using Zorvane.Networking.Streams;

namespace Zorvane.Networking;

/// <summary>
/// The owner's stream: collects this tick's values in order. Values that did not change since the last tick
/// cost one bit, and a view whose values all stay the same stops sending.
/// </summary>
public sealed class NetworkStreamWriter : NetworkStream
{
    private readonly List<StreamValue> _values = new();

    /// <inheritdoc/>
    public override bool IsWriting => true;

    /// <inheritdoc/>
    public override int Count => _values.Count;

    internal List<StreamValue> Values => _values;

    /// <summary>
    /// Writes the next value: null, bool, byte, int, long, float, double, string, Vector2, Vector3, Quaternion
    /// (packed into 4 bytes), int[], float[] or byte[].
    /// </summary>
    /// <exception cref="ArgumentException">Another type, a float that is not finite, or too many values.</exception>
    public void SendNext(object? value) => Add(StreamValue.FromObject(value));

    /// <summary>Writes a bool without boxing.</summary>
    public void SendNext(bool value) => Add(StreamValue.FromBool(value));

    /// <summary>Writes an int without boxing.</summary>
    public void SendNext(int value) => Add(StreamValue.FromInt(value));

    /// <summary>Writes a float without boxing.</summary>
    public void SendNext(float value) => Add(StreamValue.FromFloat(value));

    /// <summary>Writes a vector at full float precision.</summary>
    public void SendNext(Vector3 value) => Add(StreamValue.FromVector3(value));

    /// <summary>Writes a rotation packed into 4 bytes.</summary>
    public void SendNext(Quaternion value) => Add(StreamValue.FromQuaternion(value));

    /// <summary>Writes a position rounded to 1 cm (read it with <see cref="NetworkStreamReader.ReceivePosition"/>).</summary>
    public void SendPosition(Vector3 value) => Add(StreamValue.FromQuantized(value));

    /// <summary>Writes a velocity rounded to 1 cm/s (read it with <see cref="NetworkStreamReader.ReceiveVelocity"/>).</summary>
    public void SendVelocity(Vector3 value) => Add(StreamValue.FromQuantized(value));

    internal void Clear() => _values.Clear();

    private void Add(StreamValue value)
    {
        if (_values.Count >= StreamCodec.MaxValues)
        {
            throw new ArgumentException($"a view may stream at most {StreamCodec.MaxValues} values");
        }

        _values.Add(value);
    }
}
