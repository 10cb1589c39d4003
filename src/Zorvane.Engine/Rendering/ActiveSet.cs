namespace Zorvane.Engine;

/// <summary>
/// The enabled components of one kind, kept so the drawing and audio layers can walk them every
/// frame without searching the scene. Destroyed entries (a scene change, an engine reset) drop out
/// on the next read.
/// </summary>
internal sealed class ActiveSet<T> where T : Component
{
    private readonly List<T> _items = new();

    public IReadOnlyList<T> Items
    {
        get
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                if (_items[i].IsDestroyed)
                    _items.RemoveAt(i);
            }
            return _items;
        }
    }

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);
}
