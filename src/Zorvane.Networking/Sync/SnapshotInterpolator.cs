using System.Numerics;

namespace Zorvane.Networking;

/// <summary>One received state of a moving object, stamped with the local time it arrived.</summary>
/// <param name="Time">Local seconds at which the state arrived (or would have, for a filled-in state).</param>
/// <param name="Position">World position.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Velocity">Linear velocity, when the sender streams it; used to extrapolate.</param>
public readonly record struct TransformSnapshot(double Time, Vector3 Position, Quaternion Rotation, Vector3? Velocity = null);

/// <summary>
/// Snapshot interpolation with an adaptive playout: keeps the states received for one object and answers where
/// the object should be drawn now.
/// </summary>
/// <remarks>
/// <para>States carry no send time, so each is placed on a timeline of its own: a moving object's state sits as far
/// after the one before as the object needed to travel between them (at its streamed or recently seen speed), which
/// holds however unevenly the states were sent or arrived; other states sit at their arrival time. The drawn time
/// runs a base delay behind the timeline, plus how late states have come in the last seconds (so it grows at
/// once when states come late and shrinks again when they stop), and it reaches a new delay by running a few
/// percent faster or slower, never by a jump. Past the newest state it extrapolates, at most
/// <see cref="MaxExtrapolation"/>; when the state that was missing turns up, the difference is blended out over
/// a tenth of a second.</para>
/// </remarks>
public sealed class SnapshotInterpolator
{
    // How far the drawn time may run faster or slower than the clock to reach a new delay.
    private const double MaxRateChange = 0.08;

    // Seconds in which a delay error is halved (before the rate limit).
    private const double CatchUpSeconds = 0.5;

    // Seconds over which a correction after extrapolation is blended out.
    private const double BlendSeconds = 0.1;

    // Lateness is remembered in buckets of this many seconds, BucketCount of them.
    private const double BucketSeconds = 0.5;
    private const int BucketCount = 4;

    private readonly List<TransformSnapshot> _snapshots = new();
    private readonly (double Start, double Min, double Max)[] _buckets = EmptyBuckets();

    // Arrival time of the newest state.
    private double _lastArrival;

    // Arrival time and path length so far of recent states since the last silence (for the speed of an object
    // that streams no velocity).
    private readonly (double Arrival, double Path)[] _recent = new (double, double)[32];
    private int _recentCount;
    private double _path;

    // The drawn time on the timeline, the clock it was last advanced to, and what was drawn there.
    private bool _playing;
    private double _play;
    private double _clock;
    private bool _changed;
    private Vector3 _drawnPosition;
    private Quaternion _drawnRotation = Quaternion.Identity;
    private Vector3 _offsetPosition;
    private Quaternion _offsetRotation = Quaternion.Identity;

    /// <summary>Creates an interpolator for states sent every <paramref name="sendInterval"/> seconds.</summary>
    /// <param name="sendInterval">Seconds between two states from the owner (1 / serialisation rate).</param>
    /// <param name="bufferIntervals">How many send intervals the drawn state lags behind the newest when states arrive on time.</param>
    /// <param name="maxExtrapolation">Most seconds to run on past the newest state; null: one base delay.</param>
    /// <param name="maxBufferIntervals">The most the delay may grow to when states come late; null: base + 4 intervals.</param>
    public SnapshotInterpolator(double sendInterval = 0.05, double bufferIntervals = 3, double? maxExtrapolation = null, double? maxBufferIntervals = null)
    {
        if (!(sendInterval > 0) || !double.IsFinite(sendInterval))
        {
            throw new ArgumentOutOfRangeException(nameof(sendInterval));
        }

        SendInterval = sendInterval;
        BaseDelay = Math.Max(0, bufferIntervals) * sendInterval;
        MaxDelay = Math.Max(BaseDelay, Math.Max(0, maxBufferIntervals ?? (bufferIntervals + 4)) * sendInterval);
        MaxExtrapolation = Math.Max(0, maxExtrapolation ?? BaseDelay);
    }

