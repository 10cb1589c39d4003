using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Vehicles;

/// <summary>
/// Our aeroplane flight model. Thrust follows the throttle; lift grows with the square of forward speed and
/// carries the weight exactly at <see cref="TakeOffSpeed"/>; below <see cref="StallSpeed"/> most of it goes and
/// the nose drops. The air turns the velocity towards the nose, banking turns the plane towards the low wing,
/// and drag (more with the air brakes out) caps the speed. On the ground it rolls on its wheel colliders.
/// </summary>
public class AeroplaneController : Behaviour
{
    public float MaxEnginePower = 9f;
    public float TakeOffSpeed = 30f;
    public float StallSpeed = 24f;
    public float MaxLift = 2f;
    public float StallLift = 0.3f;
    public float DragCoefficient = 0.0016f;
    public float AirBrakesDrag = 4f;
    public float AerodynamicEffect = 1.6f;
    public float ThrottleChangeSpeed = 0.35f;
    public float RollRate = 1.6f;
    public float PitchRate = 0.9f;
    public float YawRate = 0.4f;
    public float BankedTurnRate = 0.55f;
    public float StallPitchDown = 0.5f;
    public float GroundTurnRate = 0.6f;
    public float WeatherVane = 0.8f;
    public float ControlResponse = 6f;
    public float WheelBrakeTorque = 1800f;

    /// <summary>How far the tail wheel turns (degrees) at full roll stick on the ground: it steers the plane while taxiing.</summary>
    public float TailWheelSteer = 20f;
    public float MaxGroundCheck = 500f;

    [NonSerialized]
    private Rigidbody? _body;

    [NonSerialized]
    private WheelCollider[] _wheels = [];

    [NonSerialized]
    private float _rollInput, _pitchInput, _yawInput, _throttleInput;

    /// <summary>0..1, moved by the throttle input.</summary>
    public float Throttle { get; private set; }

    /// <summary>Thrust as an acceleration, 0..<see cref="MaxEnginePower"/>.</summary>
    public float EnginePower { get; private set; }

    /// <summary>Speed along the nose in metres per second, as of the last physics step.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Height above what lies under the plane, as of the last physics step.</summary>
    public float Altitude { get; private set; }

    public bool AirBrakes { get; private set; } = true;

    /// <summary>Bank in radians: positive with the right wing low.</summary>
    public float RollAngle { get; private set; }

    /// <summary>Pitch in radians: positive with the nose down.</summary>
    public float PitchAngle { get; private set; }

    /// <summary>Whether any wheel touches the ground.</summary>
    public bool Grounded { get; private set; }

    /// <summary>Lift carries less than the weight: below take-off speed or in a stall.</summary>
    public bool Stalled => ForwardSpeed < StallSpeed && !Grounded;

    protected override void Awake()
    {
        base.Awake();
        _body = GetComponent<Rigidbody>();
        _wheels = GetComponentsInChildren<WheelCollider>(true);
    }

    /// <summary>
    /// The pilot's demand for this step: roll and pitch rates and yaw as −1..1, throttle change as −1..1, and
    /// whether the air brakes are out.
    /// </summary>
    public void Move(float rollInput, float pitchInput, float yawInput, float throttleInput, bool airBrakes)
    {
        _rollInput = Clean(rollInput);
        _pitchInput = Clean(pitchInput);
        _yawInput = Clean(yawInput);
        _throttleInput = Clean(throttleInput);
        AirBrakes = airBrakes;
    }

    /// <summary>Engine off, brakes on: what a parked plane is.</summary>
    public void Immobilize()
    {
        _rollInput = _pitchInput = _yawInput = _throttleInput = 0f;
        Throttle = 0f;
        EnginePower = 0f;
        ForwardSpeed = 0f;
        Altitude = 0f;
        AirBrakes = true;
        ApplyWheelBrakes();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!_body || _body!.IsKinematic)
        {
            return;
        }

        var body = _body!;
        var t = Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        var dt = Time.FixedDeltaTime;
        var velocity = body.Velocity;

