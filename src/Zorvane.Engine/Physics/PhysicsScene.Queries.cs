/*
 * Answers ray and sphere queries and keeps the list of collider pairs that ignore each other.
 * Queries call Flush first, so colliders switched on or changed since the last step are found,
 * then ask the World and map the shapes it returns to their owning Collider. RaycastAll and
 * OverlapSphere reuse the scene's scratch lists and empty them before returning.
 */
using System.Numerics;
using Zorvane.Engine.Simulation;

namespace Zorvane.Engine;

/// <summary>The physics scene's ray, overlap and ignore-pair queries.</summary>
internal sealed partial class PhysicsScene
{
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
        // A predicate is user code and may cast a ray itself, so the outer predicate is kept here
        // and put back in the finally block, even when the call throws.
        var saved = _userPredicate;
        if (predicate != null)
        {
            _userPredicate = predicate;
            // This delegate is made once in the constructor and reads _userPredicate when called,
            // which spares a closure for each ray.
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
            // With a list, every collider hit is added and results is ignored. With a span, the
            // loop stops once it is full: 5 hits into room for 3 return 3.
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
        // The pair is matched in either order, so (a, b) and (b, a) share one entry and repeated
        // calls add no duplicate.
        var index = _ignoredPairs.FindIndex(p => (p.A == a && p.B == b) || (p.A == b && p.B == a));
        if (ignore && index < 0) _ignoredPairs.Add((a, b));
        if (!ignore && index >= 0) _ignoredPairs.RemoveAt(index);
        // If either shape is not built yet, the stored pair is enough: ReapplyIgnores applies it
        // when Home builds the shape.
        if (a.Shape != null && b.Shape != null) World.SetIgnored(a.Shape, b.Shape, ignore);
    }
}
