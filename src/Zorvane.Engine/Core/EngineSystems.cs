namespace Zorvane.Engine;

/// <summary>A layer that runs once per physics step, after every FixedUpdate (physics plugs in here).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one physics step of <paramref name="deltaTime"/> seconds.</summary>
    void FixedStep(float deltaTime);
}

/// <summary>A layer that runs at fixed points of every frame; implement only the points you need.</summary>
public interface IFrameSystem
{
    /// <summary>At the start of the frame, before Start and the physics steps (input, network events).</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>After the physics steps, before Update.</summary>
    void PreUpdate()
    {
    }

    /// <summary>After LateUpdate, before the end-of-frame routines and destroys.</summary>
    void PostLateUpdate()
    {
    }

    /// <summary>Last in the frame, after destroys and scene loads (drawing).</summary>
    void EndOfFrame()
    {
    }
}

/// <summary>The layers hooked into the frame loop, in order of their <c>order</c> number, then registration.</summary>
public sealed class EngineSystems
{
    private readonly object _gate = new();
    private List<(object System, int Order)> _entries = new();
    private IFixedStepSystem[] _fixed = Array.Empty<IFixedStepSystem>();
    private IFrameSystem[] _frame = Array.Empty<IFrameSystem>();

    internal EngineSystems()
    {
    }

    /// <summary>
    /// Hooks <paramref name="system"/> (an <see cref="IFixedStepSystem"/>, an <see cref="IFrameSystem"/>
    /// or both) into the loop. Lower <paramref name="order"/> runs first. Registering twice does nothing.
    /// </summary>
    public void Register(object system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is not IFixedStepSystem and not IFrameSystem)
        {
            throw new ArgumentException($"{system.GetType().Name} is neither an IFixedStepSystem nor an IFrameSystem.", nameof(system));
        }

        lock (_gate)
        {
            if (_entries.Exists(e => ReferenceEquals(e.System, system)))
            {
                return;
            }

            var list = new List<(object, int)>(_entries) { (system, order) };
            Rebuild(list);
        }
    }

    /// <summary>Unhooks a system; false when it was not registered.</summary>
    public bool Unregister(object system)
    {
        lock (_gate)
        {
            var list = new List<(object System, int Order)>(_entries);
            if (list.RemoveAll(e => ReferenceEquals(e.System, system)) == 0)
            {
                return false;
            }

            Rebuild(list);
            return true;
        }
    }

    /// <summary>Whether <paramref name="system"/> is hooked in.</summary>
    public bool Contains(object system)
    {
        lock (_gate)
        {
            return _entries.Exists(e => ReferenceEquals(e.System, system));
        }
    }

    internal void Clear()
    {
        lock (_gate)
        {
            Rebuild(new List<(object, int)>());
        }
    }

    internal void FixedStep(float dt)
    {
        foreach (var s in _fixed)
        {
            try
            {
                s.FixedStep(dt);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal void EarlyUpdate()
    {
        foreach (var s in _frame)
        {
            try
            {
                s.EarlyUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal void PreUpdate()
    {
        foreach (var s in _frame)
        {
            try
            {
                s.PreUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal void PostLateUpdate()
    {
        foreach (var s in _frame)
        {
            try
            {
                s.PostLateUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal void EndOfFrame()
    {
        foreach (var s in _frame)
        {
            try
            {
                s.EndOfFrame();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void Rebuild(List<(object System, int Order)> list)
    {
        // A stable sort keeps registration order among equal order numbers.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(x => x.e.Order).ThenBy(x => x.i).Select(x => x.e).ToList();
        _entries = sorted;
        _fixed = sorted.Select(e => e.System).OfType<IFixedStepSystem>().ToArray();
        _frame = sorted.Select(e => e.System).OfType<IFrameSystem>().ToArray();
    }
}
