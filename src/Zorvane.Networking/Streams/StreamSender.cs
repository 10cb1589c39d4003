namespace Zorvane.Networking.Streams;

/// <summary>
/// The owner's side of one view's stream: remembers what was sent, decides per tick whether anything needs
/// sending, and encodes keys and deltas (see <see cref="StreamCodec"/>).
/// </summary>
/// <remarks>
/// A value that changed is sent again on the next <see cref="RepeatTicks"/> ticks, so a lost packet or two does
/// not leave a receiver behind; once nothing changed for that long the view sends nothing. Keys go out when the
/// stream starts or resumes, when the layout changes, once per <see cref="KeyInterval"/> while values change, and
/// on request (<see cref="RequestKeys"/>, for a player who just joined).
/// </remarks>
internal sealed class StreamSender
{
    /// <summary>Ticks a changed value keeps being sent.</summary>
    public const int RepeatTicks = 5;

    /// <summary>Keys sent in a row when a stream starts or resumes.</summary>
    public const int KeyBurst = 3;

    /// <summary>Seconds between keys while values keep changing.</summary>
    public const double KeyInterval = 1.0;

    /// <summary>Seconds of silence after which the next entry is a key.</summary>
    public const double ResumeGap = 0.3;

    /// <summary>
    /// Seconds of history a wrapped position must decode against. A receiver accepts wrapped positions only
    /// when its last entry arrived within <see cref="StreamReceiver.MaxWrapGap"/>, which is shorter by a jitter margin.
    /// </summary>
    public const double WrapWindow = 0.45;

    private const int HistoryCapacity = 64;

    private readonly List<Slot> _slots = new();
    private int _tick;
    private int _keysDue;
    private double _lastSent = double.NegativeInfinity;
    private double _lastKey = double.NegativeInfinity;
    private bool _started;

    /// <summary>Whether the last <see cref="Encode"/> wrote a key.</summary>
    public bool LastWasKey { get; private set; }

    /// <summary>Makes the next <paramref name="count"/> ticks send keys (a joiner needs the whole state).</summary>
    public void RequestKeys(int count = KeyBurst) => _keysDue = Math.Max(_keysDue, count);

    /// <summary>Forgets everything sent; the next entry is a key burst.</summary>
    public void Reset()
    {
        _slots.Clear();
        _tick = 0;
        _keysDue = 0;
        _started = false;
        _lastSent = double.NegativeInfinity;
        _lastKey = double.NegativeInfinity;
    }

    /// <summary>
    /// Takes this tick's values and writes the entry for them into <paramref name="w"/> (reset first).
    /// Returns false when there is nothing to send.
    /// </summary>
    public bool Encode(IReadOnlyList<StreamValue> values, double now, BitWriter w)
    {
        if (values.Count > StreamCodec.MaxValues)
        {
            throw new ArgumentException($"a view may stream at most {StreamCodec.MaxValues} values");
        }

        _tick++;
        var layoutChanged = values.Count != _slots.Count;
        while (_slots.Count < values.Count)
        {
            _slots.Add(new Slot());
        }

        if (_slots.Count > values.Count)
        {
            _slots.RemoveRange(values.Count, _slots.Count - values.Count);
        }

        var active = false;
        for (var i = 0; i < values.Count; i++)
        {
            var slot = _slots[i];
            var value = values[i];
            if (!slot.HasValue || slot.Value.Kind != value.Kind)
            {
                layoutChanged = true;
                slot.History.Clear();
            }

            if (!slot.HasValue || !slot.Value.Equals(value))
            {
                slot.Value = value;
                slot.HasValue = true;
                slot.LastChange = _tick;
            }

            if (value.Kind == StreamKind.Quantized)
            {
                slot.Remember(now, value);
            }

            active |= _tick - slot.LastChange < RepeatTicks;
        }

        if (!_started || layoutChanged)
        {
            _keysDue = Math.Max(_keysDue, _started ? RepeatTicks : KeyBurst);
            _started = true;
        }

        bool key;
        if (_keysDue > 0)
        {
            key = true;
            _keysDue--;
        }
        else if (!active)
        {
            LastWasKey = false;
            return false;
        }
        else if (now - _lastSent > ResumeGap)
        {
            key = true;
            _keysDue = KeyBurst - 1;
        }
        else
        {
            key = now - _lastKey >= KeyInterval;
        }

        w.Reset();
        w.WriteBool(key);
        if (key)
        {
            StreamCodec.WriteCount(w, values.Count);
        }

        for (var i = 0; i < values.Count; i++)
        {
            var slot = _slots[i];
            var present = key || _tick - slot.LastChange < RepeatTicks;
            w.WriteBool(present);
            if (!present)
            {
                continue;
            }

            if (key)
            {
                StreamCodec.WriteTag(w, slot.Value);
            }

            var wrap = !key && slot.Value.Kind == StreamKind.Quantized ? StreamCodec.ChooseWrapBits(slot.MaxDistance(now, slot.Value)) : 0;
            StreamCodec.WritePayload(w, slot.Value, key, wrap);
        }

        _lastSent = now;
        if (key)
        {
            _lastKey = now;
        }

        LastWasKey = key;
        return true;
    }

    private sealed class Slot
    {
        public readonly Queue<(double Time, long X, long Y, long Z)> History = new();
        public StreamValue Value;
        public bool HasValue;
        public int LastChange;

        public void Remember(double now, in StreamValue value)
        {
            History.Enqueue((now, value.A, value.B, value.C));
            while (History.Count > HistoryCapacity || (History.Count > 1 && now - History.Peek().Time > WrapWindow))
            {
                History.Dequeue();
            }
        }

        // How far, in steps on any axis, the value is from anything a receiver may still hold as its base.
        public long MaxDistance(double now, in StreamValue value)
        {
            long max = 0;
            foreach (var (time, x, y, z) in History)
            {
                if (now - time > WrapWindow)
                {
                    continue;
                }

                max = Math.Max(max, Math.Max(Math.Abs(value.A - x), Math.Max(Math.Abs(value.B - y), Math.Abs(value.C - z))));
            }

            return max;
        }
    }
}
