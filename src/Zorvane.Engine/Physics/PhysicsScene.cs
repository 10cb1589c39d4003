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
internal sealed class PhysicsScene : IFixedStepSystem, IDisposable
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
    private int _stepStamp;
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Rigidbody> _forced = [];
    private readonly List<Rigidbody> _moves = [];
    private readonly List<Rigidbody> _wheeled = [];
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
        if (_disposed || !float.IsFinite(deltaTime) || deltaTime <= 0) return;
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

    private struct Watch
    {
        public Transform Transform;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private void PollTransforms()
    {
        _stepStamp++;
        // Bodies that fell asleep last step are drawn where they rest from now on.
        foreach (var rb in _sleptLastStep)
        {
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
        }

        _sleptLastStep.Clear();

        // Game code moved, scaled or re-parented these (or an ancestor of what they carry) since the last step.
        var changed = Transform.ChangedTransforms;
        for (var i = 0; i < changed.Count; i++)
        {
            var t = changed[i];
            var change = t.TakeChanges();
            if (!t.IsDestroyed) VisitChanged(t, change);
        }

        changed.Clear();

        // Re-parented or scaled colliders are rebuilt before the step.
        if (_hasPending) Flush();
        SyncLayers();
    }

    private void VisitChanged(Transform t, byte change)
    {
        if (t.IsWatched) CheckWatched(t, change);
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].WatchedInSubtree != 0)
                VisitChanged(children[i], change);
    }

    private void CheckWatched(Transform t, byte change)
    {
        var components = t.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Rigidbody { Body: not null, SceneIndex: >= 0 } rb:
                    CheckBody(rb, t);
                    break;
                case Collider c:
                    if (change == Transform.ShapeChange && NeedsRehome(c))
                        MarkPending(c);
                    else if (c.OwnBody != null && c.StaticIndex >= 0)
                        CheckStatic(c, t);
                    break;
            }
        }
    }

    /// <summary>
    /// After a scale or parent change: a built collider is rebuilt only when its body, its scale or its place on
    /// the body changed, so carrying a prop by re-parenting it does not rebuild (and wake) it.
    /// </summary>
    private static bool NeedsRehome(Collider c)
    {
        if (c.Shape == null && c.OwnBody == null && c.Attached == null) return false;
        if (!ReferenceEquals(FindBody(c), c.Attached)) return true;
        if (Vector3.DistanceSquared(c.Transform.LossyScale, c.BuiltScale) > 1e-10f) return true;
        var rb = c.Attached;
        if (rb?.Body == null || ReferenceEquals(c.GameObject, rb.GameObject)) return false;
        MountPose(rb, c, out var position, out var rotation);
        return c switch
        {
            WheelCollider w => !SamePlace(w.MountPosition, w.MountRotation, position, rotation),
            { Shape: { } shape } => !SamePlace(shape.LocalPosition, shape.LocalRotation, position, rotation * c.ShapeRotation),
            _ => false,
        };
    }

    private static bool SamePlace(Vector3 p1, Quaternion q1, Vector3 p2, Quaternion q2) =>
        Vector3.DistanceSquared(p1, p2) < 1e-8f && MathF.Abs(Quaternion.Dot(q1, q2)) > 1 - 1e-6f;

    private void CheckBody(Rigidbody rb, Transform t)
    {
        ref var w = ref _bodyWatch[rb.SceneIndex];
        if (t.Parent is null)
        {
            if (t.LocalPosition == w.Position && t.LocalRotation == w.Rotation) return;
            MovedByTransform(rb, t.LocalPosition, t.LocalRotation);
        }
        else if (t.Position != w.Position || t.Rotation != w.Rotation)
        {
            MovedByTransform(rb, t.Position, t.Rotation);
        }
    }

    private void CheckStatic(Collider c, Transform t)
    {
        ref var w = ref _staticWatch[c.StaticIndex];
        var root = t.Parent is null;
        var p = root ? t.LocalPosition : t.Position;
        var q = root ? t.LocalRotation : t.Rotation;
        if (p == w.Position && q == w.Rotation) return;
        w.Position = p;
        w.Rotation = q;
        c.OwnBody!.SetOwnerPose(t.Position, t.Rotation);
    }

    /// <summary>
    /// Layer changes are rare (a layer is read when a collider is built): look at a slice of the colliders
    /// each step, all of them within 32 steps.
    /// </summary>
    private void SyncLayers()
    {
        var total = _bodies.Count + _staticColliders.Count;
        if (total == 0) return;
        var slice = Math.Min(total, Math.Max(32, (total + 31) / 32));
        for (var n = 0; n < slice; n++)
        {
            if (_layerCursor >= total) _layerCursor = 0;
            var i = _layerCursor++;
            if (i < _bodies.Count)
            {
                var colliders = _bodies[i].Colliders;
                for (var c = 0; c < colliders.Count; c++) SyncLayer(colliders[c]);
            }
            else
            {
                SyncLayer(_staticColliders[i - _bodies.Count]);
            }
        }
    }

    private static void SyncLayer(Collider c)
    {
        var shape = c.Shape;
        if (shape != null && shape.Layer != c.GameObject.Layer) shape.Layer = c.GameObject.Layer;
    }

    private void MovedByTransform(Rigidbody rb, Vector3 p, Quaternion q)
    {
        ref var w = ref _bodyWatch[rb.SceneIndex];
        w.Position = p;
        w.Rotation = q;
        var t = rb.Transform;
        var world = t.Parent is null ? p : t.Position;
        var worldRotation = t.Parent is null ? q : t.Rotation;
        if (rb.IsKinematic && Vector3.Distance(world, rb.CurrentPosition) <= SweepLimit)
        {
            rb.MoveTargetPosition = world;
            rb.MoveTargetRotation = worldRotation;
            rb.HasMoveTarget = true;
            QueueMove(rb);
            return;
        }

        // Code that steers a body through its transform each step (a turning helicopter) keeps smooth
        // drawing; a long jump is a real teleport and is drawn where it lands.
        Teleport(rb, world, worldRotation, keepDrawing: Vector3.Distance(world, rb.CurrentPosition) <= SweepLimit);
    }

    private void Teleport(Rigidbody rb, Vector3 position, Quaternion rotation, bool keepDrawing = false)
    {
        var body = rb.Body!;
        body.SetOwnerPose(position, rotation);
        body.GetOwnerPose(out var p, out var q);
        if (!keepDrawing)
        {
            rb.PreviousPosition = p;
            rb.PreviousRotation = q;
        }

        rb.CurrentPosition = p;
        rb.CurrentRotation = q;
        rb.HasMoveTarget = false;
        body.WakeUp();
    }

    /// <summary>The transform of a body was set through the body's own API: move the body at once.</summary>
    public void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var t = rb.Transform;
        Teleport(rb, t.Position, t.Rotation);
        ReadSync(rb);
    }

    private void ApplyForces(float dt)
    {
        foreach (var rb in _forced)
        {
            rb.HasPendingForces = false;
            var body = rb.Body;
            if (body == null || rb.IsKinematic || body.Motion != PhysicsMotion.Dynamic)
            {
                rb.ClearPendingForces();
                continue;
            }

            var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt + rb.PendingVelocityChange;
            var dw = body.InverseInertiaTimes(rb.PendingTorque * dt + rb.PendingAngularImpulse)
                     + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
            rb.ClearPendingForces();
            if (dv != Vector3.Zero) body.Velocity = rb.MaskLinear(body.Velocity + dv);
            if (dw != Vector3.Zero) body.AngularVelocity = rb.MaskAngular(body.AngularVelocity + dw);
            body.WakeUp();
        }

        _forced.Clear();
    }

    private void ApplyMoves(float dt)
    {
        foreach (var rb in _moves)
        {
            var body = rb.Body;
            if (!rb.HasMoveTarget || body == null || !rb.IsKinematic) continue;
            var q = Rotations.SafeNormalize(rb.MoveTargetRotation);
            var targetCentre = rb.MoveTargetPosition + Vector3.Transform(body.CenterOfMass, q);
            body.Velocity = (targetCentre - body.Position) / dt;
            var dq = q * Quaternion.Conjugate(body.Rotation);
            if (dq.W < 0) dq = -dq;
            var sinHalf = new Vector3(dq.X, dq.Y, dq.Z);
            var len = sinHalf.Length();
            var angle = 2 * MathF.Atan2(len, dq.W);
            body.AngularVelocity = len > 1e-7f ? sinHalf / len * (angle / dt) : Vector3.Zero;
            body.WakeUp();
            rb.MovingKinematically = true;
        }
    }

    private void FinishMoves()
    {
        foreach (var rb in _moves)
        {
            var body = rb.Body;
            if (rb.MovingKinematically && body != null)
            {
                // Land exactly on the target and stop: a kinematic body moves only when told to.
                body.SetOwnerPose(rb.MoveTargetPosition, rb.MoveTargetRotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                WriteBack(rb);
            }

            rb.MovingKinematically = false;
            rb.HasMoveTarget = false;
            rb.QueuedMove = false;
        }

        _moves.Clear();
    }

    /// <summary>Squared speed (m/s and rad/s) under which a body on its wheels counts as parked.</summary>
    private const float ParkedSpeedSq = 0.01f;

    /// <summary>
    /// Steps the wheels of each wheeled body. Wheel forces touch the body's velocity every step, which keeps the
    /// engine from ever seeing it at rest, so a body standing still on its wheels alone for a second is put to
    /// sleep here; a driven wheel or a hit wakes it.
    /// </summary>
    private void StepWheels(float dt)
    {
        var gravity = World.Gravity;
        var stepping = _steppingWheels;
        stepping.Clear();
        foreach (var rb in _wheeled)
        {
            var body = rb.Body;
            if (body == null) continue;
            var driven = AnyWheelDriven(rb);
            if (body.IsSleeping)
            {
                if (!driven)
                {
                    // Asleep it stands still: drop the last step's wheel push so nothing reads a stale speed.
                    if (body.Velocity != Vector3.Zero) body.Velocity = Vector3.Zero;
                    if (body.AngularVelocity != Vector3.Zero) body.AngularVelocity = Vector3.Zero;
                    continue;
                }

                body.WakeUp();
            }

            // Judged on the velocity the last step left, before the wheels push again.
            var parked = !driven && body.Jitter.Contacts.Count == 0
                         && body.Velocity.LengthSquared() < ParkedSpeedSq && body.AngularVelocity.LengthSquared() < ParkedSpeedSq;
            rb.ParkedSteps = parked ? rb.ParkedSteps + 1 : 0;
            foreach (var wheel in rb.Wheels)
                if (wheel.IsActiveAndEnabled && wheel.Simulation.BeginStep(body, wheel.MountPosition, wheel.MountRotation, dt))
                    stepping.Add(wheel);
        }

        CastWheelRays(stepping);

        foreach (var rb in _wheeled)
        {
            var body = rb.Body;
            if (body == null) continue;
            var g = rb.UseGravity ? gravity : Vector3.Zero;
            var share = rb.Mass / Math.Max(1, rb.Wheels.Count);
            foreach (var wheel in rb.Wheels) wheel.Simulation.FinishStep(body, share, dt, g);

            // The engine puts it to sleep after this step, which the wheels still carry.
            if (rb.ParkedSteps * dt >= 1f)
            {
                rb.ParkedSteps = 0;
                body.Sleep();
            }
        }

        stepping.Clear();
    }

    private const int WheelsPerBatch = 24;
    private readonly List<WheelCollider> _steppingWheels = [];
    private readonly List<WheelBatch> _wheelBatches = [];
    private static readonly Action<WheelBatch> s_castBatch = static b => b.Run();

    /// <summary>Suspension rays only read the world, so a large scene casts them on the physics worker threads.</summary>
    private void CastWheelRays(List<WheelCollider> wheels)
    {
        var parallel = wheels.Count >= 2 * WheelsPerBatch && World.Threading switch
        {
            PhysicsThreading.MultiThreaded => true,
            PhysicsThreading.SingleThreaded => false,
            _ => World.ActiveBodyCount >= World.ParallelBodyThreshold,
        };
        if (!parallel)
        {
            var cast = World.MainThreadRayCaster;
            foreach (var w in wheels) w.Simulation.CastGround(cast);
            return;
        }

        PhysicsWorld.EnsureWorkerThreads();
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        var batches = Math.Min(pool.ThreadCount * 2, (wheels.Count + WheelsPerBatch - 1) / WheelsPerBatch);
        var per = (wheels.Count + batches - 1) / batches;
        while (_wheelBatches.Count < batches) _wheelBatches.Add(new WheelBatch(World.CreateConcurrentRayCaster()));
        for (var b = 0; b < batches; b++)
        {
            var batch = _wheelBatches[b];
            batch.Wheels = wheels;
            batch.Start = b * per;
            batch.End = Math.Min(wheels.Count, batch.Start + per);
            pool.AddTask(s_castBatch, batch);
        }

        pool.Execute();
    }

    private sealed class WheelBatch(RaycastWheel.RayCaster caster)
    {
        public List<WheelCollider> Wheels = null!;
        public int Start;
        public int End;

        public void Run()
        {
            for (var i = Start; i < End; i++) Wheels[i].Simulation.CastGround(caster);
        }
    }

    private static bool AnyWheelDriven(Rigidbody rb)
    {
        foreach (var w in rb.Wheels)
            if (w.MotorTorque != 0 && w.IsActiveAndEnabled)
                return true;
        return false;
    }

    /// <summary>A body with wheels takes its gravity from the wheel step, not from the simulation.</summary>
    private void UpdateWheeled(Rigidbody rb)
    {
        var wheeled = rb.Wheels.Count > 0 && rb.Body != null;
        var listed = _wheeled.Contains(rb);
        if (wheeled && !listed) _wheeled.Add(rb);
        else if (!wheeled && listed) _wheeled.Remove(rb);
        rb.ApplyGravitySwitch();
    }

    private void OnIslandDeactivated(Island island)
    {
        foreach (var jb in island.Bodies)
            if (jb.Tag is PhysicsBody { Owner: Rigidbody rb })
                _fellAsleep.Add(rb);
    }

    private void WriteBack()
    {
        foreach (var jb in World.Jitter.RigidBodies.Active)
            if (jb.Tag is PhysicsBody { Owner: Rigidbody rb } body && rb.Body == body)
                WriteBack(rb);
        foreach (var rb in _fellAsleep)
        {
            if (rb.Body == null) continue;
            WriteBack(rb);
            _sleptLastStep.Add(rb);
        }

        _fellAsleep.Clear();
    }

    private void WriteBack(Rigidbody rb)
    {
        rb.Body!.GetOwnerPose(out var p, out var q);
        if (rb.WrittenStamp != _stepStamp)
        {
            rb.WrittenStamp = _stepStamp;
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
        }

        rb.CurrentPosition = p;
        rb.CurrentRotation = q;
        rb.Transform.SetPoseFromSimulation(p, q);
        ReadSync(rb);
    }

    private void ReadSync(Rigidbody rb)
    {
        ref var w = ref _bodyWatch[rb.SceneIndex];
        var t = w.Transform;
        if (t.Parent is null)
        {
            w.Position = t.LocalPosition;
            w.Rotation = t.LocalRotation;
        }
        else
        {
            w.Position = t.Position;
            w.Rotation = t.Rotation;
        }
    }

    // ---- call-backs ----

    private void Dispatch()
    {
        var contacts = World.ContactEvents;
        for (var i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.ShapeA.Owner is not Collider a || e.ShapeB.Owner is not Collider b) continue;
            if (a.IsDestroyed || b.IsDestroyed) continue;
            var toA = new Collision(b, a, e.RelativeVelocity, e.Point, -e.Normal);
            var toB = new Collision(a, b, -e.RelativeVelocity, e.Point, e.Normal);
            Send(a, toA, e.Began);
            if (b.IsDestroyed) continue;
            Send(b, toB, e.Began);
        }

        var triggers = World.TriggerEvents;
        for (var i = 0; i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e.Trigger.Owner is not Collider t || e.Other.Owner is not Collider o) continue;
            if (t.IsDestroyed || o.IsDestroyed) continue;
            SendTrigger(t, o, e.Entered);
            if (t.IsDestroyed || o.IsDestroyed) continue;
            SendTrigger(o, t, e.Entered);
        }
    }

    private static void Send(Collider self, Collision collision, bool began)
    {
        SendToObject(self.GameObject, collision, null, began);
        var rb = self.Attached;
        if (rb != null && rb.GameObject != self.GameObject && !rb.IsDestroyed) SendToObject(rb.GameObject, collision, null, began);
    }

    private static void SendTrigger(Collider self, Collider other, bool entered)
    {
        SendToObject(self.GameObject, null, other, entered);
        var rb = self.Attached;
        if (rb != null && rb.GameObject != self.GameObject && !rb.IsDestroyed) SendToObject(rb.GameObject, null, other, entered);
    }

    // Every woken behaviour of the object hears it, switched on or not, as the familiar engines do.
    private static void SendToObject(GameObject go, Collision? collision, Collider? other, bool enter)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            if (list[i] is not Behaviour { Awoken: true, IsDestroyed: false } b) continue;
            try
            {
                if (collision != null)
                {
                    if (enter) b.CallOnCollisionEnter(collision);
                    else b.CallOnCollisionExit(collision);
                }
                else if (enter) b.CallOnTriggerEnter(other!);
                else b.CallOnTriggerExit(other!);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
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
        rb.Pending = false;
        if (rb.Body == null) return;
        _scratchColliders.Clear();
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
        if (rb.Body != null || rb.IsDestroyed || !rb.IsActiveAndEnabled) return;
        var body = World.CreateBody(rb.IsKinematic ? PhysicsMotion.Kinematic : PhysicsMotion.Dynamic, rb);
        var t = rb.Transform;
        body.SetOwnerPose(t.Position, t.Rotation);
        rb.ConfigureBody(body);
        body.GetOwnerPose(out var p, out var q);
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
        if (rb != null && rb.Body == null) Register(rb);
        if (rb?.Body == null) rb = null;

        c.Transform.MarkWatched();
        c.BuiltScale = c.Transform.LossyScale;
        var geometry = c.BuildGeometry(c.BuiltScale);
        if (c is WheelCollider wheel)
        {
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
            if (c.IsStaticOnly && !rb.IsKinematic)
            {
                Debug.LogWarning($"{c.GetType().Name} on '{c.Name}' is a triangle mesh: a moving body cannot carry it (make it convex or the body kinematic).");
                return;
            }

            MountPose(rb, c, out var localPos, out var localRot);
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
        var s = body.AddShape(geometry, c.Center * t.LossyScale, c.ShapeRotation, c);
        c.ApplyMaterial(s);
        s.Layer = c.GameObject.Layer;
        c.Shape = s;
        c.OwnBody = body;
        c.StaticIndex = _staticColliders.Count;
        _staticColliders.Add(c);
        Grow(ref _staticWatch, _staticColliders.Count);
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
        position = Vector3.Transform(ct.TransformPoint(c.Center) - rbt.Position, inverse);
        rotation = Rotations.SafeNormalize(inverse * ct.Rotation);
    }

    private static Rigidbody? FindBody(Collider c)
    {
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
                c.Attached.Wheels.Remove(w);
                UpdateWheeled(c.Attached);
            }

            c.Attached = null;
        }
    }

    private static void RemoveWatched<T>(List<T> list, Watch[] watch, int index, Action<T, int> setIndex)
    {
        if ((uint)index >= (uint)list.Count) return;
        var last = list.Count - 1;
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
        if (count > array.Length) Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }

    // ---- queries ----

    public QueryFilter MakeFilter(int layerMask, QueryTriggerInteraction triggers) => new()
    {
        LayerMask = layerMask,
        HitTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => Physics.QueriesHitTriggers,
        },
    };

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, Func<Collider, bool>? predicate, out RaycastHit hit)
    {
        Flush();
        var saved = _userPredicate;
        if (predicate != null)
        {
            _userPredicate = predicate;
            filter.Predicate = _colliderPredicate;
        }

        try
        {
            if (World.Raycast(origin, direction, maxDistance, filter, out var info) && info.Shape.Owner is Collider c)
            {
                hit = new RaycastHit(c, info.Point, info.Normal, info.Distance);
                return true;
            }
        }
        finally
        {
            _userPredicate = saved;
        }

        hit = default;
        return false;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, QueryFilter filter, Span<RaycastHit> results, List<RaycastHit>? all)
    {
        Flush();
        var hits = _scratchHits;
        World.RaycastAll(origin, direction, maxDistance, filter, hits);
        var n = 0;
        foreach (var h in hits)
        {
            if (h.Shape.Owner is not Collider c) continue;
            var hit = new RaycastHit(c, h.Point, h.Normal, h.Distance);
            if (all != null) all.Add(hit);
            else if (n < results.Length) results[n] = hit;
            else break;
            n++;
        }

        hits.Clear();
        return n;
    }

    public int OverlapSphere(Vector3 centre, float radius, QueryFilter filter, Span<Collider> results, List<Collider>? all)
    {
        Flush();
        var shapes = _scratchShapes;
        World.OverlapSphere(centre, radius, filter, shapes);
        var n = 0;
        foreach (var s in shapes)
        {
            if (s.Owner is not Collider c) continue;
            if (all != null) all.Add(c);
            else if (n < results.Length) results[n] = c;
            else break;
            n++;
        }

        shapes.Clear();
        return n;
    }

    /// <summary>Ignore rules are kept per collider pair, so they outlive rebuilt shapes.</summary>
    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        Flush();
        var index = _ignoredPairs.FindIndex(p => (p.A == a && p.B == b) || (p.A == b && p.B == a));
        if (ignore && index < 0) _ignoredPairs.Add((a, b));
        if (!ignore && index >= 0) _ignoredPairs.RemoveAt(index);
        if (a.Shape != null && b.Shape != null) World.SetIgnored(a.Shape, b.Shape, ignore);
    }
}
