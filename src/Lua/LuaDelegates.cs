using System.Collections.Concurrent;

namespace Velmoranth.Lua;

/// <summary>The target of a delegate made from a Lua function; pushing such a delegate back to Lua gives
/// the function itself.</summary>
public interface ILuaCallback
{
    LuaFunction Function { get; }
}

/// <summary>
/// The delegate bridge: turns a Lua function into a typed C# delegate. The generator registers a factory
/// for every delegate type that a bound member takes; hosts may register their own. The delegate holds the
/// <see cref="LuaFunction"/>; when the delegate is dropped the reference goes with the finalizer queue.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();

    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> factory) where TDelegate : Delegate =>
        s_factories[typeof(TDelegate)] = factory;

    public static bool IsRegistered(Type delegateType) => s_factories.ContainsKey(delegateType);

    /// <summary>A delegate of <typeparamref name="TDelegate"/> calling <paramref name="fn"/>.</summary>
    public static TDelegate Make<TDelegate>(LuaFunction fn) where TDelegate : Delegate => (TDelegate)Make(typeof(TDelegate), fn);

    public static Delegate Make(Type delegateType, LuaFunction fn)
    {
        if (s_factories.TryGetValue(delegateType, out var f)) return f(fn);
        if (delegateType == typeof(Action)) return new Action(new LuaAction(fn).Invoke);
        throw new NotSupportedException($"no Lua delegate factory for {delegateType}");
    }

    /// <summary>The Lua function behind a delegate made by the bridge, or null.</summary>
    public static LuaFunction? FunctionOf(Delegate? d) => (d?.Target as ILuaCallback)?.Function;
}

/// <summary>Callback objects whose Invoke calls a Lua function; the delegate bridge makes delegates of them.</summary>
public sealed class LuaAction(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke() => Function.Call();
}

public sealed class LuaAction<T1>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke(T1 a1) => Function.Call(a1);
}

public sealed class LuaAction<T1, T2>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke(T1 a1, T2 a2) => Function.Call(a1, a2);
}

public sealed class LuaAction<T1, T2, T3>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke(T1 a1, T2 a2, T3 a3) => Function.Call(a1, a2, a3);
}

public sealed class LuaAction<T1, T2, T3, T4>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Call(a1, a2, a3, a4);
}

public sealed class LuaAction<T1, T2, T3, T4, T5>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Function.Call(a1, a2, a3, a4, a5);
}

public sealed class LuaFunc<TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke() => Function.Invoke<TR>()!;
}

public sealed class LuaFunc<T1, TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke(T1 a1) => Function.Invoke<T1, TR>(a1)!;
}

public sealed class LuaFunc<T1, T2, TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke(T1 a1, T2 a2) => Function.Invoke<T1, T2, TR>(a1, a2)!;
}

public sealed class LuaFunc<T1, T2, T3, TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke(T1 a1, T2 a2, T3 a3) => Function.Invoke<T1, T2, T3, TR>(a1, a2, a3)!;
}

public sealed class LuaFunc<T1, T2, T3, T4, TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Function.Invoke<T1, T2, T3, T4, TR>(a1, a2, a3, a4)!;
}

public sealed class LuaFunc<T1, T2, T3, T4, T5, TR>(LuaFunction fn) : ILuaCallback
{
    public LuaFunction Function { get; } = fn;
    public TR Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Function.Invoke<T1, T2, T3, T4, T5, TR>(a1, a2, a3, a4, a5)!;
}
