using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Accounts;

/// <summary>
/// Signing and checking of rewarded-ad receipts. The signature is the lower-case hex HMAC-SHA256, keyed with
/// the UTF-8 bytes of the shared reward secret, of the text
/// <c>"zorvane-reward-v1\n" + adUnit + "\n" + nonce + "\n" + completedAt</c>, where completedAt is the
/// completion time in Unix milliseconds written as a decimal integer.
/// </summary>
public static class RewardReceipts
{
    /// <summary>Shortest reward secret the service accepts, in characters.</summary>
    public const int MinimumSecretLength = 16;
    public const int MaxAdUnitLength = 64;
    public const int MinNonceLength = 16;
    public const int MaxNonceLength = 128;

    const string Prefix = "zorvane-reward-v1";

    /// <summary>Makes a signed receipt (what the ad network hands out when an ad is watched to the end).</summary>
    public static RewardReceipt Create(string secret, string adUnit, string nonce, DateTimeOffset completedAt)
    {
        var ms = completedAt.ToUnixTimeMilliseconds();
        return new RewardReceipt(adUnit, nonce, ms, ComputeSignature(secret, adUnit, nonce, ms));
    }

    /// <summary>A fresh random nonce of 32 hex characters.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string ComputeSignature(string secret, string adUnit, string nonce, long completedAtUnixMs)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var message = string.Create(CultureInfo.InvariantCulture, $"{Prefix}\n{adUnit}\n{nonce}\n{completedAtUnixMs}");
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(message));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>True when the fields are well formed and the signature matches (constant-time compare).</summary>
    public static bool HasValidSignature(string secret, RewardReceipt receipt)
    {
        if (!IsWellFormed(receipt)) return false;
        var expected = Convert.FromHexString(ComputeSignature(secret, receipt.AdUnit!, receipt.Nonce!, receipt.CompletedAt));
        byte[] given;
        try { given = Convert.FromHexString(receipt.Signature!); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>Field shapes: they exclude the separator, so two different receipts never sign the same text.</summary>
    public static bool IsWellFormed(RewardReceipt? receipt) =>
        receipt is not null
        && receipt.AdUnit is { Length: > 0 and <= MaxAdUnitLength } adUnit && adUnit.All(IsAdUnitChar)
        && receipt.Nonce is { Length: >= MinNonceLength and <= MaxNonceLength } nonce && nonce.All(IsNonceChar)
        && receipt.Signature is { Length: 64 } signature && signature.All(char.IsAsciiHexDigit)
        && receipt.CompletedAt > 0;

    static bool IsNonceChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    static bool IsAdUnitChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or ':';
}
