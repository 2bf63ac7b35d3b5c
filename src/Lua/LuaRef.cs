using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>
/// A C#-held reference to a Lua value (a registry reference). Dispose it to release the value at once;
/// one that is forgotten is released by its finalizer through a queue that the main thread empties.
/// Every member of a released reference, or of one whose state is closed, does nothing.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private LuaState? _state;
    private int _ref;

    private protected LuaRef(LuaState state, nint l, int idx)
    {
        lua_pushvalue(l, idx);
        _ref = state.NewRef(l);
        _state = state;
    }

    /// <summary>True while the reference is held and its state open.</summary>
    public bool IsAlive => _ref > 0 && _state is { IsClosed: false };

    /// <summary>The state the value lives in, or null once released or closed.</summary>
    public LuaState? State => IsAlive ? _state : null;

    /// <summary>The registry reference (for hand-written bindings: <c>lua_rawgeti(L, LUA_REGISTRYINDEX, r)</c>);
    /// 0 once released.</summary>
    public int RegistryReference => _ref;

    /// <summary>Pushes the value onto <paramref name="l"/> of <paramref name="state"/>; nil when released.</summary>
    internal void PushTo(LuaState state, nint l)
    {
        if (_ref <= 0 || _state != state) { lua_pushnil(l); return; }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Starts a protected call with the value pushed; 0 when released or closed.</summary>
    private protected nint BeginWithValue(out LuaState state, out int top, out int handler)
    {
        state = _state!;
        top = handler = 0;
        if (_ref <= 0 || state is null) return 0;
        var l = state.BeginCall(out top, out handler);
        if (l == 0) return 0;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
        return l;
    }

    public void Dispose()
    {
        var s = _state;
        var r = _ref;
        _state = null;
        _ref = 0;
        GC.SuppressFinalize(this);
        s?.ReleaseRef(r);
    }

    /// <summary>Releases <paramref name="slot"/>'s old reference when a new one replaces it.</summary>
    public static void Replace<T>(ref T? slot, T? value) where T : LuaRef
    {
        var old = slot;
        slot = value;
        if (old is not null && !ReferenceEquals(old, value)) old.Dispose();
    }

    ~LuaRef()
    {
        _state?.QueueRelease(_ref);
    }
}
