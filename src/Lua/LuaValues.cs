namespace Velmoranth.Lua;

/// <summary>
/// The values of one call into Lua, pushed in order. The packs are structs passed as generic arguments, so
/// every value keeps its own type on the way to <see cref="LuaMarshal.Push{T}"/>: no array and no boxing.
/// </summary>
public interface ILuaValues
{
    /// <summary>How many values <see cref="Push"/> pushes.</summary>
    int Count { get; }

    /// <summary>Pushes the values in order onto <paramref name="l"/> of <paramref name="state"/>.</summary>
    void Push(LuaState state, nint l);

    /// <summary>The value at <paramref name="index"/> as an object (boxed: for logs and test doubles, not for
    /// the call itself).</summary>
    object? this[int index] { get; }
}

/// <summary>Calls global Lua functions by dotted name ("Module.Function"): a Lua state, or whatever a client
/// puts in its place. A missing function is skipped; an invoke then gives the default.</summary>
public interface ILuaCallByName
{
    void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues;

    /// <summary>Calls and converts the first result (see <see cref="LuaMarshal.To{T}"/>).</summary>
    TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues;
}

/// <summary>No values; <see cref="Of{T1}"/> and its overloads make the packs of one to five values.</summary>
public readonly struct LuaValues : ILuaValues
{
    public static LuaValues None => default;

    public int Count => 0;

    public void Push(LuaState state, nint l) { }

    public object? this[int index] => throw new ArgumentOutOfRangeException(nameof(index));

    public static LuaValues<T1> Of<T1>(T1 a1) => new(a1);

    public static LuaValues<T1, T2> Of<T1, T2>(T1 a1, T2 a2) => new(a1, a2);

    public static LuaValues<T1, T2, T3> Of<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => new(a1, a2, a3);

    public static LuaValues<T1, T2, T3, T4> Of<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => new(a1, a2, a3, a4);

    public static LuaValues<T1, T2, T3, T4, T5> Of<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        new(a1, a2, a3, a4, a5);

    /// <summary>Values already held as objects (arguments that came from Lua), pushed by their run-time type.</summary>
    public static LuaValueList Of(object?[] values) => new(values);
}

public readonly struct LuaValues<T1>(T1 a1) : ILuaValues
{
    public int Count => 1;

    public void Push(LuaState state, nint l) => LuaMarshal.Push(state, l, a1);

    public object? this[int index] => index == 0 ? a1 : throw new ArgumentOutOfRangeException(nameof(index));
}

public readonly struct LuaValues<T1, T2>(T1 a1, T2 a2) : ILuaValues
{
    public int Count => 2;

    public void Push(LuaState state, nint l)
    {
        LuaMarshal.Push(state, l, a1);
        LuaMarshal.Push(state, l, a2);
    }

    public object? this[int index] => index switch
    {
        0 => a1,
        1 => a2,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

public readonly struct LuaValues<T1, T2, T3>(T1 a1, T2 a2, T3 a3) : ILuaValues
{
    public int Count => 3;

    public void Push(LuaState state, nint l)
    {
        LuaMarshal.Push(state, l, a1);
        LuaMarshal.Push(state, l, a2);
        LuaMarshal.Push(state, l, a3);
    }

    public object? this[int index] => index switch
    {
        0 => a1,
        1 => a2,
        2 => a3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

public readonly struct LuaValues<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) : ILuaValues
{
    public int Count => 4;

    public void Push(LuaState state, nint l)
    {
        LuaMarshal.Push(state, l, a1);
        LuaMarshal.Push(state, l, a2);
        LuaMarshal.Push(state, l, a3);
        LuaMarshal.Push(state, l, a4);
    }

    public object? this[int index] => index switch
    {
        0 => a1,
        1 => a2,
        2 => a3,
        3 => a4,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

public readonly struct LuaValues<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) : ILuaValues
{
    public int Count => 5;

    public void Push(LuaState state, nint l)
    {
        LuaMarshal.Push(state, l, a1);
        LuaMarshal.Push(state, l, a2);
        LuaMarshal.Push(state, l, a3);
        LuaMarshal.Push(state, l, a4);
        LuaMarshal.Push(state, l, a5);
    }

    public object? this[int index] => index switch
    {
        0 => a1,
        1 => a2,
        2 => a3,
        3 => a4,
        4 => a5,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

/// <summary>Values held as objects, pushed by their run-time type (see <see cref="LuaMarshal.PushAny"/>).</summary>
public readonly struct LuaValueList(object?[] values) : ILuaValues
{
    private readonly object?[] _values = values ?? [];

    public int Count => _values?.Length ?? 0;

    public void Push(LuaState state, nint l)
    {
        if (_values is null) return;
        foreach (var v in _values) LuaMarshal.PushAny(state, l, v);
    }

    public object? this[int index] => (_values ?? [])[index];
}
