/*
 * Checks how C# calls Lua functions and reads or writes Lua globals by dotted name. Most tests
 * load the shared Script into a fresh TestLua and then go through its State, packing arguments
 * with LuaValues and naming the wanted result type. A name that leads nowhere yields the default
 * of the result type and a log line, while an error raised by Lua code on the way arrives as a
 * LuaException. The last test goes the other way round, with a coroutine calling C# that calls
 * back into Lua.
 */
namespace Velmoranth.Lua.Tests;

public class CallTests
{
    /// <summary>
    /// Mod.Echo returns how many arguments arrived, nils included, so the tests can count what was
    /// pushed. Proxy answers unknown keys through an __index function and Strict raises an error
    /// from one, which separates a lookup that honours metatables from a raw one.
    /// </summary>
    private const string Script = """
        A = { B = { C = { f = function(x) return x * 2 end } } }
        Mod = { Add = function(a, b) return a + b end, Five = function(a, b, c, d, e) return a + b + c + d + e end,
                Text = function() return 'hi' end, Tab = function() return { 1, 2, 3 } end,
                Flag = function() return true end, Nothing = function() end, Many = function() return 1, 2 end,
                Echo = function(...) return select('#', ...) end }
        NotATable = 5
        Proxy = setmetatable({}, { __index = function(_, k) if k == 'hello' then return function() return 'via index' end end end })
        Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })
        """;

    /// <summary>
    /// An expected 0 doubles as the mark of a name that must not resolve. The misses cover an
    /// absent field, a path through a number, an absent root, a table where a function is needed,
    /// an empty segment and an empty name.
    /// </summary>
    [Theory]
    [InlineData("A.B.C.f", 21, 42)]
    [InlineData("Mod.Add", 21, 22)]
    [InlineData("Mod.Missing", 21, 0)]
    [InlineData("NotATable.f", 21, 0)]
    [InlineData("Missing.f", 21, 0)]
    [InlineData("A.B", 21, 0)]
    [InlineData("A..B", 21, 0)]
    [InlineData("", 21, 0)]
    public void Dotted_names_resolve_through_nested_tables(string name, int arg, int expected)
    {
        using var lua = new TestLua();
        lua.Run(Script);
        // Mod.Add needs a second operand, so it gets 1 as well and 21 becomes 22; the other rows
        // pass one argument, as in 21 * 2 = 42 for A.B.C.f.
        Assert.Equal(expected, name == "Mod.Add" ? lua.State.InvokeByName<LuaValues<int, int>, int>(name, LuaValues.Of(arg, 1)) : lua.State.InvokeByName<LuaValues<int>, int>(name, LuaValues.Of(arg)));
        // Works only while no row that resolves expects 0, because the comparison decides whether
        // the log line must be there or must be missing.
        Assert.Equal(expected == 0, lua.Logged($"Lua function {name} not exists"));
    }

    [Fact]
    public void Resolution_honours_metatables()
    {
        using var lua = new TestLua();
        lua.Run(Script);
        Assert.Equal("via index", lua.State.InvokeByName<LuaValues, string>("Proxy.hello", LuaValues.None));
        // The error comes from the __index function during the lookup, before there is anything to
        // call, and it must surface as an exception and not as a missing name.
        var e = Assert.Throws<LuaException>(() => lua.State.CallByName("Strict.x", LuaValues.None));
        Assert.Contains("no field x", e.Message);
    }

    [Fact]
    public void Calls_carry_zero_to_five_arguments_of_mixed_kinds()
    {
        using var lua = new TestLua();
        lua.Run(Script);
        var s = lua.State;
        Assert.Equal(0, s.InvokeByName<LuaValues, int>("Mod.Echo", LuaValues.None));
        Assert.Equal(1, s.InvokeByName<LuaValues<string>, int>("Mod.Echo", LuaValues.Of("a")));
        Assert.Equal(2, s.InvokeByName<LuaValues<int, bool>, int>("Mod.Echo", LuaValues.Of(1, true)));
        Assert.Equal(3, s.InvokeByName<LuaValues<int, int, int>, int>("Mod.Echo", LuaValues.Of(1, 2, 3)));
        Assert.Equal(4, s.InvokeByName<LuaValues<string, int, string, string>, int>("Mod.Echo", LuaValues.Of("a", 1, "b", "c")));
        // Both nulls must arrive as nil and still count, giving 5. The type arguments are spelled
        // out because C# cannot infer a type from null.
        Assert.Equal(5, s.InvokeByName<LuaValues<object?, object?, float, string, int>, int>("Mod.Echo", LuaValues.Of<object?, object?, float, string, int>(null, null, 1f, "x", 2)));
        Assert.Equal(15, s.InvokeByName<LuaValues<int, int, int, int, int>, int>("Mod.Five", LuaValues.Of(1, 2, 3, 4, 5)));
        s.CallByName("Mod.Five", LuaValues.Of(1, 2, 3, 4, 5));
        s.CallByName("Mod.Nothing", LuaValues.None);
        Assert.False(lua.Logged("not exists"));
    }

