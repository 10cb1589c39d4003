using System.Buffers.Binary;
using System.Text;

namespace Zorvane.AdNetwork;

/// <summary>
/// Signed proof that a rewarded ad was watched to the end. The account service verifies it before
/// it pays the reward, and remembers <see cref="Nonce"/> so that a receipt pays once.
/// </summary>
/// <remarks>
/// <para>Signature = HMAC-SHA256(key: the shared secret's raw bytes, message: the canonical bytes),
/// written as 64 lowercase hexadecimal characters.</para>
/// <para>Canonical bytes, in this order, with no padding between fields:</para>
/// <list type="number">
/// <item>5 bytes: the ASCII text "ZVRR1" (0x5A 0x56 0x52 0x52 0x31), format and version.</item>
/// <item>2 bytes: L, the length in bytes of the UTF-8 encoding of <see cref="AdUnitId"/>, unsigned
/// big-endian; 1 ≤ L ≤ <see cref="MaxAdUnitIdBytes"/>.</item>
/// <item>L bytes: <see cref="AdUnitId"/> in UTF-8, without byte-order mark or normalisation (an id that is
/// not valid UTF-16, such as one with a lone surrogate, is malformed).</item>
/// <item>16 bytes: the nonce (128 random bits); <see cref="Nonce"/> is these bytes as 32
/// hexadecimal characters (lowercase when signed here; either case is accepted when read).</item>
/// <item>8 bytes: <see cref="CompletedAtUnix"/>, whole seconds since 1970-01-01T00:00:00Z, signed
/// 64-bit big-endian.</item>
/// </list>
/// <para>Total length 31 + L bytes.</para>
/// </remarks>
/// <param name="AdUnitId">The rewarded unit that was watched.</param>
/// <param name="Nonce">32 hexadecimal characters: the receipt's unique random 128-bit value.</param>
/// <param name="CompletedAtUnix">When the ad was watched to the end, in Unix seconds (UTC).</param>
/// <param name="Signature">64 hexadecimal characters: the HMAC-SHA256 of the canonical bytes.</param>
public sealed record RewardReceipt(string AdUnitId, string Nonce, long CompletedAtUnix, string Signature)
{
    /// <summary>The canonical bytes' leading format tag, "ZVRR1" in ASCII.</summary>
    public static ReadOnlySpan<byte> FormatTag => "ZVRR1"u8;

    /// <summary>Bytes in a nonce.</summary>
    public const int NonceBytes = 16;

    /// <summary>Bytes in a signature.</summary>
    public const int SignatureBytes = 32;

    /// <summary>The longest ad unit id, in UTF-8 bytes, that a receipt may carry.</summary>
    public const int MaxAdUnitIdBytes = 1024;

    // Strict: a unit id that is not valid UTF-16 (a lone surrogate) has no canonical form.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Builds the canonical bytes that are signed (see the type's remarks). False when the unit id
    /// is empty or too long, or the nonce is not 16 bytes.
    /// </summary>
    public static bool TryGetCanonicalBytes(string? adUnitId, ReadOnlySpan<byte> nonce, long completedAtUnix, out byte[] canonical)
    {
        canonical = [];
        if (string.IsNullOrEmpty(adUnitId) || nonce.Length != NonceBytes)
        {
            return false;
        }
        int idLength;
        try
        {
            idLength = StrictUtf8.GetByteCount(adUnitId);
        }
        catch (ArgumentException)
        {
            return false;
        }
        if (idLength > MaxAdUnitIdBytes)
        {
            return false;
        }
        var bytes = new byte[FormatTag.Length + 2 + idLength + NonceBytes + 8];
        var span = bytes.AsSpan();
        FormatTag.CopyTo(span);
        span = span[FormatTag.Length..];
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)idLength);
        span = span[2..];
        StrictUtf8.GetBytes(adUnitId, span[..idLength]);
        span = span[idLength..];
        nonce.CopyTo(span);
        span = span[NonceBytes..];
        BinaryPrimitives.WriteInt64BigEndian(span, completedAtUnix);
        canonical = bytes;
        return true;
    }

    /// <summary>The canonical bytes of this receipt, or false when a field is malformed.</summary>
    public bool TryGetCanonicalBytes(out byte[] canonical)
    {
        canonical = [];
        return TryDecodeHex(Nonce, NonceBytes, out var nonce)
            && TryGetCanonicalBytes(AdUnitId, nonce, CompletedAtUnix, out canonical);
    }

    internal static bool TryDecodeHex(string? text, int expectedBytes, out byte[] bytes)
    {
        bytes = [];
        if (text is null || text.Length != expectedBytes * 2)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        bytes = Convert.FromHexString(text);
        return true;
    }
}
