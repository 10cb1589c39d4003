using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Rooms.Cluster;

/// <summary>What a ticket lets its holder do on the node it names.</summary>
public enum TicketKind : byte
{
    /// <summary>Join a room the node hosts (the room's password is still checked there).</summary>
    Join = 1,
    /// <summary>Create a room on the node another node placed it on, without being placed again.</summary>
    Create = 2,
}

/// <summary>Who a ticket is for and where it may be used: every field is bound by the signature.</summary>
public readonly record struct TicketSubject(string Player, string Address, string GameVersion, string Room, string Node);

/// <summary>Why a ticket was refused, or <see cref="Valid"/>.</summary>
public enum TicketVerdict
{
    Valid,
    /// <summary>Not a ticket of this format at all.</summary>
    Malformed,
    /// <summary>Signed with another secret, altered, or made for another player, room, node or use.</summary>
    BadSignature,
    Expired,
    /// <summary>Already used once.</summary>
    Reused,
}

/// <summary>
/// A short-lived, single-use pass from one node of a cluster to another: format byte, kind, expiry (Unix
/// milliseconds), a random nonce and an HMAC-SHA256 under the cluster's secret over all of these and the
/// subject. The subject itself is not carried: the receiving node rebuilds it from the connection (nickname,
/// address, game version), the request (room) and its own name, so a ticket shown by anyone else, for another
/// room or at another node fails its signature.
/// </summary>
public static class JoinTicket
{
    private const byte Format = 1;
    public const int NonceBytes = 16;
    private const int MacBytes = 32;

    /// <summary>Length of every ticket.</summary>
    public const int Bytes = 2 + 8 + NonceBytes + MacBytes;

    /// <summary>Shortest cluster secret accepted, in bytes.</summary>
    public const int MinSecretBytes = 16;

    /// <summary>A fresh ticket for <paramref name="subject"/>, good until <paramref name="expires"/>.</summary>
    public static byte[] Issue(ReadOnlySpan<byte> secret, TicketKind kind, TicketSubject subject, DateTimeOffset expires)
    {
        var ticket = new byte[Bytes];
        ticket[0] = Format;
        ticket[1] = (byte)kind;
        BinaryPrimitives.WriteInt64LittleEndian(ticket.AsSpan(2, 8), expires.ToUnixTimeMilliseconds());
        RandomNumberGenerator.Fill(ticket.AsSpan(10, NonceBytes));
        Sign(secret, ticket.AsSpan(0, 10 + NonceBytes), subject, ticket.AsSpan(10 + NonceBytes));
        return ticket;
    }

    /// <summary>Checks signature, kind and expiry (not reuse: see <see cref="UsedTickets"/>).</summary>
    public static TicketVerdict Check(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> ticket, TicketKind kind, TicketSubject subject,
        DateTimeOffset now, out DateTimeOffset expires)
    {
        expires = default;
        if (ticket.Length != Bytes || ticket[0] != Format)
            return TicketVerdict.Malformed;
        Span<byte> mac = stackalloc byte[MacBytes];
        Sign(secret, ticket[..(10 + NonceBytes)], subject, mac);
        // The kind is signed too, so a join ticket shown to create (or the reverse) fails here.
        if (ticket[1] != (byte)kind || !CryptographicOperations.FixedTimeEquals(mac, ticket[(10 + NonceBytes)..]))
            return TicketVerdict.BadSignature;
        long ms = BinaryPrimitives.ReadInt64LittleEndian(ticket.Slice(2, 8));
        if (ms < now.ToUnixTimeMilliseconds())
            return TicketVerdict.Expired;
        expires = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        return TicketVerdict.Valid;
    }

    /// <summary>The ticket's nonce (meaningful only for a ticket whose signature checked).</summary>
    public static ReadOnlySpan<byte> NonceOf(ReadOnlySpan<byte> ticket) => ticket.Slice(10, NonceBytes);

    private static void Sign(ReadOnlySpan<byte> secret, ReadOnlySpan<byte> head, TicketSubject subject, Span<byte> mac)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        hmac.AppendData(head);
        // Each field with its length first, so no two subjects share a byte string.
        Span<byte> length = stackalloc byte[4];
        foreach (string field in (ReadOnlySpan<string>)[subject.Player, subject.Address, subject.GameVersion, subject.Room, subject.Node])
        {
            byte[] bytes = Encoding.UTF8.GetBytes(field);
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            hmac.AppendData(length);
            hmac.AppendData(bytes);
        }
        hmac.GetHashAndReset(mac);
    }
}

/// <summary>
/// The nonces of tickets a node has accepted, each kept until its ticket expires, so a ticket works once. Only
/// the node a ticket names can accept it, so this node's memory is the whole record. Not thread-safe.
/// </summary>
public sealed class UsedTickets
{
    private readonly Dictionary<UInt128, DateTimeOffset> _used = [];
    private DateTimeOffset _nextPrune;

    /// <summary>Records the nonce; false when it was used before.</summary>
    public bool TryUse(ReadOnlySpan<byte> nonce, DateTimeOffset expires, DateTimeOffset now)
    {
        if (now >= _nextPrune)
        {
            foreach (var (key, until) in _used)
                if (until < now)
                    _used.Remove(key);
            _nextPrune = now + TimeSpan.FromSeconds(5);
        }
        return _used.TryAdd(BinaryPrimitives.ReadUInt128LittleEndian(nonce), expires);
    }

    /// <summary>Nonces remembered now.</summary>
    public int Count => _used.Count;
}
