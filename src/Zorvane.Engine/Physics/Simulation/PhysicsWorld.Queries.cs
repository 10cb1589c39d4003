using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zorvane.Engine.Simulation;

/// <summary>Which shapes a query sees.</summary>
public struct QueryFilter
{
    /// <summary>Every layer, triggers included.</summary>
    public static QueryFilter All => new() { LayerMask = -1, HitTriggers = true };

    /// <summary>Bit n set: shapes on layer n are seen.</summary>
    public int LayerMask;

    /// <summary>Whether trigger shapes are seen.</summary>
    public bool HitTriggers;

    /// <summary>A body whose shapes are skipped (the caster's own body).</summary>
    public PhysicsBody? IgnoreBody;

    /// <summary>Further test on each candidate; false skips it.</summary>
    public Func<PhysicsShape, bool>? Predicate;

    internal readonly bool Accepts(PhysicsShape s) =>
        s.Enabled
        && (LayerMask & (1 << s.Layer)) != 0
        && (HitTriggers || !s.IsTrigger)
        && s.Body != IgnoreBody
        && (Predicate == null || Predicate(s));
}

/// <summary>Where a ray met a shape.</summary>
public readonly record struct RayHitInfo(PhysicsShape Shape, Vector3 Point, Vector3 Normal, float Distance);

public sealed partial class PhysicsWorld
{
    private QueryFilter _rayFilter;
    private List<RayHitInfo>? _rayAll;
    private Vector3 _rayOrigin;
    private Vector3 _rayDirection;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly List<IDynamicTreeProxy> _overlapCandidates = [];
    private int _queryStamp;

    /// <summary>Nearest shape along a ray, ignoring shapes the ray starts inside.</summary>
    /// <param name="maxDistance">Length of the ray; hits at or beyond it are missed.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RayHitInfo hit)
    {
        hit = default;
        if (IsDisposed || !TryPrepareRay(origin, direction, ref maxDistance, out var dir)) return false;
        FlushShapes();
        var saved = _rayFilter;
        _rayFilter = filter;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
                : Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayFilter = saved;
        }

        if (!found || proxy is not IShapeRecord record) return false;
        hit = new RayHitInfo(record.Record, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>Every shape along a ray (one hit per shape, the nearest), sorted by distance.</summary>
    /// <returns>The number of hits added to <paramref name="results"/> (which is cleared first).</returns>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, List<RayHitInfo> results)
    {
        results.Clear();
        if (IsDisposed || !TryPrepareRay(origin, direction, ref maxDistance, out var dir)) return 0;
        FlushShapes();
        var savedFilter = _rayFilter;
        var savedList = _rayAll;
        var savedOrigin = _rayOrigin;
        var savedDir = _rayDirection;
        _rayFilter = filter;
        _rayAll = results;
        _rayOrigin = origin;
        _rayDirection = dir;
        try
        {
            if (float.IsPositiveInfinity(maxDistance))
                Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPostAll, out _, out _, out _);
            else
                Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
        }
        finally
        {
            _rayFilter = savedFilter;
            _rayAll = savedList;
            _rayOrigin = savedOrigin;
            _rayDirection = savedDir;
        }

        results.Sort(RayHitOrder.Instance);
        // Keep the nearest hit of each shape (a mesh may be crossed more than once).
        var stamp = ++_queryStamp;
        var write = 0;
        for (var i = 0; i < results.Count; i++)
        {
            var s = results[i].Shape;
            if (s.QueryStamp == stamp) continue;
            s.QueryStamp = stamp;
            results[write++] = results[i];
        }

        results.RemoveRange(write, results.Count - write);
        return write;
    }

