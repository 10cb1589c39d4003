namespace Zorvane.Engine;

/// <summary>
/// A scene object: a name, a tag, an active flag, a <see cref="Transform"/> and a list of components.
/// Created active, in the active scene.
/// </summary>
/// <remarks>
/// Templates: a template is a scene object registered with <see cref="Resources.Register"/> (or
/// marked with <see cref="MakeTemplate"/>). It leaves its scene, is never found by the find calls,
/// survives scene loads and never runs a call-back, whatever its active flag says. Build a template
/// inactive (or with <see cref="CreateTemplate"/>) so its components do not wake while it is built.
/// <see cref="EngineObject.Instantiate{T}(T)"/> copies the hierarchy; the copy's root is always
/// created active (its children keep their own active flags) and its components wake in the copy.
/// </remarks>
public sealed partial class GameObject : EngineObject
{
    internal const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = DefaultTag;

    // Set on a root: the hierarchy is a template (outside every scene, no call-backs).
    internal bool IsTemplateRoot;

    // Set on a root while Instantiate fills the copy in: no call-backs until it is complete.
    internal bool Constructing;

    internal int WorldIndex = -1;

    /// <summary>Creates an active scene object with a transform, in the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, constructing: false)
    {
    }

    /// <summary>Creates an active scene object as a child of <paramref name="parent"/> (local placement at the origin).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, constructing: false)
    {
        if (parent)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    internal GameObject(string name, bool constructing)
    {
        Name = name ?? "GameObject";
        Constructing = constructing;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        EngineWorld.RegisterObject(this);
    }

    /// <summary>Creates a template root: inactive, outside every scene, ready to be filled and registered.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, constructing: true);
        go._activeSelf = false;
        go.IsTemplateRoot = true;
        go.Constructing = false;
        return go;
    }

    /// <summary>The object's placement in the hierarchy and in the world.</summary>
    public Transform Transform { get; }

    /// <summary>The tag; "Untagged" unless set.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>A free layer number (0..31) for physics and cameras to filter on.</summary>
    public int Layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it is a live scene object (not a template).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var go = this;
            while (true)
            {
                if (!go._activeSelf || go.IsDestroyed)
                {
                    return false;
                }

                var parent = go.Transform.ParentInternal;
                if (parent is null)
                {
                    return !go.IsTemplateRoot && !go.Constructing;
                }

                go = parent.GameObject;
            }
        }
    }

    /// <summary>True when this object's root is a template.</summary>
    public bool IsTemplate => Transform.Root.GameObject.IsTemplateRoot;

    /// <summary>True when this object's hierarchy is marked to survive scene loads.</summary>
    public bool SurvivesSceneLoads => Transform.Root.GameObject.SurvivesLoads;

    internal bool SurvivesLoads { get; set; }

    /// <summary>True for a live object of the world (not a template, not a copy being built).</summary>
    internal bool IsLive
    {
        get
        {
            var root = Transform.Root.GameObject;
            return !root.IsTemplateRoot && !root.Constructing && !IsDestroyed;
        }
    }

    internal List<Component> ComponentList => _components;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>Switches the object on or off; the change cascades through its children's call-backs.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive)
            {
                EngineWorld.ActivateHierarchy(this);
            }
            else
            {
                EngineWorld.DeactivateHierarchy(this);
            }
        }
    }

    /// <summary>Turns this object's hierarchy into a template: out of its scene, never running call-backs.</summary>
    public void MakeTemplate()
    {
        if (IsDestroyed || IsTemplateRoot)
        {
            return;
        }

        if (Transform.ParentInternal is not null)
        {
            Transform.SetParent(null, worldPositionStays: false);
        }

        var wasActive = ActiveInHierarchy;
        IsTemplateRoot = true;
        SurvivesLoads = false;
        if (wasActive)
        {
            EngineWorld.DeactivateHierarchy(this);
        }
    }

    /// <summary>Whether the tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Adds a new component; it wakes at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a new component of <paramref name="type"/> (a <see cref="Component"/> with a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to the destroyed object {Name}.");
        }

        if (type == typeof(Transform))
        {
            throw new InvalidOperationException("A scene object has exactly one Transform.");
        }

        var info = ComponentTypeInfo.Get(type);
        var component = info.Create();
        AttachComponent(component);
        if (component is Behaviour behaviour && ActiveInHierarchy)
        {
            EngineWorld.Wake(behaviour);
        }

        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>The first component that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component that is of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Looks up a component; false with null when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component that is a <typeparamref name="T"/>, in the order they were added.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends every component that is a <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
        => CollectInChildren(this, includeInactive, results);

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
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

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = Transform; t is not null; t = t.ParentInternal)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
            {
                continue;
            }

            go.GetComponents(result);
        }

        return result.ToArray();
    }

    /// <summary>The active scene object named <paramref name="name"/>, or a "root/child" path; null if none.</summary>
    public static GameObject? Find(string name) => EngineWorld.FindByName(name);

    /// <summary>The first active scene object with the tag, in creation order; null if none.</summary>
    public static GameObject? FindWithTag(string tag) => EngineWorld.FindWithTag(tag);

    /// <summary>Every active scene object with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineWorld.FindAllWithTag(tag);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
        {
            return null;
        }

        var found = go.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var inChild = FindInChildren<T>(children[i].GameObject, includeInactive);
            if (inChild is not null)
            {
                return inChild;
            }
        }

        return null;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy && !go.IsTemplate)
        {
            return;
        }

        go.GetComponents(results);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectInChildren(children[i].GameObject, includeInactive, results);
        }
    }
}
