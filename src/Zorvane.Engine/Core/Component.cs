namespace Zorvane.Engine;

/// <summary>A part of a scene object. Add one with <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract partial class Component : EngineObject
{
    private GameObject _gameObject = null!;

    /// <summary>The scene object this component belongs to.</summary>
    public GameObject GameObject => _gameObject;

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => _gameObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.Name = value;
            }
        }
    }

    /// <summary>The scene object's tag.</summary>
    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>
    /// Called on each component of a fresh copy after Instantiate has copied and remapped its fields,
    /// before any call-back runs. Override to deep-copy state that the engine shares by default.
    /// </summary>
    protected virtual void OnInstantiated(Component original, InstantiateMap map)
    {
    }

    internal void RaiseInstantiated(Component original, InstantiateMap map) => OnInstantiated(original, map);

    /// <summary>Whether the scene object's tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    /// <inheritdoc cref="GameObject.GetComponent{T}"/>
    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    /// <inheritdoc cref="GameObject.GetComponent(Type)"/>
    public Component? GetComponent(Type type) => _gameObject.GetComponent(type);

    /// <inheritdoc cref="GameObject.TryGetComponent{T}"/>
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);

    /// <inheritdoc cref="GameObject.GetComponents{T}()"/>
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    /// <inheritdoc cref="GameObject.GetComponentInChildren{T}"/>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentInChildren<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentsInChildren{T}(bool)"/>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentInParent{T}"/>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentInParent<T>(includeInactive);

    /// <inheritdoc cref="GameObject.GetComponentsInParent{T}"/>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentsInParent<T>(includeInactive);
}
