namespace Zorvane.Engine.UI;

/// <summary>
/// A list of call-backs a widget raises (a click, a changed value). Listeners run in the order they
/// were added; one that throws is logged and the others still run.
/// </summary>
/// <remarks>
/// Adding or removing listeners while the event runs takes effect from the next raise. A copy of a
/// component made by Instantiate gets its own event holding the original's listeners, those on
/// objects of the copied hierarchy pointing at their copies.
/// </remarks>
public class UIEvent
{
    private Action[] _listeners = [];

    /// <summary>The component that raises the event, when known.</summary>
    /// <remarks>
    /// Holding a component reference also makes Instantiate give each copy its own event, with
    /// listeners on copied objects pointing at the copies, instead of sharing the original's.
    /// </remarks>
    public Component? Owner { get; set; }

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
            return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>A new event with the same listeners.</summary>
    public UIEvent Clone() => new() { _listeners = _listeners, Owner = Owner };

    /// <summary>A copy for an instantiated widget: listeners on objects inside the copied hierarchy point at their copies.</summary>
    public UIEvent CloneFor(InstantiateMap map) => new() { _listeners = UIEventCopy.Remap(_listeners, map), Owner = map.Remap(Owner) };
}

/// <summary>A widget event that carries a value (the new text, value or state).</summary>
/// <inheritdoc cref="UIEvent" path="/remarks"/>
public class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    /// <inheritdoc cref="UIEvent.Owner"/>
    public Component? Owner { get; set; }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0)
            return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public UIEvent<T> Clone() => new() { _listeners = _listeners, Owner = Owner };

    /// <inheritdoc cref="UIEvent.CloneFor"/>
    public UIEvent<T> CloneFor(InstantiateMap map) => new() { _listeners = UIEventCopy.Remap(_listeners, map), Owner = map.Remap(Owner) };
}

internal static class UIEventCopy
{
    public static TDelegate[] Remap<TDelegate>(TDelegate[] listeners, InstantiateMap map) where TDelegate : Delegate
    {
        var result = (TDelegate[])listeners.Clone();
        for (var i = 0; i < result.Length; i++)
        {
            var d = result[i];
            if (d.Target is not EngineObject target)
                continue;
            var copy = map.Remap<object>(target);
            if (copy is not null && !ReferenceEquals(copy, target) && d.Method.DeclaringType is { } type && type.IsInstanceOfType(copy))
                result[i] = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, d.Method);
        }
        return result;
    }
}
