/*
 * Checks how reward receipts are signed and how a verifier judges them. RewardReceiptSigner signs
 * the unit id, nonce and completion time, and Verify answers Malformed, BadSignature, Expired,
 * NotYetValid or Valid instead of throwing. The tests start from a good receipt and change one
 * thing, so that each answer has a single cause. The current time is passed to Verify as an
 * argument, so no test depends on the real clock.
 */
using System.Security.Cryptography;
using System.Text;
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class RewardReceiptTests
{
    private const string Secret = "0123456789abcdef-shared-secret";
    /// <summary>
    /// A fixed nonce of 32 hex digits makes the signed text the same on each run.
    /// </summary>
    private const string Nonce = "000102030405060708090a0b0c0d0e0f";
    /// <summary>
    /// The odd 123 milliseconds would expose a signer that rounds the time to whole seconds.
    /// </summary>
    private static readonly DateTimeOffset Completed = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);

    [Fact]
    public void The_signature_is_hmac_sha256_of_the_documented_text_under_the_secrets_utf8_bytes()
    {
        // The signed text is four fields joined by line feeds with none at the end: a version tag,
        // the unit id, the nonce and the Unix time in milliseconds. It is spelled out here so that
        // it does not depend on the code under test.
        var message = "zorvane-reward-v1\nzv-test/rewarded\n000102030405060708090a0b0c0d0e0f\n1700000000123";

        var receipt = new RewardReceiptSigner(Secret).Sign(TestAdUnits.Rewarded, Nonce, Completed);

        Assert.True(receipt.TryGetSignedBytes(out var signed));
        Assert.Equal(Encoding.UTF8.GetBytes(message), signed);
        // Record equality compares all the fields at once, including the signature as 64
        // lower-case hex digits.
        Assert.Equal(new RewardReceipt(TestAdUnits.Rewarded, Nonce, 1_700_000_000_123,
            Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(message)))), receipt);
    }

    /// <summary>
    /// Each change leaves the receipt well formed, so Verify gets past the format check and has to
    /// refuse it for its signature.
    /// </summary>
    public static TheoryData<string, Func<RewardReceipt, RewardReceipt>> Tampered => new()
    {
        { "unit id", r => r with { AdUnitId = "zv-test/interstitial" } },
        // The nonce is random: a change that could leave it as it was (one in 256) would test nothing.
        { "nonce", r => r with { Nonce = (r.Nonce.StartsWith("ff", StringComparison.Ordinal) ? "00" : "ff") + r.Nonce[2..] } },
        { "time", r => r with { CompletedAtUnixMs = r.CompletedAtUnixMs - 1 } },
        { "signature", r => r with { Signature = (r.Signature[0] == '0' ? "1" : "0") + r.Signature[1..] } },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void An_altered_receipt_has_a_bad_signature(string field, Func<RewardReceipt, RewardReceipt> alter)
    {
        var signer = new RewardReceiptSigner(Secret);
        // This overload draws its own nonce, so the receipt differs from run to run.
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        // The field name is passed as the message, so a failure says which alteration slipped
        // through.
        Assert.True(RewardReceiptCheck.BadSignature == signer.Verify(alter(receipt), Completed), field);
        // An unaltered receipt must fail too when the verifier's secret differs by one character.
        Assert.Equal(RewardReceiptCheck.BadSignature, new RewardReceiptSigner(Secret + "x").Verify(receipt, Completed));
    }

    [Fact]
    public void Upper_case_signature_hex_is_read_like_lower_case()
    {
        var signer = new RewardReceiptSigner(Secret);
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        Assert.Equal(RewardReceiptCheck.Valid, signer.Verify(receipt with { Signature = receipt.Signature.ToUpperInvariant() }, Completed));
    }

    public static TheoryData<RewardReceipt?> Malformed
    {
        get
        {
            // Each row breaks one field of this valid receipt. Several sit just past a limit: 65
            // characters for the id, and 15 and 129 for the nonce. The id with a line feed matters
            // because that character separates the signed fields. Of the signatures, one is 66
            // digits long and another has the right 64 characters but ends in a non-hex g.
            var good = new RewardReceiptSigner(Secret).Sign(TestAdUnits.Rewarded, Nonce, Completed);
            return new TheoryData<RewardReceipt?>
            {
                null,
                good with { AdUnitId = null! },
                good with { AdUnitId = string.Empty },
                good with { AdUnitId = new string('x', 65) },
                good with { AdUnitId = "zv-test/rewarded\nforged" },
                good with { AdUnitId = "награда" },
                good with { Nonce = null! },
                good with { Nonce = Nonce[..15] },
                good with { Nonce = new string('a', 129) },
                good with { Nonce = Nonce[..30] + "+=" },
                good with { CompletedAtUnixMs = 0 },
                good with { CompletedAtUnixMs = -5 },
                good with { Signature = null! },
                good with { Signature = good.Signature + "00" },
                good with { Signature = good.Signature[..63] + "g" },
                good with { Signature = string.Empty },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_receipt_is_refused_without_throwing(RewardReceipt? receipt)
    {
        Assert.Equal(RewardReceiptCheck.Malformed, new RewardReceiptSigner(Secret).Verify(receipt, Completed));
    }

    [Theory]
    [InlineData(0, RewardReceiptCheck.Valid)]
    [InlineData(600_000, RewardReceiptCheck.Valid)]
    [InlineData(600_001, RewardReceiptCheck.Expired)]
    [InlineData(86_400_000, RewardReceiptCheck.Expired)]
    [InlineData(-30_000, RewardReceiptCheck.Valid)]
    [InlineData(-30_001, RewardReceiptCheck.NotYetValid)]
    public void Freshness_is_checked_against_the_verifiers_clock(int msSinceCompletion, RewardReceiptCheck expected)
    {
        var signer = new RewardReceiptSigner(Secret);
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        // With the default limits a receipt lasts ten minutes, and exactly 600,000 ms still counts
        // as valid. A negative offset puts the verifier's clock behind the completion time, which
        // is tolerated up to and including 30,000 ms.
        Assert.Equal(expected, signer.Verify(receipt, Completed.AddMilliseconds(msSinceCompletion)));
    }

    [Theory]
    [InlineData(1L, RewardReceiptCheck.Expired)]
    [InlineData(long.MaxValue, RewardReceiptCheck.NotYetValid)]
    public void Extreme_signed_times_are_judged_without_overflow(long unixMs, RewardReceiptCheck expected)
    {
        // DateTimeOffset cannot hold long.MaxValue milliseconds, so Sign could not produce this
        // receipt. The bytes are built from the raw number and signed by hand, which gives a true
        // signature and lets Verify reach the time check.
        Assert.True(RewardReceipt.TryGetSignedBytes(TestAdUnits.Rewarded, Nonce, unixMs, out var message));
        var receipt = new RewardReceipt(TestAdUnits.Rewarded, Nonce, unixMs,
            Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), message)));

        // The limits are an age of 365 days and a clock tolerance of half the TimeSpan range. Time
        // 1 lies more than fifty years before Completed, so it has expired, while long.MaxValue is
        // further ahead than even that tolerance. Adding such limits to the times carelessly would
        // overflow.
        Assert.Equal(expected, new RewardReceiptSigner(Secret).Verify(receipt, Completed, TimeSpan.FromDays(365), TimeSpan.MaxValue / 2));
    }

    [Fact]
    public void Every_receipt_gets_its_own_128_bit_nonce()
    {
        var signer = new RewardReceiptSigner(Secret);

        var nonces = Enumerable.Range(0, 50).Select(_ => signer.Sign(TestAdUnits.Rewarded, Completed).Nonce).ToArray();

        Assert.Equal(50, nonces.Distinct().Count());
        // 32 hex digits of 4 bits each make 128 bits.
        Assert.All(nonces, n => Assert.Matches("^[0-9a-f]{32}$", n));
    }

    [Fact]
    public void Short_secrets_and_bad_signing_input_are_refused()
    {
        // Assert.Throws wants the exact type, so the null secret below must give a plain
        // ArgumentException and not the derived ArgumentNullException.
        Assert.Throws<ArgumentException>(() => new RewardReceiptSigner(new string('s', 15)));
        Assert.Throws<ArgumentException>(() => new RewardReceiptSigner(null!));
        var signer = new RewardReceiptSigner(RewardReceiptSigner.GenerateSecret());
        Assert.Throws<ArgumentException>(() => signer.Sign(string.Empty, Completed));
        Assert.Throws<ArgumentException>(() => signer.Sign("u", "short", Completed));
        // The epoch is 0 in Unix milliseconds, and Sign refuses it just as Verify calls a receipt
        // with that time malformed.
        Assert.Throws<ArgumentException>(() => signer.Sign("u", DateTimeOffset.UnixEpoch));
        // The text form is only the type name, so printing a signer does not reveal its secret.
        Assert.Equal(nameof(RewardReceiptSigner), signer.ToString());
    }
}
