using Zorvane.Engine;

namespace Zorvane.Game.Core;

/// <summary>
/// Base of a component that exists once, survives scene loads and is created on first use when no
/// scene holds one. <c>T</c> is the concrete component type.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? _instance;

    /// <summary>Set once <see cref="Initialize"/> has run on this object.</summary>
    protected bool initialized;

    static SingletonBehaviour()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    /// <summary>The one instance: found in the loaded scenes or created, and initialised once.</summary>
    public static T Instance
    {
        get
        {
            CreateInstance();
            return _instance!;
        }
    }

    /// <summary>Finds or creates the instance, then initialises it if it has not been.</summary>
    public static void CreateInstance()
    {
        if (!_instance)
        {
            _instance = FindObjectOfType<T>();
        }

        if (!_instance)
        {
            // The new component's creation step runs inside AddComponent, while _instance is
            // still empty, so it keeps itself.
            var holder = new GameObject(typeof(T).Name);
            _instance = holder.AddComponent<T>();
        }

        if (!_instance!.initialized)
        {
            _instance.Initialize();
            _instance.initialized = true;
        }
    }

    /// <summary>The creation step: survive scene loads; a later copy removes its object at the end of the frame.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (Application.IsPlaying)
        {
            DontDestroyOnLoad(GameObject);
        }

        if (_instance)
        {
            Destroy(GameObject);
        }
    }

    /// <summary>One-time set-up, run on first access to <see cref="Instance"/>.</summary>
    protected virtual void Initialize()
    {
    }
}
