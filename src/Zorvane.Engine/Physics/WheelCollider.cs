using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>What a wheel touches: point, normal, the collider, its load and slips.</summary>
public readonly struct WheelHit
{
    internal WheelHit(Vector3 point, Vector3 normal, Collider collider, float force, float forwardSlip, float sidewaysSlip)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        Force = force;
        ForwardSlip = forwardSlip;
        SidewaysSlip = sidewaysSlip;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Collider Collider { get; }

    /// <summary>Suspension force in newtons.</summary>
    public float Force { get; }

    public float ForwardSlip { get; }

    public float SidewaysSlip { get; }
}

/// <summary>A spring, a damper and the position it rests at (0 fully extended, 1 fully compressed).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// A ray-cast wheel for cars and similar: it hangs on a suspension below its object (which must be under a
/// <see cref="Rigidbody"/>), carries its share of the body's weight, and drives, brakes and steers the body
/// through tyre friction. The wheel centre at full compression is the object's position plus <see cref="Collider.Center"/>;
/// the suspension runs down the object's up axis and the wheel rolls along its forward axis.
/// </summary>
public sealed class WheelCollider : Collider
{
    [NotCopied] internal readonly RaycastWheel Simulation = new();
    [NotCopied] internal Vector3 MountPosition;
    [NotCopied] internal Quaternion MountRotation = Quaternion.Identity;

    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private JointSpring _spring = new(35000, 4500, 0.5f);
    private float _forceAppPointDistance;
    private float _wheelDampingRate = 0.25f;
    private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;

    public float Radius { get => _radius; set { _radius = value; Simulation.Radius = value; _radius = Simulation.Radius; } }

    public float Mass { get => _mass; set { Simulation.Mass = value; _mass = Simulation.Mass; } }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set { Simulation.SuspensionDistance = value; _suspensionDistance = Simulation.SuspensionDistance; } }

    public JointSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            _spring = new JointSpring(Clean(value.Spring), Clean(value.Damper), float.IsFinite(value.TargetPosition) ? Math.Clamp(value.TargetPosition, 0, 1) : 0.5f);
            ApplySettings();
        }
    }

    /// <summary>Height above the contact at which tyre forces act; raise it to roll less in corners.</summary>
    public float ForceAppPointDistance { get => _forceAppPointDistance; set { _forceAppPointDistance = float.IsFinite(value) ? value : 0; ApplySettings(); } }

    public float WheelDampingRate { get => _wheelDampingRate; set { _wheelDampingRate = Clean(value); ApplySettings(); } }

    public WheelFrictionCurve ForwardFriction { get => _forward; set { _forward = value; ApplySettings(); } }

    public WheelFrictionCurve SidewaysFriction { get => _sideways; set { _sideways = value; ApplySettings(); } }

    /// <summary>Drive torque in newton-metres (negative drives backwards).</summary>
    public float MotorTorque { get => Simulation.MotorTorque; set => Simulation.MotorTorque = float.IsFinite(value) ? value : 0; }

    /// <summary>Brake torque in newton-metres.</summary>
    public float BrakeTorque { get => Simulation.BrakeTorque; set => Simulation.BrakeTorque = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    /// <summary>Steering angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle { get => Simulation.SteerAngle; set => Simulation.SteerAngle = float.IsFinite(value) ? value : 0; }

    public bool IsGrounded => Simulation.IsGrounded;

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => Simulation.Rpm;

    /// <summary>The body's weight share this wheel carries (mass over wheel count).</summary>
    public float SprungMass => Attached is { } rb ? rb.Mass / Math.Max(1, rb.Wheels.Count) : 0;

    /// <summary>Where the wheel is drawn: on its suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        PhysicsScene.FlushIfPending();
        var rb = Attached;
        if (rb?.Body == null)
        {
            position = Transform.TransformPoint(Center) - Transform.Up * SuspensionDistance;
            rotation = Transform.Rotation;
            return;
        }

        Simulation.GetWorldPose(rb.Body, MountPosition, MountRotation, out position, out rotation);
    }

    /// <summary>The ground under the wheel after the last step, if any.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!Simulation.IsGrounded || Simulation.HitShape?.Owner is not Collider c)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit(Simulation.HitPoint, Simulation.HitNormal, c, Simulation.SuspensionForce, Simulation.ForwardSlip, Simulation.SidewaysSlip);
        return true;
    }

    /// <summary>Forget spin and suspension state (a vehicle placed anew).</summary>
    public void ResetState() => Simulation.ResetState();

    internal override ShapeGeometry? BuildGeometry(Vector3 lossyScale) => null;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ApplySettings();
    }

    private void ApplySettings()
    {
        Simulation.Radius = _radius;
        Simulation.Mass = _mass;
        Simulation.SuspensionDistance = _suspensionDistance;
        Simulation.Spring = _spring.Spring;
        Simulation.Damper = _spring.Damper;
        Simulation.TargetPosition = _spring.TargetPosition;
        Simulation.ForceAppPointDistance = _forceAppPointDistance;
        Simulation.WheelDampingRate = _wheelDampingRate;
        Simulation.ForwardFriction = _forward;
        Simulation.SidewaysFriction = _sideways;
        Simulation.GroundFilter = new QueryFilter { LayerMask = Physics.DefaultRaycastLayers };
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Max(0, v) : 0;
}
