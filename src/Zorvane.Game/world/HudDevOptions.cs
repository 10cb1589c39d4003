using System.Collections;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.World;

/// <summary>
/// A developer's switches for looking at the HUD (screenshots of its panels), read from the environment:
/// ZORVANE_HUD_OPEN names panels to open ("spawn", "players", "chat", "weapons", "pause", "saves", "settings", comma separated),
/// ZORVANE_HUD_SAY lines to type into the chat ("|" between lines; with it set, lines stay 30 s so a
/// screenshot finds them), ZORVANE_HUD_AT the seconds to wait first.
/// </summary>
public static class HudDevOptions
{
    public const string OPEN = DevLook.HudOpenVariable;
    public const string SAY = DevLook.HudSayVariable;
    public const string AT = DevLook.HudAtVariable;
    public const string FREEZE = DevLook.HudFreezeVariable;
    public const string DAMAGE = DevLook.HudDamageVariable;
    public const string SAVE = DevLook.HudSaveVariable;

    /// <summary>Whether any switch is set.</summary>
    public static bool Any => DevLook.Current.AnyHud;

    /// <summary>Waits the set time, types the lines and opens the panels.</summary>
    public static IEnumerator Apply(GUIManager hud)
    {
        var look = DevLook.Current;
        if (look.HudAt > 0f)
        {
            yield return new WaitForSeconds(look.HudAt);
        }

        var lines = look.HudSay;
        if (lines.Count > 0 && ChatManager.Instance is { } chat)
        {
            chat.destroy_time = 30f;
        }

        foreach (var line in lines)
        {
            hud.SendMessage(line);
        }

        // A look at saves: freeze this player's objects of one template, damage the vehicles, then save through the pause screen's panel.
        if (look.HudFreeze is { } frozen)
        {
            foreach (var prop in EngineObject.FindObjectsOfType<Prop>())
            {
                if (prop.IsMine && SaveAndLoad.GetCurrentName(prop.GameObject.Name) == frozen)
                {
                    prop.SetKinematic(true);
                }
            }
        }

        if (look.HudDamage is var damage and > 0f)
        {
            foreach (var vehicle in EngineObject.FindObjectsOfType<Vehicle>())
            {
                vehicle.View?.RPC(nameof(Vehicle.TakeDamage), Zorvane.Networking.RpcTarget.All, damage);
            }

            yield return new WaitForSeconds(0.5f);
        }

        if (look.HudSave is { } saveName && hud.GetComponentInChildren<SavesList>(true) is { } saves)
        {
            saves.Open();
            saves.save_name_field?.SetTextWithoutNotify(saveName);
            saves.CreateNewFile();
            saves.Close();
        }

        var open = look.HudOpen;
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
                case "saves":
                    hud.Pause(true);
                    hud.GetComponentInChildren<SavesList>(true)?.Open();
                    break;
                case "settings":
                    hud.Pause(true);
                    hud.GetComponent<SettingsTargets>()?.OpenSettings();
                    break;
                default:
                    Debug.LogWarning($"{OPEN}: no HUD panel \"{panel}\" (spawn, players, chat, weapons, pause, saves, settings).");
                    break;
            }
        }
    }
}
