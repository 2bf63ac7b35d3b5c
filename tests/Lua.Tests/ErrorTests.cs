/*
 * Checks that errors cross between Lua and C# in both directions without losing their message or
 * damaging the state. A Lua error surfaces in C# as a LuaException with a traceback, and an
 * exception or a bad argument inside a binding becomes a Lua error that pcall can catch. Each test
 * makes its own TestLua, provokes a failure from script text and inspects the message; several
 * then run a further script to show that the state still works. Failing finalizers are the
 * exception, as they are logged and not thrown.
 */
namespace Velmoranth.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void A_Lua_error_reaches_CSharp_with_its_message_and_traceback()
    {
        using var lua = new TestLua();
        lua.AddScript("Logic/Battle", "BattleMgr = {}\nlocal function inner() error('bad target') end\nfunction BattleMgr.Hit() inner() end");
        lua.State.DoFile("Logic/Battle");
        var e = Assert.Throws<LuaException>(() => lua.State.CallByName("BattleMgr.Hit", LuaValues.None));
        Assert.Equal("Logic/Battle:2: bad target", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Logic/Battle:3", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("stack traceback:", e.ToString());
    }

    /// <summary>
    /// A value without a usable text still has to give a message: a plain table shows as table:,
    /// __tostring is honoured when present, and one that fails itself is replaced by a fixed text.
    /// </summary>
    [Theory]
    [InlineData("error({ code = 1 })", "table:")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('worse') end }))", "(error object is not a string)")]
    [InlineData("error()", "nil")]
    [InlineData("local t = nil; return t.x", "attempt to index")]
    [InlineData("return ('x'):rep(-1) .. {}", "attempt to concatenate")]
    public void Error_values_of_any_kind_become_messages(string code, string fragment)
    {
        using var lua = new TestLua();
        var e = Assert.Throws<LuaException>(() => lua.Run(code));
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// Argument numbers count self, so other in Plus and the value set to a property are both #2.
    /// With a dot instead of a colon, p.Plus(5, p) puts 5 in the place of self and is reported as
    /// #1. The recursive row alternates between Lua and C# until the stack limit, which must end in
    /// an ordinary error.
    /// </summary>
    [Theory]
    [InlineData("Calc.Throw('from C#')", "Calc.Throw: InvalidOperationException: from C#")]
    [InlineData("Calc.Add('x', 1)", "bad argument #1 'a' to 'Calc.Add' (number expected, got string)")]
    [InlineData("Calc.Add(1)", "bad argument #2 'b' to 'Calc.Add' (number expected, got nil)")]
    [InlineData("Calc.Text({})", "bad argument #1 's' to 'Calc.Text' (string expected, got table)")]
    [InlineData("Calc.Text(nil)", "bad argument #1 's' to 'Calc.Text' (string expected, got nil)")]
    [InlineData("Calc.Scale({ x = 1 }, 2)", "bad argument #1 'v' to 'Calc.Scale' (Vector3 {x, y, z} expected, got table)")]
    [InlineData("Calc.Describe(Point.New(), Point.New(), 1)", "no overload of 'Calc.Describe' takes (Point, Point, number)")]
    [InlineData("local p = Point.New() p.Plus(5, p)", "bad argument #1 'self' to 'Point.Plus' (Point expected, got number)")]
    [InlineData("Point.New():Plus(Dog.New())", "bad argument #2 'other' to 'Point.Plus' (Point expected, got Dog)")]
    [InlineData("Point.New():Plus(lpeg)", "bad argument #2 'other' to 'Point.Plus' (Point expected, got table)")]
    [InlineData("Point.New():Plus(io.stdout)", "bad argument #2 'other' to 'Point.Plus' (Point expected, got userdata)")]
    [InlineData("local _ = Point.New().Missing", "'Point' has no member 'Missing'")]
    [InlineData("Point.New().Length = 3", "member 'Length' of 'Point' is read-only")]
    [InlineData("Point.New().X = 'a'", "bad argument #2 'value' to 'Point.X' (number expected, got string)")]
    [InlineData("Calc.Apply(5, 1)", "bad argument #1 'f' to 'Calc.Apply' (function expected, got number)")]
    [InlineData("Calc.Apply(function(x) error('inner lua') end, 1)", "inner lua")]
    [InlineData("Calc.CallBack(function() Calc.Throw('deep') end, 1)", "deep")]
    [InlineData("local s = Samples.Nested.Box.New() s.Hidden = 1", "'Box' has no member 'Hidden'")]
    [InlineData("coroutine.wrap(function() Calc.CallBack(function() coroutine.yield() end, 1) end)()", "attempt to yield across")]
    [InlineData("local function deep(n) return Calc.Apply(function(x) return deep(x + 1) end, n) end deep(1)", "stack overflow")]
    [InlineData("Widget.New():Secret()", "'Widget' has no member 'Secret'")]
    public void Errors_inside_bindings_become_Lua_errors_that_pcall_catches(string code, string message)
    {
        using var lua = new TestLua();
        // Passing the code as a global spares quoting it inside another script; loadstring
        // compiles it and pcall then runs it.
        lua.State.SetGlobal("Code", code);
        var r = lua.Run("local ok, e = pcall(loadstring(Code)) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // the same error uncaught reaches C# as an exception, and the state stays usable
        Assert.Contains(message, Assert.Throws<LuaException>(() => lua.Run(code)).Message);
        Assert.Equal(3.0, lua.Run("return Calc.Add(1, 2)")[0]);
    }

    [Fact]
    public void Binding_errors_carry_the_position_of_the_calling_script()
    {
        using var lua = new TestLua();
        lua.AddScript("Logic/Ui", "\nCalc.Add('x', 1)");
        var e = Assert.Throws<LuaException>(() => lua.State.DoFile("Logic/Ui"));
        Assert.StartsWith("Logic/Ui:2: bad argument #1 'a'", e.Message);
    }

    /// <summary>
    /// The rows install __gc in three ways: assigned once, replaced after a harmless one, and
    /// brought in with a ready metatable through debug.setmetatable. A guard that covers only the
    /// first assignment would miss the other two.
    /// </summary>
    [Theory]
    [InlineData("local p = newproxy(true) getmetatable(p).__gc = function() error('gc boom') end")]
    [InlineData("local p = newproxy(true) local mt = getmetatable(p) mt.__gc = function() end mt.__gc = function() error('gc boom') end")]
    [InlineData("local p = newproxy(false) debug.setmetatable(p, { __gc = function() error('gc boom') end })")]
    public void A_failing_script_finalizer_is_logged_and_never_escapes_into_a_binding_call(string makeGarbage)
    {
        using var lua = new TestLua();
        lua.State.SetGlobal("Make", makeGarbage);
        // the finalizers run inside allocations made by C# thunks (Point.New) and by a collection C# started
        lua.Run("for i = 1, 200 do loadstring(Make)() local q = Point.New(i, i) end");
        // Collects the garbage the loop left over, so the failure is logged even if no finalizer
        // ran during the loop.
        lua.State.FullGC();
        Assert.True(lua.Logged("__gc failed: "));
        Assert.True(lua.Logged("gc boom"));
        Assert.Equal(2.0, lua.Run("return 1 + 1")[0]);
    }

    /// <summary>
    /// A script that asks for the metatable of a Point gets the public Point table, where __gc
    /// reads as nil, so it cannot reach the finalizer this way.
    /// </summary>
    [Fact]
    public void Binding_metatables_are_locked_against_scripts()
    {
        using var lua = new TestLua();
        Assert.True(lua.Eval<bool>("getmetatable(Point.New()) == Point"));
        Assert.Null(lua.Eval<object>("getmetatable(Point.New()).__gc"));
    }

    /// <summary>
    /// Twice calls the function with 3, which passes through Calc.Apply into a delegate wrapping a
    /// Lua function that fails at once. The error thus goes from Lua to C#, back to Lua and out to
    /// C# again, and the text nested 3 must survive each crossing.
    /// </summary>
    [Fact]
    public void A_managed_exception_in_a_delegate_called_from_Lua_returns_as_a_Lua_error()
    {
        using var lua = new TestLua();
        lua.Run("function Twice(f, x) return f(f(x)) end");
        var e = Assert.Throws<LuaException>(() =>
            lua.State.InvokeByName<LuaValues<LuaFunction, int>, int>("Twice", LuaValues.Of(lua.State.DoString("return function(x) return Calc.Apply(function(v) error('nested ' .. v) end, x) end")[0] as LuaFunction ?? throw new InvalidOperationException(), 3)));
        Assert.Contains("nested 3", e.Message);
    }
}
