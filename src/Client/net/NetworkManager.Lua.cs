namespace FrameworkX.Manager;

/// <summary>Calls a global Lua function of a module with the given values and gives its results.</summary>
/// <param name="module">the Lua module table, e.g. "Network"</param>
/// <param name="function">the function in it, e.g. "OnSocket"</param>
/// <param name="args">the values, in order</param>
/// <returns>the results; empty when nothing was called</returns>
public delegate object?[] LuaModuleCall(string module, string function, object?[] args);

public partial class NetworkManager
{
    private static readonly LuaModuleCall s_noLua = ThroughLuaManager;
    private static LuaModuleCall s_callLua = s_noLua;

    // The Lua host's call by dotted name; nothing is called while it is not registered or not started.
    private static object?[] ThroughLuaManager(string module, string function, object?[] args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua is null || !Velmoranth.Engine.EngineObject.IsAlive(lua)) return [];
        var name = module + "." + function;
        object? result = args.Length switch
        {
            0 => lua.InvokeFunction<object>(name),
            1 => lua.InvokeFunction<object?, object>(name, args[0]),
            2 => lua.InvokeFunction<object?, object?, object>(name, args[0], args[1]),
            3 => lua.InvokeFunction<object?, object?, object?, object>(name, args[0], args[1], args[2]),
            4 => lua.InvokeFunction<object?, object?, object?, object?, object>(name, args[0], args[1], args[2], args[3]),
            5 => lua.InvokeFunction<object?, object?, object?, object?, object?, object>(name, args[0], args[1], args[2], args[3], args[4]),
            _ => throw new ArgumentException($"{name}: at most 5 values can be passed, got {args.Length}", nameof(args)),
        };
        return [result];
    }

    /// <summary>
    /// How this manager calls into Lua ("Network.Start", "Network.OnSocket", "Network.Unload",
    /// "Network.OnDestroy" and <see cref="CallMethod"/>). By default the Lua host's call by dotted name (a missing
    /// function is skipped there); a Lua error comes back as an exception. Tests replace it.
    /// </summary>
    public static LuaModuleCall CallLua
    {
        get => s_callLua;
        set => s_callLua = value ?? throw new ArgumentNullException(nameof(value));
    }
}
