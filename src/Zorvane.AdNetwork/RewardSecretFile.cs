namespace Zorvane.AdNetwork;

/// <summary>
/// The installation's reward secret, kept in a key file only the user can read. The embedded host
/// loads it once and gives it to both the ad network and the account service.
/// </summary>
public static class RewardSecretFile
{
    /// <summary>The key file's name inside the folder given to <see cref="LoadOrCreate"/>.</summary>
    public const string FileName = "reward-secret.key";

    /// <summary>
    /// Reads the secret from the folder, or makes, stores and returns a new one when the file is
    /// missing or unreadable (a damaged file is kept aside as "*.bad"). Never returns a short secret.
    /// </summary>
    public static byte[] LoadOrCreate(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        if (TryRead(path, out var existing))
        {
            return existing;
        }
        if (File.Exists(path))
        {
            TryMoveAside(path);
        }
        var secret = RewardReceiptSigner.GenerateSecret();
        Write(path, secret);
        return secret;
    }

    private static bool TryRead(string path, out byte[] secret)
    {
        secret = [];
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            var bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (bytes.Length < RewardReceiptSigner.MinimumSecretBytes)
            {
                return false;
            }
            secret = bytes;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    private static void TryMoveAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Overwritten below instead.
        }
    }

    private static void Write(string path, byte[] secret)
    {
        var temp = path + ".tmp";
        // A left-over temp file would keep its old permissions; the new one is made owner-only.
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(secret));
        }
        File.Move(temp, path, overwrite: true);
    }
}
