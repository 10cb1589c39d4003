/*
 * Runs actions one at a time on a background thread, taken from a queue ordered by due time.
 * Callers and the thread share _gate, which guards the queue, the counters and the disposed flag;
 * pulsing it makes Run and WaitUntilIdle check their conditions again. Actions run outside the
 * lock, so other threads can schedule work meanwhile. Dispose drops whatever is still queued.
 */
using System.Diagnostics;

namespace Zorvane.AdNetwork;

/// <summary>
/// The network's own worker thread: every call-back of the network runs here, at its due time on
/// the network's clock, in the order it was scheduled.
/// </summary>
internal sealed class AdEventLoop : IDisposable
{
    // Caps each wait so a real clock that jumps, or a missed wake-up, costs at most this much.
    private static readonly TimeSpan MaxWait = TimeSpan.FromMilliseconds(200);

    private readonly object _gate = new();
    /// <summary>
    /// PriorityQueue promises no order among equal priorities, so the rising Order breaks ties: two
    /// actions due at 5 s with orders 7 and 8 run as 7, then 8.
    /// </summary>
    private readonly PriorityQueue<Action, (TimeSpan Due, long Order)> _queue = new();
    private readonly AdClock _clock;
    private readonly Action<Exception> _onFault;
    private readonly Thread _thread;
    private long _order;
    private int _running;
    private bool _disposed;

    public AdEventLoop(AdClock clock, Action<Exception> onFault)
    {
        _clock = clock;
        _onFault = onFault;
        _clock.Advanced += Wake;
        _thread = new Thread(Run) { IsBackground = true, Name = "Zorvane ad network events" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsLoopThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Post(Action action) => Schedule(TimeSpan.Zero, action);

    public void Schedule(TimeSpan delay, Action action)
    {
        if (delay < TimeSpan.Zero)
        {
            delay = TimeSpan.Zero;
        }
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            // The due time is fixed here: a 3 s delay scheduled at 10 s elapsed is due at 13 s,
            // however late the thread gets to it.
            _queue.Enqueue(action, (_clock.Elapsed + delay, _order++));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until nothing is running and nothing is due at the clock's current time.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        if (IsLoopThread)
        {
            // Waiting for ourselves would never end.
            return false;
        }
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (!_disposed && (_running > 0 || HasDueWork()))
            {
                var left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                // Waiting releases _gate, which the loop needs to finish its action. Disposal also
                // ends the wait, with true.
                Monitor.Wait(_gate, left < MaxWait ? left : MaxWait);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
        _clock.Advanced -= Wake;
        // An action that disposes the loop would otherwise wait for its own thread. Other callers
        // wait at most two seconds, so a long action may still be running on return.
        if (!IsLoopThread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private bool HasDueWork() => _queue.TryPeek(out _, out var key) && key.Due <= _clock.Elapsed;

    private void Wake()
    {
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed)
                    {
                        return;
                    }
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var now = _clock.Elapsed;
                        if (key.Due <= now)
                        {
                            action = _queue.Dequeue();
                            // Counted under the same lock as the dequeue, so WaitUntilIdle can't
                            // mistake a taken but unfinished action for idleness.
                            _running++;
                            break;
                        }
                        // A manual clock's gap says nothing about real time, so the loop relies on
                        // the pulse from Wake. On a real clock, work due in 50 ms waits 50 ms;
                        // work due in 900 ms waits 200 ms and is checked again.
                        var wait = _clock.IsManual ? MaxWait : key.Due - now;
                        Monitor.Wait(_gate, ClampWait(wait));
                    }
                    else
                    {
                        Monitor.Wait(_gate, MaxWait);
                    }
                }
            }
            try
            {
                action();
            }
            catch (Exception ex)
            {
                // A faulty event handler must not stop every later ad event.
                _onFault(ex);
            }
            finally
            {
                lock (_gate)
                {
                    _running--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private static TimeSpan ClampWait(TimeSpan wait)
    {
        // Monitor.Wait drops fractions of a millisecond, so 0.4 ms would become a zero wait and
        // the loop would spin until the action is due.
        if (wait < TimeSpan.FromMilliseconds(1))
        {
            return TimeSpan.FromMilliseconds(1);
        }
        return wait > MaxWait ? MaxWait : wait;
    }
}
