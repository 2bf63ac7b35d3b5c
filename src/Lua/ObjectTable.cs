namespace Velmoranth.Lua;

/// <summary>
/// Managed objects that Lua holds, by handle. A bound userdata stores only its handle; its <c>__gc</c>
/// frees the handle. Each object has at most one current handle, so one userdata per object while Lua
/// holds it. Freeing can happen inside any allocating Lua call (a collection step), so nothing here
/// keeps an index across a Lua call.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[256];
    private int[] _nextFree = new int[256];
    private int _freeHead;          // 0: no free slot
    private int _used = 1;          // slot 0 is never a handle
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>Live handles.</summary>
    public int Count { get; private set; }

    /// <summary>Objects with a current handle.</summary>
    public int IdentityCount => _ids.Count;

    public bool TryGetHandle(object obj, out int handle) => _ids.TryGetValue(obj, out handle);

    /// <summary>A new handle for <paramref name="obj"/>, which becomes its current one.</summary>
    public int Add(object obj)
    {
        int h;
        if (_freeHead != 0)
        {
            h = _freeHead;
            _freeHead = _nextFree[h];
        }
        else
        {
            if (_used == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _nextFree, _nextFree.Length * 2);
            }
            h = _used++;
        }
        _objects[h] = obj;
        _ids[obj] = h;
        Count++;
        return h;
    }

    public object? Get(int handle) =>
        (uint)handle < (uint)_used ? _objects[handle] : null;

    public void Free(int handle)
    {
        if (handle <= 0 || handle >= _used) return;
        var obj = _objects[handle];
        if (obj is null) return;
        _objects[handle] = null;
        _nextFree[handle] = _freeHead;
        _freeHead = handle;
        Count--;
        // A newer userdata may have taken over the object meanwhile; then its handle stays current.
        if (_ids.TryGetValue(obj, out var current) && current == handle) _ids.Remove(obj);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _freeHead = 0;
        _used = 1;
        Count = 0;
    }
}
