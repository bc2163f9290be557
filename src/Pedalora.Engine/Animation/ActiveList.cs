namespace Pedalora.Engine.Animation;

/// <summary>The enabled components a frame system ticks. Adding and removing while a tick walks the
/// list is safe: removals leave a hole that is closed when the walk ends, additions wait for the next tick.</summary>
internal sealed class ActiveList<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _walking;
    private bool _hasHoles;

    /// <summary>Slots in use, holes included while a walk is in progress.</summary>
    public int Capacity => _count;

    public int Count
    {
        get
        {
            if (!_hasHoles) return _count;
            int n = 0;
            for (int i = 0; i < _count; i++) if (_items[i] != null) n++;
            return n;
        }
    }

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_items[i], item)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_items[i], item)) continue;
            _items[i] = null;
            _hasHoles = true;
            if (_walking == 0) Compact();
            return;
        }
    }

    public bool Contains(T item)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_items[i], item)) return true;
        return false;
    }

    /// <summary>Starts a walk; returns how many slots to visit (some may be null).</summary>
    public int BeginWalk()
    {
        _walking++;
        return _count;
    }

    public void EndWalk()
    {
        if (--_walking == 0 && _hasHoles) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var it = _items[r];
            if (it == null) continue;
            _items[w++] = it;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _hasHoles = false;
    }

    /// <summary>Fills a caller's list with the live items (no allocation once the list has grown).</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        for (int i = 0; i < _count; i++) if (_items[i] is { } it) into.Add(it);
    }

    /// <summary>A copy of the live items (tests and tools; allocates).</summary>
    public List<T> ToList()
    {
        var list = new List<T>(_count);
        for (int i = 0; i < _count; i++) if (_items[i] is { } it) list.Add(it);
        return list;
    }
}
