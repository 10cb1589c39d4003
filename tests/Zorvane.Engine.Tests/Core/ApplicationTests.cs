/*
 * Tests what the engine offers a game about its surroundings: device id, opening links, language,
 * quitting, user folders and the log file. EngineTest supplies a headless host and the captured
 * Logs, and some tests open further hosts with their own options. Several tests touch state of the
 * whole process, such as UserPaths and environment variables, or write to disk, so cleanup sits in
 * finally blocks. Paths carry a GUID to keep runs apart.
 */
using System.Globalization;

namespace Zorvane.Engine.Tests.Core;

public sealed class ApplicationTests : EngineTest
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_across_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorvane-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // Disposing this host and opening another on the same folder stands for a restart: the
            // id can only survive through what was stored there.
            using (EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = dir }))
            {
                first = Application.DeviceUniqueIdentifier;
                Assert.Equal(first, Application.DeviceUniqueIdentifier);
            }

            using (EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = dir }))
            {
                Assert.Equal(first, Application.DeviceUniqueIdentifier);
            }

            // The stored text no longer parses as a GUID, so the next start must replace it with a
            // new valid id instead of returning it.
            File.WriteAllText(Path.Combine(dir, "device-id"), "garbage");
            using (EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = dir }))
            {
                var replaced = Application.DeviceUniqueIdentifier;
                Assert.NotEqual(first, replaced);
                Assert.True(Guid.TryParse(replaced, out _));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Schemes decide the outcome: http, https and mailto pass, others and bare names do not. A
    /// semicolon or space in the path is no reason to refuse, while a line break is.
    /// </summary>
    public static TheoryData<string?, bool> Urls => new()
    {
        { "https://example.org/privacy", true },
        { "http://example.org/a?b=c&d=e", true },
        { "mailto:team@example.org", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "example.org", false },
        { "https://example.org/;rm -rf ~", true },
        { "--help", false },
        { "https://exa\nmple.org", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void OpenURL_accepts_only_web_and_mail_addresses(string? url, bool accepted)
    {
        var opened = new List<Uri>();
        Application.UrlOpened += opened.Add;
        Assert.Equal(accepted, Application.OpenURL(url!));
        // Counting the events shows that a refused address is never passed on and an accepted one
        // is passed on once.
        Assert.Equal(accepted ? 1 : 0, opened.Count);
        if (!accepted)
        {
            Assert.Contains(Logs, l => l.Level == LogLevel.Warning);
        }
    }

    [Fact]
    public void Version_language_and_quit_are_reported()
    {
        Assert.Equal(EngineInfo.Version, Application.Version);
        Assert.Equal(SystemLanguage.Russian, Application.DetectLanguage(new CultureInfo("ru-RU")));
        Assert.Equal(SystemLanguage.English, Application.DetectLanguage(new CultureInfo("en-GB")));
        // A culture without a matching language gives Unknown; it does not fall back to English.
        Assert.Equal(SystemLanguage.Unknown, Application.DetectLanguage(new CultureInfo("ko-KR")));
        Assert.True(Application.IsPlaying);

        var quits = 0;
        Application.Quitting += () => quits++;
        // Nothing here saves the value explicitly, so the file checked at the end has to be there
        // without the caller asking for it.
        PlayerPrefs.SetInt("k", 1);
        Application.Quit();
        // The second call must not raise Quitting again, which is why the count stays at 1.
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, quits);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void The_data_dir_option_moves_every_user_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorvane-dd-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The option and its value are taken out, and the other arguments come back in their
            // old order.
            var rest = UserPaths.ApplyCommandLine(new[] { "--windowed", "--data-dir", dir, "--x" });
            Assert.Equal(new[] { "--windowed", "--x" }, rest);
            Assert.Equal(dir, UserPaths.ConfigDirectory);
            Assert.Equal(dir, UserPaths.DataDirectory);
            Assert.StartsWith(dir, UserPaths.LogDirectory, StringComparison.Ordinal);
            Assert.True(Directory.Exists(dir));

            // The form with an equals sign works too, and a later call replaces the folder set by
            // an earlier one.
            UserPaths.ApplyCommandLine(new[] { "--data-dir=" + dir + "2" });
            Assert.Equal(dir + "2", UserPaths.DataDirectory);
        }
        finally
        {
            // A failed assertion can leave the second folder uncreated, so each is checked before
            // it is deleted.
            foreach (var d in new[] { dir, dir + "2" })
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, recursive: true);
                }
            }
        }
    }

    // Linux folders: ZORVANE_HOME moves everything; XDG folders count only when absolute.
    [Theory]
    [InlineData("home", null, null, "home", "home")]
    [InlineData(null, "xdgc", "xdgd", "xdgc/zorvane", "xdgd/zorvane")]
    [InlineData(null, "relative/c", null, "user/.config/zorvane", "user/.local/share/zorvane")]
    [InlineData("", null, null, "user/.config/zorvane", "user/.local/share/zorvane")]
    public void User_folders_follow_the_environment(string? home, string? xdgConfig, string? xdgData, string config, string data)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "zorvane-env-" + Guid.NewGuid().ToString("N"));
        // Turns a short name from the table into a path under root: "xdgc" becomes root/xdgc.
        // Null, empty and "relative..." values pass through unchanged, because those are the cases
        // where the variable must not count.
        string? Abs(string? v) => v is null ? null : v.Length == 0 || v.StartsWith("relative", StringComparison.Ordinal) ? v : Path.Combine(root, v);
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block. A null value removes a variable that was not set before.
        var saved = new[] { "ZORVANE_HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "HOME" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("ZORVANE_HOME", Abs(home));
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Abs(xdgConfig));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Abs(xdgData));
            // Points the home folder into root, so the default folders land under root/user and
            // the real home stays untouched.
            Environment.SetEnvironmentVariable("HOME", Path.Combine(root, "user"));
            // Leaves no fixed folder in force, so the asserts below see what the variables give.
            UserPaths.Override(null);

            Assert.Equal(Path.Combine(root, config), UserPaths.ConfigDirectory);
            Assert.Equal(Path.Combine(root, data), UserPaths.DataDirectory);
            // The test itself never creates this folder, so UserPaths must have done so.
            Assert.True(Directory.Exists(UserPaths.ConfigDirectory));
        }
        finally
        {
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }

            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    [Fact]
    public void The_log_file_gets_every_level_when_asked_for()
    {
        using var host = EngineHost.CreateHeadless(new HeadlessOptions { LogToFile = true });
        Debug.Log("plain line");
        Debug.LogWarning("odd line");
        Debug.LogError("bad line");
        Debug.LogException(new InvalidOperationException("thrown line"));
        var path = Debug.LogFilePath!;
        Assert.StartsWith(UserPaths.LogDirectory, path, StringComparison.Ordinal);
        // Closed before reading, so the text is complete on disk and the file is free to open.
        Debug.CloseLogFile();
        var text = File.ReadAllText(path);
        // A warning, error or exception carries its level in brackets, and an exception also its
        // type name without the namespace.
        foreach (var expected in new[] { "plain line", "[Warning] odd line", "[Error] bad line", "[Exception] InvalidOperationException: thrown line" })
        {
            Assert.Contains(expected, text, StringComparison.Ordinal);
        }
    }
}
