using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Simulation;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Drives a car on its wheel colliders: engine torque through a few gears, steering that narrows with speed,
/// a foot brake that turns into reverse once the car stands, a hand brake on the rear wheels and a top speed.
/// Only the client that simulates the car (its owner) moves it; <see cref="Move"/> takes the driver's four values.
/// Wheels 0 and 1 are the front ones.
/// </summary>
public class CarController : Behaviour
{
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[4];

    /// <summary>The wheel models: four, or three with <see cref="back_two_wheel"/> (the rear pair is one model).</summary>
    public GameObject?[] m_WheelMeshes = new GameObject?[4];

    /// <summary>Texture-scrolling wheels of a <see cref="lock_rotation"/> car; entries may be empty.</summary>
    public WheelFakeRotation?[] m_WheelFakes = new WheelFakeRotation?[4];

    /// <summary>The car has three wheel models: two front wheels and one rear axle.</summary>
    public bool back_two_wheel;

    /// <summary>The wheel models do not spin; their texture scrolls instead.</summary>
    public bool lock_rotation;

    public CarTuning tuning = new();

    [NonSerialized]
    private Rigidbody? body;


    /// <summary>Steering angle of the front wheels in degrees.</summary>
    public float CurrentSteerAngle { get; private set; }

    /// <summary>Foot brake pressed while moving forward, 0 to 1 (0 when not braking or when reversing).</summary>
    public float BrakeInput { get; private set; }

    public float AccelInput { get; private set; }

    public float HandBrakeInput { get; private set; }

    /// <summary>Forward speed in m/s (negative backwards) at the last move.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Speed in m/s.</summary>
    public float CurrentSpeed => body ? body!.Velocity.Length() : 0f;

    public float MaxSpeed => tuning.TopSpeed;

    /// <summary>Engine revs within the current gear, 0 to 1, for the engine sound.</summary>
    public float Revs { get; private set; }

    /// <summary>The gear in use, 0 for the first.</summary>
    public int CurrentGear { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        body = GetComponent<Rigidbody>();
        ApplyTuning();
    }

