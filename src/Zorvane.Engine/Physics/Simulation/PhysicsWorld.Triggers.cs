using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Zorvane.Engine.Simulation;

/// <summary>A trigger starting or stopping to overlap another body, once per pair of bodies.</summary>
public readonly struct TriggerEvent
{
    internal TriggerEvent(bool entered, PhysicsShape trigger, PhysicsShape other)
    {
        Entered = entered;
        Trigger = trigger;
        Other = other;
    }

    /// <summary>True on entry, false on exit.</summary>
    public bool Entered { get; }

    /// <summary>The trigger shape (the one with the lower id when both are triggers).</summary>
    public PhysicsShape Trigger { get; }

    /// <summary>A shape of the other body that overlaps the trigger.</summary>
    public PhysicsShape Other { get; }
}

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsShape> _triggerShapes = [];
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<TriggerEvent> _triggerEvents = [];
    private Dictionary<long, TriggerPair> _overlaps = [];
    private Dictionary<long, TriggerPair> _previousOverlaps = [];

    /// <summary>Trigger entries and exits of the last step, in a stable order.</summary>
    public IReadOnlyList<TriggerEvent> TriggerEvents => _triggerEvents;

    /// <summary>Whether a body overlaps a trigger of another body after the last step.</summary>
    public bool AreOverlapping(PhysicsBody a, PhysicsBody b) => _overlaps.ContainsKey(CollisionFilter.PairKey(a.Id, b.Id));

    private void InsertTrigger(PhysicsShape shape)
    {
        // Kept in id order so overlaps are found, and reported, in the same order every run.
        var i = _triggerShapes.Count;
        while (i > 0 && _triggerShapes[i - 1].Id > shape.Id) i--;
        _triggerShapes.Insert(i, shape);
    }

    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private PhysicsShape? _sweepTrigger;

    /// <summary>Remembers where moving triggers start the step, so a fast one can be swept.</summary>
    private void RecordTriggerPoses()
    {
        foreach (var trigger in _triggerShapes)
        {
            var rb = trigger.Body.Jitter;
            trigger.HasStepStart = trigger.Body.Motion != PhysicsMotion.Static;
            trigger.StepStartPosition = rb.Position;
            trigger.StepStartOrientation = rb.Orientation;
        }
    }

    private void UpdateTriggers()
    {
        _triggerEvents.Clear();
        if (_triggerShapes.Count == 0 && _previousOverlaps.Count == 0) return;
        (_overlaps, _previousOverlaps) = (_previousOverlaps, _overlaps);
        _overlaps.Clear();

        foreach (var trigger in _triggerShapes)
        {
            if (!trigger.Enabled) continue;
            var body = trigger.Body;
            foreach (var js in trigger.JitterShapes)
            {
                _candidates.Clear();
                var box = js.WorldBoundingBox;
                Jitter.DynamicTree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IShapeRecord record) continue;
                    var other = record.Record;
                    if (!MayPair(trigger, other)) continue;
                    var key = CollisionFilter.PairKey(body.Id, other.Body.Id);
                    if (_overlaps.ContainsKey(key)) continue;
                    if (!Overlaps(js, (RigidBodyShape)proxy)) continue;
                    _overlaps[key] = new TriggerPair(trigger, other);
                }

                if (trigger.HasStepStart) SweepIfFast(trigger, js);
            }
        }

        foreach (var (key, pair) in _overlaps)
            if (!_previousOverlaps.ContainsKey(key))
                _triggerEvents.Add(new TriggerEvent(true, pair.Trigger, pair.Other));

        foreach (var (key, pair) in _previousOverlaps)
        {
            if (_overlaps.ContainsKey(key)) continue;
            if (pair.Trigger.Body.IsRemoved || pair.Other.Body.IsRemoved) continue;
            _triggerEvents.Add(new TriggerEvent(false, pair.Trigger, pair.Other));
        }
    }

    private bool MayPair(PhysicsShape trigger, PhysicsShape other)
    {
        var body = trigger.Body;
        var otherBody = other.Body;
        if (otherBody == body) return false;
        if (body.Motion == PhysicsMotion.Static && otherBody.Motion == PhysicsMotion.Static) return false;
        return Filter.MayOverlap(trigger, other);
    }

    /// <summary>
    /// A trigger that moved further than its own half thickness in the step may have crossed something thin
    /// between its start and end: sweep it along the way it went and count what it met.
    /// </summary>
    private void SweepIfFast(PhysicsShape trigger, RigidBodyShape js)
    {
        var end = trigger.Body.Jitter.Position;
        var start = trigger.StepStartPosition;
        var travel = end - start;
        var reach = trigger.Geometry.SmallestHalfExtent;
        if (travel.LengthSquared() <= reach * reach) return;
        var orientation = trigger.StepStartOrientation;
        _sweepTrigger = trigger;
        try
        {
            Jitter.DynamicTree.SweepCast(in js, in orientation, in start, in travel, 1f, _sweepPre, _sweepPost,
                out _, out _, out _, out _, out _);
        }
        finally
        {
            _sweepTrigger = null;
        }
    }

    private bool SweepPre(IDynamicTreeProxy proxy) => proxy is IShapeRecord r && MayPair(_sweepTrigger!, r.Record);

    private bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is IShapeRecord r)
        {
            var trigger = _sweepTrigger!;
            var key = CollisionFilter.PairKey(trigger.Body.Id, r.Record.Body.Id);
            _overlaps.TryAdd(key, new TriggerPair(trigger, r.Record));
        }

        // Keep looking: every shape along the way counts, not only the first.
        return false;
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody;
        var rb = b.RigidBody;
        var oa = ra.Orientation;
        var ob = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void ForgetBodyTriggers(PhysicsBody body)
    {
        RemoveBodyFrom(_overlaps, body);
        RemoveBodyFrom(_previousOverlaps, body);
    }

    private void RemoveBodyFrom(Dictionary<long, TriggerPair> map, PhysicsBody body)
    {
        _keyScratch.Clear();
        foreach (var (key, pair) in map)
            if (pair.Trigger.Body == body || pair.Other.Body == body)
                _keyScratch.Add(key);
        foreach (var key in _keyScratch) map.Remove(key);
    }

    private readonly List<long> _keyScratch = [];

    private readonly record struct TriggerPair(PhysicsShape Trigger, PhysicsShape Other);
}