    /// <summary>Seconds between two states from the owner.</summary>
    public double SendInterval { get; }

    /// <summary>Seconds the drawn state lags behind the newest received one while states arrive on time.</summary>
    public double BaseDelay { get; }

    /// <summary>The most the delay grows to when states come late.</summary>
    public double MaxDelay { get; }

    /// <summary>The delay aimed at now: the base delay plus how late states have come lately.</summary>
    public double Delay => BaseDelay + Jitter;

    /// <summary>How much later than the earliest the latest recent state came (seconds, at most <see cref="MaxDelay"/> − <see cref="BaseDelay"/>).</summary>
    public double Jitter
    {
        get
        {
            var (min, max) = Lateness();
            return max > min ? Math.Min(max - min, MaxDelay - BaseDelay) : 0;
        }
    }

    /// <summary>Most seconds of extrapolation past the newest state.</summary>
    public double MaxExtrapolation { get; }

    /// <summary>States held now, oldest first, stamped with their place on the timeline.</summary>
    public IReadOnlyList<TransformSnapshot> Snapshots => _snapshots;

    /// <summary>The newest state, if any.</summary>
    public TransformSnapshot? Latest => _snapshots.Count > 0 ? _snapshots[^1] : null;

    /// <summary>Forgets every state (the object was teleported, or its owner changed).</summary>
    public void Clear()
    {
        _snapshots.Clear();
        EmptyBuckets().CopyTo(_buckets, 0);
        _recentCount = 0;
        _path = 0;
        _playing = false;
        _changed = false;
        _offsetPosition = Vector3.Zero;
        _offsetRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Adds a state that arrived at its <see cref="TransformSnapshot.Time"/>. Its place on the timeline follows
    /// the one before by the time the object needed to get there; after a silence (the object was at rest and the
    /// owner sent nothing) the old state is repeated just before the new one, so the object starts moving when the
    /// owner's did, not when the silence began.
    /// </summary>
    public void Add(TransformSnapshot snapshot)
    {
        if (!double.IsFinite(snapshot.Time) || !IsFinite(snapshot.Position) || !IsFinite(snapshot.Rotation)
            || (snapshot.Velocity is Vector3 v && !IsFinite(v)))
        {
            return;
        }

        var arrival = snapshot.Time;
        var s = snapshot with { Rotation = Quaternion.Normalize(snapshot.Rotation) };
        if (_snapshots.Count == 0)
        {
            _snapshots.Add(s);
            _lastArrival = arrival;
            NoteLateness(arrival, 0);
            _recent[0] = (arrival, 0);
            _recentCount = 1;
            _changed = true;
            return;
        }

        var last = _snapshots[^1];
        arrival = Math.Max(arrival, _lastArrival);
        var gap = arrival - _lastArrival;
        var (minLate, _) = Lateness();
        double time;
        // At rest: the same pose twice with no velocity, or three times when no velocity is streamed (an owner may
        // send one position twice while it moves; at rest it repeats the last one several times).
        var resting = !SamePose(last, s) && _snapshots.Count >= 2 && SamePose(last, _snapshots[^2])
            && (last.Velocity is not null || (_snapshots.Count >= 3 && SamePose(last, _snapshots[^3])));
        if (resting || gap > BaseDelay + MaxExtrapolation + (2 * SendInterval))
        {
            // The object was at rest (or silent) and moves again: hold the old state until just before the new one,
            // placed at its arrival time as late as the earliest recent states came, but at least an interval after
            // the drawn time so the copy starts from where it rests.
            time = Math.Max(last.Time + (0.1 * SendInterval), arrival - minLate);
            if (_playing)
            {
                time = Math.Max(time, _play + SendInterval);
            }

            if (time - SendInterval > last.Time)
            {
                _snapshots.Add(last with { Time = time - SendInterval, Velocity = Vector3.Zero });
            }

            _recentCount = 0;
            _path = 0;
        }
        else
        {
            time = last.Time + Spacing(last, s, arrival, gap);
        }

        _snapshots.Add(s with { Time = time });
        _lastArrival = arrival;
        NoteLateness(arrival, arrival - time);
        _path += Vector3.Distance(last.Position, s.Position);
        if (_recentCount == _recent.Length)
        {
            Array.Copy(_recent, 1, _recent, 0, _recent.Length - 1);
            _recentCount--;
        }

        _recent[_recentCount++] = (arrival, _path);
        _changed = true;
        Trim();
    }

    /// <summary>The state to draw at local time <paramref name="now"/>; false before any state arrived.</summary>
    public bool TrySample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_snapshots.Count == 0 || !double.IsFinite(now))
        {
            return false;
        }

