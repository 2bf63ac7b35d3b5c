using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace FrameworkX;

/// <summary>The scripts' <c>print</c> writes to the engine log at information level instead of standard
/// output, so that what the game layer prints shows among the client's own lines. Values are joined by a
/// tab; strings and numbers as text, booleans and nil by name, anything else by its type (a bound object by
/// its class name).</summary>
public static unsafe class LuaPrint
{
    public static void Register(LuaState state) => state.RegisterFunction("print", &Print, -1, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(nint l)
    {
        try
        {
            int n = LuaApi.lua_gettop(l);
            var sb = new StringBuilder();
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append('\t');
                int t = LuaApi.lua_type(l, i);
                if (t == LuaApi.LUA_TBOOLEAN) sb.Append(LuaApi.lua_toboolean(l, i) != 0 ? "true" : "false");
                else if (t <= LuaApi.LUA_TNIL) sb.Append("nil");
                else sb.Append(LuaStrings.ToText(l, i) ?? LuaArgs.TypeNameAt(l, i));
            }
            EngineHost.Current?.Log.Info(sb.ToString());
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, "print"); }
    }
}
