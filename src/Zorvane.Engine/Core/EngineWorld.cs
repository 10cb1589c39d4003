/*
 * Holds the running scene and drives behaviour callbacks through it, from waking to destruction.
 * Wake runs Awake and TurnOn runs OnEnable; a behaviour joins the dispatch lists once RunStarts
 * has called its Start, and TurnOff takes it out again. The fixed, normal and late update phases
 * walk those lists, logging an exception and going on with the next item. Destroy requests wait in
 * a timed list for ProcessDestroys, while DestroySceneObjects acts at once. The state is static
 * and callbacks can re-enter these methods, so flags such as IsOn and Destroying are set before
 * user code runs.
 */
using System.Runtime.CompilerServices;

namespace Zorvane.Engine;

/// <summary>The current world: every scene object, the dispatch lists and the pending destroys.</summary>
internal static class EngineWorld
{
    /// <summary>
    /// Slack added to the clock when due times are compared, so rounding does not push a destroy to
    /// a later pass. With an entry due at 2.0 and the clock at 1.99999995, now is 2.00000005 and
    /// the entry runs.
    /// </summary>
    private const double TimeEpsilon = 1e-7;

    /// <summary>
    /// The two lambdas read and write a slot number kept on the item itself. Behaviours carry three
    /// such numbers because one behaviour can sit in all three dispatch lists at once.
    /// </summary>
    internal static readonly DenseList<GameObject> Objects = new(static g => g.WorldIndex, static (g, i) => g.WorldIndex = i);
    internal static readonly DenseList<Behaviour> FixedUpdates = new(static b => b.FixedUpdateIndex, static (b, i) => b.FixedUpdateIndex = i);
    internal static readonly DenseList<Behaviour> Updates = new(static b => b.UpdateIndex, static (b, i) => b.UpdateIndex = i);
    internal static readonly DenseList<Behaviour> LateUpdates = new(static b => b.LateUpdateIndex, static (b, i) => b.LateUpdateIndex = i);

    private static readonly List<Behaviour> s_pendingStarts = new();
    /// <summary>
    /// Due is an absolute time on the Time.s_time clock, not a remaining delay, so waiting entries
    /// need no updating.
    /// </summary>
    private static readonly List<(EngineObject Target, double Due)> s_pendingDestroys = new();

    internal static void RegisterObject(GameObject go) => Objects.Add(go);

    // ---- lifecycle ----

    /// <summary>Awake (once) and, when enabled, OnEnable; for a behaviour whose object is active.</summary>
    internal static void Wake(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }

