using System.Diagnostics;

namespace Zorvane.AdNetwork;

/// <summary>The clock that drives the ad network's timeline: load delays, how long an ad shows.</summary>
public abstract class AdClock
{
    /// <summary>A clock that follows real elapsed time from its creation.</summary>
    public static AdClock CreateReal() => new RealAdClock();

    /// <summary>Time elapsed on this clock; never goes backwards.</summary>
    public abstract TimeSpan Elapsed { get; }

    /// <summary>Raised after a manual clock moves, so waiting work is re-checked at once.</summary>
    public event Action? Advanced;

    /// <summary>Whether the network must be woken by <see cref="Advanced"/> rather than by waiting.</summary>
    public abstract bool IsManual { get; }

    /// <summary>Raises <see cref="Advanced"/>.</summary>
    protected void OnAdvanced() => Advanced?.Invoke();

    private sealed class RealAdClock : AdClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();

        public override TimeSpan Elapsed => _watch.Elapsed;

        public override bool IsManual => false;
    }
}

/// <summary>A clock that moves only when told: tests and headless hosts step it.</summary>
public sealed class ManualAdClock : AdClock
{
    private long _ticks;

    /// <inheritdoc />
    public override TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    /// <inheritdoc />
    public override bool IsManual => true;

    /// <summary>Moves the clock forward; a negative or non-finite amount is ignored.</summary>
    public void Advance(TimeSpan amount)
    {
        if (amount <= TimeSpan.Zero)
        {
            return;
        }
        Interlocked.Add(ref _ticks, amount.Ticks);
        OnAdvanced();
    }

    /// <summary>Moves the clock forward by a number of seconds.</summary>
    public void Advance(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0)
        {
            Advance(TimeSpan.FromSeconds(seconds));
        }
    }

    /// <summary>Moves the clock to an elapsed time; a time earlier than now is ignored (the clock never runs back).</summary>
    public void AdvanceTo(TimeSpan elapsed)
    {
        while (true)
        {
            var current = Interlocked.Read(ref _ticks);
            if (elapsed.Ticks <= current)
            {
                return;
            }
            if (Interlocked.CompareExchange(ref _ticks, elapsed.Ticks, current) == current)
            {
                OnAdvanced();
                return;
            }
        }
    }
}
