namespace Velmoranth.Lua;

/// <summary>A Lua function held from C#. Calls go through a protected call with a traceback handler;
/// a Lua error throws <see cref="LuaException"/>. Calls on a released function do nothing and return the default.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, nint l, int idx) : base(state, l, idx) { }

    public void Call()
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try { s.PCall(l, 0, 0, h); }
        finally { s.EndCall(l, top); }
    }

    public void Call<T1>(T1 a1)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            LuaMarshal.Push(s, l, a1);
            s.PCall(l, 1, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            s.PCall(l, 2, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            s.PCall(l, 3, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            LuaMarshal.Push(s, l, a4);
            s.PCall(l, 4, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            LuaMarshal.Push(s, l, a4);
            LuaMarshal.Push(s, l, a5);
            s.PCall(l, 5, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>Calls and converts the first result (see <see cref="LuaMarshal.To{T}"/>).</summary>
    public TR? Invoke<TR>()
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            s.PCall(l, 0, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public TR? Invoke<T1, TR>(T1 a1)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            LuaMarshal.Push(s, l, a1);
            s.PCall(l, 1, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public TR? Invoke<T1, T2, TR>(T1 a1, T2 a2)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            s.PCall(l, 2, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public TR? Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            s.PCall(l, 3, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public TR? Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            LuaMarshal.Push(s, l, a4);
            s.PCall(l, 4, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public TR? Invoke<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            LuaMarshal.Push(s, l, a1);
            LuaMarshal.Push(s, l, a2);
            LuaMarshal.Push(s, l, a3);
            LuaMarshal.Push(s, l, a4);
            LuaMarshal.Push(s, l, a5);
            s.PCall(l, 5, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }
}
