namespace Zorvane.Networking.Streams;

/// <summary>Reads what <see cref="BitWriter"/> wrote; reading past the end throws <see cref="StreamFormatException"/>.</summary>
internal ref struct BitReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _bitPosition;

    public BitReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _bitPosition = 0;
    }

    /// <summary>Bits not yet read (padding included).</summary>
    public readonly int RemainingBits => (_data.Length * 8) - _bitPosition;

    /// <summary>Reads <paramref name="bits"/> bits (0 to 64).</summary>
    public ulong Read(int bits)
    {
        if (bits == 0)
        {
            return 0;
        }

        if (bits > RemainingBits)
        {
            throw new StreamFormatException("stream values end early");
        }

        ulong result = 0;
        var written = 0;
        while (written < bits)
        {
            var byteIndex = _bitPosition >> 3;
            var bitOffset = _bitPosition & 7;
            var take = Math.Min(8 - bitOffset, bits - written);
            var part = (ulong)((_data[byteIndex] >> bitOffset) & ((1 << take) - 1));
            result |= part << written;
            written += take;
            _bitPosition += take;
        }

        return result;
    }

    public bool ReadBool() => Read(1) != 0;

    /// <summary>Whether every bit left is a zero padding bit of the last byte.</summary>
    public readonly bool OnlyPaddingLeft()
    {
        if (RemainingBits >= 8)
        {
            return false;
        }

        if (RemainingBits == 0)
        {
            return true;
        }

        var last = _data[^1] >> (_bitPosition & 7);
        return last == 0;
    }
}