    /// <summary>Shapes that touch a sphere, each once, in creation order.</summary>
    /// <returns>The number of shapes added to <paramref name="results"/> (which is cleared first).</returns>
    public int OverlapSphere(Vector3 centre, float radius, in QueryFilter filter, List<PhysicsShape> results)
    {
        results.Clear();
        if (IsDisposed || !centre.IsFinite() || !float.IsFinite(radius) || radius < 0) return 0;
        FlushShapes();
        var r = Math.Max(radius, 1e-4f);
        var sphere = SupportPrimitives.CreateSphere(r);
        var c = centre.ToJ();
        var box = new JBoundingBox(c - new JVector(r), c + new JVector(r));
        _overlapCandidates.Clear();
        Jitter.DynamicTree.Query(_overlapCandidates, in box);
        var stamp = ++_queryStamp;
        var identity = JQuaternion.Identity;
        foreach (var proxy in _overlapCandidates)
        {
            if (proxy is not IShapeRecord record) continue;
            var s = record.Record;
            if (s.QueryStamp == stamp || !filter.Accepts(s)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in o, in c, in p)) continue;
            s.QueryStamp = stamp;
            results.Add(s);
        }

        _overlapCandidates.Clear();
        results.Sort(ShapeOrder.Instance);
        return results.Count;
    }

    /// <summary><see cref="Raycast"/> as a delegate made once (for wheels stepped on the main thread).</summary>
    public RaycastWheel.RayCaster MainThreadRayCaster => _mainThreadCaster ??= Raycast;

    private RaycastWheel.RayCaster? _mainThreadCaster;

    /// <summary>
    /// A ray caster with its own state, for casting from a worker thread while no one changes the world
    /// (one caster per thread at a time).
    /// </summary>
    public RaycastWheel.RayCaster CreateConcurrentRayCaster() => new ConcurrentCaster(this).Cast;

    private sealed class ConcurrentCaster
    {
        private readonly PhysicsWorld _world;
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post;
        private QueryFilter _filter;

        public ConcurrentCaster(PhysicsWorld world)
        {
            _world = world;
            _pre = proxy => proxy is IShapeRecord r && _filter.Accepts(r.Record);
            _post = RayPost;
        }

        public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter, out RayHitInfo hit)
        {
            hit = default;
            if (_world.IsDisposed || !TryPrepareRay(origin, direction, ref maxDistance, out var dir)) return false;
            _filter = filter;
            IDynamicTreeProxy? proxy;
            JVector normal;
            float lambda;
            var found = float.IsPositiveInfinity(maxDistance)
                ? _world.Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _pre, _post, out proxy, out normal, out lambda)
                : _world.Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _pre, _post, out proxy, out normal, out lambda);
            _filter = default;
            if (!found || proxy is not IShapeRecord record) return false;
            hit = new RayHitInfo(record.Record, origin + dir * lambda, normal.ToV(), lambda);
            return true;
        }
    }

    private static bool TryPrepareRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!origin.IsFinite() || !direction.IsFinite()) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        if (maxDistance >= float.MaxValue) maxDistance = float.PositiveInfinity;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IShapeRecord r && _rayFilter.Accepts(r.Record);

    // A ray that starts inside a shape gets lambda 0 and a zero normal: look past that shape.
    private static bool RayPost(DynamicTree.RayCastResult result) => !IsStartInside(result);

    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (!IsStartInside(result) && result.Entity is IShapeRecord r)
            _rayAll!.Add(new RayHitInfo(r.Record, _rayOrigin + _rayDirection * result.Lambda, result.Normal.ToV(), result.Lambda));
        return false;
    }

    private static bool IsStartInside(in DynamicTree.RayCastResult result) =>
        result.Lambda <= 0 && result.Normal.LengthSquared() < 1e-12f;

    private sealed class RayHitOrder : IComparer<RayHitInfo>
    {
        public static readonly RayHitOrder Instance = new();

        public int Compare(RayHitInfo x, RayHitInfo y)
        {
            var c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Shape.Id.CompareTo(y.Shape.Id);
        }
    }

    private sealed class ShapeOrder : IComparer<PhysicsShape>
    {
        public static readonly ShapeOrder Instance = new();

        public int Compare(PhysicsShape? x, PhysicsShape? y) => x!.Id.CompareTo(y!.Id);
    }
}
