/*
 * Finds which pairs of bodies overlap through a trigger and turns the differences between
 * successive updates into entry and exit events. UpdateTriggers swaps two pair maps, refills the
 * current one from a bounding-box tree query followed by an exact shape test, then compares the
 * two. Both maps are keyed by body pair, so a body made of several shapes counts once.
 * ForgetBodyTriggers drops a body from both maps without raising an event.
 */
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

    /// <summary>
    /// Walks back from the end: with ids 2, 5, 9 in the list, a shape with id 7 passes 9, stops at
    /// 5 and goes in at index 2.
    /// </summary>
    private void InsertTrigger(PhysicsShape shape)
    {
        // Kept in id order so overlaps are found, and reported, in the same order every run.
        var i = _triggerShapes.Count;
        while (i > 0 && _triggerShapes[i - 1].Id > shape.Id) i--;
        _triggerShapes.Insert(i, shape);
    }

    private void UpdateTriggers()
    {
        _triggerEvents.Clear();
        if (_triggerShapes.Count == 0 && _previousOverlaps.Count == 0) return;
        (_overlaps, _previousOverlaps) = (_previousOverlaps, _overlaps);
        // After the swap this map holds results from two updates ago, so it is emptied and its
        // storage reused.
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
                    var otherBody = other.Body;
                    // The tree query can return the trigger itself and its body's other shapes.
                    if (otherBody == body) continue;
                    if (body.Motion == PhysicsMotion.Static && otherBody.Motion == PhysicsMotion.Static) continue;
                    if (!Filter.MayOverlap(trigger, other)) continue;
                    var key = CollisionFilter.PairKey(body.Id, otherBody.Id);
                    // The first hit stands for the body pair. Triggers run in id order, so the
                    // lower id is kept when both are triggers, and further shapes skip the exact
                    // test.
                    if (_overlaps.ContainsKey(key)) continue;
                    // Bounding boxes can meet while the shapes inside them do not.
                    if (!Overlaps(js, (RigidBodyShape)proxy)) continue;
                    _overlaps[key] = new TriggerPair(trigger, other);
                }
            }
        }

        foreach (var (key, pair) in _overlaps)
            if (!_previousOverlaps.ContainsKey(key))
                _triggerEvents.Add(new TriggerEvent(true, pair.Trigger, pair.Other));

        foreach (var (key, pair) in _previousOverlaps)
        {
            // Moving from one shape to another of the same two bodies raises neither exit nor
            // entry.
            if (_overlaps.ContainsKey(key)) continue;
            if (pair.Trigger.Body.IsRemoved || pair.Other.Body.IsRemoved) continue;
            _triggerEvents.Add(new TriggerEvent(false, pair.Trigger, pair.Other));
        }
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

    /// <summary>
    /// Both maps are cleaned because the current one becomes the previous one at the next swap.
    /// </summary>
    private void ForgetBodyTriggers(PhysicsBody body)
    {
        RemoveBodyFrom(_overlaps, body);
        RemoveBodyFrom(_previousOverlaps, body);
    }

    private void RemoveBodyFrom(Dictionary<long, TriggerPair> map, PhysicsBody body)
    {
        // Keys are gathered first so the map is not changed while it is being enumerated.
        _keyScratch.Clear();
        foreach (var (key, pair) in map)
            if (pair.Trigger.Body == body || pair.Other.Body == body)
                _keyScratch.Add(key);
        foreach (var key in _keyScratch) map.Remove(key);
    }

    private readonly List<long> _keyScratch = [];

    /// <summary>
    /// Keeps the shapes found on overlap, so an exit can name them once they have parted.
    /// </summary>
    private readonly record struct TriggerPair(PhysicsShape Trigger, PhysicsShape Other);
}