        var target = now - Delay - Lateness().Min;
        var dt = _playing ? Math.Max(0, now - _clock) : 0;
        if (!_playing || Math.Abs(target - (_play + dt)) > Math.Max(1, 2 * MaxDelay))
        {
            // The first sample, or too far off to catch up gently (a long stall): start at the target.
            _play = target;
            _offsetPosition = Vector3.Zero;
            _offsetRotation = Quaternion.Identity;
        }
        else
        {
            if (_changed)
            {
                // New states may move what was drawn last (it was extrapolated): keep the drawn pose where it was
                // and blend the difference out.
                SampleAt(_play, out var p, out var q);
                _offsetPosition += _drawnPosition - p;
                _offsetRotation = Quaternion.Normalize(_offsetRotation * _drawnRotation * Quaternion.Inverse(q));
            }

            var error = target - (_play + dt);
            // Running dry, it slows down harder rather than run on far on a guess.
            var slowest = _play > _snapshots[^1].Time ? -0.5 : -MaxRateChange;
            var rate = 1 + Math.Clamp(error / CatchUpSeconds, slowest, MaxRateChange);
            _play += dt * rate;
            var fade = (float)Math.Exp(-dt / BlendSeconds);
            _offsetPosition *= fade;
            _offsetRotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, _offsetRotation, fade));
        }

        _playing = true;
        _changed = false;
        _clock = now;
        SampleAt(_play, out _drawnPosition, out _drawnRotation);
        position = _drawnPosition + _offsetPosition;
        rotation = Quaternion.Normalize(_offsetRotation * _drawnRotation);
        return true;
    }

    // Where the next state sits after the one before: for a moving object, the time it took to cover the distance
    // between them at its speed (its streamed velocity, or the path it covered in the last half second); else the
    // time between their arrivals, but no less than half an interval, so states that came in one burst stay apart.
    private double Spacing(TransformSnapshot last, TransformSnapshot next, double arrival, double gap)
    {
        var distance = Vector3.Distance(last.Position, next.Position);
        var speed = 0.0;
        if (last.Velocity is Vector3 v0 && next.Velocity is Vector3 v1)
        {
            speed = (v0.Length() + v1.Length()) / 2;
        }
        else if (_recentCount >= 1)
        {
            // The path covered over the last few intervals of arrivals, the new state's step included.
            var path = _path + distance;
            for (var i = _recentCount - 1; i >= 0; i--)
            {
                var span = arrival - _recent[i].Arrival;
                if (span >= 10 * SendInterval || i == 0)
                {
                    speed = span >= 3 * SendInterval ? (path - _recent[i].Path) / span : 0;
                    break;
                }
            }
        }

        return speed >= 0.2
            ? Math.Clamp(distance / speed, 0.1 * SendInterval, 8 * SendInterval)
            : Math.Clamp(gap, 0.5 * SendInterval, 4 * SendInterval);
    }

    private static bool SamePose(TransformSnapshot a, TransformSnapshot b) =>
        a.Position == b.Position && a.Rotation == b.Rotation && (a.Velocity ?? Vector3.Zero) == Vector3.Zero;

    private void SampleAt(double t, out Vector3 position, out Quaternion rotation)
    {
        var first = _snapshots[0];
        if (t <= first.Time)
        {
            position = first.Position;
            rotation = first.Rotation;
            return;
        }

        for (var i = _snapshots.Count - 1; i > 0; i--)
        {
            var a = _snapshots[i - 1];
            var b = _snapshots[i];
            if (t >= a.Time && t <= b.Time)
            {
                var span = b.Time - a.Time;
                var f = span > 0 ? (float)((t - a.Time) / span) : 1f;
                position = Vector3.Lerp(a.Position, b.Position, f);
                rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
                return;
            }
        }

        Extrapolate(t, out position, out rotation);
    }

    private void Extrapolate(double t, out Vector3 position, out Quaternion rotation)
    {
        var last = _snapshots[^1];
        var ahead = (float)Math.Min(t - last.Time, MaxExtrapolation);
        var velocity = last.Velocity ?? Vector3.Zero;
        var spin = Quaternion.Identity;
        if (_snapshots.Count >= 2)
        {
            var prev = _snapshots[^2];
            var dt = (float)(last.Time - prev.Time);
            if (dt > 0)
            {
                velocity = last.Velocity ?? (last.Position - prev.Position) / dt;
                // Rotation per second, carried on for the same time as the position.
                var delta = Quaternion.Normalize(last.Rotation * Quaternion.Inverse(prev.Rotation));
                spin = Quaternion.Slerp(Quaternion.Identity, delta, Math.Clamp(ahead / dt, 0f, 4f));
            }
        }

        position = last.Position + (velocity * ahead);
        rotation = Quaternion.Normalize(spin * last.Rotation);
    }

    // Lateness of a state: its arrival time less its place on the timeline. The earliest recent one says how the
    // timeline lines up with the clock; the spread up to the latest is how much delay it takes for states to be
    // there when they are drawn.
    private void NoteLateness(double arrival, double lateness)
    {
        var index = (int)(Math.Floor(arrival / BucketSeconds) % BucketCount);
        if (index < 0)
        {
            index += BucketCount;
        }

        var start = Math.Floor(arrival / BucketSeconds) * BucketSeconds;
        ref var bucket = ref _buckets[index];
        if (bucket.Start != start)
        {
            bucket = (start, lateness, lateness);
        }
        else
        {
            bucket = (start, Math.Min(bucket.Min, lateness), Math.Max(bucket.Max, lateness));
        }
    }

    private (double Min, double Max) Lateness()
    {
        var min = double.PositiveInfinity;
        var max = double.NegativeInfinity;
        var oldest = (Math.Floor(_lastArrival / BucketSeconds) - (BucketCount - 1)) * BucketSeconds;
        foreach (var (start, lo, hi) in _buckets)
        {
            if (start >= oldest - 1e-9 && start <= _lastArrival)
            {
                min = Math.Min(min, lo);
                max = Math.Max(max, hi);
            }
        }

        return double.IsFinite(min) ? (min, max) : (0, 0);
    }

    private static (double Start, double Min, double Max)[] EmptyBuckets()
    {
        var buckets = new (double, double, double)[BucketCount];
        Array.Fill(buckets, (double.NaN, 0, 0));
        return buckets;
    }

    private void Trim()
    {
        // Keep what the delay needs plus a margin; a state older than the one before the drawn time is never used.
        var keep = MaxDelay + MaxExtrapolation + (4 * SendInterval);
        var newest = _snapshots[^1].Time;
        var drop = 0;
        while (drop < _snapshots.Count - 2 && newest - _snapshots[drop + 1].Time > keep
               && (!_playing || _snapshots[drop + 1].Time <= _play))
        {
            drop++;
        }

        if (drop > 0)
        {
            _snapshots.RemoveRange(0, drop);
        }

        if (_snapshots.Count > 64)
        {
            _snapshots.RemoveRange(0, _snapshots.Count - 64);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;
}
