namespace Velmoranth.Engine;

/// <summary>
/// The members a subsystem walks each frame, in the order they joined. A member that leaves during a walk
/// leaves a hole the walk skips, closed when the walk ends; one that joins during a walk is walked next time.
/// </summary>
internal sealed class WalkedList<T> where T : class
{
    private readonly List<T?> _items = new();
    private int _holes;
    private bool _walking;

    public int Count => _items.Count - _holes;

    /// <summary>The member at <paramref name="index"/> during a walk, or nothing for a hole.</summary>
    public T? this[int index] => _items[index];

    public void Add(T item) => _items.Add(item);

    public void Remove(T item)
    {
        int at = _items.IndexOf(item);
        if (at < 0) return;
        if (!_walking) { _items.RemoveAt(at); return; }
        _items[at] = null;
        _holes++;
    }

    /// <summary>Starts a walk; gives how many places to walk.</summary>
    public int BeginWalk()
    {
        _walking = true;
        return _items.Count;
    }

    public void EndWalk()
    {
        _walking = false;
        if (_holes == 0) return;
        _items.RemoveAll(static i => i is null);
        _holes = 0;
    }
}
