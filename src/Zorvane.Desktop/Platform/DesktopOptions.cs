using System.Globalization;
using Zorvane.Desktop.Services;

namespace Zorvane.Desktop;

/// <summary>An ad the window shows by itself soon after start, to look at the overlay (a developer's option).</summary>
public enum DevAd
{
    None,
    Interstitial,
    Rewarded,
    Banner,
    TestSuite,
}

/// <summary>The game's command line.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? DataDirectory { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public string? Scene { get; init; }

    /// <summary>Start straight in a new room made from this world save (its name without ".xml").</summary>
    public string? LoadSave { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>Also write the main camera's view, drawn off-screen as the game's screenshots are, to this PNG.</summary>
    public string? CameraShotFile { get; init; }
    public double ScreenshotAfterSeconds { get; init; } = 2.0;
    public bool Headless { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>The room service to play on, instead of looking for one on the LAN or starting one.</summary>
    public ServiceAddress? Connect { get; init; }

    /// <summary>The account service of the <see cref="Connect"/> host, when it does not tell it itself.</summary>
    public Uri? AccountsUrl { get; init; }

    /// <summary>An ad to show soon after start, to look at the overlay.</summary>
    public DevAd ShowAd { get; init; }

    /// <summary>Templates to spawn in a row in front of the character once it stands in a map (a look at the content).</summary>
    public IReadOnlyList<string> Spawn { get; init; } = [];

    /// <summary>Seconds after a map starts to set off every explosive and mine in it (a look at explosions).</summary>
    public double? DetonateAfterSeconds { get; init; }

    /// <summary>Seconds after a map starts to switch every mechanism in it (a look at doors and the snow machine).</summary>
    public double? ToggleAfterSeconds { get; init; }

    /// <summary>Headless runs with a screenshot or a time limit stop on their own; otherwise they run until interrupted.</summary>
    public double? QuitAfterSeconds { get; init; }

    public const string Usage = """
        Usage: Zorvane [options]
          --data-dir DIR        keep preferences, saves, screenshots and logs under DIR
          --width W --height H  window size in pixels (default 1280 x 720)
          --fullscreen          start in full screen (F11 toggles)
          --scene NAME          start straight in the named scene (a map joins its default room)
          --load-save NAME      start straight in a new room on that save's map, loading the save (as the menu's saves do)
          --spawn A,B,...       in a map, spawn these templates (or "Players/N" bodies) in a row in front of the character
          --detonate SECONDS    in a map, set off every explosive and mine that long after it starts
          --toggle SECONDS      in a map, switch every mechanism (doors, snow machines) that long after it starts
          --screenshot FILE     write a PNG of the window to FILE, then quit
          --after SECONDS       how long to run before the screenshot (default 2)
          --camera-shot FILE    with --screenshot: also write the main camera's off-screen view
          --headless            run the game loop without a window
          --quit-after SECONDS  stop after that long (with or without a window)
          --connect HOST:PORT   play on that room service instead of finding one on the LAN or starting one
          --accounts URL        with --connect: that host's account service (else the host is asked)
          --show-ad KIND        show a test ad soon after start: interstitial, rewarded, banner or test-suite
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns false with a message for the user.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--data-dir needs a folder");
                        options = options with { DataDirectory = v };
                        break;
                    }
                case "--width":
                case "--height":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 64 || n > 16384)
                            return Fail(out error, $"{arg} needs a whole number of pixels from 64 to 16384");
                        options = arg == "--width" ? options with { Width = n } : options with { Height = n };
                        break;
                    }
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--scene":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--scene needs a scene name");
                        options = options with { Scene = v };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--screenshot needs a file name");
                        options = options with { ScreenshotFile = v };
                        break;
                    }
                case "--camera-shot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--camera-shot needs a file name");
                        options = options with { CameraShotFile = v };
                        break;
                    }
                case "--after":
                case "--quit-after":
                case "--detonate":
                case "--toggle":
                    {
                        var v = Value();
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > 86400)
                            return Fail(out error, $"{arg} needs a number of seconds from 0 to 86400");
                        options = arg switch
                        {
                            "--after" => options with { ScreenshotAfterSeconds = s },
                            "--quit-after" => options with { QuitAfterSeconds = s },
                            "--detonate" => options with { DetonateAfterSeconds = s },
                            _ => options with { ToggleAfterSeconds = s },
                        };
                        break;
                    }
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--load-save":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--load-save needs a save name");
                        options = options with { LoadSave = v };
                        break;
                    }
                case "--spawn":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail(out error, "--spawn needs template names separated by commas");
                        options = options with { Spawn = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
                        break;
                    }
                case "--connect":
                    {
                        if (!ServiceAddress.TryParse(Value(), out var address, out var why))
                            return Fail(out error, $"--connect {why}");
                        options = options with { Connect = address };
                        break;
                    }
                case "--accounts":
                    {
                        var v = Value();
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
                            || !string.IsNullOrEmpty(url.UserInfo))
                            return Fail(out error, "--accounts needs an http:// or https:// address");
                        options = options with { AccountsUrl = url };
                        break;
                    }
                case "--show-ad":
                    {
                        var kind = Value() switch
                        {
                            "interstitial" => DevAd.Interstitial,
                            "rewarded" => DevAd.Rewarded,
                            "banner" => DevAd.Banner,
                            "test-suite" => DevAd.TestSuite,
                            _ => DevAd.None,
                        };
                        if (kind == DevAd.None)
                            return Fail(out error, "--show-ad needs interstitial, rewarded, banner or test-suite");
                        options = options with { ShowAd = kind };
                        break;
                    }
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    break;
                default:
                    return Fail(out error, $"unknown option '{arg}'");
            }
        }
        if (options.Headless && (options.ScreenshotFile != null || options.CameraShotFile != null))
            return Fail(out error, "screenshots need a window; leave out --headless");
        if (options.Headless && options.ShowAd != DevAd.None)
            return Fail(out error, "--show-ad needs a window; leave out --headless");
        if (options.AccountsUrl != null && options.Connect == null)
            return Fail(out error, "--accounts goes with --connect");
        if (options.LoadSave != null && options.Scene != null)
            return Fail(out error, "--load-save chooses the map itself; leave out --scene");
        if (options.CameraShotFile != null && options.ScreenshotFile == null)
            return Fail(out error, "--camera-shot goes with --screenshot");
        return true;
    }

    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
