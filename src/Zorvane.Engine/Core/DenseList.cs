namespace Zorvane.Engine;

/// <summary>
/// An insertion-ordered list with O(1) removal: removed slots are cleared and compacted later, so
/// iteration during dispatch stays a plain array walk and keeps creation order.
/// </summary>
internal sealed class DenseList<T> where T : class
{
    private readonly Func<T, int> _getIndex;
    private readonly Action<T, int> _setIndex;
    private T?[] _items = new T?[16];

    // The array a dispatch loop is walking; removals clear it too, so the loop needs no extra check
    // even if an add during the loop moved the list to a bigger array.
    private T?[]? _walking;
    private int _count;
    private int _holes;

    public DenseList(Func<T, int> getIndex, Action<T, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    /// <summary>Slots in use, holes included; iterate 0..Count and skip nulls.</summary>
    public int Count => _count;

    public T?[] Items => _items;

    public int Live => _count - _holes;

    public void Add(T item)
    {
        if (_getIndex(item) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = item;
        _setIndex(item, _count);
        _count++;
    }

    public void Remove(T item)
    {
        var index = _getIndex(item);
        if (index < 0 || index >= _count || !ReferenceEquals(_items[index], item))
        {
            return;
        }

        _items[index] = null;
        if (_walking is not null && !ReferenceEquals(_walking, _items))
        {
            _walking[index] = null;
        }

        _setIndex(item, -1);
        _holes++;
    }

    /// <summary>Starts a walk over the slots; pair with <see cref="EndWalk"/>.</summary>
    public T?[] BeginWalk(out int count)
    {
        _walking = _items;
        count = _count;
        return _items;
    }

    public void EndWalk() => _walking = null;

    /// <summary>Closes the holes left by removals; call outside any iteration.</summary>
    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            if (write != read)
            {
                _items[write] = item;
                _setIndex(item, write);
            }

            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            var item = _items[i];
            if (item is not null)
            {
                _setIndex(item, -1);
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
