namespace FrameworkX.Manager;

/// <summary>Calls a global Lua function of a module with the given values and gives its results.</summary>
/// <param name="module">the Lua module table, e.g. "Network"</param>
/// <param name="function">the function in it, e.g. "OnSocket"</param>
/// <param name="args">the values, in order</param>
/// <returns>the results; empty when nothing was called</returns>
public delegate object?[] LuaModuleCall(string module, string function, object?[] args);

public partial class NetworkManager
{
    private static readonly LuaModuleCall s_noLua = static (_, _, _) => [];
    private static LuaModuleCall s_callLua = s_noLua;

    /// <summary>
    /// How this manager calls into Lua ("Network.Start", "Network.OnSocket", "Network.Unload",
    /// "Network.OnDestroy" and <see cref="CallMethod"/>). Calls nothing until the Lua host points it at its
    /// call-by-name (a missing function is skipped there); a Lua error comes back as an exception.
    /// </summary>
    public static LuaModuleCall CallLua
    {
        get => s_callLua;
        set => s_callLua = value ?? throw new ArgumentNullException(nameof(value));
    }
}
