/*
 * Tests that PlayerPrefs values outlive the host that wrote them, using a temporary folder unique
 * to each test instance. Start makes a host on that folder; Restart disposes the old host first,
 * while Crash leaves it undisposed so that only data already saved remains. The tests cover value
 * round trips, type mismatches, corrupt files, a failed save and the automatic save.
 */
namespace Zorvane.Engine.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorvane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _logs = new();
    private EngineHost _host;

    public PlayerPrefsTests()
    {
        _host = Start();
    }

    private string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    private EngineHost Start()
    {
        var host = EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = _dir });
        Debug.LogMessage += _logs.Add;
        return host;
    }

    // Quit and start again on the same folder, as a player restarting the game does.
    private void Restart()
    {
        _host.Dispose();
        _host = Start();
    }

    // Start again without a clean quit: only what reached the disk survives.
    private void Crash() => _host = Start();

    public void Dispose()
    {
        // The hook is static, so a test that failed halfway would leave it throwing for later
        // tests. The host is disposed next, before its folder is deleted.
        AtomicFile.BeforeRename = null;
        _host.Dispose();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    public static TheoryData<string, object> Values => new()
    {
        { "language", 2 },
        { "money", int.MinValue },
        { "Sensivity", 0.9f },
        { "Far", float.MaxValue },
        { "odd float", float.NaN },
        { "infinite", float.NegativeInfinity },
        { "PlayerName", "Игрок \"1\"\n<tab>\t" },
        { "SaveFile", "" },
        { "ключ с пробелами", "value" },
        { "", 5 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_a_restart(string key, object value)
    {
        Set(key, value);
        Restart();
        Assert.True(PlayerPrefs.HasKey(key));
        // Boxed values compare through Equals, under which NaN equals NaN, so that row can pass.
        Assert.Equal(value, Get(key, value));
        Assert.DoesNotContain(_logs, l => l.Level != LogLevel.Log);
    }

    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: PlayerPrefs.SetInt(key, i); break;
            case float f: PlayerPrefs.SetFloat(key, f); break;
            case string s: PlayerPrefs.SetString(key, s); break;
        }
    }

    /// <summary>
    /// The second argument only selects the getter by its type. The fallbacks -7 and "default"
    /// occur in no row of Values, so a lost value cannot pass as a stored one.
    /// </summary>
    private static object Get(string key, object like) => like switch
    {
        int => PlayerPrefs.GetInt(key, -7),
        float => PlayerPrefs.GetFloat(key, -7f),
        _ => PlayerPrefs.GetString(key, "default"),
    };

    [Fact]
    public void Missing_keys_and_other_types_give_the_default_and_deletes_persist()
    {
        PlayerPrefs.SetInt("Shadow", 1);
        PlayerPrefs.SetString("PlayerName", "Ann");
        PlayerPrefs.SetFloat("Far", 500f);

        Assert.Equal(0.9f, PlayerPrefs.GetFloat("Sensivity", 0.9f));
        Assert.Equal("", PlayerPrefs.GetString("Shadow"));
        // Reads do not convert between types: the stored string gives the caller's 3, and the
        // float 500 read as an int gives 0.
        Assert.Equal(3, PlayerPrefs.GetInt("PlayerName", 3));
        Assert.Equal(0, PlayerPrefs.GetInt("Far"));

        PlayerPrefs.DeleteKey("Shadow");
        PlayerPrefs.SetInt("PlayerName", 9);
        Restart();
        Assert.False(PlayerPrefs.HasKey("Shadow"));
        Assert.Equal(9, PlayerPrefs.GetInt("PlayerName"));
        Assert.Equal(500f, PlayerPrefs.GetFloat("Far"));

        PlayerPrefs.DeleteAll();
        Restart();
        Assert.False(PlayerPrefs.HasKey("Far"));
    }

    public static TheoryData<string> CorruptFiles => new()
    {
        "{ not json",
        "",
        "[1, 2, 3]",
        "{\"ints\": {\"language\": \"two\"}}",
        "{\"ints\": {\"language\": 1e40}}",
        "{\"strings\": 5}",
        "\u0000\u0001binary",
    };

    /// <summary>
    /// Some rows are valid JSON of the wrong shape, such as text or 1e40 where an int belongs; one
    /// bad entry is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_game_starts_on_defaults(string content)
    {
        // Disposed before the file is planted, so that a save on quit cannot overwrite it.
        _host.Dispose();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        _host = Start();

        Assert.Equal(1, PlayerPrefs.GetInt("language", 1));
        var aside = Directory.GetFiles(_dir, PlayerPrefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(_logs, l => l.Level == LogLevel.Warning && l.Message.Contains("kept as", StringComparison.Ordinal));

        // The store works again and writes a fresh file.
        PlayerPrefs.SetInt("language", 2);
        Restart();
        Assert.Equal(2, PlayerPrefs.GetInt("language"));
    }

    [Fact]
    public void A_crash_between_the_temp_write_and_the_rename_keeps_the_old_values()
    {
        PlayerPrefs.SetString("PlayerName", "Old");
        PlayerPrefs.Save();

        PlayerPrefs.SetString("PlayerName", "New");
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        // Save must swallow the exception, or the test would stop here. The new value is left in
        // the .tmp file, which is gone after the next start has read the old values.
        PlayerPrefs.Save();
        AtomicFile.BeforeRename = null;
        Assert.True(File.Exists(PrefsFile + ".tmp"));

        Crash();
        Assert.Equal("Old", PlayerPrefs.GetString("PlayerName"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Changes_reach_the_disk_within_a_second_without_an_explicit_save()
    {
        _host.Step(2);
        PlayerPrefs.SetInt("CharacterNumber", 3);
        _host.Step(0.1);
        PlayerPrefs.SetInt("CharacterNumber", 4);
        // 25 frames of 0.05 s make 1.25 s, enough for the promised second. The value that must be
        // on disk is the later one, set 0.1 s after the first.
        _host.RunFrames(25, 0.05);

        Crash();
        Assert.Equal(4, PlayerPrefs.GetInt("CharacterNumber"));
    }
}
