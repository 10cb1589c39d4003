/*
 * Turns the physics library's arbiter begin and end callbacks into one start and one end event per
 * pair of bodies. BeginContactStep has to come first in a step, since it clears the old events and
 * advances the step number. The callbacks then only adjust a pair's count and mark it dirty, and
 * FinishContactStep decides what to report. A pair is held in a dictionary under its body ids,
 * stays on a cooling list while its end is held back, and returns to a pool once it is over.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Zorvane.Engine.Simulation;

/// <summary>A pair of bodies starting or stopping to touch, reported once per pair whatever their shape count.</summary>
public readonly struct ContactEvent
{
    internal ContactEvent(bool began, PhysicsShape shapeA, PhysicsShape shapeB, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Began = began;
        ShapeA = shapeA;
        ShapeB = shapeB;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>True when the bodies started touching in this step, false when they stopped.</summary>
    public bool Began { get; }

    /// <summary>A shape of the body with the lower id that took part in the first contact.</summary>
    public PhysicsShape ShapeA { get; }

    /// <summary>A shape of the other body.</summary>
    public PhysicsShape ShapeB { get; }

    public PhysicsBody BodyA => ShapeA.Body;

    public PhysicsBody BodyB => ShapeB.Body;

    /// <summary>World contact point (between the two surfaces).</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from A towards B.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of B's surface relative to A's at the contact, taken before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; }
}

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> _pairs = [];
    /// <summary>
    /// Pairs touched by a callback or by ForgetBodyContacts since the last finish; the Dirty flag
    /// keeps a pair from being listed twice.
    /// </summary>
    private readonly List<ContactPair> _dirtyPairs = [];
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactEvent> _contactEvents = [];
    private readonly List<ContactPair> _coolingPairs = [];
    /// <summary>
    /// Filled by Settle while _coolingPairs is being enumerated, then copied back, because a list
    /// must not change during its own foreach.
    /// </summary>
    private readonly List<ContactPair> _stillCooling = [];

    /// <summary>
    /// Steps a pair must stay apart before its end is reported. A continuous-collision contact that ends one
    /// step before the bodies really touch, or a bounce that lands again at once, then counts as one collision.
    /// </summary>
    public int ContactExitDelaySteps { get; set; } = 2;

    /// <summary>Pairs of bodies that began or stopped touching in the last step, ordered by body ids.</summary>
    public IReadOnlyList<ContactEvent> ContactEvents => _contactEvents;

    /// <summary>Whether two bodies are touching after the last step.</summary>
    public bool AreTouching(PhysicsBody a, PhysicsBody b) =>
        _pairs.TryGetValue(CollisionFilter.PairKey(a.Id, b.Id), out var p) && p.Reported;

    private long _stepNumber;

    private void BeginContactStep()
    {
        // ContactEvents hands out this same list, so a caller that keeps the reference sees it
        // emptied here.
        _contactEvents.Clear();
        _stepNumber++;
    }

    internal void OnArbiterBegin(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        if (b1.IsRemoved || b2.IsRemoved) return;
        var pair = GetPair(b1, b2);
        pair.Count++;
        MarkDirty(pair);
        // Only the first arbiter of an unreported pair supplies the geometry. A pair that touches
        // again while cooling is still Reported and keeps the data of its earlier contact.
        if (pair.Count == 1 && !pair.Reported) CaptureContact(pair, arbiter, b1);
    }

    internal void OnArbiterEnd(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        if (b1.IsRemoved || b2.IsRemoved) return;
        if (!_pairs.TryGetValue(CollisionFilter.PairKey(b1.Id, b2.Id), out var pair)) return;
        // Held at zero because a count of -1 would let the next begin reach only 0, and that touch
        // would go unseen.
        pair.Count = Math.Max(0, pair.Count - 1);
        MarkDirty(pair);
    }

    private ContactPair GetPair(PhysicsBody b1, PhysicsBody b2)
    {
        var key = CollisionFilter.PairKey(b1.Id, b2.Id);
        if (_pairs.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.Key = key;
        (pair.A, pair.B) = b1.Id < b2.Id ? (b1, b2) : (b2, b1);
        pair.Count = 0;
        pair.Reported = false;
        pair.Dirty = false;
        pair.Cooling = false;
        pair.ApartSteps = 0;
        // Step numbers only count up from 0, so -1 matches none and a new or reused pair can be
        // settled in the current step.
        pair.Settled = -1;
        _pairs[key] = pair;
        return pair;
    }

    private void MarkDirty(ContactPair pair)
    {
        if (pair.Dirty) return;
        pair.Dirty = true;
        _dirtyPairs.Add(pair);
    }

    private void CaptureContact(ContactPair pair, Arbiter arbiter, PhysicsBody body1)
    {
        ref var data = ref arbiter.Handle.Data;
        var s1 = ShapeById(data.Key.Key1);
        var s2 = ShapeById(data.Key.Key2);
        // Swapped when the first shape belongs to the other body, so that s1 goes with body1 and
        // r1 below.
        if (s1 != null && s1.Body != body1) (s1, s2) = (s2, s1);
        // An id that finds no shape falls back to the body's first one. With no shapes at all it
        // stays null, and Settle then raises no event.
        s1 ??= FirstShape(body1);
        var body2 = body1 == pair.A ? pair.B : pair.A;
        s2 ??= FirstShape(body2);

        var rb1 = arbiter.Body1;
        var rb2 = arbiter.Body2;
        Vector3 point, normal, relative;
        var mask = data.UsageMask & 0xF;
        if (mask != 0)
        {
            // Takes the lowest set bit: a mask of 0b0110 picks Contact1.
            var c = (mask & 1) != 0 ? data.Contact0 : (mask & 2) != 0 ? data.Contact1 : (mask & 4) != 0 ? data.Contact2 : data.Contact3;
            var r1 = c.RelativePosition1.ToV();
            var r2 = c.RelativePosition2.ToV();
            var p1 = rb1.Position.ToV() + r1;
            var p2 = rb2.Position.ToV() + r2;
            point = (p1 + p2) * 0.5f;
            normal = c.Normal.ToV();
            // Surface velocity is linear velocity plus spin crossed with the offset from the
            // body's position, so a body spinning in place still gives a speed at the contact.
            var v1 = StartVelocity(body1) + Vector3.Cross(StartAngularVelocity(body1), r1);
            var v2 = StartVelocity(body2) + Vector3.Cross(StartAngularVelocity(body2), r2);
            relative = v2 - v1;
        }
        else
        {
            var p1 = rb1.Position.ToV();
            var p2 = rb2.Position.ToV();
            point = (p1 + p2) * 0.5f;
            var d = p2 - p1;
            // Centres that coincide give no direction to normalise, which would yield NaN, so up
            // is used.
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
            relative = StartVelocity(body2) - StartVelocity(body1);
        }

        // Store as seen from the pair's first body.
        if (body1 == pair.A)
        {
            pair.ShapeA = s1;
            pair.ShapeB = s2;
            pair.Normal = normal;
            pair.RelativeVelocity = relative;
        }
        else
        {
            // Here body1 is the pair's B, so shapes, normal and velocity all flip together: a
            // normal of (0, 1, 0) is stored as (0, -1, 0).
            pair.ShapeA = s2;
            pair.ShapeB = s1;
            pair.Normal = -normal;
            pair.RelativeVelocity = -relative;
        }

        pair.Point = point;
    }

    // Bodies asleep at the start of the step were still.
    private Vector3 StartVelocity(PhysicsBody b) => b.StepStartStamp == _stepNumber ? b.StepStartVelocity.ToV() : Vector3.Zero;

    private Vector3 StartAngularVelocity(PhysicsBody b) => b.StepStartStamp == _stepNumber ? b.StepStartAngularVelocity.ToV() : Vector3.Zero;

    private static PhysicsShape? FirstShape(PhysicsBody body) => body.ShapeList.Count > 0 ? body.ShapeList[0] : null;

    private void FinishContactStep()
    {
        if (_dirtyPairs.Count == 0 && _coolingPairs.Count == 0) return;
        _stillCooling.Clear();
        foreach (var pair in _dirtyPairs)
        {
            // Cleared before settling so that a later callback can list the pair again, even after
            // it has been recycled.
            pair.Dirty = false;
            Settle(pair);
        }

        foreach (var pair in _coolingPairs)
            if (pair.Cooling)
                Settle(pair);

        _dirtyPairs.Clear();
        _coolingPairs.Clear();
        _coolingPairs.AddRange(_stillCooling);
        if (_contactEvents.Count > 1) _contactEvents.Sort(ContactEventOrder.Instance);
    }

    private void Settle(ContactPair pair)
    {
        // A pair can be on both the dirty and the cooling list; without this stamp its ApartSteps
        // would rise twice in one step.
        if (pair.Settled == _stepNumber) return;
        pair.Settled = _stepNumber;
        // Only the count at the end of the step matters, so an unreported pair that begins and
        // ends within one step is recycled without events.
        var touching = pair.Count > 0;
        if (touching)
        {
            // Touching again while cooling cancels the pending end, and as Reported is still true
            // no second start is raised.
            pair.Cooling = false;
            pair.ApartSteps = 0;
            if (!pair.Reported)
            {
                pair.Reported = true;
                if (pair.ShapeA != null && pair.ShapeB != null)
                    _contactEvents.Add(new ContactEvent(true, pair.ShapeA, pair.ShapeB, pair.Point, pair.Normal, pair.RelativeVelocity));
            }

            return;
        }

        if (pair.Reported)
        {
            pair.ApartSteps++;
            // With a delay of 2, the step that loses contact makes ApartSteps 1 and waits; the
            // next makes it 2 and reports the end. A delay of 1 or less reports it at once.
            if (pair.ApartSteps < ContactExitDelaySteps)
            {
                pair.Cooling = true;
                _stillCooling.Add(pair);
                return;
            }

            pair.Reported = false;
            if (pair.ShapeA != null && pair.ShapeB != null && !pair.ShapeA.IsRemoved && !pair.ShapeB.IsRemoved)
            {
                // An end event carries the point and normal captured at the start, but a fresh
                // velocity: the difference of the bodies' linear velocities now, without spin.
                var rel = pair.B.Velocity - pair.A.Velocity;
                _contactEvents.Add(new ContactEvent(false, pair.ShapeA, pair.ShapeB, pair.Point, pair.Normal, rel));
            }
        }

        pair.Cooling = false;
        _pairs.Remove(pair.Key);
        // Dropped so that a pooled pair does not keep its shapes alive.
        pair.ShapeA = pair.ShapeB = null;
        _pairPool.Push(pair);
    }

    private void ForgetBodyContacts(PhysicsBody body)
    {
        // Marked dirty with no contacts and nothing reported, the next finish recycles them without events.
        foreach (var pair in _pairs.Values)
        {
            if (pair.A != body && pair.B != body) continue;
            pair.Count = 0;
            // AreTouching turns false at once, and Settle skips the branch that would raise an end
            // event.
            pair.Reported = false;
            MarkDirty(pair);
        }
    }

    private sealed class ContactPair
    {
        public long Key;
        public PhysicsBody A = null!;
        public PhysicsBody B = null!;
        /// <summary>
        /// Arbiters currently open between the two bodies; the pair touches while this is above
        /// zero.
        /// </summary>
        public int Count;
        public bool Reported;
        public bool Dirty;
        public bool Cooling;
        public int ApartSteps;
        public long Settled;
        public PhysicsShape? ShapeA;
        public PhysicsShape? ShapeB;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
    }

    private sealed class ContactEventOrder : IComparer<ContactEvent>
    {
        public static readonly ContactEventOrder Instance = new();

        /// <summary>
        /// Sorting by ids makes the order independent of the order in which callbacks arrived.
        /// False sorts before true, so an end precedes a start when the ids tie.
        /// </summary>
        public int Compare(ContactEvent x, ContactEvent y)
        {
            var c = x.BodyA.Id.CompareTo(y.BodyA.Id);
            if (c != 0) return c;
            c = x.BodyB.Id.CompareTo(y.BodyB.Id);
            return c != 0 ? c : x.Began.CompareTo(y.Began);
        }
    }
}
