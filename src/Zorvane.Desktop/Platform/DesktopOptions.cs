using System.CommandLine;
using System.Globalization;
using Zorvane.Desktop.Services;

namespace Zorvane.Desktop;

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

    /// <summary>The developer's look switches of the command line, as the game reads them through <see cref="DevLook"/>.</summary>
    public DevCommandLine Look => new(Spawn, (float?)DetonateAfterSeconds, (float?)ToggleAfterSeconds, ShowAd);

    /// <summary>Headless runs with a screenshot or a time limit stop on their own; otherwise they run until interrupted.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>The help text: every option with what it does, as <c>--help</c> prints it.</summary>
    public static string Usage
    {
        get
        {
            var cli = new Cli();
            var output = new StringWriter(CultureInfo.InvariantCulture);
            cli.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
            return output.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the arguments; on a mistake returns false with a message for the user.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        var cli = new Cli();
        var parsed = cli.Root.Parse(args.ToArray());
        if (parsed.Errors.Count > 0)
            return Fail(out error, string.Join("; ", parsed.Errors.Select(e => e.Message)));

        options = new DesktopOptions
        {
            DataDirectory = parsed.GetValue(cli.DataDir),
            Width = parsed.GetValue(cli.Width),
            Height = parsed.GetValue(cli.Height),
            Fullscreen = parsed.GetValue(cli.Fullscreen),
            Scene = parsed.GetValue(cli.Scene),
            LoadSave = parsed.GetValue(cli.LoadSave),
            ScreenshotFile = parsed.GetValue(cli.Screenshot),
            CameraShotFile = parsed.GetValue(cli.CameraShot),
            ScreenshotAfterSeconds = parsed.GetValue(cli.After) ?? 2.0,
            Headless = parsed.GetValue(cli.Headless),
            QuitAfterSeconds = parsed.GetValue(cli.QuitAfter),
            DetonateAfterSeconds = parsed.GetValue(cli.Detonate),
            ToggleAfterSeconds = parsed.GetValue(cli.Toggle),
            Spawn = parsed.GetValue(cli.Spawn) ?? [],
            Connect = parsed.GetValue(cli.Connect),
            AccountsUrl = parsed.GetValue(cli.Accounts),
            ShowAd = parsed.GetValue(cli.ShowAd),
            ShowHelp = args.Any(a => a is "--help" or "-h" or "-?"),
        };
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

    // The options as System.CommandLine reads them; each value parser gives the reason a value is refused.
    private sealed class Cli
    {
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "keep preferences, saves, screenshots and logs under DIR", "a folder");
        public readonly Option<int> Width = Pixels("--width", DefaultWidth, "window width in pixels");
        public readonly Option<int> Height = Pixels("--height", DefaultHeight, "window height in pixels");
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start in full screen (F11 toggles)" };
        public readonly Option<string?> Scene = Text("--scene", "NAME", "start straight in the named scene (a map joins its default room); \"--scene list\" shows them all", "a scene name");
        public readonly Option<string?> LoadSave = Text("--load-save", "NAME", "start straight in a new room on that save's map, loading the save (as the menu's saves do)", "a save name");
        public readonly Option<IReadOnlyList<string>?> Spawn = new("--spawn")
        {
            Description = "in a map, spawn these templates (or \"Players/N\" bodies) in a row in front of the character",
            HelpName = "A,B,...",
            CustomParser = r =>
            {
                var names = One(r)?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
                if (names.Length == 0)
                    r.AddError("--spawn needs template names separated by commas");
                return names;
            },
        };
        public readonly Option<double?> Detonate = Seconds("--detonate", null, "in a map, set off every explosive and mine that long after it starts");
        public readonly Option<double?> Toggle = Seconds("--toggle", null, "in a map, switch every mechanism (doors, snow machines) that long after it starts");
        public readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "write a PNG of the window to FILE, then quit", "a file name");
        public readonly Option<double?> After = Seconds("--after", 2.0, "how long to run before the screenshot");
        public readonly Option<string?> CameraShot = Text("--camera-shot", "FILE", "with --screenshot: also write the main camera's off-screen view", "a file name");
        public readonly Option<bool> Headless = new("--headless") { Description = "run the game loop without a window" };
        public readonly Option<double?> QuitAfter = Seconds("--quit-after", null, "stop after that long (with or without a window)");
        public readonly Option<ServiceAddress?> Connect = new("--connect")
        {
            Description = "play on that room service instead of finding one on the LAN or starting one",
            HelpName = "HOST:PORT",
            CustomParser = r =>
            {
                if (ServiceAddress.TryParse(One(r), out var address, out var why))
                    return address;
                r.AddError($"--connect {why}");
                return null;
            },
        };
        public readonly Option<Uri?> Accounts = new("--accounts")
        {
            Description = "with --connect: that host's account service (else the host is asked)",
            HelpName = "URL",
            CustomParser = r =>
            {
                if (Uri.TryCreate(One(r), UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps)
                    && string.IsNullOrEmpty(url.UserInfo))
                    return url;
                r.AddError("--accounts needs an http:// or https:// address");
                return null;
            },
        };
        public readonly Option<DevAd> ShowAd = new("--show-ad")
        {
            Description = "show a test ad soon after start: interstitial, rewarded, banner or test-suite",
            HelpName = "KIND",
            CustomParser = r =>
            {
                var kind = One(r) switch
                {
                    "interstitial" => DevAd.Interstitial,
                    "rewarded" => DevAd.Rewarded,
                    "banner" => DevAd.Banner,
                    "test-suite" => DevAd.TestSuite,
                    _ => DevAd.None,
                };
                if (kind == DevAd.None)
                    r.AddError("--show-ad needs interstitial, rewarded, banner or test-suite");
                return kind;
            },
        };
        public readonly RootCommand Root = new("Zorvane: a multiplayer physics sandbox.");

        public Cli()
        {
            foreach (Option o in new Option[] { DataDir, Width, Height, Fullscreen, Scene, LoadSave, Spawn, Detonate, Toggle, Screenshot, After, CameraShot, Headless, QuitAfter, Connect, Accounts, ShowAd })
                Root.Options.Add(o);
        }

        // The value given to an option, or null when there is none: a following option is not a value.
        private static string? One(System.CommandLine.Parsing.ArgumentResult r) =>
            r.Tokens.Count == 1 && !r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal) ? r.Tokens[0].Value : null;

        private static Option<string?> Text(string name, string helpName, string description, string what) => new(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                var v = One(r);
                if (string.IsNullOrWhiteSpace(v))
                    r.AddError($"{name} needs {what}");
                return v;
            },
        };

        private static Option<int> Pixels(string name, int fallback, string description) => new(name)
        {
            Description = description,
            HelpName = "PIXELS",
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                if (int.TryParse(One(r), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 64 && n <= 16384)
                    return n;
                r.AddError($"{name} needs a whole number of pixels from 64 to 16384");
                return fallback;
            },
        };

        private static Option<double?> Seconds(string name, double? fallback, string description) => new(name)
        {
            Description = description,
            HelpName = "SECONDS",
            DefaultValueFactory = fallback is null ? null : _ => fallback,
            CustomParser = r =>
            {
                if (double.TryParse(One(r), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0 && s <= 86400)
                    return s;
                r.AddError($"{name} needs a number of seconds from 0 to 86400");
                return fallback;
            },
        };
    }
}
