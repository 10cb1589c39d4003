using System.Numerics;

namespace Zorvane.Networking;

/// <summary>One received state of a moving object, stamped with the local time it arrived.</summary>
/// <param name="Time">Local seconds at which the state arrived (or would have, for a filled-in state).</param>
/// <param name="Position">World position.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Velocity">Linear velocity, when the sender streams it; used to extrapolate.</param>
public readonly record struct TransformSnapshot(double Time, Vector3 Position, Quaternion Rotation, Vector3? Velocity = null);

/// <summary>
/// Snapshot interpolation: keeps the states received for one object and answers where the object should be
/// drawn now, a fixed delay (three send intervals by default) behind the newest state, so that a late or lost
/// packet does not show as a jerk. Past the newest state it extrapolates, but never further than
/// <see cref="MaxExtrapolation"/>.
/// </summary>
public sealed class SnapshotInterpolator
{
    private readonly List<TransformSnapshot> _snapshots = new();

    /// <summary>Creates an interpolator for states sent every <paramref name="sendInterval"/> seconds.</summary>
    /// <param name="sendInterval">Seconds between two states from the owner (1 / serialisation rate).</param>
    /// <param name="bufferIntervals">How many send intervals the drawn state lags behind the newest.</param>
    /// <param name="maxExtrapolation">Most seconds to run on past the newest state; null: one buffer delay.</param>
    public SnapshotInterpolator(double sendInterval = 0.05, double bufferIntervals = 3, double? maxExtrapolation = null)
    {
        if (!(sendInterval > 0) || !double.IsFinite(sendInterval))
        {
            throw new ArgumentOutOfRangeException(nameof(sendInterval));
        }

        SendInterval = sendInterval;
        Delay = Math.Max(0, bufferIntervals) * sendInterval;
        MaxExtrapolation = Math.Max(0, maxExtrapolation ?? Delay);
    }

    /// <summary>Seconds between two states from the owner.</summary>
    public double SendInterval { get; }

    /// <summary>Seconds the drawn state lags behind the newest received one.</summary>
    public double Delay { get; }

    /// <summary>Most seconds of extrapolation past the newest state.</summary>
    public double MaxExtrapolation { get; }

    /// <summary>States held now, oldest first.</summary>
    public IReadOnlyList<TransformSnapshot> Snapshots => _snapshots;

    /// <summary>The newest state, if any.</summary>
    public TransformSnapshot? Latest => _snapshots.Count > 0 ? _snapshots[^1] : null;

    /// <summary>Forgets every state (the object was teleported, or its owner changed).</summary>
    public void Clear() => _snapshots.Clear();

    /// <summary>
    /// Adds a state. States that arrive in one burst are spread a little apart so each keeps its place; after a
    /// silence (the object was at rest and the owner sent nothing) the old state is repeated just before the new
    /// one, so the object starts moving when the owner's did, not when the silence began.
    /// </summary>
    public void Add(TransformSnapshot snapshot)
    {
        if (!double.IsFinite(snapshot.Time) || !IsFinite(snapshot.Position) || !IsFinite(snapshot.Rotation))
        {
            return;
        }

        var s = snapshot with { Rotation = Quaternion.Normalize(snapshot.Rotation) };
        if (_snapshots.Count > 0)
        {
            var last = _snapshots[^1];
            var minTime = last.Time + (SendInterval * 0.25);
            if (s.Time < minTime)
            {
                s = s with { Time = minTime };
            }
            else if (s.Time - last.Time > Delay + (2 * SendInterval))
            {
                _snapshots.Add(last with { Time = s.Time - SendInterval, Velocity = Vector3.Zero });
            }
        }

        _snapshots.Add(s);
        Trim();
    }

    /// <summary>The state to draw at local time <paramref name="now"/>; false before any state arrived.</summary>
    public bool TrySample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_snapshots.Count == 0)
        {
            return false;
        }

        var t = now - Delay;
        var first = _snapshots[0];
        if (t <= first.Time)
        {
            position = first.Position;
            rotation = first.Rotation;
            return true;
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
                return true;
            }
        }

        Extrapolate(t, out position, out rotation);
        return true;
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

    private void Trim()
    {
        // Keep what the delay needs plus a margin; a state older than the one before the drawn time is never used.
        var keep = Delay + MaxExtrapolation + (4 * SendInterval);
        var newest = _snapshots[^1].Time;
        var drop = 0;
        while (drop < _snapshots.Count - 2 && newest - _snapshots[drop + 1].Time > keep)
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
