using System.Collections;

namespace Pedalora.Autopilot;

/// <summary>A list that grows at the end and forgets from the front without moving what it keeps on
/// every removal: the front moves forward, and the kept items are copied down only once the forgotten
/// part is as large as the kept one.</summary>
internal sealed class RecentList<T> : IReadOnlyList<T>
{
    private T[] _items;
    private int _start, _end;

    public RecentList(int capacity = 16) => _items = new T[Math.Max(4, capacity)];

    public int Count => _end - _start;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[_start + index];
        }
    }

    public void Add(T item)
    {
        if (_end == _items.Length)
        {
            int count = Count;
            // compact into the same array when half of it is forgotten, else grow
            var target = count <= _items.Length / 2 ? _items : new T[_items.Length * 2];
            Array.Copy(_items, _start, target, 0, count);
            if (ReferenceEquals(target, _items)) Array.Clear(_items, count, _items.Length - count);
            _items = target;
            _start = 0;
            _end = count;
        }
        _items[_end++] = item;
    }

    /// <summary>Forgets the first <paramref name="count"/> items.</summary>
    public void RemoveFirst(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, Count);
        Array.Clear(_items, _start, count);
        _start += count;
        if (_start == _end) _start = _end = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, _start, Count);
        _start = _end = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = _start; i < _end; i++) yield return _items[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
