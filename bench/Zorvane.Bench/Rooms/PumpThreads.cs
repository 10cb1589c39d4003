using System.Diagnostics;

namespace Zorvane.Bench.Rooms;

/// <summary>
/// A few threads that share out bot clients and step each of theirs about once a millisecond: thousands of clients
/// in manual mode cost far less than a thread pair each.
/// </summary>
internal class PumpThreads<T> : IDisposable
{
    private readonly List<T>[] _lists;
    private readonly Thread[] _threads;
    private readonly Action<T, float, double> _step;
    private volatile bool _stop;
    private int _next;

    /// <param name="step">Steps one client: the milliseconds since this thread's last round, and its clock now.</param>
    public PumpThreads(int threads, Action<T, float, double> step)
    {
        _step = step;
        _lists = Enumerable.Range(0, threads).Select(_ => new List<T>()).ToArray();
        _threads = _lists.Select(list => new Thread(() => Drive(list)) { IsBackground = true }).ToArray();
        foreach (var t in _threads)
            t.Start();
    }

    public void Add(T client)
    {
        var list = _lists[_next++ % _lists.Length];
        lock (list)
        {
            Prepare(client);
            list.Add(client);
        }
    }

    /// <summary>Runs as a client joins its thread's list, under that list's lock.</summary>
    protected virtual void Prepare(T client)
    {
    }

    private void Drive(List<T> list)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!_stop)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            lock (list)
            {
                foreach (var client in list)
                    _step(client, elapsed, now);
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads)
            t.Join();
    }
}
