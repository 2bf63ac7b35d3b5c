using Velmoranth.Lua;

namespace FrameworkX.Manager;

public partial class NetworkManager
{
    private const string LuaStart = LuaModule + ".Start";
    private const string LuaOnSocket = LuaModule + ".OnSocket";
    private const string LuaUnload = LuaModule + ".Unload";
    private const string LuaOnDestroy = LuaModule + ".OnDestroy";

    /// <summary>How this manager calls into Lua ("Network.Start", "Network.OnSocket", "Network.Unload",
    /// "Network.OnDestroy" and <see cref="CallMethod"/>): its composition's call by name, where a missing
    /// function is skipped and a Lua error comes back as an exception.</summary>
    private ILuaCallByName Lua => Composition.Lua;
}
