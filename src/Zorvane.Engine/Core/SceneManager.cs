namespace Zorvane.Engine;

/// <summary>
/// Scenes registered by name with a builder that creates their objects. Loading a scene (at the end
/// of the frame) destroys every object not marked to survive loads, then runs the builder.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static string? s_pending;

    /// <summary>The name of the last scene loaded ("" before any load).</summary>
    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised after a scene's builder has run, with the scene's name.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>The registered scene names.</summary>
    public static IReadOnlyCollection<string> RegisteredScenes => s_builders.Keys;

    /// <summary>True when a load is waiting for the end of the frame.</summary>
    public static bool IsLoadPending => s_pending is not null;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public static void Register(string name, Action builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        s_builders[name] = builder;
    }

    /// <summary>Whether a scene of that name is registered.</summary>
    public static bool IsRegistered(string name) => name is not null && s_builders.ContainsKey(name);

    /// <summary>Loads scene <paramref name="name"/> at the end of the frame. An unknown name is logged and ignored.</summary>
    public static void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Debug.LogError($"Scene '{name}' is not registered; the load is ignored.");
            return;
        }

        s_pending = name;
    }

    internal static void ProcessPendingLoad()
    {
        // A builder may ask for another load; it then happens at the end of the next frame.
        var name = s_pending;
        if (name is null)
        {
            return;
        }

        s_pending = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        EngineWorld.DestroySceneObjects();
        ActiveSceneName = name;
        try
        {
            s_builders[name]();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        var handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }

        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)h)(name);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal static void Reset()
    {
        s_builders.Clear();
        s_pending = null;
        ActiveSceneName = string.Empty;
        SceneLoaded = null;
    }
}
