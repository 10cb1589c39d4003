using Zorvane.Engine;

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

    // Per frame, not per second: the HUD's feel was tuned on frames.
    protected override void Update()
    {
        base.Update();
        if (up)
        {
            power = Math.Clamp(power + 0.005f, 0f, 1f);
            VirtualInput.SetAxis(throttleAxisName, power);
        }

        if (down)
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
