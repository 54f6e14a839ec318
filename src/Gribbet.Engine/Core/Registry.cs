namespace Gribbet.Engine;

/// <summary>Something a <see cref="Registry{T}"/> can hold: it remembers its own place, so leaving is O(1).</summary>
internal interface IRegistryMember
{
    /// <summary>Place in the registry, or -1 when not in one.</summary>
    int RegistryIndex { get; set; }
}

/// <summary>
/// A dense set of components that joined a system (on enable) and leave it (on disable or destroy).
/// Leaving swaps the last member into the gap; while a walk is running the gap is left empty instead
/// and closed when the walk ends, so a member that leaves during the walk never makes another skip.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistryMember
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _walking;
    private bool _holes;

    /// <summary>Slots in use; during a walk some may be null (members that left).</summary>
    public int Count => _count;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistryIndex = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= _count || !ReferenceEquals(_items[i], item)) return;
        item.RegistryIndex = -1;
        if (_walking > 0)
        {
            _items[i] = null;
            _holes = true;
            return;
        }
        int last = --_count;
        var moved = _items[last];
        _items[last] = null;
        if (i != last)
        {
            _items[i] = moved;
            moved!.RegistryIndex = i;
        }
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0 || !_holes) return;
        _holes = false;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var x = _items[i];
            if (x == null) continue;
            x.RegistryIndex = n;
            _items[n++] = x;
        }
        Array.Clear(_items, n, _count - n);
        _count = n;
    }
}
