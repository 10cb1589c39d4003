using System.Collections;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A developer's switches for looking at the HUD (screenshots of its panels), read from the environment:
/// ZORVANE_HUD_OPEN names panels to open ("spawn", "players", "chat", "weapons", "pause", comma separated),
/// ZORVANE_HUD_SAY lines to type into the chat ("|" between lines; with it set, lines stay 30 s so a
/// screenshot finds them), ZORVANE_HUD_AT the seconds to wait first.
/// </summary>
public static class HudDevOptions
{
    public const string OPEN = "ZORVANE_HUD_OPEN";
    public const string SAY = "ZORVANE_HUD_SAY";
    public const string AT = "ZORVANE_HUD_AT";

    /// <summary>Whether any switch is set.</summary>
    public static bool Any => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(OPEN)) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SAY));

    /// <summary>Waits the set time, types the lines and opens the panels.</summary>
    public static IEnumerator Apply(GUIManager hud)
    {
        var at = Environment.GetEnvironmentVariable(AT);
        if (float.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0f)
        {
            yield return new WaitForSeconds(seconds);
        }

        var lines = (Environment.GetEnvironmentVariable(SAY) ?? string.Empty).Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length > 0 && ChatManager.Instance is { } chat)
        {
            chat.destroy_time = 30f;
        }

        foreach (var line in lines)
        {
            hud.SendMessage(line);
        }

        var open = (Environment.GetEnvironmentVariable(OPEN) ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var panel in open)
        {
            switch (panel)
            {
                case "spawn":
                    hud.ActiveToolMenu();
                    break;
                case "players":
                    hud.ActivePlayerListPanel();
                    break;
                case "chat":
                    hud.ActiveChatField();
                    break;
                case "weapons":
                    hud.ActiveWeaponsPanel();
                    break;
                case "pause":
                    hud.Pause(true);
                    break;
                default:
                    Debug.LogWarning($"{OPEN}: no HUD panel \"{panel}\" (spawn, players, chat, weapons, pause).");
                    break;
            }
        }
    }
}
