/*
 * Feeds argument lists to DesktopOptions.TryParse and checks the outcome: true with the parsed
 * options, or false with a message fit to show the player. The accepting tests spell out the
 * values that reach the options and the Look object built from them. The rejecting tests cover
 * missing, malformed and out-of-range values as well as switches that only make sense together or
 * apart.
 */
namespace Zorvane.Desktop.Tests.Platform;

public class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var ok = DesktopOptions.TryParse(
            ["--data-dir", "/tmp/z", "--width", "800", "--height", "600", "--fullscreen", "--scene", "Desert",
             "--screenshot", "out.png", "--after", "2.5"], out var o, out var error);

        // The parser's own message is passed as the assertion text, so a failed parse says which
        // option it refused.
        Assert.True(ok, error);
        Assert.Equal("/tmp/z", o.DataDirectory);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal("Desert", o.Scene);
        Assert.Equal("out.png", o.ScreenshotFile);
        Assert.Equal(2.5, o.ScreenshotAfterSeconds);
        Assert.False(o.Headless);
    }

    [Fact]
    public void The_host_to_play_on_and_the_look_switches_are_read()
    {
        // The accounts URL is accepted here because --connect is also present; the same kind of
        // URL without it is among the rejected cases below.
        var ok = DesktopOptions.TryParse(
            ["--connect", "192.168.1.20:47600", "--accounts", "http://192.168.1.20:47680/", "--show-ad", "interstitial", "--spawn", "PropCrate, Car", "--toggle", "1.5"],
            out var o, out var error);

        Assert.True(ok, error);
        Assert.Equal(new Zorvane.Desktop.Services.ServiceAddress("192.168.1.20", 47600), o.Connect);
        Assert.Equal(new Uri("http://192.168.1.20:47680/"), o.AccountsUrl);
        Assert.Equal(DevAd.Interstitial, o.ShowAd);
        // What the game reads through DevLook.
        Assert.Equal(["PropCrate", "Car"], o.Look.Spawn);
        // Only --toggle was passed, so ToggleAfter becomes 1.5 while DetonateAfter stays null: an
        // unset timer is null, not zero. The spawn list above was split at the comma and lost the
        // space before Car.
        Assert.Equal(((float?)null, (float?)1.5f, DevAd.Interstitial), (o.Look.DetonateAfter, o.Look.ToggleAfter, o.Look.ShowAd));
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out _));
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.ScreenshotFile);
        Assert.False(o.Fullscreen);
    }

    /// <summary>
    /// Some rows fail only through their combination: --headless and --screenshot are each valid
    /// alone, and --accounts needs --connect. A following switch is never taken as a value, so
    /// "--data-dir --fullscreen" counts as a missing folder.
    /// </summary>
    [Theory]
    [InlineData("--width")]
    [InlineData("--width", "wide")]
    [InlineData("--width", "-5")]
    [InlineData("--height", "99999999")]
    [InlineData("--after", "NaN")]
    [InlineData("--after", "-1")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--fullscreen")]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--connect")]
    [InlineData("--connect", "--headless")]
    [InlineData("--connect", "nohost")]
    [InlineData("--connect", "host:99999")]
    [InlineData("--connect", "h\u0000st:5075")]
    [InlineData("--accounts", "http://127.0.0.1:47680/")]
    [InlineData("--connect", "a:1", "--accounts", "ftp://a/")]
    [InlineData("--connect", "a:1", "--accounts", "http://user:secret@a/")]
    [InlineData("--connect", "a:1", "--accounts", "relative/path")]
    [InlineData("--show-ad")]
    [InlineData("--show-ad", "popup")]
    public void Mistakes_give_a_message_instead_of_a_crash(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Help_is_asked_for_and_names_every_option_and_a_mistake_says_which_value_is_wrong()
    {
        Assert.True(DesktopOptions.TryParse(["--help"], out var help, out _));
        Assert.True(help.ShowHelp);
        // Adding an option to this list without describing it in Usage fails here, which keeps the
        // help text complete.
        foreach (var option in new[] { "--data-dir", "--width", "--height", "--fullscreen", "--scene", "--spawn", "--detonate", "--toggle",
                     "--screenshot", "--after", "--camera-shot", "--headless", "--quit-after", "--connect", "--accounts", "--show-ad", "--help" })
        {
            Assert.Contains(option, DesktopOptions.Usage);
        }

        Assert.False(DesktopOptions.TryParse(["--width", "wide"], out _, out var error));
        Assert.Contains("--width needs a whole number of pixels", error);
        Assert.False(DesktopOptions.TryParse(["--data-dir", "--fullscreen"], out _, out error));
        Assert.Contains("--data-dir needs a folder", error);
        Assert.True(DesktopOptions.TryParse(["--detonate", "3"], out var o, out _));
        // A whole number is accepted for seconds, and setting one timer leaves the other two null.
        Assert.Equal((3.0, null, null), (o.DetonateAfterSeconds, o.ToggleAfterSeconds, o.QuitAfterSeconds));
    }
}
