using System.Diagnostics;
using System.Globalization;

namespace Zorvane.Engine;

/// <summary>The language of the user's system.</summary>
public enum SystemLanguage
{
    /// <summary>Not one of the listed languages.</summary>
    Unknown,

    /// <summary>English.</summary>
    English,

    /// <summary>Russian.</summary>
    Russian,

    /// <summary>German.</summary>
    German,

    /// <summary>French.</summary>
    French,

    /// <summary>Spanish.</summary>
    Spanish,

    /// <summary>Ukrainian.</summary>
    Ukrainian,

    /// <summary>Belarusian.</summary>
    Belarusian,

    /// <summary>Portuguese.</summary>
    Portuguese,

    /// <summary>Italian.</summary>
    Italian,

    /// <summary>Polish.</summary>
    Polish,

    /// <summary>Turkish.</summary>
    Turkish,

    /// <summary>Chinese.</summary>
    Chinese,

    /// <summary>Japanese.</summary>
    Japanese,
}

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>Linux desktop.</summary>
    LinuxPlayer,

    /// <summary>Windows desktop.</summary>
    WindowsPlayer,

    /// <summary>macOS desktop.</summary>
    OSXPlayer,

    /// <summary>Anything else.</summary>
    Other,
}

/// <summary>Facts about the running application, and quit, pause and open-URL.</summary>
public static class Application
{
    private static string? s_version;
    private static SystemLanguage? s_language;
    private static string? s_deviceId;

    /// <summary>Raised once when <see cref="Quit"/> is called.</summary>
    public static event Action? Quitting;

    /// <summary>Raised with the URL that <see cref="OpenURL"/> accepted.</summary>
    public static event Action<Uri>? UrlOpened;

    /// <summary>The game version: the assembly version (set it to test version mismatches).</summary>
    public static string Version
    {
        get => s_version ??= EngineInfo.Version;
        set => s_version = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>The system language, from the UI culture (set it to test another language).</summary>
    public static SystemLanguage SystemLanguage
    {
        get => s_language ??= DetectLanguage(CultureInfo.CurrentUICulture);
        set => s_language = value;
    }

    /// <summary>The platform.</summary>
    public static RuntimePlatform Platform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.Other;

    /// <summary>True while an engine host runs the game.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True while the application is in the background (see <see cref="EngineHost.SetPaused"/>).</summary>
    public static bool Paused { get; internal set; }

    /// <summary>True once <see cref="Quit"/> has been called; the window loop then stops.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// A device id made once (a random GUID) and kept in the config folder, so it survives restarts.
    /// An unreadable file is replaced by a new id.
    /// </summary>
    public static string DeviceUniqueIdentifier => s_deviceId ??= LoadOrCreateDeviceId();

    /// <summary>
    /// Opens the URL launched by the system's opener when true (the desktop); when false (headless
    /// runs) the URL is only logged and raised through <see cref="UrlOpened"/>.
    /// </summary>
    public static bool LaunchUrls { get; set; }

    /// <summary>Asks the application to quit: raises <see cref="Quitting"/> once, saves preferences.</summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        EngineWorld.BroadcastQuit();
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        PlayerPrefs.Save();
    }

    /// <summary>
    /// Opens an http, https or mailto URL with the system's opener, the URL passed as one argument
    /// (never through a shell). Anything else is refused with a warning; returns whether it was accepted.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryParseSafeUrl(url, out var uri))
        {
            Debug.LogWarning($"OpenURL refused: '{url}' is not an http, https or mailto address.");
            return false;
        }

        Debug.Log($"OpenURL {uri.AbsoluteUri}");
        try
        {
            UrlOpened?.Invoke(uri);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        if (LaunchUrls)
        {
            Launch(uri);
        }

        return true;
    }

    internal static bool TryParseSafeUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096 || url.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeMailto)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    private static void Launch(Uri uri)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The shell's URL handler (not a command interpreter) opens the default browser.
                start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }

            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"OpenURL could not start the system opener: {e.Message}");
        }
    }

    internal static SystemLanguage DetectLanguage(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English,
        "ru" => SystemLanguage.Russian,
        "de" => SystemLanguage.German,
        "fr" => SystemLanguage.French,
        "es" => SystemLanguage.Spanish,
        "uk" => SystemLanguage.Ukrainian,
        "be" => SystemLanguage.Belarusian,
        "pt" => SystemLanguage.Portuguese,
        "it" => SystemLanguage.Italian,
        "pl" => SystemLanguage.Polish,
        "tr" => SystemLanguage.Turkish,
        "zh" => SystemLanguage.Chinese,
        "ja" => SystemLanguage.Japanese,
        "iv" => SystemLanguage.English,
        _ => SystemLanguage.Unknown,
    };

    private static string LoadOrCreateDeviceId()
    {
        string path;
        try
        {
            path = Path.Combine(UserPaths.ConfigDirectory, "device-id");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The config folder is not usable ({e.Message}); the device id lasts this run only.");
            return Guid.NewGuid().ToString("N");
        }

        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out var existing))
                {
                    return existing.ToString("N");
                }

                Debug.LogWarning("The stored device id was unreadable; a new one is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id could not be read ({e.Message}); a new one is made.");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id could not be kept ({e.Message}).");
        }

        return id;
    }

    internal static void Reset()
    {
        s_version = null;
        s_language = null;
        s_deviceId = null;
        IsPlaying = false;
        Paused = false;
        QuitRequested = false;
        LaunchUrls = false;
        Quitting = null;
        UrlOpened = null;
    }
}

/// <summary>Writes files so a crash never leaves a half-written one: temp file, flush to disk, rename over.</summary>
internal static class AtomicFile
{
    // Tests set this to simulate a crash between the temp write and the rename.
    internal static Action<string>? BeforeRename { get; set; }

    public static void WriteAllText(string path, string text)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        BeforeRename?.Invoke(path);
        File.Move(temp, path, overwrite: true);
    }
}
