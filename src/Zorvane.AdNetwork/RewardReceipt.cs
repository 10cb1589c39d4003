using System.Globalization;
using System.Text;

namespace Zorvane.AdNetwork;

/// <summary>
/// Signed proof that a rewarded ad was watched to the end. The account service verifies it before
/// it pays the reward, and remembers <see cref="Nonce"/> so that a receipt pays once.
/// </summary>
/// <remarks>
/// <para>The signed message is the UTF-8 encoding of the text
/// <c>"zorvane-reward-v1" + "\n" + AdUnitId + "\n" + Nonce + "\n" + CompletedAtUnixMs</c>, where "\n" is
/// the single byte 0x0A and <see cref="CompletedAtUnixMs"/> is written as a decimal integer in the
/// invariant culture (ASCII digits, no sign, no leading zeros, no separators).</para>
/// <para><see cref="Signature"/> = HMAC-SHA256 (key: the UTF-8 bytes of the shared secret text, at least
/// 16 characters) of that message, as 64 lowercase hexadecimal characters; either case is accepted when read.</para>
/// <para>Field shapes keep the separator out of every field, so two different receipts never sign the same
/// message: <see cref="AdUnitId"/> 1 to 64 characters of A-Z a-z 0-9 and "-_./:"; <see cref="Nonce"/> 16 to
/// 128 characters of A-Z a-z 0-9 and "-_" (the network writes 32 lowercase hex characters, 128 random bits);
/// <see cref="CompletedAtUnixMs"/> greater than 0.</para>
/// </remarks>
/// <param name="AdUnitId">The rewarded unit that was watched.</param>
/// <param name="Nonce">The receipt's unique random value.</param>
/// <param name="CompletedAtUnixMs">When the ad was watched to the end: milliseconds since 1970-01-01T00:00:00Z.</param>
/// <param name="Signature">HMAC-SHA256 of the message, 64 hexadecimal characters.</param>
public sealed record RewardReceipt(string AdUnitId, string Nonce, long CompletedAtUnixMs, string Signature)
{
    /// <summary>The first line of every signed message: format and version.</summary>
    public const string FormatTag = "zorvane-reward-v1";

    /// <summary>The longest accepted unit id, in characters.</summary>
    public const int MaxAdUnitIdLength = 64;

    /// <summary>The shortest accepted nonce, in characters.</summary>
    public const int MinNonceLength = 16;

    /// <summary>The longest accepted nonce, in characters.</summary>
    public const int MaxNonceLength = 128;

    /// <summary>Whether a unit id has the shape a receipt may carry.</summary>
    public static bool IsValidAdUnitId(string? adUnitId) =>
        adUnitId is { Length: > 0 and <= MaxAdUnitIdLength } && adUnitId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or ':');

    /// <summary>Whether a nonce has the shape a receipt may carry.</summary>
    public static bool IsValidNonce(string? nonce) =>
        nonce is { Length: >= MinNonceLength and <= MaxNonceLength } && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// The exact bytes that are signed (see the type's remarks). False when a field has the wrong shape.
    /// </summary>
    public static bool TryGetSignedBytes(string? adUnitId, string? nonce, long completedAtUnixMs, out byte[] message)
    {
        message = [];
        if (!IsValidAdUnitId(adUnitId) || !IsValidNonce(nonce) || completedAtUnixMs <= 0)
        {
            return false;
        }
        var text = string.Create(CultureInfo.InvariantCulture, $"{FormatTag}\n{adUnitId}\n{nonce}\n{completedAtUnixMs}");
        message = Encoding.UTF8.GetBytes(text);
        return true;
    }

    /// <summary>The bytes this receipt's signature covers, or false when a field has the wrong shape.</summary>
    public bool TryGetSignedBytes(out byte[] message) => TryGetSignedBytes(AdUnitId, Nonce, CompletedAtUnixMs, out message);
}