    /// <summary>Sets the wheels, the body's drag and its low centre of mass from <see cref="tuning"/>.</summary>
    public void ApplyTuning()
    {
        var t = tuning;
        if (body.Alive())
        {
            body.Drag = t.Drag;
            body.CenterOfMass = new Vector3(0f, t.CentreOfMassHeight, 0f);
        }

        for (var i = 0; i < m_WheelColliders.Length; i++)
        {
            var wheel = m_WheelColliders[i];
            if (!wheel)
            {
                continue;
            }

            wheel!.Radius = t.WheelRadius;
            wheel.Mass = t.WheelMass;
            wheel.SuspensionDistance = t.SuspensionDistance;
            wheel.SuspensionSpring = new JointSpring(t.Spring, t.Damper, 0.5f);
            wheel.ForceAppPointDistance = t.ForceAppPoint;
            // The road's grip holds up to a large slip: a wheel the engine spins up within one physics step still grips.
            wheel.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 1f, ExtremumValue = 1f, AsymptoteSlip = 2.5f, AsymptoteValue = 0.75f, Stiffness = t.ForwardGrip };
            wheel.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.25f, ExtremumValue = 1f, AsymptoteSlip = 0.7f, AsymptoteValue = 0.8f, Stiffness = t.SidewaysGrip * (i >= 2 ? t.RearGrip : 1f) };
        }
    }

    /// <summary>
    /// One step of driving: <paramref name="steering"/> −1 (left) to 1, <paramref name="accel"/> 0 to 1,
    /// <paramref name="footbrake"/> −1 to 0 (brake, then reverse once stopped), <paramref name="handbrake"/> 0 to 1.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        steering = Clean(steering, -1f, 1f);
        accel = Clean(accel, 0f, 1f);
        footbrake = -Clean(footbrake, -1f, 0f);
        handbrake = Clean(handbrake, 0f, 1f);
        var t = tuning;

        var velocity = body ? body!.Velocity : Vector3.Zero;
        var forward = Vector3.Dot(velocity, Transform.Forward);
        ForwardSpeed = forward;
        var speedShare = Math.Clamp(MathF.Abs(forward) / Math.Max(1f, t.TopSpeed), 0f, 1f);

        // Steering narrows with speed so a full turn at speed does not throw the car over.
        CurrentSteerAngle = steering * Mathf.Lerp(t.MaxSteerAngle, t.TopSpeedSteerAngle, speedShare);
        for (var i = 0; i < 2 && i < m_WheelColliders.Length; i++)
        {
            if (m_WheelColliders[i] is { } w && w)
            {
                w.SteerAngle = CurrentSteerAngle;
            }
        }

        UpdateGear(speedShare);

        // Back pedal: brake while rolling forward, reverse once (nearly) stopped.
        var reversing = footbrake > 0f && forward < 1f;
        var motor = 0f;
        var brake = 0f;
        if (reversing)
        {
            motor = forward > -t.ReverseTopSpeed ? -footbrake * t.ReverseTorque : 0f;
            BrakeInput = 0f;
        }
        else if (footbrake > 0f)
        {
            brake = footbrake * t.BrakeTorque;
            BrakeInput = footbrake;
        }
        else
        {
            BrakeInput = 0f;
        }

        if (accel > 0f)
        {
            if (forward < -1f)
            {
                // Forward pedal while rolling back brakes first.
                brake = Math.Max(brake, accel * t.BrakeTorque);
            }
            else if (forward < t.TopSpeed)
            {
                motor += accel * t.MotorTorque * GearTorque();
            }
        }

        AccelInput = accel;
        HandBrakeInput = handbrake;
        var idle = accel <= 0f && footbrake <= 0f;
        for (var i = 0; i < m_WheelColliders.Length; i++)
        {
            if (m_WheelColliders[i] is not { } wheel || !wheel)
            {
                continue;
            }

            var front = i < 2;
            var driven = t.Drive == CarDrive.All || (t.Drive == CarDrive.Front) == front;
            wheel.MotorTorque = driven ? Traction(i, wheel, motor / (t.Drive == CarDrive.All ? 2f : 1f)) : 0f;
            var wheelBrake = brake > 0f ? Math.Min(brake, GripTorque(wheel) * t.BrakeGrip) : 0f;
            if (idle)
            {
                wheelBrake = t.EngineBrakeTorque;
            }

            if (!front && handbrake > 0f)
            {
                wheelBrake = Math.Max(wheelBrake, handbrake * t.HandBrakeTorque);
            }

            wheel.BrakeTorque = wheelBrake;
        }

        if (body && t.Downforce > 0f && AnyGrounded())
        {
            body!.AddForce(-Transform.Up * (t.Downforce * velocity.Length()));
        }
    }

    // The engine never asks a tyre for more than a share of its grip, so a full pedal does not spin the car out
    // and the tyre keeps grip to the side.
    private float Traction(int i, WheelCollider wheel, float torque) =>
        Math.Sign(torque) * Math.Min(MathF.Abs(torque), GripTorque(wheel) * tuning.DriveGrip);

    // The torque this wheel's tyre can pass to the road now (its load times its radius), so the brake stays under it.
    private static float GripTorque(WheelCollider wheel)
    {
        if (!wheel.GetGroundHit(out var hit))
        {
            return float.MaxValue;
        }

        var grip = wheel.ForwardFriction.Evaluate(0f);
        return Math.Max(0f, hit.Force) * grip * wheel.Radius;
    }

    private void UpdateGear(float speedShare)
    {
        var gears = Math.Max(1, tuning.Gears);
        var gear = Math.Min(gears - 1, (int)(speedShare * gears));
        CurrentGear = gear;
        // Revs climb through each gear and drop at the change, as an engine sounds.
        var inGear = speedShare * gears - gear;
        Revs = Math.Clamp(0.25f + 0.75f * inGear, 0f, 1f);
    }

    private float GearTorque()
    {
        var gears = Math.Max(1, tuning.Gears);
        return gears == 1 ? 1f : Mathf.Lerp(1f, tuning.TopGearTorque, CurrentGear / (float)(gears - 1));
    }

    private bool AnyGrounded()
    {
        foreach (var wheel in m_WheelColliders)
        {
            if (wheel && wheel!.IsGrounded)
            {
                return true;
            }
        }

        return false;
    }

    private static float Clean(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
}
