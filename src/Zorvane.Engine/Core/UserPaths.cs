namespace Zorvane.Engine;

/// <summary>
/// The per-user folders: preferences in <see cref="ConfigDirectory"/>, saves, screenshots, the
/// account database, logs and crash reports under <see cref="DataDirectory"/>. The environment
/// variable ZORVANE_HOME, or <see cref="Override"/> (the --data-dir option), moves all of it into one folder.
/// </summary>
public static class UserPaths
{
    /// <summary>The environment variable that moves every user folder.</summary>
    public const string HomeVariable = "ZORVANE_HOME";

    private static string? s_override;

    /// <summary>The folder of the preference store and the device id (created on first use).</summary>
    public static string ConfigDirectory => Ensure(Home ?? PlatformConfig());

    /// <summary>The storage root: saves, screenshots, accounts, logs, crash reports (created on first use).</summary>
    public static string DataDirectory => Ensure(Home ?? PlatformData());

    /// <summary>Where the engine log is written: <see cref="DataDirectory"/>/logs.</summary>
    public static string LogDirectory => Ensure(Path.Combine(DataDirectory, "logs"));

    /// <summary>The single folder given by <see cref="Override"/> or ZORVANE_HOME, if any.</summary>
    public static string? Home
    {
        get
        {
            if (s_override is not null)
            {
                return s_override;
            }

            var env = Environment.GetEnvironmentVariable(HomeVariable);
            return string.IsNullOrWhiteSpace(env) ? null : Path.GetFullPath(env);
        }
    }

    /// <summary>Puts every user folder under <paramref name="directory"/> (null goes back to the defaults).</summary>
    public static void Override(string? directory)
        => s_override = string.IsNullOrWhiteSpace(directory) ? null : Path.GetFullPath(directory);

    /// <summary>
    /// Reads "--data-dir DIR" or "--data-dir=DIR" from command-line arguments and applies it.
    /// Returns the arguments without that option.
    /// </summary>
    public static string[] ApplyCommandLine(string[] args)
    {
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir" && i + 1 < args.Length)
            {
                Override(args[++i]);
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                Override(a["--data-dir=".Length..]);
            }
            else
            {
                rest.Add(a);
            }
        }

        return rest.ToArray();
    }

    internal static void Reset() => s_override = null;

    private static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string PlatformConfig()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zorvane");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(HomeFolder(), "Library", "Application Support", "Zorvane");
        }

        return Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), "zorvane");
    }

    private static string PlatformData()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zorvane");
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(HomeFolder(), "Library", "Application Support", "Zorvane");
        }

        return Path.Combine(XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share")), "zorvane");
    }

    // The XDG rules: a relative value is invalid and ignored.
    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(HomeFolder(), fallbackUnderHome);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
