namespace Zorvane.Networking.Streams;

/// <summary>Packs values bit by bit, least significant bit first, into a growable byte buffer.</summary>
internal sealed class BitWriter
{
    private byte[] _buffer;
    private int _bytes;
    private ulong _scratch;
    private int _scratchBits;

    public BitWriter(int capacity = 64) => _buffer = new byte[Math.Max(8, capacity)];

    /// <summary>Bits written so far.</summary>
    public int BitLength => (_bytes * 8) + _scratchBits;

    public void Reset()
    {
        _bytes = 0;
        _scratch = 0;
        _scratchBits = 0;
    }

    /// <summary>Writes the low <paramref name="bits"/> bits of <paramref name="value"/> (0 to 64 bits).</summary>
    public void Write(ulong value, int bits)
    {
        if (bits == 0)
        {
            return;
        }

        if (bits < 64)
        {
            value &= (1UL << bits) - 1;
        }

        while (bits > 0)
        {
            var room = 64 - _scratchBits;
            var take = Math.Min(room, bits);
            var part = take == 64 ? value : value & ((1UL << take) - 1);
            _scratch |= part << _scratchBits;
            _scratchBits += take;
            value = take == 64 ? 0 : value >> take;
            bits -= take;
            if (_scratchBits == 64)
            {
                Spill(8);
            }
        }
    }

    public void WriteBool(bool value) => Write(value ? 1UL : 0UL, 1);

    /// <summary>The written bits, padded with zero bits to a whole byte.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        if (_scratchBits > 0)
        {
            Spill((_scratchBits + 7) / 8);
        }

        return _buffer.AsSpan(0, _bytes);
    }

    private void Spill(int count)
    {
        if (_bytes + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _bytes + count));
        }

        for (var i = 0; i < count; i++)
        {
            _buffer[_bytes++] = (byte)_scratch;
            _scratch >>= 8;
        }

        _scratch = 0;
        _scratchBits = 0;
    }
}
