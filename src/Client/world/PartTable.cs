namespace FrameworkX;

/// <summary>
/// An entity's parts by part id: one slot per <see cref="PartName"/>, so a lookup is an index (the parts'
/// messages and ticks look up a part every frame). Ids outside the names hold nothing.
/// </summary>
public sealed class PartTable
{
    private readonly Part?[] _slots = new Part?[Enum.GetValues<PartName>().Length];
    private int _count;

    public int Count => _count;

    /// <summary>The part under the id; setting replaces it (an id outside the names is an error).</summary>
    public Part this[int id]
    {
        get => TryGetValue(id, out var part) ? part : throw new KeyNotFoundException("no part under " + id);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_slots[Slot(id)] is null) _count++;
            _slots[id] = value;
        }
    }

    public bool TryGetValue(int id, out Part part)
    {
        part = (uint)id < (uint)_slots.Length ? _slots[id]! : null!;
        return part is not null;
    }

    public Part? GetValueOrDefault(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    public bool ContainsKey(int id) => GetValueOrDefault(id) is not null;

    /// <summary>Adds a part under a free id; a taken id fails with the duplicate-key error.</summary>
    public void Add(int id, Part part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (_slots[Slot(id)] is not null) throw new ArgumentException("An item with the same key has already been added. Key: " + id);
        _slots[id] = part;
        _count++;
    }

    public bool Remove(int id)
    {
        if (GetValueOrDefault(id) is null) return false;
        _slots[id] = null;
        _count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _count = 0;
    }

    /// <summary>The parts in id order.</summary>
    public IEnumerable<Part> Values
    {
        get
        {
            foreach (var part in _slots)
                if (part is not null) yield return part;
        }
    }

    private int Slot(int id) =>
        (uint)id < (uint)_slots.Length ? id : throw new ArgumentOutOfRangeException(nameof(id), id, "no part name has this id");
}
