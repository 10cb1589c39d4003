using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Zorvane.Testing;

/// <summary>Starts groups of clients, each in its own load context.</summary>
public static class TestClients
{
    /// <summary>
    /// Starts <paramref name="count"/> clients of the calling assembly's implementation of <typeparamref name="T"/>
    /// against a server on loopback.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TestClientGroup<T> Start<T>(int count, int serverPort)
        where T : class, ITestClient =>
        new(count, Assembly.GetCallingAssembly(), "127.0.0.1", serverPort);

    /// <summary>Starts clients against any server address, with the implementation taken from <paramref name="implementation"/>.</summary>
    public static TestClientGroup<T> Start<T>(int count, string serverHost, int serverPort, Assembly implementation)
        where T : class, ITestClient =>
        new(count, implementation, serverHost, serverPort);
}

/// <summary>
/// A running group of clients: index them, step them all, wait for what a test expects. Disposing stops every
/// client; their contexts stay loaded (unloading them corrupted the heap, see the README).
/// </summary>
public sealed class TestClientGroup<T> : IReadOnlyList<T>, IDisposable
    where T : class, ITestClient
{
    private const double MaxFrameSeconds = 0.1;
    private static readonly ManualResetEventSlim s_never = new(false);

    private readonly List<Entry<T>> _clients = new();
    private readonly List<Action> _pumps = new();
    private readonly string _implementationPath;
    private readonly string[] _shared;
    private readonly string _host;
    private readonly int _port;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastStep;
    private bool _disposed;

    internal TestClientGroup(int count, Assembly implementation, string host, int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _implementationPath = implementation.Location;
        _shared =
        [
            typeof(ITestClient).Assembly.GetName().Name!,
            typeof(T).Assembly.GetName().Name!,
        ];
        _host = host;
        _port = port;
        try
        {
            for (var i = 0; i < count; i++)
            {
                Add();
            }
        }
        catch
        {
            Dispose();
            throw;
        }

        _lastStep = _clock.Elapsed;
    }

    /// <summary>The client at <paramref name="index"/>.</summary>
    public T this[int index] => _clients[index].Client;

    /// <summary>Whether the client at <paramref name="index"/> was stopped.</summary>
    public bool IsStopped(int index) => _clients[index].Stopped;

    /// <summary>Clients in the group.</summary>
    public int Count => _clients.Count;

    /// <summary>Starts one more client (a late joiner) and returns it.</summary>
    public T Add()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var index = _clients.Count;
        var name = index < 26 ? ((char)('A' + index)).ToString() : "C" + index;
        var context = new ClientLoadContext(name, _implementationPath, _shared);
        try
        {
            var assembly = context.LoadFromAssemblyPath(_implementationPath);
            var type = assembly.GetTypes().SingleOrDefault(t => typeof(T).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
                ?? throw new InvalidOperationException($"{assembly.GetName().Name} has no class implementing {typeof(T).Name}");
            var client = (T)Activator.CreateInstance(type)!;
            _clients.Add(new Entry<T>(client, context));
            client.Start(new TestClientInfo(index, name, _host, _port));
            return client;
        }
        catch
        {
            throw;
        }
    }

    /// <summary>Stops stepping one client (as if its frames stalled) until <see cref="Thaw"/>; its sockets keep receiving.</summary>
    public void Freeze(int index) => _clients[index].Frozen = true;

    /// <summary>Steps a frozen client again; its next frame covers the time it was frozen (at most 0.1 s of game time).</summary>
    public void Thaw(int index) => _clients[index].Frozen = false;

    /// <summary>Also runs <paramref name="pump"/> on every step (a raw transport client, a proxy).</summary>
    public void AddPump(Action pump) => _pumps.Add(pump);

    /// <summary>Runs one frame on every client, of the real time since the last step (at most 0.1 s).</summary>
    public void Step() => StepFrame();

    /// <summary>The game time every step so far has covered (what the clients' clocks moved by, not the wall clock's).</summary>
    public double SteppedSeconds { get; private set; }

    /// <summary>One frame on every client; returns the game time it covered.</summary>
    private double StepFrame(double maxFrame = MaxFrameSeconds)
    {
        var now = _clock.Elapsed;
        var dt = Math.Min((now - _lastStep).TotalSeconds, maxFrame);
        _lastStep = now;
        SteppedSeconds += dt;
        foreach (var pump in _pumps)
        {
            pump();
        }

        foreach (var entry in _clients)
        {
            if (!entry.Stopped && !entry.Frozen)
            {
                entry.Client.Step(dt);
            }
        }

        return dt;
    }

    /// <summary>Steps every client until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of real time pass.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10) => RunUntil(condition, timeoutSeconds, countGameTime: false, MaxFrameSeconds);

    /// <summary>
    /// As above; with <paramref name="countGameTime"/> the time also has to pass in the game time the steps covered.
    /// On a loaded machine a frame costs more than the 0.1 s of game time it may cover and the game falls behind the
    /// wall clock; counting the stepped time gives the clients the whole time a wait meant, however slow the machine.
    /// </summary>
    private bool RunUntil(Func<bool> condition, double timeoutSeconds, bool countGameTime, double maxFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrame);
        var deadline = _clock.Elapsed + TimeSpan.FromSeconds(timeoutSeconds);
        var stepped = 0.0;
        while (true)
        {
            stepped += StepFrame(maxFrame);
            if (condition())
            {
                return true;
            }

            if (_clock.Elapsed > deadline && (!countGameTime || stepped >= timeoutSeconds))
            {
                return false;
            }

            s_never.Wait(1);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, or throws <see cref="TimeoutException"/> naming <paramref name="what"/>
    /// once <paramref name="timeoutSeconds"/> have passed in real time and in stepped game time. A smaller
    /// <paramref name="maxFrame"/> than 0.1 s keeps what arrives over several frames close together in game time.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double timeoutSeconds = 10, double maxFrame = MaxFrameSeconds)
    {
        if (!RunUntil(condition, timeoutSeconds, countGameTime: true, maxFrame))
        {
            var states = string.Join(Environment.NewLine, _clients.Select((e, i) => $"client {i}: " + (e.Stopped ? "stopped" : Describe(e.Client))));
            throw new TimeoutException($"timed out after {timeoutSeconds} s waiting for: {what}{Environment.NewLine}{states}");
        }
    }

    private static string Describe(T client)
    {
        try
        {
            return client.Describe();
        }
        catch (Exception e)
        {
            return "(cannot describe: " + e.Message + ")";
        }
    }

    /// <summary>Steps every client for <paramref name="seconds"/> of real time (so what should not arrive has had every chance to).</summary>
    public void Run(double seconds) => RunUntil(static () => false, seconds, countGameTime: false, MaxFrameSeconds);

    /// <summary>
    /// Steps every client until <paramref name="seconds"/> of game time have passed, in frames of the real time since
    /// the last step (at most <paramref name="maxFrame"/> each, 0.1 s unless given): for letting the game itself move on
    /// (objects settle, a cool-down or a shot interval ends), which on a busy machine <see cref="Run"/> would cut short.
    /// A smaller <paramref name="maxFrame"/> keeps frames shorter than what a test counts per frame (a send interval)
    /// however slow the machine. A wait on the server's real-time timers (a time-out, a silence) stays with <see cref="Run"/>.
    /// </summary>
    public void Advance(double seconds, double maxFrame = MaxFrameSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrame);
        var stepped = 0.0;
        while (stepped < seconds)
        {
            stepped += StepFrame(maxFrame);
            s_never.Wait(1);
        }
    }

    /// <summary>Stops one client (its connection drops as a crashed client's would).</summary>
    public void Stop(int index)
    {
        var entry = _clients[index];
        if (entry.Stopped)
        {
            return;
        }

        entry.Stopped = true;
        entry.Client.Dispose();
    }

    /// <inheritdoc/>
    public IEnumerator<T> GetEnumerator() => _clients.Select(c => c.Client).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Stops every client.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        List<Exception>? errors = null;
        foreach (var entry in _clients)
        {
            if (entry.Stopped)
            {
                continue;
            }

            entry.Stopped = true;
            try
            {
                entry.Client.Dispose();
            }
            catch (Exception e)
            {
                (errors ??= new()).Add(e);
            }
        }

        _clients.Clear();
        if (errors is not null)
        {
            throw new AggregateException("test clients failed to stop", errors);
        }
    }
}

internal sealed class Entry<T>(T client, ClientLoadContext context)
    where T : class, ITestClient
{
    public T Client { get; } = client;

    public ClientLoadContext Context { get; } = context;

    public bool Stopped { get; set; }

    public bool Frozen { get; set; }
}

/// <summary>
/// One client's assemblies: everything resolved from the test assembly's dependency list, except the shared
/// contract assemblies and the framework, which come from the default context.
/// </summary>
internal sealed class ClientLoadContext : AssemblyLoadContext
{
    private readonly AssemblyDependencyResolver _resolver;
    private readonly HashSet<string> _shared;

    public ClientLoadContext(string name, string mainAssemblyPath, IEnumerable<string> shared)
        : base("test client " + name, isCollectible: false)
    {
        _resolver = new AssemblyDependencyResolver(mainAssemblyPath);
        _shared = new HashSet<string>(shared, StringComparer.Ordinal);
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is null || _shared.Contains(assemblyName.Name))
        {
            return null;
        }

        var path = _resolver.ResolveAssemblyToPath(assemblyName);
        return path is null ? null : LoadFromAssemblyPath(path);
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
    {
        var path = _resolver.ResolveUnmanagedDllToPath(unmanagedDllName);
        return path is null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
    }
}
