using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Layers;
using Zorvane.Rooms.Protocol;

namespace Zorvane.Rooms.Server;

/// <summary>
/// Stateless admission cookies: an HMAC of the client's address and port under a key made at start, over a
/// ten-second time slot. A cookie is good for the slot it was made in and the next one.
/// </summary>
internal sealed class AdmissionCookies
{
    private const long SlotMilliseconds = 10_000;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public byte[] Make(IPEndPoint from) => Make(from, Slot());

    public bool Verify(IPEndPoint from, ReadOnlySpan<byte> cookie)
    {
        if (cookie.Length != AdmissionHello.CookieBytes)
            return false;
        long slot = Slot();
        return CryptographicOperations.FixedTimeEquals(cookie, Make(from, slot))
            || CryptographicOperations.FixedTimeEquals(cookie, Make(from, slot - 1));
    }

    private static long Slot() => Environment.TickCount64 / SlotMilliseconds;

    private byte[] Make(IPEndPoint from, long slot)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        input.Clear();
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        address.TryWriteBytes(input[..16], out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)from.Port);
        BinaryPrimitives.WriteInt64LittleEndian(input[18..], slot);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, mac);
        return mac[..AdmissionHello.CookieBytes].ToArray();
    }
}

/// <summary>Token buckets per source address, in a table of bounded size (forgotten all at once when full); any thread.</summary>
internal sealed class AddressRateLimiter
{
    private readonly RateLimit _limit;
    private readonly int _maxAddresses;
    private readonly Dictionary<IPAddress, TokenBucket> _buckets = [];

    public AddressRateLimiter(RateLimit limit, int maxAddresses = 10_000)
    {
        _limit = limit;
        _maxAddresses = maxAddresses;
    }

    public bool TryTake(IPAddress address, long now)
    {
        lock (_buckets)
        {
            if (!_buckets.TryGetValue(address, out var bucket))
            {
                if (_buckets.Count >= _maxAddresses)
                    _buckets.Clear();
                bucket = new TokenBucket(_limit, now);
            }
            bool ok = bucket.TryTake(now);
            _buckets[address] = bucket;
            return ok;
        }
    }
}

/// <summary>
/// Looks at every datagram before the transport reassembles anything: a reliable message announced as more
/// fragments than the largest message allows is dropped at its first fragment, and its sender is marked so the
/// server thread disconnects it. Runs on the transport's receive thread; it only reads the header bytes.
/// </summary>
internal sealed class InboundGuard : PacketLayerBase
{
    // The transport's header: property in the low five bits and the fragmented flag in the top bit of byte 0;
    // a channelled packet has a four-byte header, then fragment id, part and total as 16-bit values.
    private const int ChannelledProperty = 1;
    private const int FragmentsTotalOffset = 4 + 4;

    public InboundGuard(int maxFragments) : base(0) => MaxFragments = maxFragments;

    public int MaxFragments { get; }

    /// <summary>Senders of oversized messages, waiting to be disconnected by the server thread.</summary>
    public ConcurrentQueue<IPEndPoint> Oversized { get; } = new();

    /// <summary>Oversized fragments dropped so far.</summary>
    public long DroppedFragments;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < FragmentsTotalOffset + 2)
            return;
        byte header = data[0];
        if ((header & 0x1F) != ChannelledProperty || (header & 0x80) == 0)
            return;
        int total = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(FragmentsTotalOffset, 2));
        if (total <= MaxFragments)
            return;
        length = 0;
        if (Interlocked.Increment(ref DroppedFragments) % 64 == 1 || Oversized.Count < 64)
            Oversized.Enqueue(new IPEndPoint(endPoint.Address, endPoint.Port)); // the transport reuses its end point object
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}

/// <summary>Counts of one source address: accepted connections and those of them not yet in a room.</summary>
internal sealed class AddressCount
{
    public int Accepted;
    public int Pending;
    /// <summary>Replay bytes (instantiations and buffered calls) sent from this address that rooms still keep.</summary>
    public long CacheBytes;
}
