/*
 * Checks the small components that scenes rely on: the camera's view distance, the light's
 * shadows, the version label and the start scene's hand-over to the menu. The setting tests store
 * a preference before the component wakes, then change it and see when the change takes hold. The
 * start scene tests collect SceneLoaded names, so a menu loaded twice would show as a second
 * entry.
 */
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Tests.core;

public sealed class SceneHelperTests : GameTest
{
    [Fact]
    public void FarHelper_applies_the_stored_view_distance_and_a_changed_one()
    {
        PlayerPrefs.SetFloat("Far", 300f);
        new GameObject("GlobalSettings").AddComponent<GlobalSettings>();
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var helper = cameraObject.AddComponent<FarHelper>();

        Assert.Equal(300f, camera.FarClipPlane);

        GlobalSettings.SetFar(750f);
        // GlobalSettings.SetFar does not touch the camera; the helper applies the new value when
        // its own SetFar runs or, as below, when its object is activated again.
        Assert.Equal(300f, camera.FarClipPlane);
        helper.SetFar();
        Assert.Equal(750f, camera.FarClipPlane);

        GlobalSettings.SetFar(120f);
        cameraObject.SetActive(false);
        cameraObject.SetActive(true);
        Assert.Equal(120f, camera.FarClipPlane);
    }

    /// <summary>
    /// Stored 0 gives None and 1 gives Soft, whatever was authored; with nothing stored the
    /// authored value stays. The row with 5 shows only that it is not read as on.
    /// </summary>
    [Theory]
    [InlineData(null, LightShadows.Hard, LightShadows.Hard)]
    // A stored "off" holds after a restart: the light throws no shadows, whatever it was authored with.
    [InlineData(0, LightShadows.Hard, LightShadows.None)]
    [InlineData(0, LightShadows.None, LightShadows.None)]
    [InlineData(1, LightShadows.Hard, LightShadows.Soft)]
    [InlineData(1, LightShadows.None, LightShadows.Soft)]
    [InlineData(5, LightShadows.None, LightShadows.None)]
    public void ShadowHelper_applies_the_stored_choice_and_keeps_the_authored_shadows_only_while_there_is_none(int? stored, LightShadows authored, LightShadows shown)
    {
        if (stored is { } value)
            PlayerPrefs.SetInt("Shadow", value);
        var sun = new GameObject("Sun");
        // Kept inactive until the light has its authored shadows, since the helper records and
        // replaces them on waking.
        sun.SetActive(false);
        var light = sun.AddComponent<Light>();
        light.Shadows = authored;
        var helper = sun.AddComponent<ShadowHelper>();
        sun.SetActive(true);

        Assert.Equal(shown, light.Shadows);
        Assert.Equal(authored, helper.AuthoredShadows);

        helper.ActiveShadow(false);
        Assert.Equal(LightShadows.None, light.Shadows);
        helper.ActiveShadow(true);
        // Switching on gives Soft even where the light was authored with Hard.
        Assert.Equal(LightShadows.Soft, light.Shadows);
    }

    [Fact]
    public void VersionText_shows_the_application_version()
    {
        Application.Version = "4.2.1";
        var label = UIFactory.CreateText(UIFactory.CreateCanvas(), "v?", name: "Version");

        label.GameObject.AddComponent<VersionText>();

        // No frame has run, so the text is set as soon as the component is added.
        Assert.Equal("4.2.1", label.Value);
    }

    [Fact]
    public void The_start_scene_shows_its_loading_label_for_a_frame_then_loads_the_menu()
    {
        GameBoot.Register();
        Application.SystemLanguage = SystemLanguage.English;
        LoadScene(GameBoot.StartSceneName);
        var loadText = EngineObject.FindObjectOfType<StartScene>()!.load_text!;
        Assert.False(loadText.ActiveSelf);

        var loaded = new List<string>();
        // Subscribed after the start scene has loaded, so only later loads are collected.
        SceneManager.SceneLoaded += loaded.Add;
        Assert.True(Host.RunUntil(() => loadText.ActiveSelf, 3));
        // The label is on while the start scene is still active, so it is shown before the load
        // replaces the scene.
        Assert.Equal(GameBoot.StartSceneName, SceneManager.ActiveSceneName);
        Assert.Equal("Loading…", loadText.GetComponentInChildren<Text>()!.Value);

        Assert.True(Host.RunUntil(() => loaded.Count > 0, 1));
        Assert.Equal(["MainMenu"], loaded);
        // Ten more frames give a repeated load the chance to show up.
        Host.RunFrames(10);
        Assert.Equal(["MainMenu"], loaded);
    }

    [Fact]
    public void LoadMenu_pressed_twice_loads_the_menu_once()
    {
        SceneManager.Register("MainMenu", () => new GameObject("menu"));
        var label = new GameObject("Loading");
        label.SetActive(false);
        var start = new GameObject("StartScene").AddComponent<StartScene>();
        start.load_text = label;
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;

        start.LoadMenu();
        // Both calls come before any frame runs, so the second meets a load already asked for and
        // must not add another.
        start.LoadMenu();
        Assert.True(label.ActiveSelf);
        Host.RunFrames(5);

        Assert.Equal(["MainMenu"], loaded);
    }
}
