using System.Security.Cryptography;
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class RewardReceiptTests
{
    private static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly byte[] Nonce = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
    private static readonly DateTimeOffset Completed = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    [Fact]
    public void The_signature_is_hmac_sha256_over_the_documented_byte_layout()
    {
        // "ZVRR1", length 16 (big-endian), "zv-test/rewarded", nonce 00..0f, 1700000000 (big-endian int64).
        var layout = Convert.FromHexString(
            "5A56525231" + "0010" + "7A762D746573742F72657761726465" + "64" + "000102030405060708090A0B0C0D0E0F" + "000000006553F100");

        var receipt = new RewardReceiptSigner(Secret).Sign(TestAdUnits.Rewarded, Nonce, Completed);

        Assert.True(receipt.TryGetCanonicalBytes(out var canonical));
        Assert.Equal(layout, canonical);
        Assert.Equal(31 + 16, canonical.Length);
        Assert.Equal("000102030405060708090a0b0c0d0e0f", receipt.Nonce);
        Assert.Equal(1_700_000_000, receipt.CompletedAtUnix);
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Secret, layout)), receipt.Signature);
    }

    [Fact]
    public void A_unit_id_outside_ascii_is_counted_in_utf8_bytes()
    {
        var receipt = new RewardReceiptSigner(Secret).Sign("награда", Nonce, Completed);

        Assert.True(receipt.TryGetCanonicalBytes(out var canonical));
        Assert.Equal(0, canonical[5]);
        Assert.Equal(14, canonical[6]);
        Assert.Equal(RewardReceiptCheck.Valid, new RewardReceiptSigner(Secret).Verify(receipt, Completed));
    }

    public static TheoryData<string, Func<RewardReceipt, RewardReceipt>> Tampered => new()
    {
        { "unit id", r => r with { AdUnitId = "zv-test/interstitial" } },
        { "nonce", r => r with { Nonce = "ff" + r.Nonce[2..] } },
        { "time", r => r with { CompletedAtUnix = r.CompletedAtUnix - 1 } },
        { "signature", r => r with { Signature = (r.Signature[0] == '0' ? "1" : "0") + r.Signature[1..] } },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void An_altered_receipt_has_a_bad_signature(string field, Func<RewardReceipt, RewardReceipt> alter)
    {
        var signer = new RewardReceiptSigner(Secret);
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        Assert.True(RewardReceiptCheck.BadSignature == signer.Verify(alter(receipt), Completed), field);
    }

    [Fact]
    public void Upper_case_hex_is_read_like_lower_case()
    {
        var signer = new RewardReceiptSigner(Secret);
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        var upper = receipt with { Nonce = receipt.Nonce.ToUpperInvariant(), Signature = receipt.Signature.ToUpperInvariant() };

        Assert.Equal(RewardReceiptCheck.Valid, signer.Verify(upper, Completed));
    }

    public static TheoryData<RewardReceipt?> Malformed
    {
        get
        {
            var good = new RewardReceiptSigner(Secret).Sign(TestAdUnits.Rewarded, Nonce, Completed);
            return new TheoryData<RewardReceipt?>
            {
                null,
                good with { AdUnitId = null! },
                good with { AdUnitId = string.Empty },
                good with { AdUnitId = new string('x', 1025) },
                good with { AdUnitId = "\ud800" },
                good with { Nonce = null! },
                good with { Nonce = good.Nonce[..30] },
                good with { Nonce = good.Nonce[..30] + "zz" },
                good with { Nonce = "+" + good.Nonce[1..] },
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
    [InlineData(600, RewardReceiptCheck.Valid)]
    [InlineData(601, RewardReceiptCheck.Expired)]
    [InlineData(86_400, RewardReceiptCheck.Expired)]
    [InlineData(-120, RewardReceiptCheck.Valid)]
    [InlineData(-121, RewardReceiptCheck.NotYetValid)]
    public void Freshness_is_checked_against_the_verifiers_clock(int secondsSinceCompletion, RewardReceiptCheck expected)
    {
        var signer = new RewardReceiptSigner(Secret);
        var receipt = signer.Sign(TestAdUnits.Rewarded, Completed);

        Assert.Equal(expected, signer.Verify(receipt, Completed.AddSeconds(secondsSinceCompletion)));
    }

    [Theory]
    [InlineData(long.MinValue, RewardReceiptCheck.Expired)]
    [InlineData(long.MaxValue, RewardReceiptCheck.NotYetValid)]
    public void Extreme_signed_times_are_judged_without_overflow(long unix, RewardReceiptCheck expected)
    {
        Assert.True(RewardReceipt.TryGetCanonicalBytes(TestAdUnits.Rewarded, Nonce, unix, out var canonical));
        var receipt = new RewardReceipt(TestAdUnits.Rewarded, Convert.ToHexStringLower(Nonce), unix,
            Convert.ToHexStringLower(HMACSHA256.HashData(Secret, canonical)));

        Assert.Equal(expected, new RewardReceiptSigner(Secret).Verify(receipt, Completed, TimeSpan.MaxValue, TimeSpan.MaxValue));
    }

    [Fact]
    public void Every_receipt_gets_its_own_nonce()
    {
        var signer = new RewardReceiptSigner(Secret);

        var nonces = Enumerable.Range(0, 50).Select(_ => signer.Sign(TestAdUnits.Rewarded, Completed).Nonce).ToHashSet();

        Assert.Equal(50, nonces.Count);
    }

    [Fact]
    public void Short_secrets_and_bad_signing_input_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new RewardReceiptSigner(new byte[15]));
        var signer = new RewardReceiptSigner(new byte[16]);
        Assert.Throws<ArgumentException>(() => signer.Sign(string.Empty, Completed));
        Assert.Throws<ArgumentException>(() => signer.Sign("u", new byte[15], Completed));
        Assert.Equal(nameof(RewardReceiptSigner), signer.ToString());
    }
}
