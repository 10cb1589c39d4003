using Zorvane.Engine;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The parts of a screen (the menu, the HUD) that the settings show and hide: its fps meter and its screenshot
/// button. They take the stored choices as the screen is made, and the settings panel opened from the screen
/// switches them.
/// </summary>
public class SettingsTargets : Behaviour
{
    public GameObject? fps_meter;
    public GameObject? screen_shot_button;

    protected override void Awake()
    {
        base.Awake();
        SettingsPanel.ApplyStored(fps_meter, screen_shot_button);
    }

    /// <summary>Opens the settings panel over this screen.</summary>
    public void OpenSettings() => SettingsPanel.Open(fps_meter, screen_shot_button);
}

/// <summary>Marks the HUD's "loading the save" sign, which the loader shows while it spawns.</summary>
public class SaveLoadingIndicator : Behaviour
{
}
