using System.Numerics;

namespace Zorvane.Engine.Simulation;

/// <summary>
/// How much grip a tyre has as its slip grows: rising to an extremum, then falling to an asymptote.
/// The grip available below the extremum slip is the extremum value (the tyre holds as long as it can).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;

    /// <summary>Multiplier on the whole curve (1 = as given, 0 = ice).</summary>
    public float Stiffness;

    public static WheelFrictionCurve DefaultForward => new()
    {
        ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f,
    };

    public static WheelFrictionCurve DefaultSideways => new()
    {
        ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f,
    };

    /// <summary>Friction coefficient available at this slip.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        var stiffness = Clean(Stiffness);
        if (slip <= ExtremumSlip || AsymptoteSlip <= ExtremumSlip) return Clean(slip <= ExtremumSlip ? ExtremumValue : AsymptoteValue) * stiffness;
        if (slip >= AsymptoteSlip) return Clean(AsymptoteValue) * stiffness;
        var t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
        return Clean(ExtremumValue + (AsymptoteValue - ExtremumValue) * t) * stiffness;
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Max(0, v) : 0;
}

/// <summary>
/// A wheel simulated by a ray cast down its suspension: a spring and damper carry the body, a spinning wheel
/// takes motor and brake torque, and tyre friction (forward and sideways, within a friction circle) pushes
/// the body. Call <see cref="Step"/> once per physics step before the world steps.
/// </summary>
public sealed class RaycastWheel
{
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _angularVelocity;
    private float _rotationAngle;
    private float _compression;

    public float Radius { get => _radius; set => _radius = Positive(value, _radius); }

    /// <summary>Mass of the wheel itself (sets its spin inertia).</summary>
    public float Mass { get => _mass; set => _mass = Positive(value, _mass); }

    /// <summary>Travel of the suspension from fully compressed (the mount point) to fully extended.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = float.IsFinite(value) ? Math.Max(0, value) : _suspensionDistance; }

    public float Spring { get; set; } = 35000f;

    public float Damper { get; set; } = 4500f;

    /// <summary>Where the loaded suspension rests: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get; set; } = 0.5f;

    /// <summary>Height above the contact at which tyre forces act (lower rolls the body less).</summary>
    public float ForceAppPointDistance { get; set; }

