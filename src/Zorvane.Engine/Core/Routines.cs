/*
 * Steps timed routines (iterators that yield what to wait for) and delayed or repeating method
 * calls for their owning behaviours. Both become a Routine record held in one shared list and in
 * the owner's own list. Advancing an iterator runs it until it yields a real wait, which is stored
 * as a kind plus a due time, frame, step, condition or other routine. The host calls the frame,
 * fixed-step and end-of-frame passes, and each resumes the records of its kinds that are due. An
 * ending, whether normal, by exception or by a stop call, goes through Finish, which takes the
 * record out of both lists. The passes skip records that are done or already running.
 */
using System.Collections;

namespace Zorvane.Engine;

/// <summary>Base of the values a timed routine may yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time. Immutable, so one instance can be shared by any number of routines.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>A wait of <paramref name="seconds"/> of game time (negative counts as 0).</summary>
    public WaitForSeconds(float seconds)
    {
        // NaN and infinity also become 0, so an infinite wait ends on the next frame instead of
        // lasting forever.
        Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
}

/// <summary>Waits the given real seconds, whatever the time scale. Immutable and shareable.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    /// <summary>A wait of <paramref name="seconds"/> of real time (negative counts as 0).</summary>
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
    }

    /// <summary>The length of the wait.</summary>
    public float Seconds { get; }
}

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Waits until the end of the current frame (after LateUpdate, before the frame's destroys).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Waits until the condition is true; checked at once, then once per frame after Update.</summary>
public sealed class WaitUntil : YieldInstruction
{
    /// <summary>A wait that ends when <paramref name="predicate"/> returns true.</summary>
    public WaitUntil(Func<bool> predicate)
    {
        Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    /// <summary>The condition.</summary>
    public Func<bool> Predicate { get; }
}

/// <summary>Waits while the condition is true; checked at once, then once per frame after Update.</summary>
public sealed class WaitWhile : YieldInstruction
{
    /// <summary>A wait that lasts while <paramref name="predicate"/> returns true.</summary>
    public WaitWhile(Func<bool> predicate)
    {
        Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    /// <summary>The condition.</summary>
    public Func<bool> Predicate { get; }
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Shared handle for a routine that never started. It holds no Routine, so IsRunning is false
    /// and yielding it goes on at once.
    /// </summary>
    internal static readonly Coroutine Finished = new(null);

    internal Coroutine(Routine? routine)
    {
        Routine = routine;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => Routine is { Done: false };

    internal Routine? Routine { get; }
}

/// <summary>
/// The kind decides which pass looks at the record: FixedStep belongs to RunFixedPhase, EndOfFrame
/// to RunEndOfFramePhase, and the others to RunFramePhase.
/// </summary>
internal enum WaitKind
{
    NextFrame,
    Seconds,
    Realtime,
    FixedStep,
    EndOfFrame,
    Until,
    While,
    Routine,
}

/// <summary>
/// One scheduled piece of work. Either Body is set (an iterator) or InvokeTarget is set (a delayed
/// call), and the stop and cancel methods tell the two apart by whether InvokeTarget is null.
/// </summary>
internal sealed class Routine
{
    public required Behaviour Owner;
    public IEnumerator? Body;
    /// <summary>
    /// Stack of iterators yielded from Body or from each other. The last one is the innermost and
    /// is the one Advance steps.
    /// </summary>
    public List<IEnumerator>? Nested;
    public MethodCache? InvokeTarget;
    /// <summary>
    /// Seconds between repeated calls. Zero or less, as in the default, means the call happens
    /// once.
    /// </summary>
    public float RepeatRate = -1f;
    public string? Name;
    public WaitKind Kind;
    /// <summary>
    /// Due time in seconds, on the game clock for Seconds and on the real clock for Realtime.
    /// </summary>
    public double Until;
    /// <summary>
    /// Earliest frame number at which the wait may end, except for FixedStep, where it is a value
    /// of s_fixedSteps.
    /// </summary>
    public long Ready;
    public Func<bool>? Predicate;
    public Coroutine? WaitingOn;
    public List<Routine>? Waiters;
    public Coroutine Handle = null!;
    public bool Done;
    /// <summary>
    /// Set while Advance is stepping the iterators. The passes and ResumeWaiters check it so that
    /// MoveNext is not entered again from inside itself.
    /// </summary>
    public bool Running;
    /// <summary>
    /// Slot in the scheduler's list, written by the list through the callback given to it.
    /// </summary>
    public int Index = -1;
}

/// <summary>Runs every timed routine and delayed call of the world.</summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Absorbs rounding in the clocks. A clock summed from ten steps of 0.1 reads
    /// 0.9999999999999999, and without this margin a wait due at 1.0 would slip by a whole frame.
    /// </summary>
    private const double TimeEpsilon = 1e-7;
    private static readonly DenseList<Routine> s_all = new(static r => r.Index, static (r, i) => r.Index = i);
    /// <summary>
    /// Counts physics steps since the last Reset, as the frame count cannot tell apart several
    /// steps in one frame.
    /// </summary>
    private static long s_fixedSteps;
    private static bool s_inEndOfFrame;

    /// <summary>
    /// The body runs up to its first real wait before this returns, so the handle may already be
    /// finished when the caller gets it. A null body or an inactive owner gives the shared Finished
    /// handle.
    /// </summary>
    public static Coroutine Start(Behaviour owner, IEnumerator? body, string? name)
    {
        if (body is null)
        {
            return Coroutine.Finished;
        }

        if (!owner.IsActiveAndEnabled)
        {
            Debug.LogWarning($"Routine not started: {owner.GetType().Name} on {owner.Name} is not active and enabled.");
            return Coroutine.Finished;
        }

        var r = new Routine { Owner = owner, Body = body, Name = name };
        r.Handle = new Coroutine(r);
        (owner.Routines ??= new List<Routine>()).Add(r);
        s_all.Add(r);
        // Runs only after the record is in both lists with its handle set, so a body that stops
        // itself or ends at once is found and removed normally.
        Advance(r);
        return r.Handle;
    }

    /// <summary>
    /// Unlike Start, this runs nothing at once. Called at time 2.0 in frame 10 with a delay of 0.5,
    /// it sets Until to 2.5 and Ready to 11, so even a zero delay waits for the next frame.
    /// </summary>
    public static void Invoke(Behaviour owner, string methodName, float seconds, float repeatRate)
    {
        var method = MethodCache.Get(owner.GetType(), methodName);
        if (method is null)
        {
            Debug.LogWarning($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }

        if (!owner.IsActiveAndEnabled)
        {
            Debug.LogWarning($"Invoke of '{methodName}' ignored: {owner.GetType().Name} on {owner.Name} is not active and enabled.");
            return;
        }

        var delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        var r = new Routine
        {
            Owner = owner,
            InvokeTarget = method,
            Name = methodName,
            RepeatRate = repeatRate,
            Kind = WaitKind.Seconds,
            Until = Time.s_time + delay,
            Ready = Time.FrameCount + 1,
        };
        r.Handle = new Coroutine(r);
        (owner.Routines ??= new List<Routine>()).Add(r);
        s_all.Add(r);
    }

    public static void Stop(Behaviour owner, Coroutine? handle)
    {
        // A null handle, the Finished handle, a routine of another owner and one already done are
        // all ignored.
        var r = handle?.Routine;
        if (r is not null && ReferenceEquals(r.Owner, owner) && !r.Done)
        {
            Finish(r);
        }
    }

    public static void StopByName(Behaviour owner, string methodName)
    {
        var list = owner.Routines;
        if (list is null)
        {
            return;
        }

        // Goes backwards because Finish removes the record from this same list. Disposing an
        // iterator can run its finally blocks, which may stop further routines and shrink the
        // list, hence the check of i against Count on each turn.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && list[i] is { InvokeTarget: null } r && r.Name == methodName)
            {
                Finish(r);
            }
        }
    }

    /// <summary>
    /// Delayed calls survive unless includeInvokes is true.
    /// </summary>
    public static void StopAll(Behaviour owner, bool includeInvokes)
    {
        var list = owner.Routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count)
            {
                continue;
            }

            var r = list[i];
            if (includeInvokes || r.InvokeTarget is null)
            {
                Finish(r);
            }
        }
    }

    /// <summary>
    /// A null name cancels all the owner's delayed calls. Iterator routines are left alone even
    /// when their name matches.
    /// </summary>
    public static void CancelInvoke(Behaviour owner, string? methodName)
    {
        var list = owner.Routines;
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count && list[i] is { InvokeTarget: not null } r && (methodName is null || r.Name == methodName))
            {
                Finish(r);
            }
        }
    }

    public static bool IsInvoking(Behaviour owner, string? methodName)
    {
        var list = owner.Routines;
        if (list is null)
        {
            return false;
        }

        foreach (var r in list)
        {
            if (r.InvokeTarget is not null && !r.Done && (methodName is null || r.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resumes routines whose frame waits are over (after Update).</summary>
    public static void RunFramePhase()
    {
        var items = s_all.Items;
        var count = s_all.Count;
        // The frame number and both clocks are read once, so the whole pass judges its waits
        // against the same moment.
        long frame = Time.FrameCount;
        var now = Time.s_time + TimeEpsilon;
        var real = Time.RealtimeAsDouble + TimeEpsilon;
        for (var i = 0; i < count; i++)
        {
            var r = items[i];
            // Resuming one routine can finish others during the pass, so each entry must still be
            // present and still own this slot.
            if (r is null || r.Index != i || r.Done || r.Running)
            {
                continue;
            }

            switch (r.Kind)
            {
                case WaitKind.NextFrame when frame >= r.Ready:
                case WaitKind.Seconds when frame >= r.Ready && now >= r.Until:
                case WaitKind.Realtime when frame >= r.Ready && real >= r.Until:
                // Catches an awaited routine that was stopped or threw. Only a normal end calls
                // ResumeWaiters, so these waiters go on here instead.
                case WaitKind.Routine when r.WaitingOn is not { IsRunning: true }:
                    Resume(r);
                    break;
                case WaitKind.Until when frame >= r.Ready:
                case WaitKind.While when frame >= r.Ready:
                    if (Check(r))
                    {
                        Resume(r);
                    }

                    break;
            }
        }
    }

    /// <summary>Resumes routines waiting for a physics step (after each step).</summary>
    public static void RunFixedPhase()
    {
        // Counted before the scan. A wait set at count 5 has Ready 6 and ends in this pass, while
        // one set during the pass gets Ready 7 and needs another step.
        s_fixedSteps++;
        var items = s_all.Items;
        var count = s_all.Count;
        for (var i = 0; i < count; i++)
        {
            var r = items[i];
            if (r is { Kind: WaitKind.FixedStep, Done: false, Running: false } && r.Index == i && s_fixedSteps >= r.Ready)
            {
                Resume(r);
            }
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public static void RunEndOfFramePhase()
    {
        // Tells Wait that a new end-of-frame wait must go to the next frame. The finally block
        // clears it even if the pass throws.
        s_inEndOfFrame = true;
        try
        {
            var items = s_all.Items;
            var count = s_all.Count;
            long frame = Time.FrameCount;
            for (var i = 0; i < count; i++)
            {
                var r = items[i];
                if (r is { Kind: WaitKind.EndOfFrame, Done: false, Running: false } && r.Index == i && frame >= r.Ready)
                {
                    Resume(r);
                }
            }
        }
        finally
        {
            s_inEndOfFrame = false;
        }
    }

    public static void Compact() => s_all.Compact();

    public static void Reset()
    {
        var items = s_all.Items;
        for (var i = 0; i < s_all.Count; i++)
        {
            if (items[i] is { } r)
            {
                // Handles kept by callers outlive the list, and their IsRunning reads this flag.
                r.Done = true;
            }
        }

        s_all.Clear();
        s_fixedSteps = 0;
        s_inEndOfFrame = false;
    }

    /// <summary>
    /// Returns true when the wait is over. A predicate that throws is logged and ends the routine,
    /// and the false result keeps the caller from resuming it.
    /// </summary>
    private static bool Check(Routine r)
    {
        try
        {
            var value = r.Predicate!();
            return r.Kind == WaitKind.Until ? value : !value;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            Finish(r);
            return false;
        }
    }

    private static void Resume(Routine r)
    {
        if (r.InvokeTarget is { } target)
        {
            try
            {
                target.Call(r.Owner);
            }
            catch (Exception e)
            {
                // An exception is only logged, so a repeating call stays scheduled after a
                // failure.
                Debug.LogException(e);
            }

            // The called method may have cancelled its own call.
            if (r.Done)
            {
                return;
            }

            if (r.RepeatRate > 0f && r.Owner.IsActiveAndEnabled)
            {
                // Counts from the last due time, so lateness does not add up: due at 2.0, rate
                // 0.5, called at 2.1, next due at 2.5. After a stall to 4.0 the next due time is
                // 4.0, which drops the missed calls instead of making them up one per frame.
                r.Until = Math.Max(r.Until + r.RepeatRate, Time.s_time);
                r.Ready = Time.FrameCount + 1;
            }
            else
            {
                Finish(r);
            }

            return;
        }

        Advance(r);
    }

    /// <summary>
    /// Steps the innermost iterator until a yielded value makes the routine wait, or the routine
    /// ends. Values that need no wait are handled in the same call without losing a frame.
    /// </summary>
    private static void Advance(Routine r)
    {
        r.Running = true;
        try
        {
            while (!r.Done)
            {
                var top = r.Nested is { Count: > 0 } nested ? nested[^1] : r.Body!;
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    // Cleared before Finish, which disposes the iterators only when the routine is
                    // not running.
                    r.Running = false;
                    Finish(r);
                    return;
                }

                // The body may have stopped its own routine during MoveNext, in which case what it
                // yielded is ignored.
                if (r.Done)
                {
                    return;
                }

                if (!moved)
                {
                    if (r.Nested is { Count: > 0 } n)
                    {
                        // The inner iterator has ended, so the one that yielded it goes on in the
                        // same frame.
                        n.RemoveAt(n.Count - 1);
                        continue;
                    }

                    r.Running = false;
                    Finish(r);
                    // Comes after Finish so that the handle already reads as ended. A waiter that
                    // yields it again then goes on at once.
                    ResumeWaiters(r);
                    return;
                }

                if (Wait(r, top.Current))
                {
                    return;
                }
            }
        }
        finally
        {
            // Also reached when a wait was set. If the flag stayed on, the passes would skip this
            // routine from then on.
            r.Running = false;
        }
    }

    // Sets the routine's wait for a yielded value; false when the routine goes on at once.
    private static bool Wait(Routine r, object? yielded)
    {
        long nextFrame = Time.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                r.Ready = nextFrame;
                return true;
            case WaitForSeconds w:
                r.Kind = WaitKind.Seconds;
                r.Until = Time.s_time + w.Seconds;
                r.Ready = nextFrame;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = WaitKind.Realtime;
                r.Until = Time.RealtimeAsDouble + w.Seconds;
                r.Ready = nextFrame;
                return true;
            case WaitForFixedUpdate:
                r.Kind = WaitKind.FixedStep;
                r.Ready = s_fixedSteps + 1;
                return true;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                // A wait set in Update of frame 10 gets Ready 10 and ends that same frame. Set
                // again from within the end-of-frame pass it gets 11, so it cannot be resumed
                // twice in one pass.
                r.Ready = s_inEndOfFrame ? nextFrame : Time.FrameCount;
                return true;
            case WaitUntil u:
                r.Kind = WaitKind.Until;
                r.Predicate = u.Predicate;
                r.Ready = nextFrame;
                // A condition that already holds makes Check true and this false, so the routine
                // goes on at once. The Done test covers a predicate that stopped its own routine.
                return !Check(r) || r.Done;
            case WaitWhile w:
                r.Kind = WaitKind.While;
                r.Predicate = w.Predicate;
                r.Ready = nextFrame;
                return !Check(r) || r.Done;
            case Coroutine c:
                // A routine waiting for itself could never end, so that yield is passed over like
                // one of a finished routine.
                if (!c.IsRunning || ReferenceEquals(c.Routine, r))
                {
                    return false;
                }

                r.Kind = WaitKind.Routine;
                r.WaitingOn = c;
                (c.Routine!.Waiters ??= new List<Routine>(1)).Add(r);
                return true;
            case IEnumerator inner:
                (r.Nested ??= new List<IEnumerator>(2)).Add(inner);
                // Returning false lets Advance loop and run the inner iterator's first step
                // straight away.
                return false;
            default:
                // A value of any other type waits one frame, just as null does.
                r.Kind = WaitKind.NextFrame;
                r.Ready = nextFrame;
                return true;
        }
    }

    // A routine that waited for one that just ended goes on in the same frame.
    private static void ResumeWaiters(Routine finished)
    {
        var waiters = finished.Waiters;
        finished.Waiters = null;
        if (waiters is null)
        {
            return;
        }

        foreach (var w in waiters)
        {
            // A waiter stays in this list after it is stopped, so it is resumed only if it still
            // waits for this very handle.
            if (!w.Done && !w.Running && w.Kind == WaitKind.Routine && ReferenceEquals(w.WaitingOn, finished.Handle))
            {
                Advance(w);
            }
        }
    }

    /// <summary>
    /// The single way out for a routine, apart from Reset. Repeated calls do nothing.
    /// </summary>
    private static void Finish(Routine r)
    {
        if (r.Done)
        {
            return;
        }

        // Set before the disposal below, so a finally block that stops this routine again returns
        // early.
        r.Done = true;
        s_all.Remove(r);
        r.Owner.Routines?.Remove(r);
        if (!r.Running)
        {
            // Nested iterators go before Body, innermost first, so finally blocks run in the order
            // in which nested calls would unwind.
            DisposeQuietly(r.Nested);
            DisposeQuietly(r.Body);
        }

        r.Nested = null;
        r.Predicate = null;
        r.WaitingOn = null;
    }

    private static void DisposeQuietly(List<IEnumerator>? list)
    {
        if (list is null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            DisposeQuietly(list[i]);
        }
    }

    /// <summary>
    /// The non-generic IEnumerator does not include IDisposable, though iterator methods implement
    /// it, hence the type test. An exception from a finally block is logged so that the remaining
    /// iterators are still disposed.
    /// </summary>
    private static void DisposeQuietly(IEnumerator? e)
    {
        if (e is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }
}
