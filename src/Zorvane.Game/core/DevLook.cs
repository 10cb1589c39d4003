using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>An ad the window shows by itself soon after start, to look at the overlay (<c>--show-ad</c>).</summary>
public enum DevAd
{
    None,
    Interstitial,
    Rewarded,
    Banner,
    TestSuite,
}

/// <summary>
/// The command line's half of the developer's look switches, as the desktop parsed them at start.
/// </summary>
/// <param name="Spawn">--spawn A,B,...: templates (or "Players/N" bodies) spawned in a row in front of the character in a map.</param>
/// <param name="DetonateAfter">--detonate SECONDS: every explosive and mine in a map goes off that long after the map starts.</param>
/// <param name="ToggleAfter">--toggle SECONDS: every mechanism in a map switches that long after the map starts.</param>
/// <param name="ShowAd">--show-ad KIND: a test ad the window shows soon after start.</param>
public sealed record DevCommandLine(IReadOnlyList<string> Spawn, float? DetonateAfter, float? ToggleAfter, DevAd ShowAd)
{
    /// <summary>No command-line switch given.</summary>
    public static DevCommandLine None { get; } = new([], null, null, DevAd.None);
}

/// <summary>
/// Every developer's switch for looking at the game (screenshots, layout and content checks), in one place; none of
/// them changes what a player's game does. The environment half is read when asked for, so a test can set one
/// before the scene it looks at; the command line's half (<see cref="DevCommandLine"/>) is handed over by the desktop
/// at start through <see cref="UseCommandLine"/>. <see cref="Switches"/> lists them all with their meaning, for the
/// <c>--scene list</c> gallery; the README's "Looking at the game" section says the same.
/// </summary>
/// <param name="Language">ZORVANE_LANGUAGE: "ru" or "en" picks the game's language in every scene.</param>
/// <param name="MenuPage">ZORVANE_MENU_PAGE: "servers", "password", "shop", "settings", "saves" or "create" opens that menu page.</param>
/// <param name="HudOpen">ZORVANE_HUD_OPEN: HUD panels to open ("spawn", "players", "chat", "weapons", "pause", "saves", "settings"; comma separated).</param>
/// <param name="HudSay">ZORVANE_HUD_SAY: chat lines to type ("|" between lines); with it set, chat lines stay 30 s.</param>
/// <param name="HudAt">ZORVANE_HUD_AT: seconds the HUD switches wait first.</param>
/// <param name="HudFreeze">ZORVANE_HUD_FREEZE: freeze this player's objects of that template.</param>
/// <param name="HudDamage">ZORVANE_HUD_DAMAGE: damage every vehicle by that much.</param>
/// <param name="HudSave">ZORVANE_HUD_SAVE: save the world under that name through the pause screen's panel.</param>
/// <param name="PreviewRoom">ZORVANE_PREVIEW_ROOM: the PlayerPreview scene plays online in that room.</param>
/// <param name="PreviewAutopilot">ZORVANE_PREVIEW_AUTOPILOT: "1" makes the online preview's character walk by itself.</param>
/// <param name="SitAt">ZORVANE_SIT_AT: seconds after the map starts the player sits in the nearest vehicle within 30 m (null: never).</param>
/// <param name="Drive">ZORVANE_DRIVE: car panel buttons held once seated ("forward", "back", "left", "right"; comma separated).</param>
/// <param name="CameraAt">ZORVANE_CAMERA_AT: seconds after sitting the camera switches to the free look.</param>
/// <param name="WreckAt">ZORVANE_WRECK_AT: seconds after sitting the vehicle takes a hit of its whole health.</param>
/// <param name="RunwayAt">ZORVANE_SIT_RUNWAY: seconds after sitting the vehicle is set at the west end of the map's runway, facing along it (on Space before the docking ring), so a second copy can board it first.</param>
public sealed record DevLook(
    string? Language,
    string? MenuPage,
    IReadOnlyList<string> HudOpen,
    IReadOnlyList<string> HudSay,
    float HudAt,
    string? HudFreeze,
    float HudDamage,
    string? HudSave,
    string? PreviewRoom,
    bool PreviewAutopilot,
    float? SitAt,
    IReadOnlyList<string> Drive,
    float CameraAt,
    float WreckAt,
    float RunwayAt)
{
    public const string LanguageVariable = "ZORVANE_LANGUAGE";
    public const string MenuPageVariable = "ZORVANE_MENU_PAGE";
    public const string HudOpenVariable = "ZORVANE_HUD_OPEN";
    public const string HudSayVariable = "ZORVANE_HUD_SAY";
    public const string HudAtVariable = "ZORVANE_HUD_AT";
    public const string HudFreezeVariable = "ZORVANE_HUD_FREEZE";
    public const string HudDamageVariable = "ZORVANE_HUD_DAMAGE";
    public const string HudSaveVariable = "ZORVANE_HUD_SAVE";
    public const string PreviewRoomVariable = "ZORVANE_PREVIEW_ROOM";
    public const string PreviewAutopilotVariable = "ZORVANE_PREVIEW_AUTOPILOT";
    public const string SitAtVariable = "ZORVANE_SIT_AT";
    public const string DriveVariable = "ZORVANE_DRIVE";
    public const string CameraAtVariable = "ZORVANE_CAMERA_AT";
    public const string WreckAtVariable = "ZORVANE_WRECK_AT";
    public const string RunwayAtVariable = "ZORVANE_SIT_RUNWAY";

    private static DevCommandLine s_commandLine = DevCommandLine.None;

    static DevLook()
    {
        EngineHost.RegisterReset(static () => s_commandLine = DevCommandLine.None);
    }

    /// <summary>Every switch with what it does, command line first, as the scene gallery prints them.</summary>
    public static IReadOnlyList<(string Switch, string Meaning)> Switches { get; } =
    [
        ("--spawn A,B,...", "in a map, spawn these templates (or \"Players/N\" bodies) in a row in front of the character"),
        ("--detonate SECONDS", "in a map, set off every explosive and mine that long after it starts"),
        ("--toggle SECONDS", "in a map, switch every mechanism (doors, snow machines) that long after it starts"),
        ("--show-ad KIND", "show a test ad soon after start: interstitial, rewarded, banner or test-suite"),
        (LanguageVariable + "=ru|en", "the game's language in every scene"),
        (MenuPageVariable + "=PAGE", "open a menu page: servers, password, shop, settings, saves or create"),
        (HudOpenVariable + "=A,B", "open HUD panels: spawn, players, chat, weapons, pause, saves, settings"),
        (HudSayVariable + "=A|B", "type these chat lines (they then stay 30 s)"),
        (HudAtVariable + "=SECONDS", "how long the HUD switches wait first"),
        (HudFreezeVariable + "=TEMPLATE", "freeze this player's objects of that template"),
        (HudDamageVariable + "=N", "damage every vehicle by N"),
        (HudSaveVariable + "=NAME", "save the world under NAME through the pause screen's panel"),
        (PreviewRoomVariable + "=NAME", "the PlayerPreview scene plays online in that room"),
        (PreviewAutopilotVariable + "=1", "the online preview's character walks by itself"),
        (SitAtVariable + "=SECONDS", "sit in the nearest vehicle (within 30 m) that long after the map starts"),
        (DriveVariable + "=A,B", "once seated, hold car panel buttons: forward, back, left, right"),
        (CameraAtVariable + "=SECONDS", "switch to the free look that long after sitting"),
        (WreckAtVariable + "=SECONDS", "hit the vehicle with its whole health that long after sitting"),
        (RunwayAtVariable + "=SECONDS", "set the vehicle at the runway's west end (on Space before the docking ring) that long after sitting"),
    ];

    /// <summary>The command line's switches, as handed over at start (none in tests and normal runs without them).</summary>
    public DevCommandLine CommandLine { get; init; } = DevCommandLine.None;

    /// <summary>The switches as the environment sets them now, with the command line's.</summary>
    public static DevLook Current => Read(Environment.GetEnvironmentVariable) with { CommandLine = s_commandLine };

    /// <summary>Whether any HUD switch is set.</summary>
    public bool AnyHud => HudOpen.Count > 0 || HudSay.Count > 0 || HudFreeze is not null || HudDamage > 0f || HudSave is not null;

    /// <summary>
    /// Keeps the command line's switches for every scene from now on (until the engine host is reset). Blank template
    /// names are dropped and a time that is not a finite number of seconds from zero up counts as not given.
    /// </summary>
    public static void UseCommandLine(DevCommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        s_commandLine = commandLine with
        {
            Spawn = commandLine.Spawn.Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n.Trim()).ToArray(),
            DetonateAfter = Valid(commandLine.DetonateAfter),
            ToggleAfter = Valid(commandLine.ToggleAfter),
        };
    }

    /// <summary>The environment switches from <paramref name="variable"/>; a value that cannot be read counts as unset.</summary>
    public static DevLook Read(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        string? Text(string name) => variable(name)?.Trim() is { Length: > 0 } v ? v : null;
        float? Time(string name) =>
            float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? Valid(v) : null;
        float Seconds(string name) => Time(name) is { } v && v > 0f ? v : 0f;
        string[] List(string name, char separator) =>
            (variable(name) ?? string.Empty).Split(separator, StringSplitOptions.RemoveEmptyEntries | (separator == ',' ? StringSplitOptions.TrimEntries : StringSplitOptions.None));

        return new DevLook(
            Text(LanguageVariable)?.ToLowerInvariant(),
            Text(MenuPageVariable)?.ToLowerInvariant(),
            List(HudOpenVariable, ','),
            List(HudSayVariable, '|'),
            Seconds(HudAtVariable),
            Text(HudFreezeVariable),
            Seconds(HudDamageVariable),
            Text(HudSaveVariable),
            Text(PreviewRoomVariable),
            Text(PreviewAutopilotVariable) == "1",
            Time(SitAtVariable),
            List(DriveVariable, ','),
            Seconds(CameraAtVariable),
            Seconds(WreckAtVariable),
            Seconds(RunwayAtVariable));
    }

    private static float? Valid(float? seconds) => seconds is { } s && float.IsFinite(s) && s >= 0f ? s : null;
}
