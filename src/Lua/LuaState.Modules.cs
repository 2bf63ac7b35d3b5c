/*
 * Gives a new Lua state its native C modules, as the last creation step, after the standard
 * libraries and the base script have run. Each entry point is looked up by FindModuleSymbol,
 * called under the state's error handler, and its result is stored where require looks first. A
 * module that cannot be found or fails to open is logged and skipped, so the state is still
 * created without it. The socket module is only registered, and its entry point runs when a script
 * requires it.
 */
using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>The native modules opened at creation, in this order, each stored in package.loaded under its
    /// name. A null file is a module built into LuaJIT. Optional modules have no Debian package.</summary>
    private static readonly (string Name, string? File, string Symbol, bool Optional)[] s_nativeModules =
    [
        ("pb", "pb.so", "luaopen_pb", true),
        ("protobuf_c", "protobuf_c.so", "luaopen_protobuf_c", true),
        ("lpeg", "lpeg.so", "luaopen_lpeg", false),
        ("cjson", "cjson.so", "luaopen_cjson", false),
        ("cjson_safe", "cjson.so", "luaopen_cjson_safe", false),
        ("bit", null, "luaopen_bit", false),
    ];

    /// <summary>Registered in package.preload and opened by its first require.</summary>
    private static readonly (string Name, string File, string Symbol) s_socketCore =
        ("socket.core", "socket/core.so", "luaopen_socket_core");

    /// <summary>Names of the native modules that opened.</summary>
    public IReadOnlyList<string> OpenedModules => _openedModules;

    private readonly List<string> _openedModules = new();

    private void OpenNativeModules(nint l)
    {
        foreach (var (name, file, symbol, optional) in s_nativeModules)
        {
            var fn = FindModuleSymbol(file, symbol, out var problem);
            if (fn == 0)
            {
                // The optional flag only lowers the level of this message; a module that is found
                // but fails to open is logged as an error either way.
                Log(optional ? LogLevel.Info : LogLevel.Error, $"Lua module {name} not opened: {problem}");
                continue;
            }
            int top = lua_gettop(l);
            // The handler goes below the function, so its index is top + 1: with top 0 it sits in
            // slot 1, the function in 2 and the name in 3, and the result replaces slots 2 and 3.
            lua_rawgeti(l, LUA_REGISTRYINDEX, _handler);
            lua_pushcclosureptr(l, fn, 0);
            LuaStrings.Push(l, name);
            int st = lua_pcall(l, 1, 1, top + 1);
            if (st != LUA_OK)
            {
                var e = ErrorFromStack(l, st);
                Log(LogLevel.Error, $"Lua module {name} failed to open: {e.Message}");
                lua_settop(l, top);
                continue;
            }
            // An open function that returns nothing leaves nil here, and storing nil would leave
            // no entry in package.loaded, so true is stored instead, as require does.
            if (lua_type(l, -1) <= LUA_TNIL)
            {
                lua_settop(l, -2);
                lua_pushboolean(l, 1);
            }
            PushLoadedTable(l);
            LuaStrings.Push(l, name);
            // The stack holds result, loaded table, name, so -3 copies the result; after that
            // push, -3 is the loaded table.
            lua_pushvalue(l, -3);
            lua_rawset(l, -3);
            lua_settop(l, top);
            _openedModules.Add(name);
        }

        var socket = FindModuleSymbol(s_socketCore.File, s_socketCore.Symbol, out var why);
        if (socket == 0)
        {
            Log(LogLevel.Error, $"Lua module {s_socketCore.Name} not registered: {why}");
            return;
        }
        lua_rawgetglobal(l, "package");
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            LuaStrings.Push(l, "preload");
            lua_rawget(l, -2);
            if (lua_type(l, -1) == LUA_TTABLE)
            {
                LuaStrings.Push(l, s_socketCore.Name);
                lua_pushcclosureptr(l, socket, 0);
                lua_rawset(l, -3);
            }
        }
        lua_settop(l, 0);
    }

    private static void PushLoadedTable(nint l)
    {
        // In Lua 5.1 this registry field is the same table as package.loaded.
        LuaStrings.Push(l, "_LOADED");
        lua_rawget(l, LUA_REGISTRYINDEX);
    }

    private nint FindModuleSymbol(string? file, string symbol, out string problem)
    {
        problem = "";
        if (file is null)
        {
            var own = LuaNative.Symbol(symbol);
            if (own == 0) problem = $"LuaJIT has no {symbol}";
            return own;
        }
        var path = Path.Combine(ModuleFolder, file);
        if (!File.Exists(path))
        {
            problem = $"{path} not found";
            return 0;
        }
        // The handle stays open for the process: Lua closures keep pointing into the module.
        var h = Dl.Open(path, LuaNative.RTLD_NOW);
        if (h == 0)
        {
            problem = Dl.LastError();
            return 0;
        }
        var fn = Dl.Sym(h, symbol);
        if (fn == 0) problem = $"{path} has no {symbol}";
        return fn;
    }
}
