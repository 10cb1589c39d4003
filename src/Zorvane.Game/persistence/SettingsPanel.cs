using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The settings panel as the menu and the pause screen open it: an overlay of its own over whatever is shown,
/// with the graphics drop-down, the two sliders with their values, the three toggles, the defaults button and
/// a close button.
/// </summary>
public static class SettingsPanel
{
    public const string NAME = "SettingsPanel";
    public const int SORT_ORDER = 900;

    public const float MIN_SENSITIVITY = 0.1f;
    public const float MAX_SENSITIVITY = 3f;
    public const float MIN_FAR = 100f;
    public const float MAX_FAR = 1500f;

    /// <summary>The words of the drop-down's entries, for quality levels 3, 4 and 5.</summary>
    public static readonly string[] QualityWords = [WordKeys.QualityLow, WordKeys.QualityMedium, WordKeys.QualityHigh];

    /// <summary>The open panel, if any.</summary>
    public static Settings? Current => EngineObject.FindObjectOfType<Settings>();

    /// <summary>
    /// Opens the panel (or brings the open one back): <paramref name="fpsMeter"/> and <paramref name="screenshotButton"/>
    /// are the screen's own meter and screenshot button, shown and hidden by the toggles; either may be null.
    /// </summary>
    public static Settings Open(GameObject? fpsMeter, GameObject? screenshotButton)
    {
        if (Current is { } open)
        {
            return open;
        }

        var canvas = UIFactory.CreateCanvas(NAME, SORT_ORDER);
        var dim = UIFactory.CreatePanel(canvas, "Dim", UITemplates.DimColor);
        dim.RaycastTarget = true;

        var frame = UIFactory.CreateRect(canvas, "Frame", new Vector2(980f, 860f));
        UIFactory.Place(frame, new Vector2(0.5f, 0.5f), Vector2.Zero);
        UITemplates.FramedPanel(frame, 22f, takesTaps: true);
        var title = Widgets.Label(frame, WordKeys.Settings, 48, new Vector2(800f, 80f));
        UIFactory.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -60f));

        // The widgets are handed over before the panel's creation step binds their handlers.
        canvas.GameObject.SetActive(false);
        var settings = canvas.GameObject.AddComponent<Settings>();
        var y = -150f;
        Row(frame, WordKeys.Graphics, y);
        settings.graphic_drop_down = UIFactory.CreateDropdown(frame, QualityWords.Select(Word), "GraphicDropDown", new Vector2(440f, 64f));
        UIFactory.Place(settings.graphic_drop_down.RectTransform, new Vector2(0f, 1f), new Vector2(480f, y));
        y -= 95f;
        settings.sensitivity_slider = SliderRow(frame, WordKeys.Sensitivity, y, MIN_SENSITIVITY, MAX_SENSITIVITY, "SensitivitySlider");
        y -= 95f;
        settings.far_slider = SliderRow(frame, WordKeys.ViewDistance, y, MIN_FAR, MAX_FAR, "FarSlider");
        settings.far_slider.WholeNumbers = true;
        y -= 95f;
        settings.shadow_toogle = ToggleRow(frame, WordKeys.Shadows, y, "ShadowToggle", ShadowHelperState());
        y -= 80f;
        settings.fps_meter_toogle = ToggleRow(frame, WordKeys.FpsMeter, y, "FpsMeterToggle", fpsMeter && fpsMeter!.ActiveSelf);
        y -= 80f;
        settings.screen_shot_toogle = ToggleRow(frame, WordKeys.ScreenshotButton, y, "ScreenShotToggle", screenshotButton && screenshotButton!.ActiveSelf);
        settings.fps_meter = fpsMeter;
        settings.screen_shot_button = screenshotButton;

        var defaults = Widgets.LabelButton(frame, "DefaultsButton", WordKeys.DefaultSettings, new Vector2(420f, 76f),
            new LabelStyle(Widgets.PlainButton, 16f, 30, false), WordBinding.SelfTranslated, settings.DefaultSettings);
        UIFactory.Place(defaults.RectTransform, new Vector2(0.5f, 0f), new Vector2(-225f, 70f));
        var close = Widgets.LabelButton(frame, "CloseButton", WordKeys.Close, new Vector2(380f, 76f),
            new LabelStyle(Widgets.Accent, 16f, 30, true, Widgets.ColouredTints), WordBinding.SelfTranslated, () => EngineObject.Destroy(canvas.GameObject));
        UIFactory.Place(close.RectTransform, new Vector2(0.5f, 0f), new Vector2(215f, 70f));
        canvas.GameObject.SetActive(true);
        return settings;
    }

    /// <summary>Shows or hides a screen's meter and screenshot button as stored; each keeps its authored state while nothing is stored.</summary>
    public static void ApplyStored(GameObject? fpsMeter, GameObject? screenshotButton)
    {
        if (fpsMeter && PlayerPrefs.HasKey(Settings.FPS_PREF))
        {
            fpsMeter!.SetActive(PlayerPrefs.GetInt(Settings.FPS_PREF) == 1);
        }

        if (screenshotButton && PlayerPrefs.HasKey(Settings.SCREENSHOT_PREF))
        {
            screenshotButton!.SetActive(PlayerPrefs.GetInt(Settings.SCREENSHOT_PREF) == 1);
        }
    }

    // The toggle starts as the scene's sun shows it: soft shadows on or not.
    private static bool ShadowHelperState() =>
        EngineObject.FindObjectOfType<ShadowHelper>() is { } helper && helper.GetComponent<Light>() is { } light && light.Shadows == LightShadows.Soft;

    private static void Row(RectTransform frame, string key, float y)
    {
        var label = Widgets.Label(frame, key, 32, new Vector2(380f, 64f), alignment: TextAnchor.MiddleLeft);
        UIFactory.Place(label.RectTransform, new Vector2(0f, 1f), new Vector2(60f, y));
    }

    private static Slider SliderRow(RectTransform frame, string key, float y, float min, float max, string name)
    {
        Row(frame, key, y);
        var slider = UIFactory.CreateSlider(frame, min, max, min, name: name, size: new Vector2(300f, 56f));
        UIFactory.Place(slider.RectTransform, new Vector2(0f, 1f), new Vector2(480f, y - 4f));
        var field = UIFactory.CreateInputField(frame, string.Empty, name + "Value", size: new Vector2(130f, 56f));
        UIFactory.Place(field.RectTransform, new Vector2(0f, 1f), new Vector2(800f, y - 4f));
        field.Interactable = false;
        var helper = slider.GameObject.AddComponent<SliderValueHelper>();
        helper.field = field;
        slider.OnValueChanged.AddListener(helper.SetValue);
        return slider;
    }

    private static Toggle ToggleRow(RectTransform frame, string key, float y, string name, bool isOn)
    {
        var toggle = UIFactory.CreateToggle(frame, Word(key), isOn, name, new Vector2(760f, 56f));
        UIFactory.Place(toggle.RectTransform, new Vector2(0f, 1f), new Vector2(60f, y));
        return toggle;
    }

    private static string Word(string key) => Localization.Instance?.GetWord(key) is { Length: > 0 } word ? word : key;
}
