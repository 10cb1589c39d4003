/*
 * Owns the PhysicsWorld and ties it to the Rigidbody and Collider components. Switching something
 * on or changing it only marks it pending; Flush, called before steps and queries, builds bodies
 * through Register and colliders through Home. Home starts with Detach, so a rebuild takes the
 * same path as a first build. A body's SceneIndex and a static collider's StaticIndex point into
 * both their list and the matching watch array, so list and array must change together. FixedStep
 * drives the whole sequence.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>
/// The physics of the running world: keeps bodies and colliders in step with their scene objects, runs one
/// physics step per fixed step (forces, kinematic moves, wheels, the simulation, poses back to the transforms)
/// and then calls the collision and trigger call-backs on the main thread.
/// </summary>
internal sealed partial class PhysicsScene : IFixedStepSystem, IDisposable
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is teleported, not swept.</summary>
    private const float SweepLimit = 3f;

    private static PhysicsScene? s_current;
    private static bool s_resetHooked;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _staticColliders = [];

    // Transform poses last written or seen, by scene index; only transforms listed as changed are compared.
    private Watch[] _bodyWatch = new Watch[64];
    private Watch[] _staticWatch = new Watch[64];
    private readonly List<Rigidbody> _sleptLastStep = [];
    private int _layerCursor;
    /// <summary>
    /// Raised once per step by PollTransforms. WriteBack compares it with the body's own stamp, so
    /// a body written twice in one step shifts its previous pose only once.
    /// </summary>
    private int _stepStamp;
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Rigidbody> _forced = [];
    private readonly List<Rigidbody> _moves = [];
    private readonly List<Rigidbody> _wheeled = [];
    /// <summary>
    /// Filled by OnIslandDeactivated and emptied by WriteBack, which gives these bodies their final
    /// pose although they have left the active set.
    /// </summary>
    private readonly List<Rigidbody> _fellAsleep = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly List<PhysicsShape> _scratchShapes = [];
    private readonly List<RayHitInfo> _scratchHits = [];
    private readonly List<(Collider A, Collider B)> _ignoredPairs = [];
    private readonly Func<PhysicsShape, bool> _colliderPredicate;
    private Func<Collider, bool>? _userPredicate;
    private bool _hasPending;
    private bool _disposed;

    private PhysicsScene()
    {
        World = new PhysicsWorld { Gravity = Physics.Gravity };
        World.Jitter.IslandDeactivated += OnIslandDeactivated;
        Transform.TrackChanges = true;
        _colliderPredicate = s => s.Owner is Collider c && _userPredicate!(c);
        EngineHost.Systems.Register(this);
    }

    public PhysicsWorld World { get; }

    /// <summary>The running scene, made (and hooked into the frame loop) on first use.</summary>
    public static PhysicsScene Current
    {
        get
        {
            if (s_current is { _disposed: false } scene) return scene;
            HookReset();
            s_current = new PhysicsScene();
            return s_current;
        }
    }

    /// <summary>The running scene if there is one (for call-backs that must not create it).</summary>
    public static PhysicsScene? Existing => s_current is { _disposed: false } s ? s : null;

    /// <summary>How far the frame is between the last physics step and the next (0..1).</summary>
    public static float InterpolationFactor
    {
        get
        {
            var dt = Time.FixedDeltaTime;
            // A step of zero or less cannot be divided by, so the latest pose is used. Otherwise,
            // with a 0.02 s step, a frame 0.01 s past the last fixed time gives 0.5.
            if (dt <= 0) return 1;
            return (float)Math.Clamp((Time.s_time - Time.s_fixedTime) / dt, 0, 1);
        }
    }

    public static void FlushIfPending()
    {
        if (s_current is { _disposed: false, _hasPending: true } scene) scene.Flush();
    }

    private static void HookReset()
    {
        if (s_resetHooked) return;
        s_resetHooked = true;
        EngineHost.RegisterReset(ResetAll);
    }

    private static void ResetAll()
    {
        // Dispose must run while s_current still points to the scene, because it switches
        // transform tracking off only for the current one.
        s_current?.Dispose();
        s_current = null;
        Physics.ResetSettings();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(s_current, this)) Transform.TrackChanges = false;
        EngineHost.Systems.Unregister(this);
        World.Dispose();
    }

    // ---- the step ----

    public void FixedStep(float deltaTime)
    {
        // ApplyMoves divides by the step length, so zero, negative and non-finite values are
        // turned away here.
        if (_disposed || !float.IsFinite(deltaTime) || deltaTime <= 0) return;
        // The order matters. Building comes first so that later stages find their bodies, and
        // PollTransforms precedes ApplyMoves because a moved kinematic transform queues a move.
        // Call-backs come last, when the transforms already hold the new poses.
        Flush();
        PollTransforms();
        ApplyForces(deltaTime);
        ApplyMoves(deltaTime);
        StepWheels(deltaTime);
        _fellAsleep.Clear();
        World.Step(deltaTime);
        FinishMoves();
        WriteBack();
        Dispatch();
    }

    // ---- structure ----

    public void RigidbodyOn(Rigidbody rb)
    {
        if (rb.Body != null || rb.Pending) return;
        rb.Pending = true;
        _pendingBodies.Add(rb);
        _hasPending = true;
    }

    public void RigidbodyOff(Rigidbody rb)
    {
        // The entry in _pendingBodies stays behind, and Flush skips it because the flag is down.
        rb.Pending = false;
        if (rb.Body == null) return;
        _scratchColliders.Clear();
        // Detach takes colliders out of rb.Colliders, so the loop needs a copy. Marking them
        // pending lets Flush find them another body further up or make them static.
        _scratchColliders.AddRange(rb.Colliders);
        foreach (var c in _scratchColliders)
        {
            Detach(c);
            MarkPending(c);
        }

        _scratchColliders.Clear();
        var body = rb.Body;
        rb.ForgetBody();
        World.RemoveBody(body);
        _wheeled.Remove(rb);
        RemoveWatched(_bodies, _bodyWatch, rb.SceneIndex, static (r, i) => r.SceneIndex = i);
        rb.SceneIndex = -1;
        rb.ClearPendingForces();
        rb.HasMoveTarget = false;
    }

    /// <summary>Kinematic switched: triangle meshes may be carried only by kinematic bodies, so re-home them.</summary>
    public void RigidbodyShapeRulesChanged(Rigidbody rb)
    {
        foreach (var c in rb.Colliders)
            if (c.IsStaticOnly)
                MarkPending(c);
    }

    public void ColliderOn(Collider c) => MarkPending(c);

    public void ColliderOff(Collider c)
    {
        c.Pending = false;
        Detach(c);
    }

    public void ColliderChanged(Collider c) => MarkPending(c);

    public void ColliderDestroyed(Collider c)
    {
        // Ignore rules outlive switching a collider off and on, so they are dropped here, when it
        // is gone for good.
        if (_ignoredPairs.Count > 0) _ignoredPairs.RemoveAll(p => p.A == c || p.B == c);
    }

    public void QueueForces(Rigidbody rb) => _forced.Add(rb);

    public void QueueMove(Rigidbody rb)
    {
        if (rb.QueuedMove) return;
        rb.QueuedMove = true;
        _moves.Add(rb);
    }

    private void MarkPending(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
        _hasPending = true;
    }

    /// <summary>Builds what was switched on or changed since the last step or query.</summary>
    public void Flush()
    {
        if (_hasPending)
        {
            _hasPending = false;
            // Bodies go before colliders so that Home finds them built. Both loops use an index
            // because Register marks further colliders pending, and the list being walked can
            // grow.
            for (var i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                if (rb.Pending) Register(rb);
            }

            _pendingBodies.Clear();
            for (var i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                if (!c.Pending) continue;
                // Lowered before Home, which may register a body that marks this same collider
                // again; it is then homed a second time, and Detach clears the first build.
                c.Pending = false;
                Home(c);
            }

            _pendingColliders.Clear();
        }

        World.FlushShapes();
    }

    private void Register(Rigidbody rb)
    {
        rb.Pending = false;
        // Checked again because the component may have been switched off or destroyed between
        // marking and building.
        if (rb.Body != null || rb.IsDestroyed || !rb.IsActiveAndEnabled) return;
        var body = World.CreateBody(rb.IsKinematic ? PhysicsMotion.Kinematic : PhysicsMotion.Dynamic, rb);
        var t = rb.Transform;
        body.SetOwnerPose(t.Position, t.Rotation);
        rb.ConfigureBody(body);
        body.GetOwnerPose(out var p, out var q);
        // Both poses start equal, so drawing between steps does not sweep in from an old place.
        rb.PreviousPosition = rb.CurrentPosition = p;
        rb.PreviousRotation = rb.CurrentRotation = q;
        rb.SceneIndex = _bodies.Count;
        t.MarkWatched();
        _bodies.Add(rb);
        Grow(ref _bodyWatch, _bodies.Count);
        _bodyWatch[rb.SceneIndex] = new Watch { Transform = rb.Transform };
        ReadSync(rb);

        // Colliders below it may belong to it now (or to a Rigidbody further down).
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders)
            if (c.IsActiveAndEnabled)
                MarkPending(c);
        _scratchColliders.Clear();
    }

    private void Home(Collider c)
    {
        Detach(c);
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        var rb = FindBody(c);
        // The body found may not be built yet, so it is built on demand. If that yields nothing,
        // the collider is treated as having no body.
        if (rb != null && rb.Body == null) Register(rb);
        if (rb?.Body == null) rb = null;

        c.Transform.MarkWatched();
        c.BuiltScale = c.Transform.LossyScale;
        var geometry = c.BuildGeometry(c.BuiltScale);
        if (c is WheelCollider wheel)
        {
            // A wheel without a body stays unattached; a Rigidbody registered above it later marks
            // it pending again.
            if (rb == null) return;
            c.Attached = rb;
            rb.Colliders.Add(c);
            rb.Wheels.Add(wheel);
            MountPose(rb, c, out wheel.MountPosition, out wheel.MountRotation);
            UpdateWheeled(rb);
            return;
        }

        if (rb != null)
        {
            c.Attached = rb;
            rb.Colliders.Add(c);
            if (geometry == null) return;
            // The collider is already in rb.Colliders without a shape, so
            // RigidbodyShapeRulesChanged can find it and have it built once the body turns
            // kinematic.
            if (c.IsStaticOnly && !rb.IsKinematic)
            {
                Debug.LogWarning($"{c.GetType().Name} on '{c.Name}' is a triangle mesh: a moving body cannot carry it (make it convex or the body kinematic).");
                return;
            }

            MountPose(rb, c, out var localPos, out var localRot);
            // NeedsRehome compares the shape with this same product of rotations; change one and
            // the other must follow.
            var shape = rb.Body!.AddShape(geometry, localPos, localRot * c.ShapeRotation, c);
            c.ApplyMaterial(shape);
            shape.Layer = c.GameObject.Layer;
            c.Shape = shape;
            ReapplyIgnores(c);
            return;
        }

        if (geometry == null) return;
        var t = c.Transform;
        var body = World.CreateBody(PhysicsMotion.Static, c);
        body.SetOwnerPose(t.Position, t.Rotation);
        // The body's pose carries no scale, so the centre is scaled here: (0, 1, 0) on an object
        // scaled by 2 sits at (0, 2, 0).
        var s = body.AddShape(geometry, c.Center * t.LossyScale, c.ShapeRotation, c);
        c.ApplyMaterial(s);
        s.Layer = c.GameObject.Layer;
        c.Shape = s;
        c.OwnBody = body;
        c.StaticIndex = _staticColliders.Count;
        _staticColliders.Add(c);
        Grow(ref _staticWatch, _staticColliders.Count);
        // CheckStatic makes the same choice between local and world pose and compares exactly, so
        // the two must agree or an unmoved collider could look moved.
        var root = t.Parent is null;
        _staticWatch[c.StaticIndex] = new Watch
        {
            Transform = t,
            Position = root ? t.LocalPosition : t.Position,
            Rotation = root ? t.LocalRotation : t.Rotation,
        };
        ReapplyIgnores(c);
    }

    private void ReapplyIgnores(Collider c)
    {
        if (_ignoredPairs.Count == 0) return;
        foreach (var (a, b) in _ignoredPairs)
        {
            var other = a == c ? b : b == c ? a : null;
            if (other?.Shape != null && c.Shape != null) World.SetIgnored(c.Shape, other.Shape, true);
        }
    }

    /// <summary>Where a collider's centre sits in its body's owner frame.</summary>
    private static void MountPose(Rigidbody rb, Collider c, out Vector3 position, out Quaternion rotation)
    {
        var rbt = rb.Transform;
        var inverse = Quaternion.Conjugate(rbt.Rotation);
        var ct = c.Transform;
        // The offset is turned into the body's axes but not divided by its scale, so it stays in
        // world units.
        position = Vector3.Transform(ct.TransformPoint(c.Center) - rbt.Position, inverse);
        rotation = Rotations.SafeNormalize(inverse * ct.Rotation);
    }

    private static Rigidbody? FindBody(Collider c)
    {
        // The search starts at the collider's own object, so the nearest active Rigidbody wins and
        // disabled ones are passed over.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed)
                    return rb;
        }

        return null;
    }

    private void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            if (!c.Shape.Body.IsRemoved) c.Shape.Body.RemoveShape(c.Shape);
            c.Shape = null;
        }

        if (c.OwnBody != null)
        {
            World.RemoveBody(c.OwnBody);
            c.OwnBody = null;
            RemoveWatched(_staticColliders, _staticWatch, c.StaticIndex, static (x, i) => x.StaticIndex = i);
            c.StaticIndex = -1;
        }

        if (c.Attached != null)
        {
            c.Attached.Colliders.Remove(c);
            if (c is WheelCollider w)
            {
                // The wheel must leave the list first, since UpdateWheeled decides by the number
                // of wheels left.
                c.Attached.Wheels.Remove(w);
                UpdateWheeled(c.Attached);
            }

            c.Attached = null;
        }
    }

    private static void RemoveWatched<T>(List<T> list, Watch[] watch, int index, Action<T, int> setIndex)
    {
        // As an unsigned number -1 becomes huge, so one comparison rejects both unregistered and
        // too large indices.
        if ((uint)index >= (uint)list.Count) return;
        var last = list.Count - 1;
        // The last entry fills the gap: removing index 1 of 4 moves entry 3 and its watch to 1 and
        // tells the item its new index. List order is therefore not kept.
        if (index != last)
        {
            list[index] = list[last];
            watch[index] = watch[last];
            setIndex(list[index], index);
        }

        watch[last] = default;
        list.RemoveAt(last);
    }

    private static void Grow(ref Watch[] array, int count)
    {
        // Doubling keeps growth rare: the 65th entry takes 64 slots to 128. Resizing replaces the
        // array, so a ref into the old one must not be held across this call.
        if (count > array.Length) Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }
}
