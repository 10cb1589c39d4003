/*
 * Decodes a received message front to back, mirroring the encodings of WireWriter. Each read ends
 * in Take, which checks the bound and moves the shared position on, so callers must read fields in
 * the order they were written. Bad input raises MalformedMessageException, and the position then
 * stays wherever the failed read left it. The reader is a struct, so a copy advances on its own;
 * pass it by ref to helpers that should consume input.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zorvane.Rooms.Protocol;

/// <summary>Raised by <see cref="WireReader"/> when a message is truncated, too large or otherwise not well formed.</summary>
public sealed class MalformedMessageException : Exception
{
    public MalformedMessageException(string message) : base(message) { }
}

/// <summary>Reads the encodings of <see cref="WireWriter"/> from a span, checking every bound.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position >= _data.Length;

    /// <summary>The bytes not read yet.</summary>
    public readonly ReadOnlySpan<byte> RemainingSpan => _data[_position..];

    private ReadOnlySpan<byte> Take(int count)
    {
        // Subtracting from the length, rather than adding count to the position, keeps a huge
        // count from overflowing past the check.
        if (count < 0 || count > _data.Length - _position)
            throw new MalformedMessageException("message truncated");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedMessageException("bad boolean"),
        };
    }

    /// <summary>
    /// Low seven bits come first, and the top bit means more follow: AC 02 gives 0x2C + (2 &lt;&lt;
    /// 7) = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte can supply only bits 28 to 31, so anything above 0x0F would overflow
            // or continue too far.
            if (shift == 28 && b > 0x0F)
                throw new MalformedMessageException("varint too long");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new MalformedMessageException("varint too long");
    }

    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            // Nine bytes fill 63 bits, leaving a single bit for the tenth.
            if (shift == 63 && b > 0x01)
                throw new MalformedMessageException("varint too long");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return result;
        }
        throw new MalformedMessageException("varint too long");
    }

    /// <summary>
    /// Undoes zig-zag: the low bit selects an all-ones mask, so raw 3 becomes 1 ^ -1 = -2.
    /// </summary>
    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    public long ReadVarLong()
    {
        ulong raw = ReadVarULong();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count that must not exceed <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        uint n = ReadVarUInt();
        // Compared unsigned, before the cast, so a value above int.MaxValue cannot turn into a
        // negative count.
        if (n > (uint)max)
            throw new MalformedMessageException("count over limit");
        return (int)n;
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>
    /// C# evaluates arguments left to right, which matches the writer's X, Y, Z, W order.
    /// </summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>UTF-8 text of at most <paramref name="maxBytes"/> bytes; invalid UTF-8 is refused.</summary>
    public string ReadString(int maxBytes = WireLimits.MaxTextBytes)
    {
        int count = ReadCount(maxBytes);
        var bytes = Take(count);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("invalid text");
        }
    }

    /// <summary>
    /// The result is a view into the message's memory, not a copy; copy it if it must outlive that
    /// buffer.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int maxBytes) => Take(ReadCount(maxBytes));

    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    /// <summary>Fails unless every byte was read: trailing bytes mean the sender and we disagree on the layout.</summary>
    public readonly void ExpectEnd()
    {
        if (!AtEnd)
            throw new MalformedMessageException("trailing bytes");
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; Encoding.UTF8 would silently substitute
    /// replacement characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
