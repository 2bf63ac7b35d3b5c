using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>
/// One state for the Lua benchmarks: the generated bindings of this assembly, plus the raw C baseline
/// (rawbench.c, built with gcc in this run) loaded into the same state as RawAdd and RawNew.
/// </summary>
public sealed class LuaBenchHost : IDisposable
{
    private static nint s_rawLib;

    public LuaBenchHost()
    {
        State = new LuaState(new LuaStateOptions { Log = (_, _) => { } });
        global::Benchmarks.LuaGenerated.LuaBindings.Register(State);
        LoadRaw();
        State.DoString("""
            Bench = { Sum = function(a, b) return a + b end }
            local add, raw, new, rawnew = BenchMath.Add, RawAdd, BenchItem.New, RawNew
            function RunBound(n) local s = 0 for i = 1, n do s = add(s, 1) end return s end
            function RunRaw(n) local s = 0 for i = 1, n do s = raw(s, 1) end return s end
            function RunEmpty(n) local s = 0 for i = 1, n do s = s + 1 end return s end
            function MakeBound(n) for i = 1, n do local p = new(i) end collectgarbage() end
            function MakeRaw(n) for i = 1, n do local p = rawnew(i) end collectgarbage() end
            """, "bench");
        RunBound = State.GetFunction("RunBound")!;
        RunRaw = State.GetFunction("RunRaw")!;
        MakeBound = State.GetFunction("MakeBound")!;
        MakeRaw = State.GetFunction("MakeRaw")!;
        SumFn = State.GetFunction("Bench.Sum")!;
    }

    public LuaState State { get; }
    public LuaFunction RunBound { get; }
    public LuaFunction RunRaw { get; }
    public LuaFunction MakeBound { get; }
    public LuaFunction MakeRaw { get; }
    public LuaFunction SumFn { get; }

    private unsafe void LoadRaw()
    {
        if (s_rawLib == 0)
        {
            var dir = Path.Combine(Path.GetTempPath(), "velmoranth-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            try
            {
                var so = Path.Combine(dir, "rawbench.so");
                var src = Path.Combine(dir, "rawbench.c");
                using (var res = typeof(LuaBenchHost).Assembly.GetManifestResourceStream("rawbench.c")!)
                using (var file = File.Create(src)) res.CopyTo(file);
                using var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", so, src]) { RedirectStandardError = true })!;
                var err = gcc.StandardError.ReadToEnd();
                gcc.WaitForExit();
                if (gcc.ExitCode != 0) throw new InvalidOperationException("gcc failed: " + err);
                s_rawLib = NativeLibrary.Load(so); // its lua_* resolve against the globally loaded LuaJIT
            }
            finally
            {
                Directory.Delete(dir, recursive: true);   // a loaded library stays mapped
            }
        }
        var l = State.Handle;
        LuaApi.lua_pushcclosureptr(l, NativeLibrary.GetExport(s_rawLib, "rawbench_add"), 0);
        State.SetGlobalFromStack("RawAdd");
        // the maker builds the metatable, so it runs in Lua
        LuaApi.lua_pushcclosureptr(l, NativeLibrary.GetExport(s_rawLib, "rawbench_maker"), 0);
        State.SetGlobalFromStack("MakeRawMaker");
        State.DoString("RawNew = MakeRawMaker()", "bench");
    }

    /// <summary>The raw LuaJIT call of a held Lua function with two numbers, for the C#-to-Lua baseline.</summary>
    public unsafe double RawPCall(double a, double b)
    {
        var l = State.Handle;
        int top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, RawSumRef);
        LuaApi.lua_pushnumber(l, a);
        LuaApi.lua_pushnumber(l, b);
        LuaApi.lua_pcall(l, 2, 1, 0);
        double r = LuaApi.lua_tonumber(l, -1);
        LuaApi.lua_settop(l, top);
        return r;
    }

    private int RawSumRef => SumFn.RegistryReference;

    public void Dispose() => State.Dispose();
}
