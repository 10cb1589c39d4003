/*
 * Runs the real game as a separate process and judges it by what it leaves behind: exit code,
 * console output and PNG files. Most tests go through WindowRunner, while the one without a
 * display starts dotnet itself because it has to alter the child's environment. Pictures come back
 * through Load, which decodes them into a Picture whose Distinct and Average measure small
 * rectangles. The checks are colour counts and channel averages instead of a pixel-by-pixel
 * comparison, so small drawing differences do not fail them. The rectangles are fixed pixel
 * positions and depend on the window and camera sizes and on the layout.
 */
using Zorvane.Engine;

namespace Zorvane.Desktop.Tests.Window;

/// <summary>The real window: starts the game, lets it draw for two seconds, and checks the pictures it wrote.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, since xUnit builds a new instance of the class per
    /// test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorvane-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never written throws DirectoryNotFoundException, which is an
        // IOException, so a run that left nothing still ends quietly.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public async Task The_game_opens_its_window_draws_the_scene_and_text_and_writes_both_screenshots()
    {
        var window = Path.Combine(_dir, "window.png");
        var camera = Path.Combine(_dir, "camera.png");

        var (code, output) = await WindowRunner.RunAsync(TimeSpan.FromSeconds(90),
            "--data-dir", Path.Combine(_dir, "data"), "--scene", DemoScene.Name, "--screenshot", window, "--camera-shot", camera, "--after", "2");

        // Checked before the pictures, so a failed run shows the game's own output and not just a
        // missing file.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var shot = Load(window);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.Pixels.Distinct().Count() > 500, "the window is not one flat colour");

        // The title text sits top-left over the sky: its anti-aliased letters bring many shades,
        // where the same height of plain sky further right has only a few.
        var title = shot.Distinct(20, 20, 700, 70);
        // This patch covers x 620 to 899 and y 140 to 179, clear of the title block, which ends at
        // y 89.
        var sky = shot.Distinct(620, 140, 280, 40);
        Assert.True(title > 40, $"title region has {title} colours");
        // The ratio adapts to the sky: up to 10 sky shades the floor of 40 decides, but with 30
        // the title needs more than 120.
        Assert.True(title > sky * 4, $"text region {title} colours, plain sky {sky}");

        // The off-screen camera picture must be the right way up: sky above, ground below, like the window.
        var cam = Load(camera);
        Assert.Equal((640, 360), (cam.Width, cam.Height));
        // Rows 0 to 19 and 340 to 359 are the outer strips of the 360 rows. A flipped picture
        // would swap them and fail both colour checks.
        var top = cam.Average(0, 0, 640, 20);
        var bottom = cam.Average(0, 340, 640, 20);
        Assert.True(top.B > top.G && top.B > 150, $"top of the camera shot is sky blue, not {top}");
        Assert.True(bottom.G > bottom.B, $"bottom of the camera shot is green ground, not {bottom}");
        // Rows 0 to 9 end above the title block, which starts at y 20, so its letters cannot shift
        // this average.
        var windowTop = shot.Average(0, 0, 1280, 10);
        Assert.True(Math.Abs(windowTop.B - top.B) < 40, "window and camera shot agree on the sky");
    }

    [WindowFact]
    public async Task A_test_interstitial_covers_the_window_with_its_card_and_close_control()
    {
        var window = Path.Combine(_dir, "ad.png");

        var (code, output) = await WindowRunner.RunAsync(TimeSpan.FromSeconds(90),
            "--data-dir", Path.Combine(_dir, "data"), "--show-ad", "interstitial", "--screenshot", window, "--after", "2.5");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var shot = Load(window);
        // The close control is a light disc in the card's top-right corner (its normalised place is the ad network's).
        var close = shot.Average(1016, 124, 10, 6); // above the cross, inside the disc
        Assert.True(close.R > 180 && close.G > 180 && close.B > 180, $"close control is light, not {close}");
        // The card is a plain dark blue panel in the middle; its headline brings many shades.
        var card = shot.Average(240, 300, 40, 40);
        // Both bounds matter: blue must lead red by more than 10, yet stay below 90, which the
        // bright sky of the scene would exceed.
        Assert.True(card.B > card.R + 10 && card.B < 90, $"card is dark blue, not {card}");
        var headline = shot.Distinct(440, 130, 400, 100);
        Assert.True(headline > 20, $"the headline region has {headline} colours");
        Assert.Contains("Showing a test interstitial ad", output);
    }

    [Fact]
    public async Task Bad_options_end_with_a_message_and_a_non_zero_exit_code()
    {
        var (code, output) = await WindowRunner.RunAsync(TimeSpan.FromSeconds(60), "--width", "huge");

        Assert.Equal(2, code);
        Assert.Contains("--width", output);
    }

    [Fact]
    public async Task Without_any_display_the_game_says_so_and_exits_non_zero()
    {
        // On other systems the test returns at once and counts as passed, because the two
        // variables removed below select a display on Linux.
        if (!OperatingSystem.IsLinux())
            return;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WindowRunner.GameAssembly());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        psi.ArgumentList.Add("--quit-after");
        psi.ArgumentList.Add("1");
        // Changes the child's copy of the environment; the test process keeps its own display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both reads start before the wait. Otherwise a full pipe could block the child, and the
        // wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game must not hang without a display");

        Assert.NotEqual(0, p.ExitCode);
        // The message may come on either stream, so the two texts are joined before the search.
        Assert.Contains("could not open its window", await output + await error);
    }

    private static Picture Load(string path)
    {
        // Fails with the path in the message, before ReadAllBytes could throw.
        Assert.True(File.Exists(path), $"{path} was not written");
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out var px, out var w, out var h, out var problem), problem);
        return new Picture(px, w, h);
    }

    /// <summary>
    /// Pixels run row by row, so (x, y) sits at y * Width + x: in a picture 1280 wide, (3, 2) is
    /// index 2563.
    /// </summary>
    private sealed record Picture(Color32[] Pixels, int Width, int Height)
    {
        /// <summary>
        /// The rectangle must lie inside the picture: an x past the right edge would read on into
        /// the next row.
        /// </summary>
        public int Distinct(int x, int y, int w, int h)
        {
            var set = new HashSet<Color32>();
            for (var j = y; j < y + h; j++)
                for (var i = x; i < x + w; i++)
                    set.Add(Pixels[j * Width + i]);
            return set.Count;
        }

        /// <summary>
        /// Sums each channel separately and divides by the pixel count, so w and h must be above
        /// zero; an empty rectangle would give NaN.
        /// </summary>
        public (double R, double G, double B) Average(int x, int y, int w, int h)
        {
            double r = 0, g = 0, b = 0;
            for (var j = y; j < y + h; j++)
            {
                for (var i = x; i < x + w; i++)
                {
                    var p = Pixels[j * Width + i];
                    r += p.R;
                    g += p.G;
                    b += p.B;
                }
            }
            var n = (double)w * h;
            return (r / n, g / n, b / n);
        }
    }
}
