/*
 * Checks the save file's behaviour on a real disk: replacement after an interrupted write, number
 * format across cultures, and the size limit. Each test writes through SaveFile into its
 * instance's temporary folder and reads the result back. The interruption is simulated with the
 * static BeforeReplace hook, which has to be cleared again because later writes would run it too.
 */
using System.Globalization;
using System.Numerics;

namespace Zorvane.Game.Tests.persistence;

/// <summary>The save file on disk: what a crash mid-save leaves, and numbers across machines' languages.</summary>
public sealed class SaveFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvane-saves-").FullName;

    /// <summary>
    /// One object has neither the kinematic flag nor health and the other has both, so a round trip
    /// covers both shapes. The fractions make a wrong decimal separator visible.
    /// </summary>
    private static readonly SavedObject[] World =
    [
        new("PropCrate", new Vector3(1.25f, 0.5f, -3.75f), new Vector3(0f, 90f, 0f), false, null),
        new("Car", new Vector3(10f, 0.6f, 2f), new Vector3(0f, 45.5f, 0f), true, 150.5f),
    ];

    [Fact]
    public void A_save_stopped_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        var path = Path.Combine(folder, "world.xml");
        SaveFile.Write(path, "Desert", World);
        var before = File.ReadAllText(path);
        SaveFile.BeforeReplace = temp =>
        {
            // The new file is whole beside the old one when the writer dies.
            Assert.True(SaveFile.Read(temp).Ok);
            throw new IOException("the process was killed");
        };
        try
        {
            Assert.Throws<IOException>(() => SaveFile.Write(path, "Moon", [World[0]]));
        }
        finally
        {
            // The hook is static, so leaving it set would make the next Write throw as well,
            // including the one at the end of this test.
            SaveFile.BeforeReplace = null;
        }

        Assert.Equal(before, File.ReadAllText(path));
        var loaded = SaveFile.Read(path);
        Assert.True(loaded.Ok);
        Assert.Equal("Desert", loaded.Map);
        Assert.Equal(World, loaded.Objects);

        // The next save replaces it.
        SaveFile.Write(path, "Moon", [World[0]]);
        Assert.Equal("Moon", SaveFile.ReadMap(path));
        // Only the real file may remain, so the temporary file from the interrupted save must be
        // gone too.
        Assert.Equal(["world.xml"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("ru-RU")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void Numbers_are_written_with_a_point_and_read_back_the_same_whatever_the_language(string culture)
    {
        // Under ru-RU or de-DE default formatting would turn 1.25 into "1,25". The old culture is
        // put back in the finally block so that later code on this thread is not affected.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var path = Path.Combine(folder, "w.xml");
            SaveFile.Write(path, "Snow", World);
            var text = File.ReadAllText(path);
            Assert.Contains("Px=\"1.25\" Py=\"0.5\" Pz=\"-3.75\" Rx=\"0\" Ry=\"90\" Rz=\"0\" Kinematic=\"False\"", text, StringComparison.Ordinal);
            Assert.Contains("Ry=\"45.5\" Rz=\"0\" Kinematic=\"True\" Hp=\"150.5\"", text, StringComparison.Ordinal);
            Assert.Equal(World, SaveFile.Read(path).Objects);
            // A file from a machine that wrote commas reads the same.
            File.WriteAllText(path, text.Replace("1.25", "1,25", StringComparison.Ordinal).Replace("150.5", "150,5", StringComparison.Ordinal));
            Assert.Equal(World, SaveFile.Read(path).Objects);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// SetLength makes a file one byte over the limit without writing XML. Its content could not be
    /// parsed, so getting TooLarge shows that the size is checked first. ReadMap reports the
    /// refusal as null.
    /// </summary>
    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var path = Path.Combine(folder, "huge.xml");
        using (var f = File.Create(path))
        {
            f.SetLength(SaveFile.MAX_BYTES + 1);
        }

        Assert.Equal(SaveReadError.TooLarge, SaveFile.Read(path).Error);
        Assert.Null(SaveFile.ReadMap(path));
        Assert.Equal(SaveReadError.Missing, SaveFile.Read(Path.Combine(folder, "none.xml")).Error);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so this removes only that case's folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}
