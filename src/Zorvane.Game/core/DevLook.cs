using System.Globalization;

namespace Zorvane.Game.Core;

/// <summary>
/// Every developer's switch for looking at the game (screenshots, layout and content checks), in one place.
/// The environment switches are read when asked for, so a test can set one before the scene it looks at; the
/// command line's look switches (<c>--spawn</c>, <c>--detonate</c>, <c>--toggle</c>, <c>--show-ad</c>, <c>--scene</c>) are
/// handed to the game by the desktop at start. None of them changes what a player's game does.
/// </summary>
/// <param name="Language">ZORVANE_LANGUAGE: "ru" or "en" picks the menu's language at start.</param>
/// <param name="MenuPage">ZORVANE_MENU_PAGE: "servers", "password", "shop", "settings", "saves" or "create" opens that menu page.</param>
/// <param name="HudOpen">ZORVANE_HUD_OPEN: HUD panels to open ("spawn", "players", "chat", "weapons", "pause", "saves", "settings"; comma separated).</param>
/// <param name="HudSay">ZORVANE_HUD_SAY: chat lines to type ("|" between lines); with it set, chat lines stay 30 s.</param>
/// <param name="HudAt">ZORVANE_HUD_AT: seconds the HUD switches wait first.</param>
/// <param name="HudFreeze">ZORVANE_HUD_FREEZE: freeze this player's objects of that template.</param>
/// <param name="HudDamage">ZORVANE_HUD_DAMAGE: damage every vehicle by that much.</param>
/// <param name="HudSave">ZORVANE_HUD_SAVE: save the world under that name through the pause screen's panel.</param>
/// <param name="PreviewRoom">ZORVANE_PREVIEW_ROOM: the PlayerPreview scene plays online in that room.</param>
/// <param name="PreviewAutopilot">ZORVANE_PREVIEW_AUTOPILOT: "1" makes the online preview's character walk by itself.</param>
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
    bool PreviewAutopilot)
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

    /// <summary>The switches as the environment sets them now.</summary>
    public static DevLook Current => Read(Environment.GetEnvironmentVariable);

    /// <summary>Whether any HUD switch is set.</summary>
    public bool AnyHud => HudOpen.Count > 0 || HudSay.Count > 0 || HudFreeze is not null || HudDamage > 0f || HudSave is not null;

    /// <summary>The switches from <paramref name="variable"/>; a value that cannot be read counts as unset.</summary>
    public static DevLook Read(Func<string, string?> variable)
    {
        string? Text(string name) => variable(name)?.Trim() is { Length: > 0 } v ? v : null;
        float Seconds(string name) =>
            float.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0f ? v : 0f;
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
            Text(PreviewAutopilotVariable) == "1");
    }
}