    [Fact]
    public void Values_held_as_objects_go_by_their_run_time_kind_and_a_failing_push_leaves_the_state_usable()
    {
        using var lua = new TestLua();
        using var other = new TestLua();
        lua.Run(Script);
        var s = lua.State;
        Assert.Equal(4, s.InvokeByName<LuaValueList, int>("Mod.Echo", LuaValues.Of(new object?[] { 1, "a", null, 2.5 })));
        // Forty values exceed the 20 free stack slots that Lua guarantees to a C function, so this
        // covers a call that needs more room.
        Assert.Equal(40, s.InvokeByName<LuaValueList, int>("Mod.Echo", LuaValues.Of(Enumerable.Range(0, 40).Cast<object?>().ToArray())));

        using var foreign = other.State.NewTable()!;
        // The table belongs to the other state, so it is refused. Standing second, it has a good
        // value before it, and the two calls that follow would miscount or fail if anything of
        // this attempt were left behind.
        Assert.Throws<InvalidOperationException>(() => s.CallByName("Mod.Echo", LuaValues.Of(1, foreign)));
        Assert.Equal(3, s.InvokeByName<LuaValues<int, int>, int>("Mod.Add", LuaValues.Of(1, 2)));
        Assert.Equal(3, s.InvokeByName<LuaValueList, int>("Mod.Echo", LuaValues.Of([1, 2, 3])));
    }

    [Fact]
    public void Results_convert_to_the_requested_kind_with_defaults_for_nil()
    {
        using var lua = new TestLua();
        lua.Run(Script);
        var s = lua.State;
        Assert.Equal(22.5f, s.InvokeByName<LuaValues<double, double>, float>("Mod.Add", LuaValues.Of(20.0, 2.5)));
        Assert.Equal(22.5, s.InvokeByName<LuaValues<double, double>, double>("Mod.Add", LuaValues.Of(20.0, 2.5)));
        Assert.Equal("hi", s.InvokeByName<LuaValues, string>("Mod.Text", LuaValues.None));
        Assert.True(s.InvokeByName<LuaValues, bool>("Mod.Flag", LuaValues.None));
        // Mod.Many returns 1 and 2, but only the first result is taken, and a Lua number asked for
        // as object comes out as a double.
        Assert.Equal(1.0, s.InvokeByName<LuaValues, object>("Mod.Many", LuaValues.None));
        using (var t = s.InvokeByName<LuaValues, LuaTable>("Mod.Tab", LuaValues.None)!) Assert.Equal([1, 2, 3], t.ToArray<int>());
        Assert.Equal(0, s.InvokeByName<LuaValues, int>("Mod.Nothing", LuaValues.None));
        Assert.Null(s.InvokeByName<LuaValues, string>("Mod.Nothing", LuaValues.None));
        Assert.Null(s.InvokeByName<LuaValues, LuaTable>("Mod.Missing", LuaValues.None));
        Assert.False(s.InvokeByName<LuaValues, bool>("Mod.Missing", LuaValues.None));
    }

    [Fact]
    public void SetGlobal_makes_the_tables_on_the_way_and_refuses_a_path_through_a_non_table()
    {
        using var lua = new TestLua();
        lua.Run(Script);
        var s = lua.State;
        // Only the dot separates segments; the parentheses stay part of the key, as the _G lookup
        // below confirms.
        Assert.True(s.SetGlobal("Bag(Clone).transform", "t"));
        Assert.True(s.SetGlobal("X.Y.Z", 3));
        Assert.True(s.SetGlobal("Top", true));
        Assert.Equal("t", lua.Eval<string>("_G['Bag(Clone)'].transform"));
        Assert.Equal(3, s.GetGlobal<int>("X.Y.Z"));
        Assert.True(s.GetGlobal<bool>("Top"));
        // NotATable holds the number 5, so the path cannot go on through it: the call returns
        // false and logs instead of replacing the value.
        Assert.False(s.SetGlobal("NotATable.x", 1));
        Assert.True(lua.Logged("Lua set NotATable.x failed"));
    }

    [Fact]
    public void Functions_and_tables_are_found_by_name_as_references()
    {
        using var lua = new TestLua();
        lua.Run(Script);
        using var f = lua.State.GetFunction("A.B.C.f")!;
        Assert.Equal(10, f.Invoke<int, int>(5));
        using var t = lua.State.GetTable("A.B")!;
        Assert.NotNull(t.Get<LuaTable>("C"));
        // A name that resolves to a value of the wrong kind gives null, just as it would for a
        // table that is asked for as a function.
        Assert.Null(lua.State.GetFunction("A.B"));
        Assert.Null(lua.State.GetTable("A.B.C.f"));
    }

    /// <summary>
    /// The callbacks run on the coroutine's own Lua thread and hand their result over in the global
    /// R, as Calc.CallBack returns nothing. Resuming with 5 gives 10, and resuming with 7 gives 7 *
    /// 2 + 1 = 15. The yield stands between the two callbacks, since yielding inside one would
    /// cross a C# call and fail.
    /// </summary>
    [Fact]
    public void A_coroutine_calling_into_CSharp_that_calls_back_into_Lua_works()
    {
        using var lua = new TestLua();
        lua.Run("""
            function Double(x) return x * 2 end
            local co = coroutine.create(function(a)
                Calc.CallBack(function(v) R = Double(v) end, a)
                local b = coroutine.yield(R)
                Calc.CallBack(function(v) R = Double(v) + 1 end, b)
                return R
            end)
            local _, first = coroutine.resume(co, 5)
            local _, second = coroutine.resume(co, 7)
            Results = { first, second }
            """);
        using var t = lua.State.GetTable("Results")!;
        Assert.Equal([10, 15], t.ToArray<int>());
    }
}
