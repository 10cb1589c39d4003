/*
 * Checks the player's stored settings, the explosion push and the storage folder helpers. Adding a
 * GlobalSettings component loads sensitivity and view distance from PlayerPrefs into static
 * fields, so a test must write its stored values before it calls CreateSettings. The setters then
 * change the field and the stored value together. GameTest supplies a fresh engine for each test,
 * and the restart test opens two more engines that share only a data folder.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.core;

public sealed class GlobalSettingsTests : GameTest
{
    private static void CreateSettings() => new GameObject("GlobalSettings").AddComponent<GlobalSettings>();

    [Fact]
    public void The_first_run_stores_the_defaults()
    {
        // Shows that the keys are really absent, so the values found later were written by the
        // component.
        Assert.False(PlayerPrefs.HasKey("Sensivity"));
        Assert.False(PlayerPrefs.HasKey("Far"));

        CreateSettings();

        Assert.Equal(0.9f, PlayerPrefs.GetFloat("Sensivity"));
        Assert.Equal(900f, PlayerPrefs.GetFloat("Far"));
        Assert.Equal((0.9f, 900f), (GlobalSettings.sensitivity, GlobalSettings.far));
    }

    [Fact]
    public void Stored_values_are_loaded_and_changes_are_stored_at_once()
    {
        // Stored before the component exists, because adding it is what reads them.
        PlayerPrefs.SetFloat("Sensivity", 0.4f);
        PlayerPrefs.SetFloat("Far", 350f);

        CreateSettings();
        Assert.Equal((0.4f, 350f), (GlobalSettings.sensitivity, GlobalSettings.far));

        GlobalSettings.SetSensetive(1.7f);
        GlobalSettings.SetFar(1200f);

        Assert.Equal((1.7f, 1200f), (GlobalSettings.sensitivity, GlobalSettings.far));
        Assert.Equal((1.7f, 1200f), (PlayerPrefs.GetFloat("Sensivity"), PlayerPrefs.GetFloat("Far")));
    }

    [Fact]
    public void The_values_survive_a_restart_through_the_preference_file()
    {
        // The random name gives each run a folder of its own, so no earlier preference file can
        // supply the value.
        var home = Path.Combine(Path.GetTempPath(), "zorvane-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = home }))
            {
                CreateSettings();
                GlobalSettings.SetFar(640f);
            }

            using (EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = home }))
            {
                // Before the component is added the field is back at 900. The 640 seen afterwards
                // can therefore come only from the preference file, not from a static left over
                // from the first engine.
                Assert.Equal(900f, GlobalSettings.far);
                CreateSettings();
                Assert.Equal(640f, GlobalSettings.far);
            }
        }
        finally
        {
            // Runs even if an assertion fails; by then the using blocks have disposed the engines
            // that worked in the folder.
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Each row damages one key and leaves the other unset, so both must end at their defaults.
    /// </summary>
    public static TheoryData<string, float> DamagedValues => new()
    {
        { "Far", float.NaN },
        { "Far", float.PositiveInfinity },
        { "Far", 0f },
        { "Far", -50f },
        { "Sensivity", float.NaN },
        { "Sensivity", -1f },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_stored_value_that_is_no_usable_number_is_replaced_by_the_default(string key, float stored)
    {
        PlayerPrefs.SetFloat(key, stored);

        CreateSettings();

        Assert.Equal((0.9f, 900f), (GlobalSettings.sensitivity, GlobalSettings.far));
        // The stored value is repaired too, not just the field, or the bad number would be met
        // again at the next start.
        Assert.Equal(key == "Far" ? 900f : 0.9f, PlayerPrefs.GetFloat(key));
    }

    [Fact]
    public void A_stored_value_of_another_type_is_replaced_by_the_default()
    {
        // The key exists but holds text, so checking only that it is present would not be enough
        // to trust it.
        PlayerPrefs.SetString("Far", "far away");

        CreateSettings();

        Assert.Equal(900f, GlobalSettings.far);
        Assert.Equal(900f, PlayerPrefs.GetFloat("Far"));
    }

    /// <summary>
    /// Unlike a damaged stored value, a bad argument does not reset anything: the setter ignores it
    /// and both copies keep what they had.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    [InlineData(0f)]
    public void Setting_a_far_plane_that_is_no_distance_changes_nothing(float value)
    {
        CreateSettings();

        GlobalSettings.SetFar(value);

        Assert.Equal(900f, GlobalSettings.far);
        Assert.Equal(900f, PlayerPrefs.GetFloat("Far"));
    }

    /// <summary>
    /// The push is the direction from source to player at length 1, plus the added vector as given.
    /// From (0, 0, 0) to (4, 3, 0) the distance is 5, which gives (0.8, 0.6, 0). The sum is not
    /// scaled again: (1, 0, 0) plus (0, 0.5, 0) stays (1, 0.5, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3?, Vector3> Pushes => new()
    {
        // player position, explosion position, added direction, push
        { new(3, 0, 0), Vector3.Zero, null, new(1, 0, 0) },
        { new(3, 0, 0), Vector3.Zero, new Vector3(0, 1, 0), new(1, 1, 0) },
        { new(0, 0, -5), new(0, 0, 5), null, new(0, 0, -1) },
        { new(4, 3, 0), Vector3.Zero, null, new(0.8f, 0.6f, 0) },
        { new(11, 2, 7), new(10, 2, 7), new Vector3(0, 0.5f, 0), new(1, 0.5f, 0) },
        // the same place has no direction: no push, never NaN
        { new(2, 2, 2), new(2, 2, 2), null, Vector3.Zero },
        { new(2, 2, 2), new(2, 2, 2), new Vector3(0, 1, 0), new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void PlayerRepulsion_points_from_the_source_to_the_player(Vector3 player, Vector3 source, Vector3? added, Vector3 expected)
    {
        // A null in the data selects the overload without an added direction, so both overloads
        // are covered by one table.
        var push = added is { } extra
            ? GlobalCommand.PlayerRepulsion(player, source, extra)
            : GlobalCommand.PlayerRepulsion(player, source);

        // Compared to five decimals, since dividing by the length leaves rounding errors.
        Assert.Equal(expected.X, push.X, 5);
        Assert.Equal(expected.Y, push.Y, 5);
        Assert.Equal(expected.Z, push.Z, 5);
    }

    [Fact]
    public void The_storage_root_is_the_user_data_folder_and_folders_under_it_are_made_on_demand()
    {
        var root = GlobalCommand.GetStorageDirectory();
        // The root comes without a trailing separator, so callers can append a path that starts
        // with a slash, as below.
        Assert.Equal(Path.GetFullPath(UserPaths.DataDirectory).TrimEnd(Path.DirectorySeparatorChar), root);
        Assert.False(root.EndsWith(Path.DirectorySeparatorChar));

        var folder = root + "/Zorvane/Screenshots/";
        Assert.False(Directory.Exists(folder));
        // The helper returns the very string it was given, which lets a call be used in place of
        // the path. The repeat below shows that an existing folder is no error.
        Assert.Same(folder, GlobalCommand.CreateDirectoryIfNotExists(folder));
        Assert.True(Directory.Exists(folder));
        Assert.Same(folder, GlobalCommand.CreateDirectoryIfNotExists(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_logged_and_handed_back()
    {
        // A file takes the place of the parent folder, so creating Saves below it must fail on any
        // platform.
        var file = Path.Combine(GlobalCommand.GetStorageDirectory(), "occupied");
        File.WriteAllText(file, "a file where the folder should go");
        var folder = Path.Combine(file, "Saves");

        Assert.Same(folder, GlobalCommand.CreateDirectoryIfNotExists(folder));
        Assert.False(Directory.Exists(folder));
        // The helper does not throw, so this warning is the only sign of the failure; a caller
        // gets the path back either way.
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Message.Contains(folder, StringComparison.Ordinal));
    }
}
