namespace Velmoranth.Engine;

/// <summary>
/// The members a subsystem walks each frame, in the order they joined. A member that leaves leaves a hole
/// the walk skips, closed when the next walk begins; one that joins during a walk is walked next time.
/// Members remember their place (<see cref="ISibling"/>), so destroying many in a row costs each the same.
/// </summary>
public sealed class WalkedList<T> where T : class, ISibling
{
    private readonly List<T?> _items = new();
    private int _holes;
    private bool _walking;

    public int Count => _items.Count - _holes;

    /// <summary>The member at <paramref name="index"/> during a walk, or nothing for a hole.</summary>
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        item.SiblingSlot = _items.Count;
        _items.Add(item);
    }

    /// <summary>Whether the item is a member, by the place it remembers.</summary>
    public bool Contains(T item)
    {
        int slot = item.SiblingSlot;
        return (uint)slot < (uint)_items.Count && ReferenceEquals(_items[slot], item);
    }

    public void Remove(T item)
    {
        int slot = item.SiblingSlot;
        if ((uint)slot >= (uint)_items.Count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Starts a walk; gives how many places to walk.</summary>
    public int BeginWalk()
    {
        if (_walking) throw new InvalidOperationException("a walk is already running");
        if (_holes > 0) Compact();
        _walking = true;
        return _items.Count;
    }

    public void EndWalk() => _walking = false;

    // Drops the holes, telling each member its new place.
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            if (x is null) continue;
            x.SiblingSlot = w;
            _items[w++] = x;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
