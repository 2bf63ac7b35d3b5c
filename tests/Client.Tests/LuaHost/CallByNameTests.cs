/*
 * Checks how Util's CallMethod and InvokeMethod families turn a name and typed arguments into a
 * Lua call and bring back a result. The constructor installs a set of Lua tables whose functions
 * note what was called, and the tests read the newest note or the converted return value. Most
 * calls run through the real Lua manager; one test puts a recording route in its place to see the
 * exact name and argument pack. The remaining cases cover missing functions, Lua errors, an absent
 * manager and a closed one.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.LuaHost;

[Collection(ClientStaticsCollection.Name)]
public sealed class CallByNameTests : IDisposable
{
    /// <summary>
    /// Both "A" and "A(Clone)" exist as tables, so the note tells whether a call removed the
    /// suffix. Kinds describes its arguments by type and uses select("#", ...) to count them, so a
    /// nil in the middle is not lost.
    /// </summary>
    private const string Targets = """
        Panel = { OnClick = function() note("Panel.OnClick") end }
        A = { B = function() note("A.B") end }
        _G["A(Clone)"] = { B = function() note("A(Clone).B") end }
        Num = 5
        Calc = {
            Sum = function(a, b) return a + b end,
            Name = function() return "calc" end,
            Pair = function() return { 1, 2 } end,
            Nothing = function() end,
            Boom = function() error("boom in Lua") end,
            Kinds = function(...)
                local out = {}
                for i = 1, select("#", ...) do
                    local v = select(i, ...)
                    out[#out + 1] = type(v) == "table" and ("table" .. tostring(v.z)) or type(v) == "userdata" and tostring(v) or tostring(v)
                end
                note(table.concat(out, ","))
            end,
        }
        """;

    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    /// <summary>
    /// Runs before each test case on a fresh state, so the targets are defined before any call by
    /// name.
    /// </summary>
    public CallByNameTests() => _kit.Run(Targets);

    public void Dispose() => _kit.Dispose();

    private string Last() => _kit.Trace()![^1];

    /// <summary>
    /// The suffix is removed from both parts and as often as it occurs: "A(Clone)(Clone)" with "B"
    /// becomes "A.B".
    /// </summary>
    [Theory]
    [InlineData("Panel(Clone)", "OnClick", "Panel.OnClick")]
    [InlineData("Panel", "OnClick", "Panel.OnClick")]
    [InlineData("A(Clone)(Clone)", "B", "A.B")]
    [InlineData("A", "B(Clone)", "A.B")]
    public void CallMethod_joins_module_and_function_and_removes_every_Clone(string module, string func, string called)
    {
        Util.CallMethod(module, func);
        Assert.Equal(called, Last());
    }

    /// <summary>
    /// The first row would note "A.B" if the V2 form removed the suffix as CallMethod does.
    /// </summary>
    [Theory]
    [InlineData("A(Clone).B", "A(Clone).B")]      // the full name unchanged: the table of that very name
    [InlineData("A.B", "A.B")]
    public void CallMethodV2_uses_the_name_as_given(string name, string called)
    {
        Util.CallMethodV2(name);
        Assert.Equal(called, Last());
    }

    [Theory]
    [InlineData("Missing.F")]
    [InlineData("Num.F")]          // the first part is not a table
    [InlineData("Panel.Nope")]
    [InlineData("Panel")]          // a table, not a function
    public void A_missing_function_is_skipped_with_a_warning(string name)
    {
        // The trace length is compared because a skipped call must leave no note, both with and
        // without arguments.
        int before = _kit.Trace()!.Length;
        Util.CallMethodV2(name);
        Util.CallMethodV2(name, 1, "x");
        Assert.Equal(before, _kit.Trace()!.Length);
        Assert.Contains($"Lua function {name} not exists", _kit.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Values_of_every_kind_reach_Lua_in_order()
    {
        var go = new SceneObject("Hero", _kit.Host);
        Util.CallMethod("Calc", "Kinds", 7, "text", new Vector3(1, 2, 3), go, true);
        // The vector arrives as a Lua table, so Kinds prints "table" and its z value 3; the scene
        // object arrives as userdata and prints its name.
        Assert.Equal("7,text,table3,Hero,true", Last());
        // The cast gives the bare null a type, without which the compiler could not infer the
        // generic argument.
        Util.CallMethodV2("Calc.Kinds", 1.5f, false, (object?)null, 4);
        Assert.Equal("1.5,false,nil,4", Last());
    }

    [Fact]
    public void Invokes_give_the_first_result_converted_or_the_default()
    {
        // The last type argument is the result and those before it are the parameters, so two ints
        // go in and an int comes out.
        Assert.Equal(5, Util.InvokeMethod<int, int, int>("Calc", "Sum", 2, 3));
        Assert.Equal(5.5f, Util.InvokeMethodV2<float, float, float>("Calc.Sum", 2.25f, 3.25f));
        Assert.Equal("calc", Util.InvokeMethod<string>("Calc", "Name"));
        // The returned table holds a reference into the Lua state, so the caller disposes it.
        using (var pair = Util.InvokeMethodV2<LuaTable>("Calc.Pair"))
            Assert.Equal([1, 2], pair!.ToArray<int>());

        // A missing function, a function without a result and a result of the wrong kind all give
        // the default of the asked type: 0 for numbers, null for strings and tables. A caller
        // cannot tell these cases apart by the value.
        Assert.Equal(0, Util.InvokeMethod<int>("Calc", "Missing"));
        Assert.Equal(0f, Util.InvokeMethodV2<float>("Nope.F"));
        Assert.Null(Util.InvokeMethod<string>("Calc", "Missing"));
        Assert.Null(Util.InvokeMethod<LuaTable>("Calc", "Missing"));
        Assert.Equal(0, Util.InvokeMethodV2<int>("Calc.Nothing"));   // no result
        Assert.Null(Util.InvokeMethodV2<LuaTable>("Calc.Name"));     // not a table
    }

    [Fact]
    public void An_error_raised_in_Lua_reaches_the_caller_with_its_message()
    {
        // A missing function is skipped quietly, but an error inside an existing one is thrown to
        // the C# caller by both families.
        var call = Assert.Throws<LuaException>(() => Util.CallMethod("Calc", "Boom"));
        Assert.Contains("boom in Lua", call.Message);
        var invoke = Assert.Throws<LuaException>(() => Util.InvokeMethodV2<int>("Calc.Boom"));
        Assert.Contains("boom in Lua", invoke.Message);
        // The state is still usable afterwards.
        Assert.Equal(3, Util.InvokeMethod<int, int, int>("Calc", "Sum", 1, 2));
    }

    [Fact]
    public void The_zero_argument_forms_are_callable_from_Lua()
    {
        _kit.Run("Util.CallMethod('Panel(Clone)', 'OnClick')");
        Assert.Equal("Panel.OnClick", Last());
        _kit.Run("Util.CallMethodV2('A(Clone).B')");
        Assert.Equal("A(Clone).B", Last());
    }

    /// <summary>A route that keeps the name and the pack type of every call, and answers invokes with 42.</summary>
    private sealed class PackTypes : ILuaCallByName
    {
        public List<(string Name, Type Pack)> Calls { get; } = new();

        /// <summary>
        /// TArgs is the pack type chosen by the calling overload, so recording typeof(TArgs) shows
        /// the static argument types without reading the values.
        /// </summary>
        public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
            Calls.Add((name, typeof(TArgs)));

        public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues
        {
            Calls.Add((name, typeof(TArgs)));
            // Unboxing an int succeeds only when TR is int, so a test using this route must ask
            // for an int result.
            return (TR)(object)42;
        }
    }

    [Fact]
    public void Every_family_hands_its_values_to_the_one_route_with_their_own_types()
    {
        var route = new PackTypes();
        // The route has to be replaced before the calls below, since they find it through the
        // shared AppFacade instance.
        AppFacade.Instance.Composition.Lua = route;
        var go = new SceneObject("x", _kit.Host);

        Util.CallMethod("M(Clone)", "F", 1, "a", Vector3.One, go, true);
        Util.CallMethodV2("A.B", 2.5f);
        int got = Util.InvokeMethodV2<int, float, int>("Calc.Sum", 1, 2f);
        Util.CallMethod("Panel", "OnClick");

        Assert.Equal(42, got);
        // The names arrive already joined and cleaned, "M(Clone)" and "F" as "M.F", so a route
        // need not do that itself. A call without arguments uses the non-generic LuaValues.
        Assert.Equal(
        [
            ("M.F", typeof(LuaValues<int, string, Vector3, SceneObject, bool>)),
            ("A.B", typeof(LuaValues<float>)),
            ("Calc.Sum", typeof(LuaValues<int, float>)),
            ("Panel.OnClick", typeof(LuaValues)),
        ], route.Calls);
    }

    [Fact]
    public void Without_the_Lua_manager_nothing_is_called_and_invokes_give_defaults()
    {
        // The manager is kept in a local so that it can be put back under its name once the calls
        // have been made.
        var lua = _kit.Lua;
        int before = _kit.Trace()!.Length;
        AppFacade.Instance.Composition.Managers.Remove(ManagerName.Lua);

        Util.CallMethod("Panel", "OnClick");
        Util.CallMethodV2("A.B", 1);
        Assert.Equal(0, Util.InvokeMethod<int, int, int>("Calc", "Sum", 1, 2));
        Assert.Null(Util.InvokeMethodV2<LuaTable>("Calc.Pair"));
        AppFacade.Instance.Composition.Managers[ManagerName.Lua] = lua;
        Assert.Equal(before, _kit.Trace()!.Length);
    }

    [Fact]
    public void After_Close_every_call_does_nothing_and_gives_the_default()
    {
        var lua = _kit.Lua;
        // Close clears the loop field, so the reference is taken first; the object is then checked
        // for destruction after one more frame.
        var loop = lua.loop!;
        lua.Close();

        Assert.Null(lua.lua);
        Assert.Null(lua.loader);
        Assert.Null(lua.loop);
        _kit.Host.RunFrame(1f / 30f);
        Assert.True(loop.IsDestroyed);
        lua.LuaGC();
        lua.CallFunction("Panel.OnClick");
        lua.CallFunction("Calc.Kinds", 1, 2, 3, 4, 5);
        Assert.Equal(0, lua.InvokeFunction<int, int, int>("Calc.Sum", 1, 2));
        Assert.Empty(lua.DoFile("Logic/Network"));
        Assert.False(lua.SetGlobal("X.y", 1));
        // InitStart on a closed manager must not create a new loop, which would tick without a Lua
        // state.
        lua.InitStart();
        Assert.Null(lua.loop);
        Util.CallMethod("Panel", "OnClick");
        Util.ClearLuaMemory();
        // Closing a second time must be harmless, and two more frames show that nothing left
        // behind logs an error.
        lua.Close();
        _kit.Host.RunFrames(2);
        Assert.Empty(_kit.Errors);
    }
}
