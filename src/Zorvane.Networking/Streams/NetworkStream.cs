using System.Numerics;

namespace Zorvane.Networking;

/// <summary>
/// The state stream of one network view for one tick, handed to every <see cref="IStreamObserver"/> of the
/// view. On the owner it is a <see cref="NetworkStreamWriter"/> (<see cref="IsWriting"/>); on every other client
/// a <see cref="NetworkStreamReader"/>. Values are read back in the order they were written.
/// </summary>
/// <remarks>
/// Write and read side by side with the <c>Serialize</c> methods, so one method declares the order once:
/// <code>stream.Serialize(ref _held); stream.Serialize(ref _frozen);</code>
/// </remarks>
public abstract class NetworkStream
{
    private protected NetworkStream()
    {
    }

    /// <summary>True on the owner, which writes; false on receivers, which read.</summary>
    public abstract bool IsWriting { get; }

    /// <summary>True on receivers.</summary>
    public bool IsReading => !IsWriting;

    /// <summary>Values written so far (writer) or held by this tick's entry (reader).</summary>
    public abstract int Count { get; }

    /// <summary>Writes <paramref name="value"/> on the owner, or reads it into <paramref name="value"/> on a receiver.</summary>
    public void Serialize(ref bool value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveBool();
        }
    }

    /// <inheritdoc cref="Serialize(ref bool)"/>
    public void Serialize(ref int value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveInt();
        }
    }

    /// <inheritdoc cref="Serialize(ref bool)"/>
    public void Serialize(ref float value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveFloat();
        }
    }

    /// <inheritdoc cref="Serialize(ref bool)"/>
    public void Serialize(ref string value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveNext() as string ?? throw new InvalidCastException("the next stream value is not a text");
        }
    }

    /// <summary>Streams a vector at full float precision.</summary>
    public void Serialize(ref Vector3 value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveVector3();
        }
    }

    /// <summary>Streams a rotation packed into 4 bytes (smallest three, within 0.2 degree).</summary>
    public void Serialize(ref Quaternion value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendNext(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceiveQuaternion();
        }
    }

    /// <summary>Streams a position (or velocity) rounded to 1 cm; usually a few bytes, relative to the last one sent.</summary>
    public void SerializePosition(ref Vector3 value)
    {
        if (this is NetworkStreamWriter w)
        {
            w.SendPosition(value);
        }
        else
        {
            value = ((NetworkStreamReader)this).ReceivePosition();
        }
    }
}
