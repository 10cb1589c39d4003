namespace Zorvane.Rooms.Server;

/// <summary>A token bucket: refills at a steady rate up to a burst, and each message takes one token.</summary>
internal struct TokenBucket
{
    private readonly double _rate;
    private readonly double _burst;
    private double _tokens;
    private long _lastTicks;

    public TokenBucket(RateLimit limit, long nowTicks)
    {
        _rate = limit.PerSecond;
        _burst = limit.Burst;
        _tokens = limit.Burst;
        _lastTicks = nowTicks;
    }

    public bool TryTake(long nowTicks) => TryTake(nowTicks, 1);

    /// <summary>Takes <paramref name="amount"/> tokens if that many are there; a bucket never refuses an amount above its burst when full.</summary>
    public bool TryTake(long nowTicks, double amount)
    {
        double elapsed = (nowTicks - _lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        _lastTicks = nowTicks;
        _tokens = Math.Min(_burst, _tokens + elapsed * _rate);
        if (_tokens < Math.Min(amount, _burst))
            return false;
        _tokens -= amount;
        return true;
    }
}
