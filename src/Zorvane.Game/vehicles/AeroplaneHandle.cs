using Zorvane.Engine;
using Zorvane.Engine.UI;

/// <summary>
/// The aeroplane HUD's throttle lever (a −1..1 slider on the same object) feeding the throttle axis. It starts
/// fully back, air brakes out, every time the HUD shows it.
/// </summary>
public class AeroplaneHandle : Behaviour
{
    public string throttleAxisName = HelicopterController.THROTTLE;

    [NonSerialized]
    public Slider? throttle_slider;

    protected override void Awake()
    {
        base.Awake();
        throttle_slider = GetComponent<Slider>();
        if (throttle_slider)
        {
            throttle_slider!.MinValue = -1f;
            throttle_slider.MaxValue = 1f;
            throttle_slider.OnValueChanged.AddListener(SetThrottle);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CreateVirtualAxes();
    }

    protected override void OnDisable()
    {
        VirtualInput.Unregister(throttleAxisName);
        base.OnDisable();
    }

    public void CreateVirtualAxes()
    {
        VirtualInput.Unregister(throttleAxisName);
        VirtualInput.RegisterAxis(throttleAxisName);
        if (throttle_slider)
        {
            throttle_slider!.Value = -1f;
        }

        VirtualInput.SetAxis(throttleAxisName, -1f);
    }

    public void SetThrottle(float value)
    {
        if (float.IsFinite(value))
        {
            VirtualInput.SetAxis(throttleAxisName, Math.Clamp(value, -1f, 1f));
        }
    }
}
