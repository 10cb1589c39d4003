using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Base of everything the engine owns (<see cref="GameObject"/>, <see cref="Component"/>, assets).
/// A destroyed object converts to false, so <c>if (obj)</c> is the alive check.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A number unique to this object within the run.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; a component forwards to its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (or the engine was reset under it).</summary>
    public bool IsDestroyed { get; internal set; }

    // Set while destroy call-backs run, so a second destroy of the same object is ignored.
    internal bool Destroying;

    /// <summary>Alive check: false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of the current frame,
    /// or at the first frame end at least <paramref name="delay"/> game seconds from now.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj)
        {
            return;
        }

        EngineWorld.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys a scene object or component at once, running its disable and destroy call-backs.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj)
        {
            return;
        }

        EngineWorld.DestroyNow(obj!);
    }

    /// <summary>Marks the root of <paramref name="obj"/>'s hierarchy to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (!go)
        {
            return;
        }

        go!.Transform.Root.GameObject.SurvivesLoads = true;
    }

    /// <summary>
    /// Deep-copies a scene object (or the scene object of a component) with its children and
    /// component fields; see <see cref="GameObject"/> remarks for the rules. The copy is named
    /// the original's name + "(Clone)" and is returned with its root active.
    /// </summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiator.Instantiate(original, null, null, null, false);

    /// <summary>Deep-copies <paramref name="original"/> and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Instantiator.Instantiate(original, position, rotation, null, false);

    /// <summary>Deep-copies <paramref name="original"/> at a world position and rotation under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Instantiator.Instantiate(original, position, rotation, parent, true);

    /// <summary>
    /// Deep-copies <paramref name="original"/> under <paramref name="parent"/>, keeping its local placement
    /// (or its world placement when <paramref name="worldPositionStays"/> is true).
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Instantiator.InstantiateUnder(original, parent, worldPositionStays);

    /// <summary>The first component of type <typeparamref name="T"/> on an active scene object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineWorld.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on active scene objects, in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineWorld.FindObjectsOfType<T>(includeInactive);
}
