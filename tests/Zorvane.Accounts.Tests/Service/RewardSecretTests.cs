/*
 * Checks the reward secret and the receipt signatures made with it, without starting a service.
 * RewardSecrets is run against files in a temporary folder, and RewardReceipts against fixed
 * inputs that are altered one at a time.
 */
namespace Zorvane.Accounts.Tests.Service;

public sealed class RewardSecretTests
{
    [Fact]
    public void A_secret_is_made_once_per_installation_and_readable_by_the_owner_only()
    {
        var folder = Directory.CreateTempSubdirectory("zorvane-secret-").FullName;
        try
        {
            // The "sub" folder does not exist yet, so LoadOrCreate has to make it as well as the
            // file.
            var path = Path.Combine(folder, "sub", RewardSecrets.FileName);
            var first = RewardSecrets.LoadOrCreate(path);
            var second = RewardSecrets.LoadOrCreate(path);
            // A different path must give a different secret, which rules out a constant built into
            // the program.
            var elsewhere = RewardSecrets.LoadOrCreate(Path.Combine(folder, "other"));

            Assert.True(first.Length >= RewardReceipts.MinimumSecretLength);
            Assert.Equal(first, second);
            Assert.NotEqual(first, elsewhere);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // Five characters are expected to fall below the minimum length, so the stored text is
            // replaced instead of being used.
            File.WriteAllText(path, "short");
            var replaced = RewardSecrets.LoadOrCreate(path);
            Assert.NotEqual("short", replaced);
            Assert.True(replaced.Length >= RewardReceipts.MinimumSecretLength);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("rewarded/main", "0123456789abcdef0123", 1_700_000_000_000L)]
    [InlineData("a", "----------------", 1L)]
    public void Signatures_are_checked_against_every_field(string adUnit, string nonce, long completedAt)
    {
        const string secret = "0123456789abcdef-secret";
        // The signature covers these exact values. The checks below keep it and change one input,
        // so a field left out of the signature would let its check pass wrongly.
        var receipt = new RewardReceipt(adUnit, nonce, completedAt, RewardReceipts.ComputeSignature(secret, adUnit, nonce, completedAt));
        Assert.True(RewardReceipts.HasValidSignature(secret, receipt));
        // Letter case in the signature does not matter, though a change to any signed field does.
        Assert.True(RewardReceipts.HasValidSignature(secret, receipt with { Signature = receipt.Signature!.ToUpperInvariant() }));
        Assert.False(RewardReceipts.HasValidSignature(secret + "x", receipt));
        Assert.False(RewardReceipts.HasValidSignature(secret, receipt with { AdUnit = adUnit + "x" }));
        Assert.False(RewardReceipts.HasValidSignature(secret, receipt with { Nonce = nonce + "x" }));
        Assert.False(RewardReceipts.HasValidSignature(secret, receipt with { CompletedAt = completedAt + 1 }));
    }
}
