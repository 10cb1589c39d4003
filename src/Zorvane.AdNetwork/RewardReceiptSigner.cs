using System.Security.Cryptography;

namespace Zorvane.AdNetwork;

/// <summary>The outcome of checking a reward receipt.</summary>
public enum RewardReceiptCheck
{
    /// <summary>Signed with the shared secret and fresh.</summary>
    Valid,

    /// <summary>A field is missing or has the wrong form or length.</summary>
    Malformed,

    /// <summary>The signature does not match: forged, altered or signed with another secret.</summary>
    BadSignature,

    /// <summary>Completed longer ago than the freshness window allows.</summary>
    Expired,

    /// <summary>Completed further in the future than the allowed clock skew.</summary>
    NotYetValid,
}

/// <summary>
/// Signs and verifies <see cref="RewardReceipt"/>s with a shared secret (HMAC-SHA256 over the
/// receipt's canonical bytes). The host gives the same secret to the ad network and the account service.
/// </summary>
/// <remarks>Verification does not remember nonces: the verifier must refuse a nonce it has already paid.</remarks>
public sealed class RewardReceiptSigner
{
    /// <summary>The shortest accepted secret, in bytes.</summary>
    public const int MinimumSecretBytes = 16;

    /// <summary>A receipt older than this is refused by <see cref="Verify(RewardReceipt?, DateTimeOffset)"/>.</summary>
    public static readonly TimeSpan DefaultFreshness = TimeSpan.FromMinutes(10);

    /// <summary>How far in the future a receipt's time may be, by default, to allow for clock differences.</summary>
    public static readonly TimeSpan DefaultClockSkew = TimeSpan.FromMinutes(2);

    private readonly byte[] _secret;

    /// <summary>Makes a signer with a copy of the secret.</summary>
    /// <exception cref="ArgumentException">The secret is shorter than <see cref="MinimumSecretBytes"/>.</exception>
    public RewardReceiptSigner(ReadOnlySpan<byte> secret)
    {
        if (secret.Length < MinimumSecretBytes)
        {
            throw new ArgumentException($"A reward secret needs at least {MinimumSecretBytes} bytes.", nameof(secret));
        }
        _secret = secret.ToArray();
    }

    /// <summary>A new random 32-byte secret.</summary>
    public static byte[] GenerateSecret() => RandomNumberGenerator.GetBytes(32);

    /// <summary>Signs a receipt for a unit completed at a time, with a fresh random nonce.</summary>
    public RewardReceipt Sign(string adUnitId, DateTimeOffset completedAt) =>
        Sign(adUnitId, RandomNumberGenerator.GetBytes(RewardReceipt.NonceBytes), completedAt);

    /// <summary>Signs a receipt with a given nonce (16 bytes).</summary>
    /// <exception cref="ArgumentException">The unit id is empty or longer than the format allows, or the nonce is not 16 bytes.</exception>
    public RewardReceipt Sign(string adUnitId, ReadOnlySpan<byte> nonce, DateTimeOffset completedAt)
    {
        var unix = completedAt.ToUnixTimeSeconds();
        if (!RewardReceipt.TryGetCanonicalBytes(adUnitId, nonce, unix, out var canonical))
        {
            throw new ArgumentException("A receipt needs a non-empty unit id of at most 1024 UTF-8 bytes and a 16-byte nonce.");
        }
        var signature = HMACSHA256.HashData(_secret, canonical);
        return new RewardReceipt(adUnitId, Convert.ToHexStringLower(nonce), unix, Convert.ToHexStringLower(signature));
    }

    /// <summary>Checks a receipt with the default freshness window and clock skew.</summary>
    public RewardReceiptCheck Verify(RewardReceipt? receipt, DateTimeOffset now) =>
        Verify(receipt, now, DefaultFreshness, DefaultClockSkew);

    /// <summary>
    /// Checks a receipt's form and signature, then that it completed no more than
    /// <paramref name="freshness"/> before <paramref name="now"/> and no more than
    /// <paramref name="allowedClockSkew"/> after it. Never throws for a bad receipt.
    /// </summary>
    public RewardReceiptCheck Verify(RewardReceipt? receipt, DateTimeOffset now, TimeSpan freshness, TimeSpan allowedClockSkew)
    {
        if (receipt is null
            || !receipt.TryGetCanonicalBytes(out var canonical)
            || !RewardReceipt.TryDecodeHex(receipt.Signature, RewardReceipt.SignatureBytes, out var signature))
        {
            return RewardReceiptCheck.Malformed;
        }
        var expected = HMACSHA256.HashData(_secret, canonical);
        if (!CryptographicOperations.FixedTimeEquals(expected, signature))
        {
            return RewardReceiptCheck.BadSignature;
        }
        var nowUnix = now.ToUnixTimeSeconds();
        // Compared as differences in seconds so extreme stamped values cannot overflow.
        var age = (decimal)nowUnix - receipt.CompletedAtUnix;
        if (age > (decimal)Math.Max(0, freshness.TotalSeconds))
        {
            return RewardReceiptCheck.Expired;
        }
        if (-age > (decimal)Math.Max(0, allowedClockSkew.TotalSeconds))
        {
            return RewardReceiptCheck.NotYetValid;
        }
        return RewardReceiptCheck.Valid;
    }

    /// <inheritdoc />
    public override string ToString() => nameof(RewardReceiptSigner);
}