    public float WheelDampingRate { get; set; } = 0.25f;

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Drive torque in newton-metres; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in newton-metres (never negative).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the mount's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Which shapes the suspension ray sees (the wheel's own body is always skipped).</summary>
    public QueryFilter GroundFilter { get; set; } = new() { LayerMask = -1 };

    public bool IsGrounded { get; private set; }

    /// <summary>Spin speed in revolutions per minute.</summary>
    public float Rpm => _angularVelocity * 60f / (2f * MathF.PI);

    /// <summary>Spin speed in radians per second.</summary>
    public float AngularVelocity => _angularVelocity;

    public Vector3 HitPoint { get; private set; }

    public Vector3 HitNormal { get; private set; }

    public PhysicsShape? HitShape { get; private set; }

    /// <summary>Load on the tyre in newtons during the last step.</summary>
    public float SuspensionForce { get; private set; }

    /// <summary>Forward slip ratio and sideways slip of the last step.</summary>
    public float ForwardSlip { get; private set; }

    public float SidewaysSlip { get; private set; }

    /// <summary>Current suspension compression in metres (0 = fully extended).</summary>
    public float Compression => _compression;

    /// <summary>Simulates one step for a wheel mounted at <paramref name="mountPosition"/>/<paramref name="mountRotation"/>
    /// in the body owner's frame. <paramref name="sprungMass"/> is the share of the body's weight this wheel carries.</summary>
    public void Step(PhysicsWorld world, PhysicsBody body, Vector3 mountPosition, Quaternion mountRotation, float sprungMass, float dt) =>
        Step(world, body, mountPosition, mountRotation, sprungMass, dt, body.UseGravity ? world.Gravity : Vector3.Zero);

    /// <summary>As the other overload, with the gravity the body is under given (for bodies whose gravity the caller applies).</summary>
    public void Step(PhysicsWorld world, PhysicsBody body, Vector3 mountPosition, Quaternion mountRotation, float sprungMass, float dt, Vector3 gravity)
    {
        if (!BeginStep(body, mountPosition, mountRotation, dt)) return;
        CastGround(world.MainThreadRayCaster);
        FinishStep(body, sprungMass, dt, gravity);
    }

    // The step in three parts, so a scene can cast the rays of many wheels at once on several threads.
    private bool _stepping;
    private Vector3 _rayOrigin;
    private Vector3 _up;
    private Vector3 _forwardDir;
    private float _brakeImpulse;
    private bool _hasHit;
    private RayHitInfo _hit;

    /// <summary>A ray cast as <see cref="PhysicsWorld.Raycast"/> does.</summary>
    public delegate bool RayCaster(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RayHitInfo hit);

    /// <summary>First part of a step: spin from the motor, and where the suspension ray goes. False: nothing to do.</summary>
    public bool BeginStep(PhysicsBody body, Vector3 mountPosition, Quaternion mountRotation, float dt)
    {
        _stepping = false;
        if (!float.IsFinite(dt) || dt <= 0 || body.IsRemoved) return false;
        // A parked body sleeps on its wheels; only a driven wheel wakes it.
        if (body.IsSleeping)
        {
            if (MotorTorque == 0) return false;
            body.WakeUp();
        }

        var inertia = Inertia;
        var motor = float.IsFinite(MotorTorque) ? MotorTorque : 0;
        var brake = float.IsFinite(BrakeTorque) ? Math.Max(0, BrakeTorque) : 0;
        var mount = body.Rotation * mountRotation;
        _up = Vector3.Transform(Vector3.UnitY, mount);
        _rayOrigin = body.ObjectToWorld(mountPosition);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SafeDegrees(SteerAngle) * (MathF.PI / 180f));
        _forwardDir = Vector3.Transform(Vector3.UnitZ, mount * steer);

        // Spin from the motor and rolling loss; the brake acts in the last part, together with the road.
        _angularVelocity += motor / inertia * dt;
        _angularVelocity *= Math.Max(0, 1 - Math.Max(0, WheelDampingRate) * dt / inertia);
        _brakeImpulse = brake * dt;
        _hasHit = false;
        _stepping = true;
        _body = body;
        return true;
    }

    private PhysicsBody? _body;

    /// <summary>Second part: the suspension ray (safe to run for several wheels at once, each with its own caster).</summary>
    public void CastGround(RayCaster cast)
    {
        if (!_stepping) return;
        var filter = GroundFilter;
        filter.IgnoreBody = _body;
        filter.HitTriggers = false;
        _hasHit = cast(_rayOrigin, -_up, _suspensionDistance + _radius, filter, out _hit);
    }

    /// <summary>Last part: suspension, brake and tyre forces on the body (and on a dynamic ground).</summary>
    public void FinishStep(PhysicsBody body, float sprungMass, float dt, Vector3 gravity)
    {
        if (!_stepping) return;
        _stepping = false;
        _body = null;
        var inertia = Inertia;
        var up = _up;
        var brakeImpulse = _brakeImpulse;
        if (!_hasHit || _hit.Shape.Body.IsRemoved)
        {
            _angularVelocity = TowardZero(_angularVelocity, brakeImpulse / inertia);
            Airborne(dt);
            return;
        }

        var hit = _hit;
        IsGrounded = true;
        HitPoint = hit.Point;
        HitNormal = hit.Normal.LengthSquared() > 0 ? hit.Normal : up;
        HitShape = hit.Shape;
        var length = Math.Clamp(hit.Distance - _radius, 0, _suspensionDistance);
        _compression = _suspensionDistance - length;

        var ground = hit.Shape.Body;
        var contact = HitPoint + up * ForceAppPointDistance;
        Vector3 RelativeVelocity() => body.GetPointVelocity(contact) - ground.GetPointVelocity(contact);

        // Suspension: carry the sprung weight at the target position, spring around it, damp compression speed.
        var weight = gravity.IsFinite() ? Math.Max(0, -Vector3.Dot(gravity, up)) : 0;
        var compressionSpeed = -Vector3.Dot(RelativeVelocity(), up);
        var target = Math.Clamp(TargetPosition, 0, 1) * _suspensionDistance;
        var force = Math.Max(0, sprungMass) * weight + Spring * (_compression - target) + Damper * compressionSpeed;
        force = float.IsFinite(force) ? Math.Max(0, force) : 0;
        SuspensionForce = force;
        var normal = HitNormal;
        body.ApplyImpulse(up * (force * dt), contact, wakeUp: false);
        if (ground.Motion == PhysicsMotion.Dynamic) ground.ApplyImpulse(-up * (force * dt), contact, wakeUp: false);

        // Tyre frame on the ground plane.
        var forwardDir = _forwardDir;
        var fwd = forwardDir - normal * Vector3.Dot(forwardDir, normal);
        if (fwd.LengthSquared() < 1e-8f)
        {
            ForwardSlip = SidewaysSlip = 0;
            _angularVelocity = TowardZero(_angularVelocity, brakeImpulse / inertia);
            Spin(dt);
            return;
        }

        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        var v = RelativeVelocity();
        var vf = Vector3.Dot(v, fwd);
        var vs = Vector3.Dot(v, side);
        var slipSpeed = vf - _angularVelocity * _radius;
        var speed = MathF.Sqrt(vf * vf + vs * vs);
        ForwardSlip = slipSpeed / Math.Max(MathF.Abs(vf), 1f);
        SidewaysSlip = vs / Math.Max(speed, 1f);

        var kf = InverseEffectiveMass(body, contact, fwd) + InverseEffectiveMass(ground, contact, fwd);
        var ks = InverseEffectiveMass(body, contact, side) + InverseEffectiveMass(ground, contact, side);
        var jf = LongitudinalImpulse(vf, kf, inertia, brakeImpulse);
        var js = ks > 1e-9f ? -vs / ks : 0;

        // Friction circle: each direction within its own coefficient, together within the load.
        var limitF = ForwardFriction.Evaluate(ForwardSlip) * force * dt;
        var limitS = SidewaysFriction.Evaluate(SidewaysSlip) * force * dt;
        var usage = (limitF > 0 ? Sq(jf / limitF) : jf != 0 ? float.PositiveInfinity : 0)
                    + (limitS > 0 ? Sq(js / limitS) : js != 0 ? float.PositiveInfinity : 0);
        if (usage > 1)
        {
            if (float.IsPositiveInfinity(usage))
            {
                if (limitF <= 0) jf = 0;
                if (limitS <= 0) js = 0;
                usage = (limitF > 0 ? Sq(jf / limitF) : 0) + (limitS > 0 ? Sq(js / limitS) : 0);
            }

            if (usage > 1)
            {
                var scale = 1 / MathF.Sqrt(usage);
                jf *= scale;
                js *= scale;
            }
        }

        var impulse = fwd * jf + side * js;
        body.ApplyImpulse(impulse, contact, wakeUp: false);
        if (ground.Motion == PhysicsMotion.Dynamic) ground.ApplyImpulse(-impulse, contact, wakeUp: false);
        _angularVelocity = TowardZero(_angularVelocity - jf * _radius / inertia, brakeImpulse / inertia);
        Spin(dt);
    }

    private float Inertia => 0.5f * _mass * _radius * _radius;

    /// <summary>
    /// The road's push along the tyre that ends the slip this step. If the brake can hold the wheel still
    /// against it, the wheel locks and the push stops the body's motion along the tyre outright; otherwise the
    /// brake gives all it has and the wheel and body share the rest through the wheel's inertia.
    /// </summary>
    private float LongitudinalImpulse(float vf, float kf, float inertia, float brakeImpulse)
    {
        var r = _radius;
        if (brakeImpulse > 0 && kf > 1e-9f)
        {
            var locked = -vf / kf;
            var needed = locked * r - _angularVelocity * inertia;
            if (MathF.Abs(needed) <= brakeImpulse) return locked;
        }

        var free = -(vf - _angularVelocity * r) / (kf + r * r / inertia);
        if (brakeImpulse <= 0) return free;
        var spinAfter = _angularVelocity - free * r / inertia;
        var brakeOnWheel = -MathF.Sign(spinAfter) * brakeImpulse;
        return (-vf + _angularVelocity * r + brakeOnWheel * r / inertia) / (kf + r * r / inertia);
    }

    private static float TowardZero(float value, float step) =>
        MathF.Abs(value) <= step ? 0 : value - MathF.Sign(value) * step;

    /// <summary>Where the wheel is drawn: on its suspension, turned by steering and spin.</summary>
    public void GetWorldPose(PhysicsBody body, Vector3 mountPosition, Quaternion mountRotation, out Vector3 position, out Quaternion rotation)
    {
        var mount = body.Rotation * mountRotation;
        var up = Vector3.Transform(Vector3.UnitY, mount);
        position = body.ObjectToWorld(mountPosition) - up * (_suspensionDistance - _compression);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SafeDegrees(SteerAngle) * (MathF.PI / 180f));
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rotationAngle);
        rotation = Quaternion.Normalize(mount * steer * spin);
    }

    /// <summary>Forget spin and suspension state (a respawned vehicle).</summary>
    public void ResetState()
    {
        _angularVelocity = 0;
        _rotationAngle = 0;
        _compression = 0;
        IsGrounded = false;
        HitShape = null;
        SuspensionForce = ForwardSlip = SidewaysSlip = 0;
    }

    private void Airborne(float dt)
    {
        IsGrounded = false;
        HitShape = null;
        SuspensionForce = 0;
        ForwardSlip = SidewaysSlip = 0;
        _compression = 0;
        Spin(dt);
    }

    private void Spin(float dt)
    {
        if (!float.IsFinite(_angularVelocity)) _angularVelocity = 0;
        _rotationAngle = (_rotationAngle + _angularVelocity * dt) % (2 * MathF.PI);
    }

    private static float InverseEffectiveMass(PhysicsBody body, Vector3 point, Vector3 dir)
    {
        if (body.Motion != PhysicsMotion.Dynamic) return 0;
        var rn = Vector3.Cross(point - body.Position, dir);
        return body.InverseMass + Vector3.Dot(rn, body.InverseInertiaTimes(rn));
    }

    private static float Sq(float v) => v * v;

    private static float SafeDegrees(float deg) => float.IsFinite(deg) ? Math.Clamp(deg, -89f, 89f) : 0;

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;
}
