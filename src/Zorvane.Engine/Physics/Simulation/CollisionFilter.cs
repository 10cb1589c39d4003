using Jitter2.Collision;

namespace Zorvane.Engine.Simulation;

/// <summary>
/// Decides which shape pairs may touch: both solid (enabled, not triggers), layers allowed by the matrix,
/// and the pair not ignored. Runs on worker threads during a multi-threaded step: it only reads.
/// </summary>
public sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<long> _ignoredPairs = [];

    internal CollisionFilter() => Array.Fill(_layerMasks, uint.MaxValue);

    public bool LayersCollide(int a, int b) => ((_layerMasks[a & 31] >> (b & 31)) & 1u) != 0;

    internal void SetLayersCollide(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
    }

    internal void ResetLayers() => Array.Fill(_layerMasks, uint.MaxValue);

    internal bool SetIgnored(PhysicsShape a, PhysicsShape b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        var changed = ignore ? _ignoredPairs.Add(key) : _ignoredPairs.Remove(key);
        if (ignore)
        {
            a.HasIgnores = true;
            b.HasIgnores = true;
        }

        return changed;
    }

    internal void ForgetShape(PhysicsShape s)
    {
        if (!s.HasIgnores) return;
        _ignoredPairs.RemoveWhere(k => (int)(k >> 32) == s.Id || (int)k == s.Id);
    }

    public bool IsIgnored(PhysicsShape a, PhysicsShape b) =>
        a.HasIgnores && b.HasIgnores && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Whether two shapes of different bodies may produce contacts.</summary>
    public bool MayCollide(PhysicsShape a, PhysicsShape b) =>
        a.IsSolid && b.IsSolid && LayersCollide(a.Layer, b.Layer) && !IsIgnored(a, b);

    /// <summary>Whether a trigger and another shape may report an overlap.</summary>
    public bool MayOverlap(PhysicsShape trigger, PhysicsShape other) =>
        trigger.Enabled && other.Enabled && LayersCollide(trigger.Layer, other.Layer) && !IsIgnored(trigger, other);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IShapeRecord a || proxyB is not IShapeRecord b) return true;
        return MayCollide(a.Record, b.Record);
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
