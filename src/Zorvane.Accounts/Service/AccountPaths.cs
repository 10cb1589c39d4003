namespace Zorvane.Accounts;

/// <summary>Default places of account data, following the game's per-user data folder.</summary>
public static class AccountPaths
{
    /// <summary>Database file name inside the data folder.</summary>
    public const string DatabaseFileName = "accounts.db";

    /// <summary>
    /// The per-user data folder: ZORVANE_HOME when set, else $XDG_DATA_HOME/zorvane (~/.local/share/zorvane),
    /// %LOCALAPPDATA%\Zorvane, or ~/Library/Application Support/Zorvane.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var home = Environment.GetEnvironmentVariable("ZORVANE_HOME");
            if (!string.IsNullOrWhiteSpace(home)) return Path.GetFullPath(home);
            if (OperatingSystem.IsWindows())
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zorvane");
            var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsMacOS()) return Path.Combine(user, "Library", "Application Support", "Zorvane");
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(user, ".local", "share");
            return Path.Combine(root, "zorvane");
        }
    }

    public static string DefaultDatabasePath => Path.Combine(DataDirectory, DatabaseFileName);
}