        RollAngle = MathF.Atan2(-right.Y, up.Y);
        PitchAngle = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        ForwardSpeed = Vector3.Dot(velocity, forward);
        Grounded = false;
        foreach (var wheel in _wheels)
        {
            Grounded |= wheel.IsGrounded;
        }

        Altitude = Physics.Raycast(t.Position, -Vector3.UnitY, out var hit, MaxGroundCheck, c => c.AttachedRigidbody != body) ? hit.Distance : MaxGroundCheck;

        Throttle = Math.Clamp(Throttle + _throttleInput * ThrottleChangeSpeed * dt, 0f, 1f);
        EnginePower = Throttle * MaxEnginePower;
        var mass = body.Mass;
        body.AddForce(forward * EnginePower * mass);

        // Lift, perpendicular to the wings: it carries the weight from take-off speed on, never more, and leans
        // into a bank so a turn holds its height (which is what turns the plane). Climbing is the nose's job.
        var gravity = Physics.Gravity.Length();
        var ratio = Math.Max(0f, ForwardSpeed) / TakeOffSpeed;
        var lift = Math.Min(ratio * ratio, 1f) / Math.Max(MathF.Cos(RollAngle), 1f / MaxLift);
        if (ForwardSpeed < StallSpeed)
        {
            lift *= StallLift;
        }

        if (Grounded && _pitchInput >= 0f)
        {
            // Wheels on the ground and no pull on the stick: the plane keeps rolling instead of floating off.
            lift = Math.Min(lift, 0.95f);
        }

        body.AddForce(up * lift * gravity * mass);

        // The air turns the flight path towards the nose, more the faster it flies.
        var control = Math.Clamp(ratio, 0f, 1f);
        if (ForwardSpeed > 0f)
        {
            var aligned = forward * velocity.Length();
            var pull = Math.Clamp(AerodynamicEffect * control * control * dt, 0f, 1f);
            body.AddForce((aligned - velocity) * pull / dt * mass);
        }

        var drag = DragCoefficient * (AirBrakes ? AirBrakesDrag : 1f);
        body.AddForce(-velocity * velocity.Length() * drag * mass);

        // Rates the pilot asks for, turned into the angular velocity the plane eases towards. On the ground the
        // roll stick steers the nose wheel and pitch works only as fast as the air allows; in a stall the
        // elevator barely answers and the nose drops.
        var stalled = ForwardSpeed < StallSpeed && !Grounded;
        var rollRate = Grounded ? 0f : -_rollInput * RollRate;
        var pitchRate = _pitchInput * PitchRate * (stalled ? 0.25f : 1f);
        var yawRate = _yawInput * YawRate + (Grounded ? _rollInput * GroundTurnRate : 0f);
        var wanted = forward * rollRate + right * pitchRate + up * yawRate;
        if (!Grounded)
        {
            // Banking turns the plane about the vertical, towards the low wing.
            wanted += Vector3.UnitY * (MathF.Sin(RollAngle) * BankedTurnRate * control);
            var speed = velocity.Length();
            if (speed > 1f)
            {
                // Like an arrow, the nose swings into the airflow; that is what pulls a stalled plane's nose down.
                var vane = Vector3.Cross(forward, velocity / speed);
                wanted += vane * WeatherVane * Math.Min(speed / TakeOffSpeed, 1.5f) * (stalled ? 3f : 1f);
            }
        }

        if (stalled)
        {
            wanted += right * (StallPitchDown * Math.Max(0f, MathF.Cos(PitchAngle)));
        }

        var authority = Grounded ? Math.Max(control * control, 0.3f) : Math.Max(control, 0.35f);
        var ease = Math.Clamp(ControlResponse * authority * dt, 0f, 1f);
        body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, wanted, ease);

        ApplyWheelBrakes();
    }

    private void ApplyWheelBrakes()
    {
        foreach (var wheel in _wheels)
        {
            wheel.MotorTorque = 0f;
            wheel.BrakeTorque = AirBrakes ? WheelBrakeTorque : 0f;
            // Wheels behind the centre steer against the turn, as a tail wheel does.
            if (wheel.Transform.LocalPosition.Z < 0f)
            {
                wheel.SteerAngle = -_rollInput * TailWheelSteer;
            }
        }
    }

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
