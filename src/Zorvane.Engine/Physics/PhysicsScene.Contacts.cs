/*
 * Turns the contact and trigger events of the step just taken into call-backs on behaviours.
 * Dispatch walks the two event lists, Send and SendTrigger pick the objects that hear an event
 * (the collider's own and its body's), and SendToObject calls the behaviours there. Call-backs run
 * user code that may destroy either party, so destruction is tested again between deliveries.
 */
namespace Zorvane.Engine;

/// <summary>The physics scene's dispatch of collision and trigger call-backs after each step, on the main thread.</summary>
internal sealed partial class PhysicsScene
{
    // ---- call-backs ----

    private void Dispatch()
    {
        var contacts = World.ContactEvents;
        for (var i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.ShapeA.Owner is not Collider a || e.ShapeB.Owner is not Collider b) continue;
            if (a.IsDestroyed || b.IsDestroyed) continue;
            // The two sides get mirrored views: an event normal of (0, 1, 0) reaches a as (0, -1,
            // 0) and b unchanged, and the relative velocity flips likewise.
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
        // A collider on a child object also reports to its body's object; when both sit on one
        // object, the comparison keeps it from hearing the event twice.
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
        // A call-back may add or remove components. The count taken beforehand keeps late
        // additions from hearing this event, and the live count stops the index overrunning a
        // shortened list.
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
                // Caught per behaviour, so one that throws does not silence the rest.
                Debug.LogException(ex);
            }
        }
    }
}
