using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zorvane.Engine.Simulation;

/// <summary>How a body moves: pushed by forces and contacts, moved by code only, or fixed in place.</summary>
public enum PhysicsMotion
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A body in a <see cref="PhysicsWorld"/>: a Jitter2 rigid body plus its colliders. Poses come in two frames:
/// the body frame (origin at the centre of mass, as Jitter2 sees it) and the owner frame (the game object's
/// transform); <see cref="CenterOfMass"/> is the offset between them.
/// </summary>
public sealed class PhysicsBody
{
    internal readonly List<PhysicsShape> ShapeList = new(1);
    private readonly Action<Arbiter> _beginCollide;
    private readonly Action<Arbiter> _endCollide;
    private Vector3 _centerOfMass;
    private bool _autoCenterOfMass = true;
    private float _mass = 1f;
    private bool _shapesDirty;
    private float _smallestHalfExtent = float.PositiveInfinity;
    private PhysicsMotion _motion;

    // Jitter2 frees a body's data when it leaves the world or the world is disposed; from then on the
    // body answers from this managed copy, since touching the freed memory corrupts the native heap.
    private bool _detached;
    private Vector3 _keptPosition;
    private Quaternion _keptRotation = Quaternion.Identity;
    private Vector3 _keptVelocity;
    private Vector3 _keptAngularVelocity;
    private bool _keptUseGravity = true;
    private (float Linear, float Angular) _keptDamping;
    private MotionAxes _keptAllowedMotion = MotionAxes.All;

    internal PhysicsBody(PhysicsWorld world, int id, PhysicsMotion motion, object? owner)
    {
        World = world;
        Id = id;
        Owner = owner;
        Jitter = world.Jitter.CreateRigidBody();
        Jitter.Tag = this;
        Jitter.Damping = (0f, 0f);
        _motion = motion;
        Jitter.MotionType = ToJitter(motion);
        _beginCollide = OnBeginCollide;
        _endCollide = OnEndCollide;
        Jitter.BeginCollide += _beginCollide;
        Jitter.EndCollide += _endCollide;
    }

    public PhysicsWorld World { get; }

    /// <summary>Creation order within the world.</summary>
    public int Id { get; }

    /// <summary>What this body stands for (the engine's rigid body component, or a static collider).</summary>
    public object? Owner { get; set; }

    /// <summary>The Jitter2 body underneath.</summary>
    public RigidBody Jitter { get; }

    public bool IsRemoved { get; internal set; }

    internal int ListIndex;

    public IReadOnlyList<PhysicsShape> Shapes => ShapeList;

    /// <summary>Velocities at the start of the step numbered <see cref="StepStartStamp"/>.</summary>
    internal JVector StepStartVelocity;
    internal JVector StepStartAngularVelocity;
    internal long StepStartStamp = -1;

    /// <summary>Set when continuous collision was switched on by the automatic fast-mover check.</summary>
    internal bool AutoCcdOn;

