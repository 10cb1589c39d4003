using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The helicopter HUD's throttle buttons: held "up" raises the throttle axis a little every frame, held "down"
/// lowers it faster, so a tap nudges and a hold sweeps.
/// </summary>
public class HelicopterControl : Behaviour
{
    public string throttleAxisName = HelicopterController.THROTTLE;

    [NonSerialized]
    public float power;

    [NonSerialized]
    public bool up;

    [NonSerialized]
    public bool down;

    protected override void OnEnable()
    {
        base.OnEnable();
        CreateVirtualAxes();
    }

    protected override void OnDisable()
    {
        VirtualInput.Unregister(throttleAxisName);
        up = false;
        down = false;
        base.OnDisable();
    }

    /// <summary>A fresh axis at 0; <see cref="power"/> keeps its value, so the next "up" frame resumes from it.</summary>
    public void CreateVirtualAxes()
    {
        VirtualInput.Unregister(throttleAxisName);
        VirtualInput.RegisterAxis(throttleAxisName);
        VirtualInput.SetAxis(throttleAxisName, 0f);
    }

    // Per frame, not per second: the HUD's feel was tuned on frames. Shift or Space raise, Ctrl lowers, like the buttons.
    protected override void Update()
    {
        base.Update();
        var raise = up || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetKey(KeyCode.Space);
        var lower = down || Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (raise)
        {
            power = Math.Clamp(power + 0.005f, 0f, 1f);
            VirtualInput.SetAxis(throttleAxisName, power);
        }

        if (lower)
        {
            power = Math.Clamp(power - 0.012f, 0f, 1f);
            VirtualInput.SetAxis(throttleAxisName, power);
        }
    }

    public void UpPressed() => up = true;

    public void UpNoPressed() => up = false;

    public void DownPressed() => down = true;

    public void DownNoPressed() => down = false;
}
