/*
 * Tests taking a screenshot by key and by direct call, and recovery after a failed shot. The
 * constructor sets a window size, a main camera and a fixed clock, so the file name and image size
 * can be predicted. The clock is a static property of the screenshot component, and the tests
 * share the folder path under the user data directory.
 */
using System.Buffers.Binary;
using Zorvane.Engine;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.persistence;

/// <summary>Screenshots from the room's key and button: a 1920×1080 PNG whatever the window, named by the local time.</summary>
public sealed class ScreenshotTests : GameTest
{
    /// <summary>
    /// Supplies both the instant and the zone. 17:03:09 at +3 is handed out as 14:03:09 UTC, and
    /// the custom zone adds the three hours back, so the local name does not depend on the
    /// machine's own zone.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("test", now.Offset, "test", "test");
    }

    private readonly ScreenShoot shooter;

    public ScreenshotTests()
    {
        // Differs from 1920×1080, so an image of the window's size would fail the header check.
        Screen.SetSize(1280, 720);
        var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        shooter = new GameObject("Hud").AddComponent<ScreenShoot>();
        ScreenShoot.Clock = new FixedClock(new DateTimeOffset(2024, 5, 1, 17, 3, 9, TimeSpan.FromHours(3)));
        Host.Step(0.02);
    }

    private static string Folder => Path.Combine(UserPaths.DataDirectory, "Zorvane", "Screenshots");

    /// <summary>
    /// The release frame lets the next call register as a second press.
    /// </summary>
    private void PressF12()
    {
        InputFeed.SetKey(KeyCode.F12, true);
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.F12, false);
        Host.Step(0.02);
    }

    [Fact]
    public void F12_writes_a_1920_by_1080_png_named_by_the_local_time_and_a_second_press_in_that_second_replaces_it()
    {
        PressF12();
        PressF12();

        var files = Directory.GetFiles(Folder);
        Assert.Equal(["screen_1920x1080_2024-05-01_17-03-09.png"], files.Select(Path.GetFileName));
        var png = File.ReadAllBytes(files[0]);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG starts with an 8-byte signature, then a 4-byte length and the 4-byte IHDR tag, so
        // the width sits at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(1920, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(1080, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(files[0], shooter.LastFile);
        Assert.Equal(Path.Combine(ScreenShoot.ScreenshotsFolder(), "screen_640x480_2024-05-01_17-03-09.png"), ScreenShoot.ScreenShotName(640, 480));
    }

    [Fact]
    public void A_failed_shot_writes_no_file_and_one_log_line_and_the_next_press_tries_again()
    {
        // A file where the folder should be: nothing can be written under it.
        Directory.CreateDirectory(Path.GetDirectoryName(Folder)!);
        File.WriteAllText(Folder, "in the way");
        Logs.Clear();

        shooter.TakeScreenShot();

        Assert.Null(shooter.LastFile);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The screenshot was not taken", StringComparison.Ordinal));
        // The request flag and the camera's target must be reset after a failure too; a target
        // left set would keep the camera drawing off screen.
        Assert.False(shooter.takeHiResShot);
        Assert.Null(Camera.Main!.TargetTexture);

        File.Delete(Folder);
        shooter.TakeScreenShot();
        Assert.True(File.Exists(shooter.LastFile));
        Assert.Single(Directory.GetFiles(Folder));
    }
}
