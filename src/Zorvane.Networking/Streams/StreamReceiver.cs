namespace Zorvane.Networking.Streams;

/// <summary>
/// A receiver's side of one view's stream: decodes keys and deltas against the values it holds. An entry
/// that cannot be read whole (cut short, out of range, a delta without a key before it) changes nothing.
/// </summary>
internal sealed class StreamReceiver
{
    /// <summary>Longest gap, in seconds, after which wrapped positions are still trusted (shorter than <see cref="StreamSender.WrapWindow"/>).</summary>
    public const double MaxWrapGap = 0.35;

    private StreamValue[] _values = [];
    private StreamValue[] _scratch = new StreamValue[8];
    private bool _hasLayout;
    private double _lastArrival = double.NegativeInfinity;

    /// <summary>The values after the last entry that was read whole.</summary>
    public ReadOnlySpan<StreamValue> Values => _values;

    /// <summary>Whether a key has been read, so deltas can be.</summary>
    public bool HasLayout => _hasLayout;

    /// <summary>Forgets everything (the view changed owner or was re-created).</summary>
    public void Reset()
    {
        _values = [];
        _hasLayout = false;
        _lastArrival = double.NegativeInfinity;
    }

    /// <summary>Reads one entry that arrived at <paramref name="now"/>; false when it was dropped.</summary>
    public bool TryDecode(ReadOnlySpan<byte> data, double now)
    {
        try
        {
            Decode(data, now);
            return true;
        }
        catch (StreamFormatException)
        {
            return false;
        }
    }

    private void Decode(ReadOnlySpan<byte> data, double now)
    {
        var r = new BitReader(data);
        var key = r.ReadBool();
        int count;
        if (key)
        {
            count = StreamCodec.ReadCount(ref r);
        }
        else if (_hasLayout)
        {
            count = _values.Length;
        }
        else
        {
            throw new StreamFormatException("a delta arrived before any key");
        }

        if (_scratch.Length < count)
        {
            _scratch = new StreamValue[Math.Max(count, _scratch.Length * 2)];
        }

        var baseIsFresh = now - _lastArrival <= MaxWrapGap;
        for (var i = 0; i < count; i++)
        {
            var present = r.ReadBool();
            var held = i < _values.Length ? _values[i] : (StreamValue?)null;
            if (!present)
            {
                _scratch[i] = held ?? throw new StreamFormatException("an unchanged value was never received");
                continue;
            }

            var fromTag = false;
            StreamKind kind;
            if (key)
            {
                kind = StreamCodec.ReadTag(ref r, out fromTag);
            }
            else
            {
                kind = held!.Value.Kind;
            }

            var reference = baseIsFresh && held is { Kind: StreamKind.Quantized } ? held : null;
            _scratch[i] = StreamCodec.ReadPayload(ref r, kind, key, fromTag, reference);
        }

        if (!r.OnlyPaddingLeft())
        {
            throw new StreamFormatException("stream entry has bytes left over");
        }

        if (_values.Length != count)
        {
            _values = new StreamValue[count];
        }

        _scratch.AsSpan(0, count).CopyTo(_values);
        _hasLayout = true;
        _lastArrival = now;
    }
}
