/*
 * Limits how often one address may act: a bucket starts full at the burst size, and its refill is
 * worked out from elapsed time when it is asked, under one lock.
 */
using System.Net;

namespace Zorvane.Accounts;

/// <summary>A token bucket per client address, thread-safe, in a table of bounded size (cleared when full).</summary>
internal sealed class AddressBuckets((double PerSecond, double Burst) limit, TimeProvider clock, int maxAddresses = 10_000)
{
    readonly Dictionary<IPAddress, (double Tokens, long Ticks)> _buckets = [];
    static readonly IPAddress Unknown = IPAddress.None;

    public bool HasToken(IPAddress? address) => Take(address, 0);

    public bool TryTake(IPAddress? address) => Take(address, 1);

    bool Take(IPAddress? address, double amount)
    {
        address ??= Unknown;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        long now = clock.GetTimestamp();
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(address, out var b))
            {
                if (_buckets.Count >= maxAddresses)
                    _buckets.Clear();
                b = (limit.Burst, now);
            }
            double elapsed = (now - b.Ticks) / (double)clock.TimestampFrequency;
            // With 2 per second and a burst of 60, 0.5 tokens become 1.0 after 0.25 seconds.
            double tokens = Math.Min(limit.Burst, b.Tokens + elapsed * limit.PerSecond);
            // HasToken passes 0 but still needs one whole token, so it answers as TryTake would
            // without spending.
            bool ok = tokens >= Math.Max(amount, 1);
            if (ok)
                tokens -= amount;
            _buckets[address] = (tokens, now);
            return ok;
        }
    }
}
