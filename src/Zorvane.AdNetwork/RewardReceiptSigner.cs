using System.Security.Cryptography;
using System.Text;

namespace Zorvane.AdNetwork;

/// <summary>The outcome of checking a reward receipt.</summary>
public enum RewardReceiptCheck
{
    /// <summary>Signed with the shared secret and fresh.</summary>
    Valid,

    /// <summary>A field is missing or has the wrong shape.</summary>
    Malformed,

    /// <summary>The signature does not match: forged, altered or signed with another secret.</summary>
    BadSignature,

    /// <summary>Completed longer ago than the freshness window allows.</summary>
    Expired,

    /// <summary>Completed further in the future than the allowed clock skew.</summary>
    NotYetValid,
}

/// <summary>
/// Signs and verifies <see cref="RewardReceipt"/>s with a shared secret (HMAC-SHA256, layout in
/// <see cref="RewardReceipt"/>). The host gives the same secret to the ad network and the account service.
/// </summary>
/// <remarks>Verification does not remember nonces: the verifier must refuse a nonce it has already paid.</remarks>
public sealed class RewardReceiptSigner
{
    /// <summary>The shortest accepted secret, in characters.</summary>
    public const int MinimumSecretLength = 16;

    /// <summary>A receipt older than this is refused by <see cref="Verify(RewardReceipt?, DateTimeOffset)"/>.</summary>
    public static readonly TimeSpan DefaultFreshness = TimeSpan.FromMinutes(10);

    /// <summary>How far in the future a receipt's time may be, by default, to allow for clock differences.</summary>
    public static readonly TimeSpan DefaultClockSkew = TimeSpan.FromSeconds(30);

    private readonly byte[] _key;

    /// <summary>Makes a signer keyed with the UTF-8 bytes of the secret text.</summary>
    /// <exception cref="ArgumentException">The secret is missing or shorter than <see cref="MinimumSecretLength"/> characters.</exception>
    public RewardReceiptSigner(string secret)
    {
        if (secret is null || secret.Length < MinimumSecretLength)
        {
            throw new ArgumentException($"A reward secret needs at least {MinimumSecretLength} characters.", nameof(secret));
        }
        _key = Encoding.UTF8.GetBytes(secret);
    }

    /// <summary>A new random secret text: 32 random bytes, base64url without padding (43 characters).</summary>
    public static string GenerateSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>A new nonce: 128 random bits as 32 lowercase hexadecimal characters.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Signs a receipt for a unit completed at a time, with a fresh nonce.</summary>
    /// <exception cref="ArgumentException">The unit id does not have the shape receipts allow.</exception>
    public RewardReceipt Sign(string adUnitId, DateTimeOffset completedAt) => Sign(adUnitId, NewNonce(), completedAt);

    /// <summary>Signs a receipt with a given nonce.</summary>
    /// <exception cref="ArgumentException">A field does not have the shape receipts allow, or the time is not after 1970.</exception>
    public RewardReceipt Sign(string adUnitId, string nonce, DateTimeOffset completedAt)
    {
        var ms = completedAt.ToUnixTimeMilliseconds();
        if (!RewardReceipt.TryGetSignedBytes(adUnitId, nonce, ms, out var message))
        {
            throw new ArgumentException("A receipt needs a unit id of 1-64 characters of A-Z a-z 0-9 -_./:, a nonce of 16-128 characters of A-Z a-z 0-9 -_ and a time after 1970.");
        }
        return new RewardReceipt(adUnitId, nonce, ms, Convert.ToHexStringLower(HMACSHA256.HashData(_key, message)));
    }

    /// <summary>Checks a receipt with the default freshness window and clock skew.</summary>
    public RewardReceiptCheck Verify(RewardReceipt? receipt, DateTimeOffset now) =>
        Verify(receipt, now, DefaultFreshness, DefaultClockSkew);

    /// <summary>
    /// Checks a receipt's shape and signature, then that it completed no more than
    /// <paramref name="freshness"/> before <paramref name="now"/> and no more than
    /// <paramref name="allowedClockSkew"/> after it. Never throws for a bad receipt.
    /// </summary>
    public RewardReceiptCheck Verify(RewardReceipt? receipt, DateTimeOffset now, TimeSpan freshness, TimeSpan allowedClockSkew)
    {
        if (receipt is null
            || !receipt.TryGetSignedBytes(out var message)
            || receipt.Signature is not { Length: 64 } signatureText
            || !signatureText.All(char.IsAsciiHexDigit))
        {
            return RewardReceiptCheck.Malformed;
        }
        var expected = HMACSHA256.HashData(_key, message);
        if (!CryptographicOperations.FixedTimeEquals(expected, Convert.FromHexString(signatureText)))
        {
            return RewardReceiptCheck.BadSignature;
        }
        // Compared in decimal so extreme stamped values cannot overflow.
        var ageMs = (decimal)now.ToUnixTimeMilliseconds() - receipt.CompletedAtUnixMs;
        if (ageMs > (decimal)Math.Max(0, freshness.TotalMilliseconds))
        {
            return RewardReceiptCheck.Expired;
        }
        if (-ageMs > (decimal)Math.Max(0, allowedClockSkew.TotalMilliseconds))
        {
            return RewardReceiptCheck.NotYetValid;
        }
        return RewardReceiptCheck.Valid;
    }

    /// <inheritdoc />
    public override string ToString() => nameof(RewardReceiptSigner);

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
