/*
 * Tests the settings panel through its widgets and checks that choices reach the quality settings,
 * the scene and the stored preferences. Open builds a small scene with a light, a camera and two
 * HUD widgets, applies stored values and shows the panel. Restart replaces the host but keeps the
 * data folder, so whatever is still set afterwards came from disk. The host is held in a field
 * because helpers and tests must use the current one.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.persistence;

/// <summary>The settings panel as a player uses it: clicks, drags and choices, then a new run of the game.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zorvane-settings-").FullName;
    private EngineHost host;

    public SettingsTests()
    {
        host = Boot();
    }

    private EngineHost Host => host;

    /// <summary>
    /// The host goes first, since it works on the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(home, recursive: true);
    }

    /// <summary>
    /// The host is created before anything else because the registrations and the GlobalSettings
    /// object belong to it. Using the same data directory each time is what carries preferences
    /// over a restart.
    /// </summary>
    private EngineHost Boot()
    {
        var fresh = EngineHost.CreateHeadless(new HeadlessOptions { DataDirectory = home });
        GameBoot.Register();
        Application.SystemLanguage = SystemLanguage.English;
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        return fresh;
    }

    /// <summary>
    /// The light starts with hard shadows and the meter hidden, so changes made by the settings can
    /// be seen. ApplyStored runs before the panel opens, so the panel shows a scene that already
    /// follows the stored choices; the step then lets the helpers act.
    /// </summary>
    private (Settings Panel, GameObject Meter, GameObject ShotButton, Light Sun, Camera Eye) Open()
    {
        var sunObject = new GameObject("Sun");
        var sun = sunObject.AddComponent<Light>();
        sun.Shadows = LightShadows.Hard;
        sunObject.AddComponent<ShadowHelper>();
        var eyeObject = new GameObject("Eye");
        var eye = eyeObject.AddComponent<Camera>();
        eyeObject.AddComponent<FarHelper>();
        var hud = UIFactory.CreateCanvas("Hud");
        var meter = UIFactory.CreateText(hud, string.Empty, name: "FpsDisplay").GameObject;
        meter.AddComponent<FpsDisplay>();
        meter.SetActive(false);
        var shot = UIFactory.CreateButton(hud, "shot", name: "ScreenShotButton").GameObject;
        SettingsPanel.ApplyStored(meter, shot);
        var panel = SettingsPanel.Open(meter, shot);
        Host.Step(0.02);
        return (panel, meter, shot, sun, eye);
    }

    // A new run of the game: a fresh host over the same preference file and data folder.
    private void Restart()
    {
        // Writes the preferences to disk while the old host still exists; the new host reads that
        // file.
        PlayerPrefs.Save();
        host.Dispose();
        host = Boot();
    }

    [Fact]
    public void Every_widget_applies_its_choice_at_once_and_shows_it_again_after_a_restart()
    {
        var (panel, meter, shot, sun, eye) = Open();
        // The first entry stands for quality level 3, not 0, as the check below shows.
        UITestDriver.ChooseOption(panel.graphic_drop_down!, 0);
        UITestDriver.DragSlider(panel.sensitivity_slider!, 1f);
        UITestDriver.DragSlider(panel.far_slider!, 0.25f);
        UITestDriver.Click(panel.shadow_toogle!);
        UITestDriver.Click(panel.fps_meter_toogle!);
        UITestDriver.Click(panel.screen_shot_toogle!);
        Host.Step(0.02);

        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
        Assert.Equal(SettingsPanel.MAX_SENSITIVITY, GlobalSettings.sensitivity, 3);
        Assert.Equal(450f, GlobalSettings.far, 0);
        // Level 3 caps the view at 600, so the chosen 450 passes through unclipped. Rounding to
        // whole units allows for an inexact drag.
        Assert.Equal(450f, eye.FarClipPlane, 0);
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        Assert.True(meter.ActiveSelf);
        Assert.False(shot.ActiveSelf);
        Assert.Equal("450", panel.far_slider!.GetComponent<SliderValueHelper>()!.field!.Text);

        Restart();
        (panel, meter, shot, sun, eye) = Open();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal(0, panel.graphic_drop_down!.Value);
        Assert.Equal(SettingsPanel.MAX_SENSITIVITY, panel.sensitivity_slider!.Value, 3);
        Assert.Equal(450f, panel.far_slider!.Value, 0);
        Assert.Equal("450", panel.far_slider.GetComponent<SliderValueHelper>()!.field!.Text);
        Assert.True(panel.shadow_toogle!.IsOn);
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        Assert.True(panel.fps_meter_toogle!.IsOn);
        Assert.True(meter.ActiveSelf);
        Assert.False(panel.screen_shot_toogle!.IsOn);
        Assert.False(shot.ActiveSelf);
    }

    /// <summary>
    /// Only quality and shadows are moved off their defaults first. The meter is already off, yet
    /// its preference must be written as well, so the button has to store values even where the
    /// widget does not change.
    /// </summary>
    [Fact]
    public void Defaults_store_every_choice_through_the_widgets_even_those_already_at_their_default()
    {
        var (panel, meter, shot, sun, eye) = Open();
        Assert.False(PlayerPrefs.HasKey(Settings.SCREENSHOT_PREF));
        // Nothing stored: the button and meter keep the state the screen gave them.
        Assert.True(shot.ActiveSelf);
        Assert.False(meter.ActiveSelf);
        UITestDriver.ChooseOption(panel.graphic_drop_down!, 2);
        UITestDriver.Click(panel.shadow_toogle!);

        UITestDriver.Click(panel.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "DefaultsButton"));
        Host.Step(0.02);

        Assert.Equal(4, QualitySettings.GetQualityLevel());
        Assert.Equal(1, panel.graphic_drop_down!.Value);
        Assert.Equal(0.9f, GlobalSettings.sensitivity);
        Assert.Equal(900f, GlobalSettings.far);
        Assert.Equal(900f, eye.FarClipPlane);
        // The fallback of -1 separates a stored 0 from a missing preference, which a fallback of 0
        // would hide.
        Assert.Equal(0, PlayerPrefs.GetInt(Settings.FPS_PREF, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(Settings.SHADOW_PREF, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(Settings.SCREENSHOT_PREF, -1));
        Assert.Equal(LightShadows.None, sun.Shadows);
        Assert.False(shot.ActiveSelf);
        Assert.Equal("0.9", panel.sensitivity_slider!.GetComponent<SliderValueHelper>()!.field!.Text);
    }

    /// <summary>
    /// Levels 0, 2 and 3 show entry 0, level 4 shows entry 1 and level 5 shows entry 2. The
    /// camera's range is the smaller of the default 900 and the level's cap: level 3 gives 600,
    /// while level 4 with a cap of 1000 leaves 900.
    /// </summary>
    [Theory]
    [InlineData(0, 0, ShadowQuality.Disable, 1024, false, 300f)]
    [InlineData(2, 0, ShadowQuality.HardOnly, 1024, false, 450f)]
    [InlineData(3, 0, ShadowQuality.HardOnly, 2048, false, 600f)]
    [InlineData(4, 1, ShadowQuality.All, 2048, true, 1000f)]
    [InlineData(5, 2, ShadowQuality.All, 4096, true, 1500f)]
    public void Quality_levels_pick_the_renderer_choices_and_the_entry_shown(int level, int entry, ShadowQuality shadows, int shadowMap, bool antiAliasing, float viewCap)
    {
        // Set before the panel opens, so the entry shown is worked out from the level and not from
        // a click.
        QualitySettings.SetQualityLevel(level);
        var (panel, _, _, _, eye) = Open();

        Assert.Equal(entry, panel.GetGraphic());
        Assert.Equal(entry, panel.graphic_drop_down!.Value);
        Assert.Equal(shadows, QualitySettings.Shadows);
        Assert.Equal(shadowMap, QualitySettings.ShadowResolution);
        Assert.Equal(antiAliasing, QualitySettings.AntiAliasing);
        Assert.Equal(viewCap, QualitySettings.ViewDistanceCap);
        Assert.Equal(Math.Min(900f, viewCap), eye.FarClipPlane);
        Assert.InRange(QualitySettings.ParticleAmount, 0.25f, 1f);
    }

    [Fact]
    public void An_entry_outside_the_three_selects_the_lowest_level_and_the_panel_speaks_the_players_language()
    {
        var (panel, _, _, _, _) = Open();
        // Entry 7 falls to level 0, which is lower than the level 3 that the first entry selects.
        panel.SetGraphic(7);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        Assert.Equal(["Low", "Medium", "High"], panel.graphic_drop_down!.Options.Select(o => o.Text));
        Localization.Instance.SetLanguage(Localization.LangType.ru);
        // The labels are checked on a newly opened panel after the switch. Destroying the old one
        // at once keeps it from overlapping with the new one in the same frame.
        EngineObject.DestroyImmediate(panel.GameObject);
        (panel, _, _, _, _) = Open();
        Assert.Equal(["Низкая", "Средняя", "Высокая"], panel.graphic_drop_down!.Options.Select(o => o.Text));
        Assert.Contains(panel.GetComponentsInChildren<Text>(), t => t.Value == "Настройки");
    }
}