        if (!b.Awoken)
        {
            // Take the Start slot before Awake runs, so Start follows creation order even when
            // Awake adds more components.
            QueueStart(b);
            // Set before the call, so a nested Wake does not run Awake twice and an Awake that
            // throws is not retried.
            b.Awoken = true;
            try
            {
                b.CallAwake();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        // Tested afresh, because Awake may have destroyed or disabled the behaviour or deactivated
        // its object.
        if (!b.IsDestroyed && b.EnabledFlag && !b.IsOn && b.GameObject.ActiveInHierarchy)
        {
            TurnOn(b);
        }
    }

    /// <summary>
    /// Calls OnEnable, then dispatches at once if Start has already run, or leaves that to
    /// RunStarts. A behaviour switched off and on again thus gets OnEnable twice but Start once.
    /// </summary>
    internal static void TurnOn(Behaviour b)
    {
        if (b.IsOn || b.IsDestroyed)
        {
            return;
        }

        b.IsOn = true;
        try
        {
            b.CallOnEnable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // OnEnable may itself have switched the behaviour off or destroyed it, and then it must
        // not be dispatched.
        if (!b.IsOn || b.IsDestroyed)
        {
            return;
        }

        if (b.Started)
        {
            AddToDispatch(b);
        }
        else
        {
            QueueStart(b);
        }
    }

    /// <summary>
    /// Wake takes the slot first; the later call from TurnOn finds StartQueued set and does
    /// nothing, which keeps the early position. A behaviour that wakes disabled is queued by TurnOn
    /// instead, so EnabledFlag must be true by then.
    /// </summary>
    private static void QueueStart(Behaviour b)
    {
        if (!b.StartQueued && !b.Started && b.EnabledFlag)
        {
            b.StartQueued = true;
            s_pendingStarts.Add(b);
        }
    }

    internal static void TurnOff(Behaviour b)
    {
        if (!b.IsOn)
        {
            return;
        }

        // Cleared ahead of OnDisable, so a nested TurnOff stops at the guard above.
        b.IsOn = false;
        RemoveFromDispatch(b);
        try
        {
            b.CallOnDisable();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        // Comes after OnDisable, so routines and invokes started by that callback are stopped too.
        RoutineScheduler.StopAll(b, includeInvokes: true);
    }

    /// <summary>
    /// Wakes an object's behaviours before descending, so a parent's Awake and OnEnable run ahead
    /// of its children's. An inactive object ends the descent.
    /// </summary>
    internal static void ActivateHierarchy(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.ComponentList;
        // An index loop that re-reads Count, since callbacks may add components while it runs.
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                Wake(b);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            ActivateHierarchy(children[i].GameObject);
        }
    }

    internal static void DeactivateHierarchy(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                TurnOff(b);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DeactivateHierarchy(children[i].GameObject);
        }
    }

    private static void AddToDispatch(Behaviour b)
    {
        var info = b.TypeInfo;
        if (info.HasFixedUpdate)
        {
            FixedUpdates.Add(b);
        }

        if (info.HasUpdate)
        {
            Updates.Add(b);
        }

        if (info.HasLateUpdate)
        {
            LateUpdates.Add(b);
        }
    }

    /// <summary>
    /// Asks all three lists without consulting TypeInfo, so it relies on Remove accepting a
    /// behaviour that is not listed.
    /// </summary>
    private static void RemoveFromDispatch(Behaviour b)
    {
        FixedUpdates.Remove(b);
        Updates.Remove(b);
        LateUpdates.Remove(b);
    }

    // ---- frame phases ----

    internal static void RunStarts()
    {
        // Count is re-read, so behaviours queued by a Start run in this same pass. If A is alone
        // in the queue and its Start creates B, B lands at index 1 and starts before the list is
        // cleared.
        for (var i = 0; i < s_pendingStarts.Count; i++)
        {
            var b = s_pendingStarts[i];
            // Cleared even for an entry skipped below, so a behaviour that is off now can be
            // queued again by a later TurnOn.
            b.StartQueued = false;
            if (b.IsDestroyed || !b.IsOn || b.Started)
            {
                continue;
            }

            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }

            // Dispatch waits until Start has returned; a behaviour that switched itself off there
            // is not added.
            if (b.IsOn && !b.IsDestroyed)
            {
                AddToDispatch(b);
            }
        }

        s_pendingStarts.Clear();
    }

    /// <summary>
    /// One try block covers a whole run of items, and after an exception the walk resumes behind
    /// the item that threw. With count 5 and a throw at index 2, next is 2, the catch makes it 3,
    /// and the second range handles 3 and 4.
    /// </summary>
    internal static void RunFixedUpdate()
    {
        var items = FixedUpdates.BeginWalk(out var count);
        var next = 0;
        try
        {
            while (next < count)
            {
                try
                {
                    RunFixedUpdateRange(items, ref next, count);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    next++;
                }
            }
        }
        finally
        {
            FixedUpdates.EndWalk();
        }
    }

