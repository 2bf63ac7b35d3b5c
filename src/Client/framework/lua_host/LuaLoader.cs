using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// The Lua layer's script-file loader: every script, the entry scripts and every <c>require</c>, is read from
/// the bundle store's Lua source cache under its Lua source key. Nothing is read from loose files.
/// </summary>
public sealed class LuaLoader : ILuaFileLoader
{
    /// <summary>Zip mode of the Lua layer; always off.</summary>
    public bool beZip = false;

    private ResourceManager? m_resMgr;

    /// <summary>The Lua source key of a module or file name: lower-cased, a trailing ".lua" cut, every "."
    /// turned into "/", between "assets/lua/" and ".lua.bytes" (Logic.Network and Logic/Network.lua give
    /// assets/lua/logic/network.lua.bytes).</summary>
    public static string LuaSourceKey(string fileName) => BundleNames.LuaSourceKey(fileName);

    /// <summary>The bytes of the script under its Lua source key, or nothing when the cache lacks the key
    /// (the Lua layer then raises "cannot open {0}: No such file or directory").</summary>
    public byte[]? ReadFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (!EngineObject.IsAlive(m_resMgr)) m_resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        return m_resMgr?.getLuaCode(LuaSourceKey(fileName));
    }
}
