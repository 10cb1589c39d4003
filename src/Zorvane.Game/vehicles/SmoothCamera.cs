using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>A small sway against the look input: the camera or held object lags a little behind where the player looks.</summary>
public class SmoothCamera : Behaviour
{
    public float amount = 0.02f;
    public float maxAmount = 0.03f;
    public float smooth = 3f;

    [NonSerialized]
    public Vector3 def;

    [NonSerialized]
    public Vector3 factor;

    protected override void Awake()
    {
        base.Awake();
        def = Transform.LocalPosition;
    }

    protected override void Update()
    {
        base.Update();
        var sensitivity = GlobalSettings.sensitivity;
        factor.X = Math.Clamp(-Input.GetAxis(FreeLookCamera.MOUSE_X) * sensitivity * amount, -maxAmount, maxAmount);
        factor.Y = Math.Clamp(-Input.GetAxis(FreeLookCamera.MOUSE_Y) * sensitivity * amount, -maxAmount, maxAmount);
        factor.Z = 0f;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, def + factor, Mathf.Clamp01(Time.DeltaTime * smooth));
    }
}
