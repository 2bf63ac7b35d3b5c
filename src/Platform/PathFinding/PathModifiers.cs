/*
 * Sorts a requester's modifiers as they are added, so that PreProcess and Apply only have to walk
 * the list from front to back.
 */
namespace Velmoranth.Platform.PathFinding;

/// <summary>A requester's modifiers, kept by descending priority (equal priorities in the order added).</summary>
public sealed class PathModifiers
{
    private readonly List<PathModifier> _items = new();

    public IReadOnlyList<PathModifier> Items => _items;

    public void Add(PathModifier modifier)
    {
        ArgumentNullException.ThrowIfNull(modifier);
        if (_items.Contains(modifier)) return;
        // Steps back past strictly lower priorities only: with 5 and 0 held, a new 3 lands between
        // them and a new 0 lands last.
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Priority < modifier.Priority) at--;
        _items.Insert(at, modifier);
    }

    public bool Remove(PathModifier modifier) => _items.Remove(modifier);

    public void PreProcess(GridPath path)
    {
        foreach (var m in _items) m.PreProcess(path);
    }

    public void Apply(GridPath path)
    {
        foreach (var m in _items) m.Apply(path);
    }
}
