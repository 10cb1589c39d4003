/*
 * Checks that the reward secret persists on disk. The first load creates it, later loads return
 * the same one, and unusable content is moved to a ".bad" file before a new secret takes its
 * place. xUnit builds a new instance for each test case, so each case starts with its own missing
 * directory, which Dispose removes afterwards.
 */
using Zorvane.AdNetwork;

namespace Zorvane.AdNetwork.Tests;

public sealed class RewardSecretFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorvane-secret-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_secret_is_made_once_per_installation_and_readable_only_by_the_user()
    {
        var first = RewardSecretFile.LoadOrCreate(_dir);
        var second = RewardSecretFile.LoadOrCreate(_dir);

        Assert.Equal(32, first.Length);
        Assert.Equal(first, second);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, RewardSecretFile.FileName)));
        }
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAEC")]
    [InlineData("")]
    public void A_damaged_secret_file_is_kept_aside_and_replaced(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, RewardSecretFile.FileName), content);

        var secret = RewardSecretFile.LoadOrCreate(_dir);

        Assert.True(secret.Length >= RewardReceiptSigner.MinimumSecretBytes);
        Assert.Equal(content, File.ReadAllText(Path.Combine(_dir, RewardSecretFile.FileName + ".bad")));
        // Loading again shows that the replacement was stored and not just returned once.
        Assert.Equal(secret, RewardSecretFile.LoadOrCreate(_dir));
    }

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, hence the check.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}
