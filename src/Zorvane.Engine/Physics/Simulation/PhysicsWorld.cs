using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Zorvane.Engine.Simulation;

/// <summary>When a step may use worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>Worker threads once enough bodies are awake (<see cref="PhysicsWorld.ParallelBodyThreshold"/>).</summary>
    Automatic,

    /// <summary>Always on the calling thread: the same input gives the same result.</summary>
    SingleThreaded,

    /// <summary>Always with worker threads.</summary>
    MultiThreaded,
}

/// <summary>
/// A physics scene over a Jitter2 world: bodies with colliders, layers and ignore pairs, triggers, ray and
/// overlap queries, and contact and trigger events grouped per pair of bodies. Not thread-safe: use it from
/// one thread (the engine's main thread); only the step itself fans out to workers.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private static readonly Lock ThreadPoolGate = new();
    private static int _configuredThreads;

    private readonly List<PhysicsBody> _rebuildQueue = [];
    private readonly Dictionary<ulong, PhysicsShape> _shapesById = [];
    private readonly List<PhysicsBody> _bodies = [];
    private int _nextBodyId;
    private int _nextShapeId;
    private int _substeps = 1;
    private (int Solver, int Relaxation) _iterations = (6, 4);

    public PhysicsWorld()
    {
        Jitter = new World();
        Filter = new CollisionFilter();
        Jitter.BroadPhaseFilter = Filter;
        Jitter.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        Jitter.ThreadModel = World.ThreadModelType.Regular;
        Jitter.SubstepCount = _substeps;
        Jitter.SolverIterations = _iterations;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _rayPostAll = RayPostAll;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The Jitter2 world underneath.</summary>
    public World Jitter { get; }

    /// <summary>Layer matrix and ignored pairs.</summary>
    public CollisionFilter Filter { get; }

    /// <summary>Every body still in the world (removal moves the last one into the gap).</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public bool IsDisposed { get; private set; }

    /// <summary>Gravity acceleration for bodies that use gravity; zero is allowed.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToV();
        set
        {
            if (value.IsFinite()) Jitter.Gravity = value.ToJ();
        }
    }

    /// <summary>Substeps per step (1 to 16); more substeps settle stacks and heavy mass ratios.</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 16);
            Jitter.SubstepCount = _substeps;
        }
    }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set
        {
            _iterations = (Math.Clamp(value.Solver, 1, 64), Math.Clamp(value.Relaxation, 0, 64));
            Jitter.SolverIterations = _iterations;
        }
    }

    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Automatic;

    /// <summary>Awake bodies from which an automatic step uses worker threads.</summary>
    public int ParallelBodyThreshold { get; set; } = 300;

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepWasParallel { get; private set; }

    /// <summary>Switch continuous collision on for dynamic bodies that would move more than their own half
    /// thickness in one step, and off again when they slow down.</summary>
    public bool AutomaticContinuousCollision { get; set; } = true;

    /// <summary>Whether resting bodies may fall asleep.</summary>
    public bool AllowSleeping
    {
        get => Jitter.AllowDeactivation;
        set => Jitter.AllowDeactivation = value;
    }

    /// <summary>Number of bodies awake after the last step.</summary>
    public int ActiveBodyCount => Jitter.RigidBodies.ActiveCount;

    /// <summary>
    /// Total threads (the calling thread included) that multi-threaded steps of every world in this
    /// process use. The default leaves one core free for drawing.
    /// </summary>
    public static int WorkerThreads
    {
        get => _configuredThreads > 0 ? _configuredThreads : DefaultWorkerThreads;
        set
        {
            lock (ThreadPoolGate)
            {
                var n = Math.Clamp(value, 1, Math.Max(1, Environment.ProcessorCount));
                if (n == _configuredThreads) return;
                JitterThreadPool.Instance.ChangeThreadCount(n);
                _configuredThreads = n;
            }
        }
    }

    private static int DefaultWorkerThreads => Math.Max(1, Environment.ProcessorCount - 1);

    public PhysicsBody CreateBody(PhysicsMotion motion, object? owner = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var body = new PhysicsBody(this, _nextBodyId++, motion, owner) { ListIndex = _bodies.Count };
        _bodies.Add(body);
        return body;
    }

    /// <summary>Takes a body out of the world. Contacts and overlaps it had end silently.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.World != this || body.IsRemoved) return;
        body.IsRemoved = true;
        var last = _bodies[^1];
        _bodies[body.ListIndex] = last;
        last.ListIndex = body.ListIndex;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.ListIndex = -1;
        ForgetBodyContacts(body);
        ForgetBodyTriggers(body);
        foreach (var s in body.ShapeList)
        {
            s.IsRemoved = true;
            Filter.ForgetShape(s);
            foreach (var js in s.JitterShapes) _shapesById.Remove(js.ShapeId);
            if (s.IsTrigger) _triggerShapes.Remove(s);
        }

        _rebuildQueue.Remove(body);
        body.Detach();
        Jitter.Remove(body.Jitter);
    }

    /// <summary>Set two layers to collide or not; existing contacts between them end.</summary>
    public void SetLayersCollide(int layerA, int layerB, bool collide)
    {
        if (Filter.LayersCollide(layerA, layerB) == collide) return;
        Filter.SetLayersCollide(layerA, layerB, collide);
        if (collide) return;
        foreach (var b in _bodies)
        foreach (var s in b.ShapeList)
            if (s.Layer == (layerA & 31) || s.Layer == (layerB & 31))
                DropContacts(s);
    }

    /// <summary>Make every layer collide with every other again.</summary>
    public void ResetLayerCollisions() => Filter.ResetLayers();

    /// <summary>Stop (or restart) contacts between two shapes.</summary>
    public void SetIgnored(PhysicsShape a, PhysicsShape b, bool ignore)
    {
        if (a == b) return;
        if (!Filter.SetIgnored(a, b, ignore)) return;
        if (ignore) DropContacts(a);
        else
        {
            a.Body.WakeUp();
            b.Body.WakeUp();
        }
    }

    /// <summary>Advances the world by <paramref name="dt"/> seconds and gathers the step's events.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!float.IsFinite(dt) || dt <= 0) return;
        FlushShapes();
        BeginContactStep();
        var parallel = Threading switch
        {
            PhysicsThreading.MultiThreaded => true,
            PhysicsThreading.SingleThreaded => false,
            _ => Jitter.RigidBodies.ActiveCount >= ParallelBodyThreshold,
        };
        if (parallel) EnsureThreadPool();
        PrepareActiveBodies(dt, parallel);
        if (_triggerShapes.Count > 0) RecordTriggerPoses();
        LastStepWasParallel = parallel;
        Jitter.Step(dt, parallel);
        FinishContactStep();
        UpdateTriggers();
    }

    /// <summary>Applies every pending shape change (done before each step and query).</summary>
    public void FlushShapes()
    {
        if (_rebuildQueue.Count == 0) return;
        // A rebuild may queue nothing new, but index so additions during the loop are handled too.
        for (var i = 0; i < _rebuildQueue.Count; i++) _rebuildQueue[i].FlushShapes();
        _rebuildQueue.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Bodies outlive their world in components that are still referenced; each keeps its state.
        foreach (var body in _bodies)
        {
            body.Detach();
            body.IsRemoved = true;
            foreach (var s in body.ShapeList) s.IsRemoved = true;
        }

        _rebuildQueue.Clear();
        _triggerShapes.Clear();
        Jitter.Dispose();
    }

    internal int NextShapeId() => _nextShapeId++;

    internal void QueueShapeRebuild(PhysicsBody body) => _rebuildQueue.Add(body);

    internal void RegisterJitterShape(RigidBodyShape js, PhysicsShape record) => _shapesById[js.ShapeId] = record;

    internal void UnregisterJitterShape(RigidBodyShape js) => _shapesById.Remove(js.ShapeId);

    internal PhysicsShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    internal void OnShapeRemoved(PhysicsShape shape)
    {
        Filter.ForgetShape(shape);
        if (shape.IsTrigger) _triggerShapes.Remove(shape);
    }

    internal void OnTriggerFlagChanged(PhysicsShape shape)
    {
        var listed = _triggerShapes.Contains(shape);
        var wanted = shape.IsTrigger && !shape.IsRemoved;
        if (wanted && !listed) InsertTrigger(shape);
        else if (!wanted && listed) _triggerShapes.Remove(shape);
        if (shape.IsTrigger) DropContacts(shape);
    }

    private readonly List<Arbiter> _arbiterScratch = [];

    /// <summary>Ends the contacts a shape has now; the bodies wake so the next step sees the change.</summary>
    internal void DropContacts(PhysicsShape shape) => EndContacts(shape, removeArbiters: true);

    /// <summary>
    /// Counts a shape's contacts as ended (Jitter2 raises no end event when arbiters go away by removal),
    /// and removes the arbiters too unless the caller is about to detach the shape, which removes them.
    /// </summary>
    internal void EndContacts(PhysicsShape shape, bool removeArbiters)
    {
        if (shape.JitterShapes.Count == 0 || shape.Body.IsRemoved) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in shape.Body.Jitter.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            if (ShapeById(data.Key.Key1) == shape || ShapeById(data.Key.Key2) == shape) _arbiterScratch.Add(arbiter);
        }

        foreach (var arbiter in _arbiterScratch)
        {
            OnArbiterEnd(arbiter);
            if (!removeArbiters) continue;
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
            Jitter.Remove(arbiter);
        }

        _arbiterScratch.Clear();
        if (removeArbiters) shape.Body.WakeUp();
    }

    /// <summary>Counts every contact of a body as ended (before Jitter2 drops them silently).</summary>
    internal void EndBodyContacts(PhysicsBody body)
    {
        if (body.IsRemoved) return;
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Jitter.Contacts) _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) OnArbiterEnd(arbiter);
        _arbiterScratch.Clear();
    }

    /// <summary>
    /// One pass over the awake bodies before the step: note their velocities (collisions report how fast
    /// things met, before the solver changed it) and switch continuous collision for fast movers. A step that
    /// runs on the worker threads makes this pass on them too; the rare switches are made on this thread after.
    /// </summary>
    private void PrepareActiveBodies(float dt, bool parallel)
    {
        var auto = AutomaticContinuousCollision;
        var step = _stepNumber;
        var active = Jitter.RigidBodies.Active;
        if (!parallel || active.Length < MinParallelBodies)
        {
            foreach (var rb in active)
                if (Prepare(rb, dt, step, auto) is { } flip) SwitchAutoCcd(rb, flip);
            return;
        }

        var bodies = ActiveScratch(active);
        _prepareDt = dt;
        _prepareStep = step;
        _prepareAuto = auto;
        var batches = RunInBatches(_prepareBatches, _makePrepareBatch ??= () => new PrepareBatch(this), bodies, active.Length);
        Array.Clear(bodies, 0, active.Length);
        for (var i = 0; i < batches; i++)
        {
            var flips = _prepareBatches[i].Flips;
            foreach (var rb in flips) SwitchAutoCcd(rb, !((PhysicsBody)rb.Tag!).AutoCcdOn);
            flips.Clear();
        }
    }

    /// <summary>Notes the body's velocities; returns the continuous-collision state it should switch to, if any.</summary>
    private static bool? Prepare(RigidBody rb, float dt, long step, bool auto)
    {
        if (rb.Tag is not PhysicsBody body) return null;
        ref var data = ref rb.Data;
        body.StepStartVelocity = data.Velocity;
        body.StepStartAngularVelocity = data.AngularVelocity;
        body.StepStartStamp = step;
        if (!auto || body.Motion != PhysicsMotion.Dynamic) return null;
        var reach = body.SmallestHalfExtent;
        var fast = data.Velocity.LengthSquared() * dt * dt > reach * reach;
        return fast == body.AutoCcdOn ? null : fast;
    }

    private static void SwitchAutoCcd(RigidBody rb, bool fast)
    {
        var body = (PhysicsBody)rb.Tag!;
        body.AutoCcdOn = fast;
        rb.EnableCcd = fast || body.Continuous;
    }

    // ---- passes over the awake bodies on the worker threads ----

    /// <summary>Below this many awake bodies a pass is cheaper on one thread than handed out.</summary>
    internal const int MinParallelBodies = 256;

    // Few, large slices: each costs a hand-over, and on a busy machine a late worker holds up the whole pass.
    private const int BodiesPerBatch = 128;
    private RigidBody[] _activeScratch = new RigidBody[MinParallelBodies];
    private readonly List<PrepareBatch> _prepareBatches = [];
    private Func<PrepareBatch>? _makePrepareBatch;
    private float _prepareDt;
    private long _prepareStep;
    private bool _prepareAuto;

    private RigidBody[] ActiveScratch(ReadOnlySpan<RigidBody> active)
    {
        if (_activeScratch.Length < active.Length) _activeScratch = new RigidBody[Math.Max(active.Length, _activeScratch.Length * 2)];
        active.CopyTo(_activeScratch);
        return _activeScratch;
    }

    /// <summary>
    /// Splits the first <paramref name="count"/> of <paramref name="items"/> into batches, runs them on the shared
    /// worker pool (this thread takes part) and waits for all; returns how many batches were used.
    /// </summary>
    internal static int RunInBatches<TBatch, TItem>(List<TBatch> batches, Func<TBatch> make, TItem[] items, int count)
        where TBatch : ItemBatch<TItem>
    {
        EnsureWorkerThreads();
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        var n = Math.Clamp((count + BodiesPerBatch - 1) / BodiesPerBatch, 1, Math.Max(1, pool.ThreadCount));
        var per = (count + n - 1) / n;
        while (batches.Count < n) batches.Add(make());
        for (var b = 0; b < n; b++)
        {
            var batch = batches[b];
            batch.Items = items;
            batch.Start = b * per;
            batch.End = Math.Min(count, batch.Start + per);
            pool.AddTask(ItemBatch<TItem>.RunBatch, batch);
        }

        pool.Execute();
        return n;
    }

    private sealed class PrepareBatch(PhysicsWorld world) : ItemBatch<RigidBody>
    {
        public readonly List<RigidBody> Flips = [];

        protected override void Run(RigidBody rb)
        {
            if (Prepare(rb, world._prepareDt, world._prepareStep, world._prepareAuto) is not null) Flips.Add(rb);
        }
    }

    private static void EnsureThreadPool() => EnsureWorkerThreads();

    /// <summary>A slice of a pass for one worker: <see cref="Run"/> is called for each of its items, on that worker.</summary>
    internal abstract class ItemBatch<TItem>
    {
        public static readonly Action<ItemBatch<TItem>> RunBatch = static b => b.RunSlice();

        public TItem[] Items = [];
        public int Start;
        public int End;

        protected abstract void Run(TItem item);

        private void RunSlice()
        {
            for (var i = Start; i < End; i++) Run(Items[i]);
        }
    }

    /// <summary>Sizes the shared worker pool (once) before anything runs on it.</summary>
    public static void EnsureWorkerThreads()
    {
        if (_configuredThreads > 0) return;
        WorkerThreads = DefaultWorkerThreads;
    }
}
