using System.Collections;

namespace Velmoranth.Engine;

/// <summary>An entry of a <see cref="SiblingList{T}"/>: remembers where it was put, so it is found without a search.</summary>
internal interface ISibling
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
    private readonly List<T?> _items = new();
    private int _holes;

    public int Count => _items.Count - _holes;

    public T this[int index]
    {
        get
        {
            if (_holes > 0) Compact();
            return _items[index]!;
        }
    }

    public void Add(T item)
    {
        item.SiblingSlot = _items.Count;
        _items.Add(item);
    }

    public void Insert(int index, T item)
    {
        if (_holes > 0) Compact();
        _items.Insert(index, item);
        item.SiblingSlot = index;
    }

    public bool Remove(T item)
    {
        int i = SlotOf(item);
        if (i < 0) return false;
        if (i == _items.Count - 1) _items.RemoveAt(i);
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

    private int SlotOf(T item)
    {
        int slot = item.SiblingSlot;
        if ((uint)slot < (uint)_items.Count && ReferenceEquals(_items[slot], item)) return slot;
        int found = _items.IndexOf(item);
        if (found >= 0) item.SiblingSlot = found;
        return found;
    }

    private void Compact()
    {
        CloseHoles(_items);
        _holes = 0;
    }

    /// <summary>Drops the holes of a slotted list, telling each entry its new place.</summary>
    internal static void CloseHoles(List<T?> items)
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var x = items[r];
            if (x is null) continue;
            x.SiblingSlot = w;
            items[w++] = x;
        }
        items.RemoveRange(w, items.Count - w);
    }

    public Enumerator GetEnumerator()
    {
        if (_holes > 0) Compact();
        return new Enumerator(_items);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the siblings as they were when the walk began; a sibling removed meanwhile is skipped.</summary>
    public struct Enumerator(List<T?> items) : IEnumerator<T>
    {
        private int _index = -1;

        public readonly T Current => items[_index]!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++_index < items.Count)
                if (items[_index] is not null) return true;
            return false;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
