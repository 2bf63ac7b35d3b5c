/*
 * Covers the life of a `LuaState`: which modules it opens, how it behaves without its module
 * folder, and what happens once it is closed. Most tests build a `TestLua` and evaluate Lua
 * checks; the module folder test builds a bare state to set its own options. The closing tests
 * rely on calls to a closed state returning defaults instead of throwing.
 */
namespace Velmoranth.Lua.Tests;

public class StateTests
{
    /// <summary>
    /// Several checks separate being available from being loaded: `cjson` has no global until
    /// required, and `socket.core` waits in `package.preload`. `ffi` must be unreachable by any of
    /// the three routes tried.
    /// </summary>
    [Theory]
    [InlineData("type(cjson) == 'nil' and type(require('cjson').encode) == 'function'")]
    [InlineData("require('cjson').decode('[1,2,3]')[3] == 3")]
    [InlineData("type(require('cjson_safe').decode) == 'function' and require('cjson_safe').decode('{') == nil")]
    [InlineData("require('lpeg').match(require('lpeg').P('ab'), 'abc') == 3")]
    [InlineData("bit.band(0xff, 0x0f) == 15 and require('bit') == bit")]
    [InlineData("package.loaded['socket.core'] == nil and type(package.preload['socket.core']) == 'function'")]
    [InlineData("type(require('socket.core').gettime()) == 'number'")]
    [InlineData("package.loaded.ffi == nil and package.preload.ffi == nil and not pcall(require, 'ffi')")]
    [InlineData("type(jit) == 'table' and type(string.format) == 'function' and type(os.time) == 'function'")]
    public void Standard_libraries_and_native_modules_are_open(string check)
    {
        using var lua = new TestLua();
        Assert.True(lua.Eval<bool>(check), check);
    }

    [Fact]
    public void Modules_open_in_order_and_missing_protobuf_modules_log_one_line_each()
    {
        using var lua = new TestLua();
        // The two protobuf modules may or may not open on a given machine, so they are left out of
        // the fixed order; below, each absent one must have logged exactly one line.
        Assert.Equal(["lpeg", "cjson", "cjson_safe", "bit"], lua.State.OpenedModules.Where(m => m is not "pb" and not "protobuf_c"));
        foreach (var m in new[] { "pb", "protobuf_c" })
        {
            if (lua.State.OpenedModules.Contains(m)) continue;
            Assert.Single(lua.Lines, l => l.Text.StartsWith($"Lua module {m} not opened", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_module_folder_without_modules_logs_and_the_state_still_works()
    {
        var lines = new List<string>();
        using var state = new LuaState(new LuaStateOptions { ModuleFolder = "/nonexistent/", Log = (_, t) => lines.Add(t) });
        // `bit` still opens without the folder, so it does not depend on a module file there.
        Assert.Equal(["bit"], state.OpenedModules);
        Assert.Contains(lines, l => l.StartsWith("Lua module cjson not opened", StringComparison.Ordinal));
        Assert.Equal(3.0, state.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Calls_on_a_closed_state_do_nothing_and_return_defaults()
    {
        var lua = new TestLua();
        lua.Run("function f() return 5 end; t = {}");
        // Both handles are taken while the state is open, so the calls below also cover handles
        // that outlive it.
        var fn = lua.State.GetFunction("f")!;
        var table = lua.State.GetTable("t")!;
        lua.State.Dispose();
        var s = lua.State;

        Assert.True(s.IsClosed);
        Assert.Empty(s.DoString("return 1"));
        Assert.Empty(s.DoFile("x"));
        s.CallByName("f", LuaValues.Of(1, 2));
        Assert.Equal(0, s.InvokeByName<LuaValues, int>("f", LuaValues.None));
        Assert.Null(s.InvokeByName<LuaValues, string>("f", LuaValues.None));
        Assert.Null(s.GetFunction("f"));
        Assert.False(s.SetGlobal("a.b", 1));
        s.FullGC();
        s.GCStep();
        s.RaiseEvent("UpdateBeat");
        Assert.Null(s.NewTable());
        Assert.Equal(0, fn.Invoke<int>());
        fn.Call();
        Assert.Null(table.Get<object>("x"));
        table.Set("x", 1);
        Assert.Equal(0, table.Length);
        // Disposing handles after their state, and the state a second time, must be harmless,
        // since owners may let go in any order.
        fn.Dispose();
        table.Dispose();
        s.Dispose();
    }

    [Fact]
    public void Disposing_inside_a_callback_closes_after_the_call_returns()
    {
        using var lua = new TestLua();
        // The close is requested while Lua is still on the call stack. It has to wait until the
        // chunk returns, so `x = 1` can still run and `Run` ends normally with the state closed.
        BoundSamples.OnPing = () => lua.State.Dispose();
        try
        {
            lua.Run("Calc.Ping()  x = 1");
            Assert.True(lua.State.IsClosed);
        }
        finally { BoundSamples.OnPing = null; }
    }

    [Fact]
    public void Two_states_on_one_thread_keep_their_own_objects()
    {
        using var a = new TestLua();
        using var b = new TestLua();
        var p = new Point(1, 2);
        a.State.SetGlobal("p", p);
        b.State.SetGlobal("p", new Point(3, 4));
        Assert.Equal(1.0, a.Eval<double>("p.X"));
        Assert.Equal(3.0, b.Eval<double>("p.X"));
        // The same instance comes back, so the state maps the Lua object to the C# one it was
        // given and does not build a copy.
        Assert.Same(p, a.State.GetGlobal<Point>("p"));
    }
}
