using Velmoranth.Client;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>Static settings of the Lua layer. The folder values are search paths of a loose-file layout that
/// the script loader never consults: every script comes from the Lua source cache.</summary>
public static class LuaConst
{
    public static string luaDir = AppConst.RESOURCES_DATA_PATH + "/lua";

    public static string osDir = "Android";

    /// <summary>"{0}/{1}/Lua" of the persistent data folder and <see cref="osDir"/>.</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", ClientHost.Current.Paths.PersistentDataPath, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;

    internal static void ResetForTests()
    {
        openLuaSocket = true;
        openLuaDebugger = false;
    }
}
