using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Persistence;

/// <summary>
/// The settings panel: graphics quality, look sensitivity, view distance, soft shadows, the fps meter and the
/// screenshot button. Every widget applies its choice at once and stores it, so it holds after a restart.
/// </summary>
public class Settings : Behaviour
{
    public const string FPS_PREF = "FpsMetter";
    public const string SHADOW_PREF = ShadowHelper.SHADOW_PREF;
    public const string SCREENSHOT_PREF = "ScreenShot";

    /// <summary>The engine's quality level kept across runs (absent until the player first picks one).</summary>
    public const string QUALITY_PREF = "Quality";

    /// <summary>The engine's quality levels behind the drop-down's entries 0, 1, 2.</summary>
    public const int FIRST_QUALITY = 3;
    public const int DEFAULT_ENTRY = 1;

    public Dropdown? graphic_drop_down;
    public Slider? sensitivity_slider;
    public GameObject? fps_meter;
    public Toggle? fps_meter_toogle;
    public Toggle? shadow_toogle;
    public Slider? far_slider;
    public GameObject? screen_shot_button;
    public Toggle? screen_shot_toogle;

    protected override void Awake()
    {
        base.Awake();
        graphic_drop_down?.OnValueChanged.AddListener(SetGraphic);
        sensitivity_slider?.OnValueChanged.AddListener(SetSensitivity);
        far_slider?.OnValueChanged.AddListener(SetFar);
        fps_meter_toogle?.OnValueChanged.AddListener(ActiveFpsMeter);
        shadow_toogle?.OnValueChanged.AddListener(ActiveShadow);
        screen_shot_toogle?.OnValueChanged.AddListener(ActiveSceenShot);
    }

    protected override void Start()
    {
        base.Start();
        // The widgets show the stored state without running their handlers again.
        graphic_drop_down?.SetValueWithoutNotify(GetGraphic());
        sensitivity_slider?.SetValueWithoutNotify(GlobalSettings.sensitivity);
        far_slider?.SetValueWithoutNotify(GlobalSettings.far);
        ShowValue(sensitivity_slider);
        ShowValue(far_slider);
        if (PlayerPrefs.HasKey(FPS_PREF))
        {
            var on = PlayerPrefs.GetInt(FPS_PREF) == 1;
            Show(fps_meter, on);
            fps_meter_toogle?.SetIsOnWithoutNotify(on);
        }

        if (PlayerPrefs.HasKey(SHADOW_PREF))
        {
            shadow_toogle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(SHADOW_PREF) == 1);
        }

        if (PlayerPrefs.HasKey(SCREENSHOT_PREF))
        {
            var on = PlayerPrefs.GetInt(SCREENSHOT_PREF) == 1;
            Show(screen_shot_button, on);
            screen_shot_toogle?.SetIsOnWithoutNotify(on);
        }
    }

    /// <summary>Quality entry 1, sensitivity 0.9, view distance 900, shadows, meter and screenshot button off; each widget's handler applies and stores its value.</summary>
    public void DefaultSettings()
    {
        SetOrApply(graphic_drop_down, DEFAULT_ENTRY);
        SetOrApply(sensitivity_slider, GlobalSettings.DEFAULT_SENSITIVITY, SetSensitivity);
        SetOrApply(far_slider, GlobalSettings.DEFAULT_FAR, SetFar);
        SetOrApply(shadow_toogle, false, ActiveShadow);
        SetOrApply(fps_meter_toogle, false, ActiveFpsMeter);
        SetOrApply(screen_shot_toogle, false, ActiveSceenShot);
    }

    public void SetSensitivity(float value) => GlobalSettings.SetSensetive(value);

    public void SetFar(float value)
    {
        GlobalSettings.SetFar(value);
        foreach (var helper in FindObjectsOfType<FarHelper>())
        {
            helper.SetFar();
        }
    }

    public void ActiveFpsMeter(bool active)
    {
        Show(fps_meter, active);
        PlayerPrefs.SetInt(FPS_PREF, active ? 1 : 0);
    }

    public void ActiveSceenShot(bool active)
    {
        Show(screen_shot_button, active);
        PlayerPrefs.SetInt(SCREENSHOT_PREF, active ? 1 : 0);
    }

    public void ActiveShadow(bool active)
    {
        PlayerPrefs.SetInt(SHADOW_PREF, active ? 1 : 0);
        // Every sun of the scene: a map may light itself with more than one.
        foreach (var helper in FindObjectsOfType<ShadowHelper>())
        {
            helper.ActiveShadow(active);
        }
    }

    /// <summary>Entries 0 to 2 select quality levels 3 to 5; any other entry level 0.</summary>
    public void SetGraphic(int i)
    {
        var level = i is >= 0 and <= 2 ? i + FIRST_QUALITY : 0;
        QualitySettings.SetQualityLevel(level);
        PlayerPrefs.SetInt(QUALITY_PREF, level);
        // A lower level may cap the view distance; a higher one lifts the cap.
        foreach (var helper in FindObjectsOfType<FarHelper>())
        {
            helper.SetFar();
        }
    }

    /// <summary>The drop-down entry of the current quality level: level 5 is 2, level 4 is 1, any other 0.</summary>
    public int GetGraphic() => QualitySettings.GetQualityLevel() switch
    {
        5 => 2,
        4 => 1,
        _ => 0,
    };

    /// <summary>Applies the stored quality level, if the player has picked one; called once as the game starts.</summary>
    public static void ApplyStoredQuality()
    {
        if (PlayerPrefs.HasKey(QUALITY_PREF))
        {
            QualitySettings.SetQualityLevel(PlayerPrefs.GetInt(QUALITY_PREF));
        }
    }

    private static void ShowValue(Slider? slider)
    {
        if (slider is not null && slider.GetComponent<SliderValueHelper>() is { } helper)
        {
            helper.SetValue(slider.Value);
        }
    }

    private static void Show(GameObject? target, bool on)
    {
        if (target.Alive())
        {
            target.SetActive(on);
        }
    }

    // Setting a widget to the value it already shows raises no change, so the handler runs by hand then.
    private void SetOrApply(Dropdown? widget, int value)
    {
        if (widget is null || widget.Value == value)
        {
            SetGraphic(value);
            widget?.SetValueWithoutNotify(value);
            return;
        }

        widget.Value = value;
    }

    private static void SetOrApply(Slider? widget, float value, Action<float> handler)
    {
        if (widget is null || widget.Value == value)
        {
            handler(value);
            widget?.SetValueWithoutNotify(value);
            ShowValue(widget);
            return;
        }

        widget.Value = value;
    }

    private static void SetOrApply(Toggle? widget, bool value, Action<bool> handler)
    {
        if (widget is null || widget.IsOn == value)
        {
            handler(value);
            return;
        }

        widget.IsOn = value;
    }
}
