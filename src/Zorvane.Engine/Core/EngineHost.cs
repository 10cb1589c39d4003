using System.Diagnostics;

namespace Zorvane.Engine;

/// <summary>Settings of a headless host (tests, servers).</summary>
public sealed record HeadlessOptions
{
    /// <summary>Folder for every user file (prefs, saves, logs); null makes a fresh temp folder, removed on dispose.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Write the engine log file too (off by default).</summary>
    public bool LogToFile { get; init; }

    /// <summary>Write log lines to the console (off by default; <see cref="Debug.LogMessage"/> still sees them).</summary>
    public bool LogToConsole { get; init; }
}

/// <summary>
/// Owns the frame loop. Each frame: frame systems' early update, Start of new components, the
/// physics steps due (FixedUpdate, then every <see cref="IFixedStepSystem"/>, then routines waiting
/// for a step), Update, timed routines, LateUpdate, end-of-frame routines, destroys, a pending scene
/// load, preference saving and the frame systems' end of frame.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly List<Action> s_resetCallbacks = new();
    private readonly bool _manual;
    private readonly string? _ownedDirectory;
    private readonly Stopwatch? _clock;
    private bool _disposed;
    private bool _inFrame;

    private EngineHost(bool manual, string? ownedDirectory)
    {
        _manual = manual;
        _ownedDirectory = ownedDirectory;
        if (!manual)
        {
            _clock = Stopwatch.StartNew();
            Time.s_realClock = () => _clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>The host that runs the world now, or null.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The layers hooked into the loop (cleared when a host is created).</summary>
    public static EngineSystems Systems { get; } = new();

    /// <summary>True for a host on the manual clock.</summary>
    public bool IsHeadless => _manual;

    /// <summary>The user folder this host made for itself (headless hosts without a given folder), or null.</summary>
    public string? OwnedDirectory => _ownedDirectory;

    /// <summary>
    /// Creates a host on a manual clock and resets every engine static (objects, scenes, time, input,
    /// resources, preferences, paths, systems, and everything registered with <see cref="RegisterReset"/>),
    /// so each test starts clean. A previous host that was not disposed is dropped as if the process
    /// had crashed: no quit call-backs run and unsaved preferences are lost.
    /// </summary>
    public static EngineHost CreateHeadless(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Current?.Abandon();
        string? owned = null;
        var dir = options.DataDirectory;
        if (dir is null)
        {
            owned = Path.Combine(Path.GetTempPath(), "zorvane-" + Guid.NewGuid().ToString("N"));
            dir = owned;
        }

        ResetStatics();
        UserPaths.Override(dir);
        Debug.ConsoleOutput = options.LogToConsole;
        if (options.LogToFile)
        {
            Debug.OpenLogFile(Path.Combine(UserPaths.LogDirectory, "zorvane.log"));
        }

        var host = new EngineHost(manual: true, owned);
        Current = host;
        Application.IsPlaying = true;
        return host;
    }

    /// <summary>
    /// Creates a host on the real clock for the window: resets the engine statics (keeping
    /// <see cref="UserPaths.Override"/>), opens the log file in the data folder and lets
    /// <see cref="Application.OpenURL"/> launch the system opener.
    /// </summary>
    public static EngineHost CreateRealtime()
    {
        Current?.Abandon();
        var home = UserPaths.Home;
        ResetStatics();
        UserPaths.Override(home);
        Debug.OpenLogFile(Path.Combine(UserPaths.LogDirectory, "zorvane.log"));
        var host = new EngineHost(manual: false, null);
        Current = host;
        Application.IsPlaying = true;
        Application.LaunchUrls = true;
        Debug.Log($"Zorvane {Application.Version}; data in {UserPaths.DataDirectory}");
        return host;
    }

    /// <summary>
    /// Registers a call-back run whenever a host is created, after the engine's own statics are reset
    /// (for layers with statics of their own, such as physics). Kept across resets; registering the
    /// same delegate twice does nothing.
    /// </summary>
    public static void RegisterReset(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (s_resetCallbacks)
        {
            if (!s_resetCallbacks.Contains(callback))
            {
                s_resetCallbacks.Add(callback);
            }
        }
    }

    /// <summary>Advances the manual clock by <paramref name="seconds"/>, running the physics steps due and one frame.</summary>
    public void Step(double seconds)
    {
        ThrowIfDisposed();
        var real = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        Time.s_manualRealtime += real;
        RunFrame(real * Time.TimeScale, real);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void RunFrames(int count, double deltaSeconds = 1.0 / 60.0)
    {
        for (var i = 0; i < count; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>
    /// Steps frames of <paramref name="deltaSeconds"/> until <paramref name="condition"/> holds or
    /// <paramref name="timeoutSeconds"/> of game time pass; returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, double deltaSeconds = 1.0 / 60.0)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var elapsed = 0.0;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds)
            {
                return false;
            }

            Step(deltaSeconds);
            elapsed += deltaSeconds;
        }

        return true;
    }

    /// <summary>Runs one frame for <paramref name="realDeltaSeconds"/> of real time (capped at <see cref="Time.MaximumDeltaTime"/>).</summary>
    public void Tick(double realDeltaSeconds)
    {
        ThrowIfDisposed();
        var real = double.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0 ? realDeltaSeconds : 0;
        if (_manual)
        {
            Time.s_manualRealtime += real;
        }

        var capped = Math.Min(real, Time.MaximumDeltaTime);
        RunFrame(capped * Time.TimeScale, capped);
    }

    /// <summary>Tells the game that the application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (Application.Paused == paused)
        {
            return;
        }

        Application.Paused = paused;
        EngineWorld.BroadcastPause(paused);
        if (paused)
        {
            PlayerPrefs.Save();
        }
    }

    /// <summary>Ends the run cleanly: quit call-backs, preferences saved, log closed; a folder it made is removed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(Current, this))
        {
            Application.Quit();
            PlayerPrefs.Save();
            Application.IsPlaying = false;
            Debug.CloseLogFile();
            Current = null;
        }

        DeleteOwnedDirectory();
    }

    // A host replaced without Dispose ends like a crash: no quit call-backs, nothing saved.
    private void Abandon()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Debug.CloseLogFile();
        Current = null;
        DeleteOwnedDirectory();
    }

    private void DeleteOwnedDirectory()
    {
        if (_ownedDirectory is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_ownedDirectory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void ResetStatics()
    {
        EngineWorld.Reset();
        Time.Reset();
        SceneManager.Reset();
        Resources.Reset();
        Input.Reset();
        PlayerPrefs.Reset();
        Application.Reset();
        Screen.Reset();
        Debug.Reset();
        UserPaths.Reset();
        Systems.Clear();
        Action[] callbacks;
        lock (s_resetCallbacks)
        {
            callbacks = s_resetCallbacks.ToArray();
        }

        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void RunFrame(double delta, double unscaledDelta)
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        _inFrame = true;
        try
        {
            RunFrameBody(delta, unscaledDelta);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private static void RunFrameBody(double delta, double unscaledDelta)
    {
        Time.FrameCount++;
        Time.s_deltaTime = (float)delta;
        Time.s_unscaledDeltaTime = (float)unscaledDelta;
        Time.s_time += delta;
        Time.s_unscaledTime += unscaledDelta;
        Input.BeginFrame();

        Systems.EarlyUpdate();
        EngineWorld.RunStarts();

        var fixedDelta = (double)Time.FixedDeltaTime;
        while (Time.s_fixedTime + fixedDelta <= Time.s_time + 1e-9)
        {
            Time.s_fixedTime += fixedDelta;
            Time.InFixedTimeStep = true;
            try
            {
                EngineWorld.RunFixedUpdate();
                Systems.FixedStep((float)fixedDelta);
                RoutineScheduler.RunFixedPhase();
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }

            EngineWorld.RunStarts();
        }

        Systems.PreUpdate();
        EngineWorld.RunStarts();
        EngineWorld.RunUpdate();
        RoutineScheduler.RunFramePhase();
        EngineWorld.RunLateUpdate();
        Systems.PostLateUpdate();
        RoutineScheduler.RunEndOfFramePhase();
        EngineWorld.ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        EngineWorld.CompactLists();
        PlayerPrefs.FlushIfDue();
        Systems.EndOfFrame();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
