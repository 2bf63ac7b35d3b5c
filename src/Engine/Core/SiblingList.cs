using System.Collections;

namespace Velmoranth.Engine;

/// <summary>An entry of a <see cref="SiblingList{T}"/>: remembers where it was put, so it is found without a search.</summary>
public interface ISibling
{
    int SiblingSlot { get; set; }
}

/// <summary>
/// The children of a transform (or the roots of a host) in sibling order. It reads exactly as a list; a
/// removal only leaves a hole, closed on the next read, so destroying many siblings in a row costs each
/// of them the same instead of shifting and searching the rest every time.
/// </summary>
internal sealed class SiblingList<T> : IReadOnlyList<T> where T : class, ISibling
{
    // Made on the first add: most transforms never have a child.
    private T?[] _items = [];
    private int _used;   // slots in use, holes included
    private int _holes;

    public int Count => _used - _holes;

    public T this[int index]
    {
        get
        {
            if (_holes > 0) Compact();
            if ((uint)index >= (uint)_used) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    public void Add(T item)
    {
        // A full array with holes closes them first: siblings that come and go (pooled objects) keep it its size.
        if (_used == _items.Length && _holes > 0) Compact();
        if (_used == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        item.SiblingSlot = _used;
        _items[_used++] = item;
    }

    public void Insert(int index, T item)
    {
        if (_holes > 0) Compact();
        if ((uint)index > (uint)_used) throw new ArgumentOutOfRangeException(nameof(index));
        if (_used == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        Array.Copy(_items, index, _items, index + 1, _used - index);
        _items[index] = item;
        _used++;
        item.SiblingSlot = index;
    }

    public bool Remove(T item)
    {
        int i = SlotOf(item);
        if (i < 0) return false;
        if (i == _used - 1) _items[--_used] = null;
        else
        {
            _items[i] = null;
            _holes++;
        }
        return true;
    }

    public int IndexOf(T item)
    {
        if (_holes > 0) Compact();
        return SlotOf(item);
    }

    /// <summary>The same, for a caller that holds the item's remembered slot (saves asking the item for it).</summary>
    public int IndexOf(T item, int slot) =>
        _holes == 0 && (uint)slot < (uint)_used && ReferenceEquals(_items[slot], item) ? slot : IndexOf(item);

    private int SlotOf(T item)
    {
        int slot = item.SiblingSlot;
        if ((uint)slot < (uint)_used && ReferenceEquals(_items[slot], item)) return slot;
        int found = Array.IndexOf(_items, item, 0, _used);
        if (found >= 0) item.SiblingSlot = found;
        return found;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _used; r++)
        {
            var x = _items[r];
            if (x is null) continue;
            x.SiblingSlot = w;
            _items[w++] = x;
        }
        Array.Clear(_items, w, _used - w);
        _used = w;
        _holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        if (_holes > 0) Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the siblings as they were when the walk began; a sibling removed meanwhile is skipped.</summary>
    public struct Enumerator(SiblingList<T> list) : IEnumerator<T>
    {
        private readonly T?[] _items = list._items;
        private readonly int _end = list._used;
        private int _index = -1;

        public readonly T Current => _items[_index]!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < _end)
                if (_items[_index] is not null) return true;
            return false;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
