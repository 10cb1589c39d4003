using System.Numerics;
using Jitter2.Dynamics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>
/// Makes its scene object a simulated body. Colliders on the object and on its children (down to the next
/// Rigidbody) form its shape. After each physics step the transform holds the simulated pose; setting the
/// transform moves the body (a teleport, or a sweep for kinematic bodies).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetection;
    private Vector3? _centerOfMass;

    [NotCopied] internal PhysicsBody? Body;
    [NotCopied] internal readonly List<Collider> Colliders = [];
    [NotCopied] internal readonly List<WheelCollider> Wheels = [];
    [NotCopied] internal int SceneIndex = -1;
    [NotCopied] internal bool Pending;

    [NotCopied] internal int WrittenStamp;

    // Simulated owner poses before and after the last step, for drawing between steps.
    [NotCopied] internal Vector3 PreviousPosition;
    [NotCopied] internal Quaternion PreviousRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 CurrentPosition;
    [NotCopied] internal Quaternion CurrentRotation = Quaternion.Identity;

    // Accumulated until the next step: force (N) and torque (N·m) act through it, the deltas at once.
    [NotCopied] internal Vector3 PendingForce;
    [NotCopied] internal Vector3 PendingTorque;
    [NotCopied] internal Vector3 PendingAcceleration;
    [NotCopied] internal Vector3 PendingAngularAcceleration;
    [NotCopied] internal Vector3 PendingVelocityChange;
    [NotCopied] internal Vector3 PendingAngularImpulse;
    [NotCopied] internal Vector3 PendingAngularVelocityChange;
    [NotCopied] internal bool HasPendingForces;

    [NotCopied] internal bool HasMoveTarget;
    [NotCopied] internal Vector3 MoveTargetPosition;
    [NotCopied] internal Quaternion MoveTargetRotation = Quaternion.Identity;
    [NotCopied] internal bool MovingKinematically;
    [NotCopied] internal bool QueuedMove;
    [NotCopied] internal int ParkedSteps;

    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? Math.Clamp(value, 1e-6f, 1e9f) : _mass;
            if (Body != null) Body.Mass = _mass;
        }
    }

    /// <summary>Linear drag: each step the velocity shrinks by drag × step time (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? Math.Max(0, value) : _drag;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for spin.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : _angularDrag;
            ApplyDamping();
        }
    }

    /// <summary>A kinematic body is moved by code only; it pushes dynamic bodies and is not pushed back.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (value == _isKinematic) return;
            _isKinematic = value;
            if (value)
            {
                _velocity = _angularVelocity = Vector3.Zero;
                ClearPendingForces();
            }

            HasMoveTarget = false;
            if (Body == null) return;
            if (value)
            {
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
            }

            Body.Motion = value ? PhysicsMotion.Kinematic : PhysicsMotion.Dynamic;
            PhysicsScene.Existing?.RigidbodyShapeRulesChanged(this);
        }
    }

    /// <summary>Whether the scene's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                ApplyGravitySwitch();
                Body.WakeUp();
            }
        }
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyConstraints();
        }
    }

    /// <summary>Shorthand for freezing all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body != null) Body.Continuous = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>Centre of mass in the object's frame; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsScene.FlushIfPending();
            return Body?.CenterOfMass ?? _centerOfMass ?? Vector3.Zero;
        }
        set
        {
            if (!value.IsFiniteVector()) return;
            _centerOfMass = value;
            if (Body != null) Body.CenterOfMass = value;
        }
    }

    /// <summary>Go back to a centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        Body?.ResetCenterOfMass();
    }

    /// <summary>Centre of mass in the world.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            PhysicsScene.FlushIfPending();
            return Body?.Position ?? Transform.TransformPoint(_centerOfMass ?? Vector3.Zero);
        }
    }

    /// <summary>Velocity of the centre of mass in m/s. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            if (!value.IsFiniteVector() || _isKinematic) return;
            var v = MaskLinear(value);
            _velocity = v;
            if (Body == null) return;
            Body.Velocity = v;
            Body.WakeUp();
        }
    }

    /// <summary>Spin in radians per second about world axes. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            if (!value.IsFiniteVector() || _isKinematic) return;
            var w = MaskAngular(value);
            _angularVelocity = w;
            if (Body == null) return;
            Body.AngularVelocity = w;
            Body.WakeUp();
        }
    }

    /// <summary>The simulated position (the transform's after each step). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body != null ? CurrentPosition : Transform.Position;
        set
        {
            if (!value.IsFiniteVector()) return;
            Transform.Position = value;
            PhysicsScene.Existing?.TeleportFromTransform(this);
        }
    }

    /// <summary>The simulated rotation. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? CurrentRotation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsScene.Existing?.TeleportFromTransform(this);
        }
    }

    /// <summary>Position to draw this frame: between the last two steps by the time since the last one.</summary>
    public Vector3 InterpolatedPosition => Vector3.Lerp(PreviousPosition, CurrentPosition, PhysicsScene.InterpolationFactor);

    /// <summary>Rotation to draw this frame.</summary>
    public Quaternion InterpolatedRotation => Quaternion.Slerp(PreviousRotation, CurrentRotation, PhysicsScene.InterpolationFactor);

    /// <summary>Both parts of the pose to draw this frame (the transform itself holds the last step's pose).</summary>
    public void GetInterpolatedPose(out Vector3 position, out Quaternion rotation)
    {
        if (Body == null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }

        var t = PhysicsScene.InterpolationFactor;
        position = Vector3.Lerp(PreviousPosition, CurrentPosition, t);
        rotation = Quaternion.Slerp(PreviousRotation, CurrentRotation, t);
    }

    public bool IsSleeping() => Body?.IsSleeping ?? false;

    public void Sleep() => Body?.Sleep();

    public void WakeUp() => Body?.WakeUp();

    /// <summary>Adds a force (or impulse, acceleration or velocity change) through the centre of mass, for the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !force.IsFiniteVector()) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / _mass;
                break;
            case ForceMode.VelocityChange:
                PendingVelocityChange += force;
                break;
            default:
                return;
        }

        QueueForces();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>As <see cref="AddForce(Vector3, ForceMode)"/>, the vector given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, CurrentOrTransformRotation), mode);

    /// <summary>Adds a torque (world axes) for the next step; impulse and velocity change modes act at once on the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !torque.IsFiniteVector()) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                PendingAngularVelocityChange += torque;
                break;
            default:
                return;
        }

        QueueForces();
    }

    /// <summary>As <see cref="AddTorque(Vector3, ForceMode)"/>, about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, CurrentOrTransformRotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !position.IsFiniteVector() || !force.IsFiniteVector()) return;
        // At a point, an acceleration or velocity change is the force or impulse that gives it to this mass.
        if (mode == ForceMode.Acceleration)
        {
            force *= _mass;
            mode = ForceMode.Force;
        }
        else if (mode == ForceMode.VelocityChange)
        {
            force *= _mass;
            mode = ForceMode.Impulse;
        }

        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// An explosion: a push away from <paramref name="explosionPosition"/> whose strength falls off linearly
    /// from <paramref name="explosionForce"/> at the centre to nothing at <paramref name="explosionRadius"/>
    /// (measured to the centre of mass; a radius of 0 or less reaches everywhere at full strength).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre so the push lifts more.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !explosionPosition.IsFiniteVector() || !float.IsFinite(explosionRadius)) return;
        var com = WorldCenterOfMass;
        var distance = Vector3.Distance(com, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }

        var centre = explosionPosition;
        if (float.IsFinite(upwardsModifier) && upwardsModifier != 0) centre.Y -= upwardsModifier;
        var away = com - centre;
        var direction = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? _velocity;

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way;
    /// a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFiniteVector()) return;
        if (!_isKinematic)
        {
            Position = position;
            return;
        }

        MoveTargetRotation = HasMoveTarget ? MoveTargetRotation : CurrentOrTransformRotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
        PhysicsScene.Current.QueueMove(this);
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body is teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var q = Rotations.SafeNormalize(rotation);
        if (!_isKinematic)
        {
            Rotation = q;
            return;
        }

        MoveTargetPosition = HasMoveTarget ? MoveTargetPosition : Position;
        MoveTargetRotation = q;
        HasMoveTarget = true;
        PhysicsScene.Current.QueueMove(this);
    }

    /// <inheritdoc />
    protected override void OnEnable() => PhysicsScene.Current.RigidbodyOn(this);

    /// <inheritdoc />
    protected override void OnDisable() => PhysicsScene.Existing?.RigidbodyOff(this);

    internal void ConfigureBody(PhysicsBody body)
    {
        Body = body;
        body.Mass = _mass;
        if (_centerOfMass is { } com) body.CenterOfMass = com;
        ApplyGravitySwitch();
        body.Continuous = _collisionDetection == CollisionDetectionMode.Continuous;
        ApplyDamping();
        ApplyConstraints();
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    internal void ForgetBody()
    {
        if (Body != null && !_isKinematic)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }

        Body = null;
    }

    internal void ApplyGravitySwitch()
    {
        if (Body != null) Body.UseGravity = _useGravity;
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        var dt = Time.FixedDeltaTime;
        Body.Damping = (Math.Clamp(_drag * dt, 0, 1), Math.Clamp(_angularDrag * dt, 0, 1));
    }

    internal void ClearPendingForces()
    {
        PendingForce = PendingTorque = PendingAcceleration = PendingAngularAcceleration = Vector3.Zero;
        PendingVelocityChange = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPendingForces = false;
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    private Quaternion CurrentOrTransformRotation => Body != null ? Body.Rotation : Transform.Rotation;

    private void QueueForces()
    {
        if (HasPendingForces) return;
        HasPendingForces = true;
        PhysicsScene.Current.QueueForces(this);
    }

    private void ApplyConstraints()
    {
        if (Body == null) return;
        var axes = MotionAxes.All;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Body.AllowedMotion != axes) Body.AllowedMotion = axes;
        Body.Velocity = MaskLinear(Body.Velocity);
        Body.AngularVelocity = MaskAngular(Body.AngularVelocity);
    }
}
