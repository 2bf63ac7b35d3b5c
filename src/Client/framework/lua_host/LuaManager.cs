namespace FrameworkX;

/// <summary>Owner of the Lua state (registered as "LuaScriptMgr").</summary>
public class LuaManager : View
{
}
