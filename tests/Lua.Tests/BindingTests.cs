/*
 * Checks how C# classes and objects behave when used from Lua: overload choice, properties, enums,
 * inheritance, and the life of the userdata that stands for an object. Most tests evaluate a Lua
 * expression in a fresh TestLua and compare the converted result. The lifetime tests push objects
 * with SetGlobal, then drive the collector or call a finalizer and watch ObjectCount and the entry
 * counts. An object has one live userdata at a time, and pushing it again after that one is gone
 * must make a new one.
 */
using Velmoranth.Engine;

namespace Velmoranth.Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// Each result names the overload that ran. With two arguments, (1, 2) takes the numeric one
    /// and gives 1 + 2 = 3, while a string second argument falls to the object overload, which also
    /// accepts nil and a table. Optional shows its defaults, 10 and "z", for arguments left out.
    /// </summary>
    [Theory]
    [InlineData("Calc.Describe(1)", "int:1")]
    [InlineData("Calc.Describe('s')", "string:s")]
    [InlineData("Calc.Describe(Point.New(3, 0))", "point:3")]
    [InlineData("Calc.Describe(Dog.New(), 'x')", "object:x")]
    [InlineData("Calc.Describe(1, 'x')", "object:x")]
    [InlineData("Calc.Describe(1, 2)", "two:3")]
    [InlineData("Calc.Describe(nil, 't')", "object:t")]
    [InlineData("Calc.Describe({}, 't')", "object:t")]
    [InlineData("Calc.Optional(1)", "1-10-z")]
    [InlineData("Calc.Optional(1, 2)", "1-2-z")]
    [InlineData("Calc.Optional(1, 2, 'c')", "1-2-c")]
    public void Overloads_are_chosen_by_count_and_type(string expression, string expected)
    {
        using var lua = new TestLua();
        Assert.Equal(expected, lua.Eval<string>(expression));
    }

    /// <summary>
    /// Results are read as double, so integers, enum values and floating-point properties share one
    /// comparison. Length gives 5 for (3, 4) and 10 for (6, 8).
    /// </summary>
    [Theory]
    [InlineData("Calc.Answer", 42.0)]
    [InlineData("(function() Calc.Counter = 5 return Calc.Counter end)()", 5.0)]
    [InlineData("Point.New(3, 4).Length", 5.0)]
    [InlineData("(function() local p = Point.New() p.X = 6 p.Y = 8 return p.Length end)()", 10.0)]
    [InlineData("Point.New().Id", 7.0)]
    [InlineData("Point.New(1, 2):Plus(Point.New(10, 20)).Y", 22.0)]
    [InlineData("Color.Green", 2.0)]
    [InlineData("Point.Mode.Round", 3.0)]
    [InlineData("(function() local b = Samples.Nested.Box.New() b.Value = 9 return b:Take() end)()", 9.0)]
    public void Static_members_getters_setters_and_enums(string expression, double expected)
    {
        using var lua = new TestLua();
        Assert.Equal(expected, lua.Eval<double>(expression));
    }

    /// <summary>
    /// Static members are shared along the class chain: setting Legs through Dog is seen through
    /// Animal. The cases that write Legs and Label put a value back, since C# statics outlive the
    /// Lua state.
    /// </summary>
    [Theory]
    [InlineData("Dog.New():Speak()", "woof")]
    [InlineData("Dog.New():Kind()", "animal")]
    [InlineData("(function() local d = Dog.New() d.Name = 'rex' return d:Fetch('ball') end)()", "rex fetches ball")]
    [InlineData("Dog.Family", "animals")]
    [InlineData("(function() Dog.Legs = 3 local r = tostring(Animal.Legs) Animal.Legs = 4 return r end)()", "3")]
    [InlineData("Pup:Speak() .. Pup:Kind() .. Pup:Fetch('x')", "yipanimalanimal fetches x")]
    [InlineData("tostring(Point.New(1, 2))", "Point(1, 2)")]
    [InlineData("Calc.Label .. (function() Calc.Label = 'new' local r = Calc.Label Calc.Label = 'calc' return r end)()", "calcnew")]
    [InlineData("type(Calc.New) .. type(Animal.New) .. type(Widget.Open)", "nilfunctionnil")]
    public void Inheritance_and_class_tables(string expression, string expected)
    {
        using var lua = new TestLua();
        // Pup is a Puppy made in C#, so its methods are reached through an object that Lua did not
        // construct. Speak gives "yip", while Kind and Fetch give the inherited results.
        lua.State.SetGlobal("Pup", new Puppy());
        Assert.Equal(expected, lua.Eval<string>(expression));
    }

    [Fact]
    public void Read_only_static_members_refuse_writes()
    {
        using var lua = new TestLua();
        Assert.Contains("member 'Fixed' of 'Calc' is read-only", Assert.Throws<LuaException>(() => lua.Run("Calc.Fixed = 'x'")).Message);
        // The write goes through Dog, but the message names Animal, where the member belongs.
        Assert.Contains("member 'Family' of 'Animal' is read-only", Assert.Throws<LuaException>(() => lua.Run("Dog.Family = 'x'")).Message);
        // Only existing read-only members refuse; a new name can still be added to the class
        // table.
        lua.Run("Calc.Extra = function() return 1 end");
        Assert.Equal(1, lua.Eval<int>("Calc.Extra()"));
    }

    [Fact]
    public void One_userdata_per_object_so_identity_and_equality_hold()
    {
        using var lua = new TestLua();
        var p = new Point(1, 1);
        lua.State.SetGlobal("A", p);
        lua.State.SetGlobal("B", p);
        // Same coordinates but a different object, so it must not equal A.
        lua.State.SetGlobal("C", new Point(1, 1));
        Assert.True(lua.Eval<bool>("rawequal(A, B) and A == B and A ~= C and A:Self() == A"));
        Assert.Equal(true, lua.Run("local t = {} t[A] = 1 return t[B] == 1")[0]);
        // Three globals but two objects: A and B share one entry.
        Assert.Equal(2, lua.State.ObjectCount);
    }

    [Fact]
    public void Ten_thousand_userdata_are_collected_back_to_the_earlier_sizes()
    {
        using var lua = new TestLua();
        var s = lua.State;
        lua.Run("Keep = Point.New(0, 0)");
        s.FullGC();
        // The baseline is taken after a full collection and with Keep alive, so leftovers from
        // setup do not count and Keep is expected in the later figures too.
        int objects = s.ObjectCount, entries = s.CountUserdataEntries(), refs = s.CountRegistryReferences();
        var kept = new List<Point>();
        for (int i = 0; i < 100; i++) kept.Add(new Point(i, i));
        s.SetGlobal("Kept", kept);
        // Both the table of points and the list from C# become unreachable here.
        lua.Run("local t = {} for i = 1, 10000 do t[i] = Point.New(i, i) end Kept = nil");
        lua.Run("for i = 1, 100 do local p = Point.New(i, i):Plus(Keep) end");
        Assert.True(s.ObjectCount >= 10_000);
        s.FullGC();
        Assert.Equal(objects, s.ObjectCount);
        Assert.Equal(entries, s.CountUserdataEntries());
        Assert.Equal(refs, s.CountRegistryReferences());
        // Keep was referenced throughout, so the collection must not have released it.
        Assert.Equal(0.0, lua.Eval<double>("Keep.X"));
    }

    [Fact]
    public void A_userdata_whose_handle_was_freed_errors_and_the_object_gets_a_new_one()
    {
        using var lua = new TestLua();
        var p = new Point(2, 3);
        lua.State.SetGlobal("P", p);
        // Runs the finalizer by hand while Old and P still refer to the userdata, which leaves a
        // reachable userdata whose object has been let go.
        lua.Run("Old = P debug.getmetatable(P).__gc(P)");
        Assert.Contains("got released object", Assert.Throws<LuaException>(() => lua.Run("return Old.X")).Message);
        Assert.Equal("released object", lua.Eval<string>("tostring(Old)"));
        lua.State.SetGlobal("P", p);
        Assert.Equal(2.0, lua.Eval<double>("P.X"));
        Assert.False(lua.Eval<bool>("rawequal(Old, P)"));
    }

    [Fact]
    public void An_object_pushed_while_its_old_userdata_awaits_finalization_gets_a_new_one_that_stays_valid()
    {
        using var lua = new TestLua();
        var s = lua.State;
        var p = new Point(5, 6);
        s.SetGlobal("P", p);
        s.SetGlobal("P", (object?)null);
        // Collects in steps and stops as soon as the weak entry is gone, to land between the
        // clearing of that entry and the finalizer. The count limit keeps the loop from running
        // forever.
        for (int i = 0; i < 10_000 && s.CountUserdataEntries() > 0; i++) s.GCStep(0);
        Assert.Equal(1, s.ObjectCount); // the weak entry is cleared, the old __gc has not run yet
        s.SetGlobal("P", p);
        // The old finalizer runs during these collections. It must release only its own handle and
        // not the one the new userdata now uses.
        s.FullGC();
        s.FullGC();
        Assert.Equal(5.0, lua.Eval<double>("P.X"));
        Assert.Equal(1, s.ObjectCount);
        Assert.Same(p, s.GetGlobal<Point>("P"));
    }

    [Fact]
    public void A_destroyed_engine_object_gives_a_destroyed_error_not_a_crash()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        using var lua = new TestLua();
        var so = new SceneObject("Hero", host);
        lua.State.SetGlobal("Hero", so);
        Assert.Equal("Hero", lua.Eval<string>("Hero.Name"));
        lua.Run("Hero:SetActive(false)");
        Assert.False(so.ActiveSelf);
        host.Destroy(so);
        foreach (var code in new[] { "return Hero.Name", "Hero:SetActive(true)", "Hero.Layer = 3" })
            Assert.Contains("the SceneObject object is destroyed", Assert.Throws<LuaException>(() => lua.Run(code)).Message);
        // The failed access is an ordinary Lua error that pcall can catch, and comparing the
        // destroyed object with itself still works.
        Assert.True(lua.Eval<bool>("pcall(function() return Hero.Name end) == false and Hero == Hero"));
    }
}
