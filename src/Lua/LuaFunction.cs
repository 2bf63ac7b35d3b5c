namespace Velmoranth.Lua;

/// <summary>A Lua function held from C#. Calls go through a protected call with a traceback handler;
/// a Lua error throws <see cref="LuaException"/>. Calls on a released function do nothing and return the default.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, nint l, int idx) : base(state, l, idx) { }

    /// <summary>Calls with the values of <paramref name="args"/>; every call of a held function comes through
    /// here.</summary>
    public void CallWith<TArgs>(in TArgs args) where TArgs : struct, ILuaValues
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            args.Push(s, l);
            s.PCall(l, args.Count, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>Calls with the values of <paramref name="args"/> and converts the first result (see
    /// <see cref="LuaMarshal.To{T}"/>).</summary>
    public TR? InvokeWith<TArgs, TR>(in TArgs args) where TArgs : struct, ILuaValues
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            args.Push(s, l);
            s.PCall(l, args.Count, 1, h);
            return LuaMarshal.To<TR>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    public void Call() => CallWith(LuaValues.None);

    public void Call<T1>(T1 a1) => CallWith(LuaValues.Of(a1));

    public void Call<T1, T2>(T1 a1, T2 a2) => CallWith(LuaValues.Of(a1, a2));

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => CallWith(LuaValues.Of(a1, a2, a3));

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => CallWith(LuaValues.Of(a1, a2, a3, a4));

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => CallWith(LuaValues.Of(a1, a2, a3, a4, a5));

    public TR? Invoke<TR>() => InvokeWith<LuaValues, TR>(LuaValues.None);

    public TR? Invoke<T1, TR>(T1 a1) => InvokeWith<LuaValues<T1>, TR>(LuaValues.Of(a1));

    public TR? Invoke<T1, T2, TR>(T1 a1, T2 a2) => InvokeWith<LuaValues<T1, T2>, TR>(LuaValues.Of(a1, a2));

    public TR? Invoke<T1, T2, T3, TR>(T1 a1, T2 a2, T3 a3) =>
        InvokeWith<LuaValues<T1, T2, T3>, TR>(LuaValues.Of(a1, a2, a3));

    public TR? Invoke<T1, T2, T3, T4, TR>(T1 a1, T2 a2, T3 a3, T4 a4) =>
        InvokeWith<LuaValues<T1, T2, T3, T4>, TR>(LuaValues.Of(a1, a2, a3, a4));

    public TR? Invoke<T1, T2, T3, T4, T5, TR>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        InvokeWith<LuaValues<T1, T2, T3, T4, T5>, TR>(LuaValues.Of(a1, a2, a3, a4, a5));
}