    // Kept apart from the exception handling so the JIT can devirtualise and inline the call-backs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunFixedUpdateRange(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            // Stored through the ref before the call, so the caller's catch knows which item
            // threw.
            next = i;
            items[i]?.CallFixedUpdate();
        }

        // Without this, next would stay at count - 1 and the caller would run the last item again
        // and again.
        next = count;
    }

    /// <summary>
    /// Resumes after an exception in the same way as RunFixedUpdate, here over the Updates list.
    /// </summary>
    internal static void RunUpdate()
    {
        var items = Updates.BeginWalk(out var count);
        var next = 0;
        try
        {
            while (next < count)
            {
                try
                {
                    RunUpdateRange(items, ref next, count);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    next++;
                }
            }
        }
        finally
        {
            Updates.EndWalk();
        }
    }

    // Kept apart from the exception handling so the JIT can devirtualise and inline the call-backs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunUpdateRange(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            next = i;
            items[i]?.CallUpdate();
        }

        next = count;
    }

    internal static void RunLateUpdate()
    {
        var items = LateUpdates.BeginWalk(out var count);
        var next = 0;
        try
        {
            while (next < count)
            {
                try
                {
                    RunLateUpdateRange(items, ref next, count);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    next++;
                }
            }
        }
        finally
        {
            LateUpdates.EndWalk();
        }
    }

    // Kept apart from the exception handling so the JIT can devirtualise and inline the call-backs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunLateUpdateRange(Behaviour?[] items, ref int next, int count)
    {
        for (var i = next; i < count; i++)
        {
            next = i;
            items[i]?.CallLateUpdate();
        }

        next = count;
    }

    internal static void CompactLists()
    {
        Objects.Compact();
        FixedUpdates.Compact();
        Updates.Compact();
        LateUpdates.Compact();
        RoutineScheduler.Compact();
    }

    // ---- destroy ----

    internal static void ScheduleDestroy(EngineObject target, float delay)
    {
        // NaN, infinite, zero and negative delays all become 0, which makes the target due at the
        // next ProcessDestroys. A delay of 2 at time 10 gives a due time of 12.
        var d = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        s_pendingDestroys.Add((target, Time.s_time + d));
    }

    /// <summary>
    /// Destroys what is due and slides the rest down in the same pass. With entries due, later,
    /// due, later, the kept ones move to slots 0 and 1, write ends at 2 and the last two slots are
    /// cut. Requests added by callbacks meanwhile are visited too, as Count is re-read.
    /// </summary>
    internal static void ProcessDestroys()
    {
        var now = Time.s_time + TimeEpsilon;
        var write = 0;
        for (var i = 0; i < s_pendingDestroys.Count; i++)
        {
            var entry = s_pendingDestroys[i];
            if (entry.Due <= now)
            {
                if (entry.Target)
                {
                    DestroyNow(entry.Target);
                }
            }
            else
            {
                s_pendingDestroys[write++] = entry;
            }
        }

        s_pendingDestroys.RemoveRange(write, s_pendingDestroys.Count - write);
    }

    /// <summary>
    /// Picks the teardown by runtime type. A Transform is refused with a logged error, and an
    /// object that is neither GameObject nor Component just gets its flag set.
    /// </summary>
    internal static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                Debug.LogError($"A Transform cannot be destroyed on its own; destroy its GameObject ({t.Name}).");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// Calls OnDestroy only if Awake has run. IsDestroyed is set last, so the callbacks still see
    /// an attached, undestroyed component, while Destroying turns away a nested destroy.
    /// </summary>
    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.Destroying)
        {
            return;
        }

        c.Destroying = true;
        if (c is Behaviour b)
        {
            TurnOff(b);
            if (b.Awoken)
            {
                try
                {
                    b.CallOnDestroy();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }

            // Repeated because OnDestroy may have started routines, and because TurnOff does
            // nothing for a behaviour that was already off.
            RemoveFromDispatch(b);
            RoutineScheduler.StopAll(b, includeInvokes: true);
        }

        c.GameObject.DetachComponent(c);
        c.IsDestroyed = true;
    }

    private static void DestroyGameObject(GameObject root)
    {
        if (root.IsDestroyed || root.Destroying)
        {
            return;
        }

        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var go in all)
        {
            // The whole tree is marked before any callback, so destroying a child object from a
            // callback returns at the guard above.
            go.Destroying = true;
        }

        // Disable call-backs first (the objects still look active), then destroy call-backs.
        foreach (var go in all)
        {
            // Walks a snapshot, since callbacks may add or remove components.
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    TurnOff(b);
                }
            }
        }

        foreach (var go in all)
        {
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Behaviour { Awoken: true, IsDestroyed: false } b)
                {
                    try
                    {
                        b.CallOnDestroy();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }
            }
        }

        root.Transform.DetachFromParentSilently();
        // Collected again because callbacks may have changed the hierarchy; objects parented into
        // the tree meanwhile are marked as well.
        all.Clear();
        Collect(root, all);
        foreach (var go in all)
        {
            MarkDestroyed(go);
        }
    }

    /// <summary>
    /// Raises no callbacks: IsOn is cleared directly instead of through TurnOff.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b)
            {
                b.IsOn = false;
                RemoveFromDispatch(b);
                RoutineScheduler.StopAll(b, includeInvokes: true);
            }

            c.IsDestroyed = true;
        }

        go.IsDestroyed = true;
        Objects.Remove(go);
    }

    /// <summary>
    /// Depth first with a parent ahead of its children, which sets the callback order in
    /// DestroyGameObject.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, into);
        }
    }

    /// <summary>Destroys, at once, every live root that is not marked to survive scene loads.</summary>
    internal static void DestroySceneObjects()
    {
        // Roots are gathered first, because destroying them removes entries from Objects. One that
        // a callback destroys meanwhile is turned away by DestroyGameObject.
        var roots = new List<GameObject>();
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is null || go.IsDestroyed || go.Transform.ParentInternal is not null)
            {
                continue;
            }

            // The flags are read on roots alone, so a child shares its root's fate whatever its
            // own flags say.
            if (go.IsTemplateRoot || go.SurvivesLoads)
            {
                continue;
            }

            roots.Add(go);
        }

        foreach (var go in roots)
        {
            DestroyGameObject(go);
        }
    }

    // ---- application call-backs ----

    internal static void BroadcastPause(bool paused) => Broadcast(b => b.TypeInfo.HasApplicationPause, b => b.CallOnApplicationPause(paused));

    internal static void BroadcastQuit() => Broadcast(b => b.TypeInfo.HasApplicationQuit, b => b.CallOnApplicationQuit());

    /// <summary>
    /// Gathers targets first and calls them afterwards, so callbacks may create or destroy objects
    /// without disturbing the scan.
    /// </summary>
    private static void Broadcast(Func<Behaviour, bool> wants, Action<Behaviour> call)
    {
        var targets = new List<Behaviour>();
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is null || !go.IsLive)
            {
                continue;
            }

            foreach (var c in go.ComponentList)
            {
                if (c is Behaviour { IsOn: true } b && wants(b))
                {
                    targets.Add(b);
                }
            }
        }

        foreach (var b in targets)
        {
            // An earlier callback in this broadcast may have turned this one off.
            if (!b.IsOn)
            {
                continue;
            }

            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // ---- queries ----

    internal static GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // A slash makes the name a path from a root; without one, an object at any depth can
        // match. "/Body/Arm/Hand" is trimmed to "Body/Arm/Hand", slash is 4, the root name is
        // "Body" and Transform.Find receives "Arm/Hand". "/Body" has no slash left and matches a
        // root itself.
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            var items = Objects.Items;
            for (var i = 0; i < Objects.Count; i++)
            {
                var go = items[i];
                if (go is null || go.Transform.ParentInternal is not null || !go.IsLive || go.Name != rootName)
                {
                    continue;
                }

                var found = slash < 0 ? go.Transform : go.Transform.Find(trimmed[(slash + 1)..]);
                // If the path is missing here or ends at an inactive object, the search goes on to
                // the next root of that name.
                if (found is not null && found.GameObject.ActiveInHierarchy)
                {
                    return found.GameObject;
                }
            }

            return null;
        }

        var all = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = all[i];
            if (go is not null && go.Name == name && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is not null && go.CompareTag(tag) && go.ActiveInHierarchy)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives matches in Objects order, and an empty array rather than null when there are none.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is not null && go.CompareTag(tag) && go.ActiveInHierarchy)
            {
                result.Add(go);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// includeInactive widens the test from active in the hierarchy to merely live. The first match
    /// in Objects order wins.
    /// </summary>
    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is null || !(includeInactive ? go.IsLive : go.ActiveInHierarchy))
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is null || !(includeInactive ? go.IsLive : go.ActiveInHierarchy))
            {
                continue;
            }

            // The same list is handed to each object, so this needs GetComponents to append and
            // not clear.
            go.GetComponents(result);
        }

        return result.ToArray();
    }

    // ---- reset ----

    internal static void Reset()
    {
        // Drops everything without raising OnDisable or OnDestroy, but still sets the flags, so
        // references kept elsewhere can tell the objects are destroyed.
        var items = Objects.Items;
        for (var i = 0; i < Objects.Count; i++)
        {
            var go = items[i];
            if (go is null)
            {
                continue;
            }

            foreach (var c in go.ComponentList)
            {
                if (c is Behaviour b)
                {
                    b.IsOn = false;
                    // Reset by hand so that no behaviour keeps a slot number for a list that is
                    // emptied below.
                    b.UpdateIndex = b.FixedUpdateIndex = b.LateUpdateIndex = -1;
                }

                c.IsDestroyed = true;
            }

            go.IsDestroyed = true;
        }

        Objects.Clear();
        FixedUpdates.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        s_pendingStarts.Clear();
        s_pendingDestroys.Clear();
        RoutineScheduler.Reset();
    }
}
