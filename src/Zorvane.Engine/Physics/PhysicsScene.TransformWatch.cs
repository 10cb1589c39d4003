using System.Numerics;
using Jitter2.Collision;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>The physics scene's watch over transforms: poses set by scene code move bodies and static colliders, and simulated poses go back to the transforms.</summary>
internal sealed partial class PhysicsScene
{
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

    private void OnIslandDeactivated(Island island)
    {
        foreach (var jb in island.Bodies)
            if (jb.Tag is PhysicsBody { Owner: Rigidbody rb })
                _fellAsleep.Add(rb);
    }

    private void WriteBack()
    {
        var active = World.Jitter.RigidBodies.Active;
        if (!World.LastStepWasParallel || active.Length < PhysicsWorld.MinParallelBodies)
        {
            foreach (var jb in active)
                if (jb.Tag is PhysicsBody { Owner: Rigidbody rb } body && rb.Body == body)
                    WriteBack(rb);
        }
        else
        {
            WriteBackOnWorkers(active);
        }

        foreach (var rb in _fellAsleep)
        {
            if (rb.Body == null) continue;
            WriteBack(rb);
            _sleptLastStep.Add(rb);
        }

        _fellAsleep.Clear();
    }

    private Rigidbody[] _parallelWrites = new Rigidbody[PhysicsWorld.MinParallelBodies];
    private readonly List<Rigidbody> _serialWrites = [];
    private readonly List<WriteBatch> _writeBatches = [];
    private Func<WriteBatch>? _makeWriteBatch;

    /// <summary>
    /// After a step on the worker threads, the poses go back on them too. A body on a root transform with nothing
    /// else watched below it touches only its own objects (its fields, its transform, its children's cached
    /// matrices, its own watch slot), so those are written side by side; a body whose hierarchy the transform
    /// watch lists is written on this thread afterwards.
    /// </summary>
    private void WriteBackOnWorkers(ReadOnlySpan<Jitter2.Dynamics.RigidBody> active)
    {
        if (_parallelWrites.Length < active.Length) _parallelWrites = new Rigidbody[Math.Max(active.Length, _parallelWrites.Length * 2)];
        var count = 0;
        _serialWrites.Clear();
        foreach (var jb in active)
        {
            if (jb.Tag is not PhysicsBody { Owner: Rigidbody rb } body || rb.Body != body) continue;
            var t = rb.Transform;
            if (t.Parent is null && t.WatchedInSubtree <= 1) _parallelWrites[count++] = rb;
            else _serialWrites.Add(rb);
        }

        PhysicsWorld.RunInBatches(_writeBatches, _makeWriteBatch ??= () => new WriteBatch(this), _parallelWrites, count);
        Array.Clear(_parallelWrites, 0, count); // no references kept to bodies that may go
        foreach (var rb in _serialWrites) WriteBack(rb);
        _serialWrites.Clear();
    }

    private sealed class WriteBatch(PhysicsScene scene) : PhysicsWorld.ItemBatch<Rigidbody>
    {
        protected override void Run(Rigidbody rb) => scene.WriteBack(rb);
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
}
