using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Game.Vehicles;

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
        if (throttle_slider.Alive())
        {
            throttle_slider.MinValue = -1f;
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
        if (throttle_slider.Alive())
        {
            throttle_slider.Value = -1f;
        }

        VirtualInput.SetAxis(throttleAxisName, -1f);
    }

    /// <summary>How fast Shift and Ctrl move the lever, in lever range per second.</summary>
    public float keyLeverSpeed = 0.8f;

    // Shift pushes the lever forward, Ctrl pulls it back, B pulls it fully back (air brakes).
    protected override void Update()
    {
        base.Update();
        if (!throttle_slider)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.B))
        {
            throttle_slider!.Value = -1f;
            return;
        }

        var push = (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? 1f : 0f)
            - (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ? 1f : 0f);
        if (push != 0f)
        {
            throttle_slider!.Value = Math.Clamp(throttle_slider.Value + push * keyLeverSpeed * Time.DeltaTime, -1f, 1f);
        }
    }

    public void SetThrottle(float value)
    {
        if (float.IsFinite(value))
        {
            VirtualInput.SetAxis(throttleAxisName, Math.Clamp(value, -1f, 1f));
        }
    }
}
