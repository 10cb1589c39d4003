using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Accounts;

/// <summary>Where the reward secret shared by the account service and the ad network comes from.</summary>
public static class RewardSecrets
{
    /// <summary>Environment variable that, when set, gives the secret.</summary>
    public const string EnvironmentVariable = "ZORVANE_REWARD_SECRET";

    /// <summary>File name of the per-installation secret inside the data folder.</summary>
    public const string FileName = "reward-secret";

    /// <summary>
    /// The secret from <see cref="EnvironmentVariable"/> if set; else the one kept in <paramref name="path"/>,
    /// generated there (32 random bytes, readable by the owner only) on first use. A file that holds
    /// something too short is replaced with a new secret.
    /// </summary>
    public static string LoadOrCreate(string path)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment) && fromEnvironment.Trim().Length >= RewardReceipts.MinimumSecretLength)
            return fromEnvironment.Trim();
        try
        {
            var existing = File.ReadAllText(path, Encoding.UTF8).Trim();
            if (existing.Length >= RewardReceipts.MinimumSecretLength) return existing;
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }

        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(secret);
        File.Move(temp, path, overwrite: true);
        return secret;
    }

    /// <summary><see cref="LoadOrCreate"/> on the default file in the data folder.</summary>
    public static string LoadOrCreateDefault() => LoadOrCreate(Path.Combine(AccountPaths.DataDirectory, FileName));
}
