using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// The pilot's two-axis input: the stick sets the bank and pitch the plane should hold (so a released stick
/// levels it), the lever sets where the throttle should go, and the lever fully back puts out the air brakes.
/// Enabled only on the pilot's client.
/// </summary>
public class AeroplaneUserControl : Behaviour
{
    private const float Deg2Rad = MathF.PI / 180f;

    public float maxRollAngle = 80f;
    public float maxPitchAngle = 80f;

    [NonSerialized]
    private AeroplaneController? _plane;

    protected override void Awake()
    {
        base.Awake();
        _plane = GetComponent<AeroplaneController>();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!_plane)
        {
            return;
        }

        var (roll, pitch, throttle, airBrakes) = Demand(Input.GetAxis(HelicopterController.HORIZONTAL), Input.GetAxis(HelicopterController.VERTICAL),
            Input.GetAxis(HelicopterController.THROTTLE), _plane!.RollAngle, _plane.PitchAngle, _plane.Throttle, maxRollAngle, maxPitchAngle);
        _plane.Move(roll, pitch, 0f, throttle, airBrakes);
    }

    /// <summary>The controller's move inputs for a stick, a lever (−1..1) and the plane's current attitude.</summary>
    public static (float Roll, float Pitch, float Throttle, bool AirBrakes) Demand(float stickX, float stickY, float lever,
        float rollAngle, float pitchAngle, float currentThrottle, float maxRollDegrees = 80f, float maxPitchDegrees = 80f)
    {
        var roll = Math.Clamp(stickX * maxRollDegrees * Deg2Rad - rollAngle, -1f, 1f);
        var pitch = Math.Clamp(stickY * maxPitchDegrees * Deg2Rad - pitchAngle, -1f, 1f);
        var airBrakes = lever == -1f;
        var throttle = airBrakes ? -1f : Math.Clamp(lever * 0.5f + 0.5f - currentThrottle, -1f, 1f);
        return (roll, pitch, throttle, airBrakes);
    }
}