    /// <summary>Continuous collision requested by the owner, whatever the body's speed.</summary>
    public bool Continuous
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (!_detached) Jitter.EnableCcd = value || AutoCcdOn;
        }
    }

    private bool _continuous;

    internal float SmallestHalfExtent => _smallestHalfExtent;

    public PhysicsMotion Motion
    {
        get => _motion;
        set
        {
            if (value == _motion) return;
            _motion = value;
            if (_detached) return;
            // Jitter2 drops the body's arbiters without end events when the motion type changes.
            World.EndBodyContacts(this);
            Jitter.MotionType = ToJitter(value);
            if (value != PhysicsMotion.Static) Jitter.SetActivationState(true);
        }
    }

    /// <summary>Centre of mass in the owner frame; computed from the solid shapes unless set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            FlushShapes();
            return _centerOfMass;
        }
        set
        {
            if (!value.IsFinite()) return;
            _autoCenterOfMass = false;
            if (value == _centerOfMass) return;
            GetOwnerPose(out var p, out var r);
            _centerOfMass = value;
            SetOwnerPose(p, r);
            MarkShapesDirty();
        }
    }

    /// <summary>Go back to a centre of mass computed from the shapes.</summary>
    public void ResetCenterOfMass()
    {
        _autoCenterOfMass = true;
        MarkShapesDirty();
    }

    /// <summary>Mass in kilograms; inertia follows the solid shapes, scaled to this mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            var m = float.IsFinite(value) ? Math.Clamp(value, 1e-6f, 1e9f) : 1f;
            if (m == _mass) return;
            _mass = m;
            MarkShapesDirty();
        }
    }

    /// <summary>Position of the centre of mass in the world.</summary>
    public Vector3 Position
    {
        get => _detached ? _keptPosition : Jitter.Position.ToV();
        set
        {
            if (!value.IsFinite()) return;
            if (_detached) _keptPosition = value;
            else Jitter.Position = value.ToJ();
        }
    }

    public Quaternion Rotation
    {
        get => _detached ? _keptRotation : Jitter.Orientation.ToQ();
        set
        {
            if (_detached) _keptRotation = value.SafeNormalize();
            else Jitter.Orientation = value.SafeNormalize().ToJ();
        }
    }

    public Vector3 Velocity
    {
        get => _detached ? _keptVelocity : Jitter.Velocity.ToV();
        set
        {
            if (!value.IsFinite() || _motion == PhysicsMotion.Static) return;
            if (_detached) _keptVelocity = value;
            else Jitter.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => _detached ? _keptAngularVelocity : Jitter.AngularVelocity.ToV();
        set
        {
            if (!value.IsFinite() || _motion == PhysicsMotion.Static) return;
            if (_detached) _keptAngularVelocity = value;
            else Jitter.AngularVelocity = value.ToJ();
        }
    }

    public bool UseGravity
    {
        get => _detached ? _keptUseGravity : Jitter.AffectedByGravity;
        set
        {
            if (_detached) _keptUseGravity = value;
            else Jitter.AffectedByGravity = value;
        }
    }

    /// <summary>Per-step velocity loss (0..1) for linear and angular motion.</summary>
    public (float Linear, float Angular) Damping
    {
        get => _detached ? _keptDamping : Jitter.Damping;
        set
        {
            var damping = (Clamp01(value.Linear), Clamp01(value.Angular));
            if (_detached) _keptDamping = damping;
            else Jitter.Damping = damping;
        }
    }

    public MotionAxes AllowedMotion
    {
        get => _detached ? _keptAllowedMotion : Jitter.AllowedMotion;
        set
        {
            if (_detached) _keptAllowedMotion = value;
            else Jitter.AllowedMotion = value;
        }
    }

    /// <summary>True while the body's island sleeps (static bodies never count as sleeping).</summary>
    public bool IsSleeping => _motion != PhysicsMotion.Static && (_detached || !Jitter.IsActive);

    public void WakeUp()
    {
        if (_motion != PhysicsMotion.Static && !_detached) Jitter.SetActivationState(true);
    }

    public void Sleep()
    {
        if (_motion != PhysicsMotion.Static && !_detached) Jitter.SetActivationState(false);
    }

    /// <summary>The owner's pose: the body pose moved back by the centre-of-mass offset.</summary>
    public void GetOwnerPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Rotation;
        position = Position - Vector3.Transform(_centerOfMass, rotation);
    }

    /// <summary>Teleports the body so that its owner frame lands at this pose.</summary>
    public void SetOwnerPose(Vector3 position, Quaternion rotation)
    {
        if (!position.IsFinite()) return;
        var q = rotation.SafeNormalize();
        Rotation = q;
        Position = position + Vector3.Transform(_centerOfMass, q);
    }

    /// <summary>Owner-frame point to world.</summary>
    public Vector3 ObjectToWorld(Vector3 local)
    {
        var q = Rotation;
        return Position + Vector3.Transform(local - _centerOfMass, q);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>Changes the velocity at once by an impulse through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (_motion != PhysicsMotion.Dynamic || _detached || !impulse.IsFinite()) return;
        var j = impulse.ToJ();
        Jitter.ApplyImpulse(in j);
    }

    /// <summary>Changes linear and angular velocity at once by an impulse at a world point.</summary>
    /// <param name="wakeUp">False leaves a sleeping body asleep and unchanged (and does not keep an awake one from falling asleep).</param>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint, bool wakeUp = true)
    {
        if (_motion != PhysicsMotion.Dynamic || _detached || !impulse.IsFinite() || !worldPoint.IsFinite()) return;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        Jitter.ApplyImpulse(in j, in p, wakeUp);
    }

    /// <summary>Changes the angular velocity at once by an angular impulse (world frame).</summary>
    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (_motion != PhysicsMotion.Dynamic || _detached || !angularImpulse.IsFinite()) return;
        AngularVelocity += InverseInertiaTimes(angularImpulse);
        WakeUp();
    }

    /// <summary>World inverse inertia applied to a vector (angular velocity change per unit angular impulse).</summary>
    public Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (_motion != PhysicsMotion.Dynamic || _detached) return Vector3.Zero;
        // From the body-frame inertia, so it is right even before the first step has set the world one.
        var q = Jitter.Orientation.ToQ();
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)).ToJ();
        var inv = Jitter.InverseInertia;
        var w = JVector.Transform(local, inv).ToV();
        return Vector3.Transform(w, q);
    }

    /// <summary>Inverse mass (zero for static and kinematic bodies).</summary>
    public float InverseMass => _motion == PhysicsMotion.Dynamic ? 1f / _mass : 0f;

    /// <summary>Adds a collider; it takes part from the next step or query.</summary>
    public PhysicsShape AddShape(ShapeGeometry geometry, Vector3 localPosition, Quaternion localRotation, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        var shape = new PhysicsShape(this, World.NextShapeId(), geometry, owner);
        shape.LocalPosition = localPosition;
        shape.LocalRotation = localRotation;
        ShapeList.Add(shape);
        MarkShapesDirty();
        return shape;
    }

    public void RemoveShape(PhysicsShape shape)
    {
        if (shape.Body != this || shape.IsRemoved) return;
        ShapeList.Remove(shape);
        shape.IsRemoved = true;
        if (_detached) return;
        World.OnShapeRemoved(shape);
        DetachJitterShapes(shape);
        MarkShapesDirty();
    }

    internal void MarkShapesDirty()
    {
        if (_shapesDirty || IsRemoved) return;
        _shapesDirty = true;
        World.QueueShapeRebuild(this);
    }

    /// <summary>Rebuilds pending shape changes now (the world does this before each step and query).</summary>
    public void FlushShapes()
    {
        if (!_shapesDirty || IsRemoved) return;
        _shapesDirty = false;
        Rebuild();
    }

    private void Rebuild()
    {
        GetOwnerPose(out var ownerPos, out var ownerRot);
        foreach (var s in ShapeList) DetachJitterShapes(s);

        if (_autoCenterOfMass) _centerOfMass = _motion == PhysicsMotion.Static ? Vector3.Zero : ComputeCentroid();

        _smallestHalfExtent = float.PositiveInfinity;
        foreach (var s in ShapeList)
        {
            s.BuildJitterShapes(_centerOfMass);
            foreach (var js in s.JitterShapes) World.RegisterJitterShape(js, s);
            Jitter.AddShapes(s.JitterShapes, MassInertiaUpdateMode.Preserve);
            if (s.IsSolid) _smallestHalfExtent = Math.Min(_smallestHalfExtent, s.Geometry.SmallestHalfExtent);
        }

        SetOwnerPose(ownerPos, ownerRot);
        UpdateMassInertia();
        ApplyMaterial();
        WakeUp();
    }

    private void DetachJitterShapes(PhysicsShape s)
    {
        if (s.JitterShapes.Count == 0) return;
        World.EndContacts(s, removeArbiters: false);
        Jitter.RemoveShapes(s.JitterShapes, MassInertiaUpdateMode.Preserve);

        foreach (var js in s.JitterShapes) World.UnregisterJitterShape(js);
        s.JitterShapes.Clear();
    }

    private Vector3 ComputeCentroid()
    {
        var total = 0f;
        var sum = Vector3.Zero;
        foreach (var s in ShapeList)
        {
            if (s.IsTrigger || s.Geometry.Kind == ShapeKind.TriangleMesh) continue;
            var m = s.Geometry.Volume;
            sum += m * (s.LocalPosition + Vector3.Transform(s.Geometry.Centroid, s.LocalRotation));
            total += m;
        }

        return total > 0 ? sum / total : Vector3.Zero;
    }

    private void UpdateMassInertia()
    {
        if (_motion == PhysicsMotion.Static) return;
        var inertia = JSymmetricMatrix.Zero;
        var volume = 0f;
        foreach (var s in ShapeList)
        {
            if (s.IsTrigger || s.Geometry.Kind == ShapeKind.TriangleMesh) continue;
            foreach (var js in s.JitterShapes)
            {
                js.CalculateMassInertia(out var i, out _, out var m);
                inertia = JSymmetricMatrix.Add(in inertia, in i);
                volume += m;
            }
        }

        if (volume <= 0)
        {
            Jitter.SetMassInertia(_mass);
            return;
        }

        var scaled = JSymmetricMatrix.Multiply(in inertia, _mass / volume);
        if (!JSymmetricMatrix.Inverse(in scaled, out _))
        {
            Jitter.SetMassInertia(_mass);
            return;
        }

        Jitter.SetMassInertia(in scaled, _mass);
    }

    internal void ApplyMaterial()
    {
        var friction = 0f;
        var restitution = 0f;
        var any = false;
        foreach (var s in ShapeList)
        {
            if (!s.IsSolid) continue;
            friction = any ? Math.Max(friction, s.Friction) : s.Friction;
            restitution = any ? Math.Max(restitution, s.Restitution) : s.Restitution;
            any = true;
        }

        if (!any || _detached) return;
        Jitter.Friction = friction;
        Jitter.Restitution = restitution;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Jitter2 raises the event on both bodies; handle each arbiter once, from its first body.
        if (arbiter.Body1 == Jitter) World.OnArbiterBegin(arbiter);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 == Jitter) World.OnArbiterEnd(arbiter);
    }

    /// <summary>Keeps the body's state in managed memory; called just before Jitter2 frees it.</summary>
    internal void Detach()
    {
        if (_detached) return;
        _keptPosition = Jitter.Position.ToV();
        _keptRotation = Jitter.Orientation.ToQ();
        _keptVelocity = Jitter.Velocity.ToV();
        _keptAngularVelocity = Jitter.AngularVelocity.ToV();
        _keptUseGravity = Jitter.AffectedByGravity;
        _keptDamping = Jitter.Damping;
        _keptAllowedMotion = Jitter.AllowedMotion;
        _detached = true;
        _shapesDirty = false;
        DetachEvents();
    }

    private void DetachEvents()
    {
        Jitter.BeginCollide -= _beginCollide;
        Jitter.EndCollide -= _endCollide;
    }

    private static MotionType ToJitter(PhysicsMotion m) => m switch
    {
        PhysicsMotion.Kinematic => MotionType.Kinematic,
        PhysicsMotion.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    public override string ToString() => $"PhysicsBody#{Id} {_motion}";
}
