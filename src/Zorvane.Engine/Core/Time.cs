namespace Zorvane.Engine;

/// <summary>Game time, as the host steps it. Read on the main thread.</summary>
public static class Time
{
    internal static double s_time;
    internal static double s_unscaledTime;
    internal static double s_fixedTime;
    internal static double s_manualRealtime;
    internal static Func<double>? s_realClock;
    internal static float s_deltaTime;
    internal static float s_unscaledDeltaTime;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_timeScale = 1f;
    private static float s_maximumDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time at the start of this frame (the fixed step's time inside a physics step).</summary>
    public static float Elapsed => (float)ElapsedAsDouble;

    /// <summary><see cref="Elapsed"/> in double precision.</summary>
    public static double ElapsedAsDouble => InFixedTimeStep ? s_fixedTime : s_time;

    /// <summary>Seconds of game time since the last frame (the fixed step length inside a physics step).</summary>
    public static float DeltaTime => InFixedTimeStep ? s_fixedDeltaTime : s_deltaTime;

    /// <summary>Seconds since the last frame, not scaled by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime => s_unscaledDeltaTime;

    /// <summary>Seconds since start, not scaled by <see cref="TimeScale"/>.</summary>
    public static float UnscaledTime => (float)s_unscaledTime;

    /// <summary>Game time of the last physics step.</summary>
    public static float FixedTime => (float)s_fixedTime;

    /// <summary>Length of a physics step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = float.IsFinite(value) && value >= 0.0001f ? value : s_fixedDeltaTime;
    }

    /// <summary>How fast game time runs against real time (0 pauses it).</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) && value >= 0f ? value : s_timeScale;
    }

    /// <summary>The largest game-time step one real-clock frame may take (keeps a stall from running hundreds of physics steps).</summary>
    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : s_maximumDeltaTime;
    }

    /// <summary>Real seconds since the host started (the manual clock's seconds in headless runs).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeAsDouble;

    /// <summary><see cref="RealtimeSinceStartup"/> in double precision.</summary>
    public static double RealtimeAsDouble => s_realClock?.Invoke() ?? s_manualRealtime;

    /// <summary>Frames begun since the host started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while physics steps run (FixedUpdate and the physics systems).</summary>
    public static bool InFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        s_time = 0;
        s_unscaledTime = 0;
        s_fixedTime = 0;
        s_manualRealtime = 0;
        s_realClock = null;
        s_deltaTime = 0;
        s_unscaledDeltaTime = 0;
        s_fixedDeltaTime = 0.02f;
        s_timeScale = 1f;
        s_maximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedTimeStep = false;
    }
}
