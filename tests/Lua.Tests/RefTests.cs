/*
 * Checks that C# handles to Lua functions and tables give their registry slots back, whether they
 * are disposed, replaced, forgotten or disposed on another thread. The tests take a baseline from
 * `CountRegistryReferences`, create handles, let them go in one of these ways and expect the
 * baseline again. Releases from finalizers and other threads are queued, and `ReleasePending`
 * carries them out. The last test covers reading and writing through a table handle.
 */
namespace Velmoranth.Lua.Tests;

public class RefTests
{
    [Fact]
    public void Disposed_references_give_the_registry_back()
    {
        using var lua = new TestLua();
        lua.Run("F = function() return 1 end; T = { 1, 2 }");
        var s = lua.State;
        int before = s.CountRegistryReferences();
        var refs = new List<LuaRef>();
        for (int i = 0; i < 100; i++)
        {
            refs.Add(s.GetFunction("F")!);
            refs.Add(s.GetTable("T")!);
            refs.Add(s.NewTable()!);
        }
        // Fetching the same function or table again takes a new reference: 100 rounds of three
        // handles add 300.
        Assert.Equal(before + 300, s.CountRegistryReferences());
        foreach (var r in refs)
        {
            r.Dispose();
            r.Dispose(); // twice is harmless
        }
        Assert.Equal(before, s.CountRegistryReferences());
        Assert.All(refs, r => Assert.False(r.IsAlive));
    }

    [Fact]
    public void Forgotten_references_are_released_on_the_main_thread_after_their_finalizers()
    {
        using var lua = new TestLua();
        lua.Run("F = function() return 1 end");
        int before = lua.State.CountRegistryReferences();
        MakeGarbage(lua.State, 200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        lua.State.ReleasePending();
        Assert.Equal(before, lua.State.CountRegistryReferences());
        Assert.Equal(0, lua.State.ReferenceCount);
    }

    private static void MakeGarbage(LuaState s, int n)
    {
        // The handles are dropped without `Dispose`, so their finalizers are the sole way to
        // return the references.
        for (int i = 0; i < n; i++) _ = s.GetFunction("F");
    }

    [Fact]
    public void References_handed_to_CSharp_callbacks_are_released_when_replaced()
    {
        using var lua = new TestLua();
        var s = lua.State;
        int before = s.CountRegistryReferences();
        LuaFunction? slot = null;
        // `Replace` releases the handle it overwrites, so ten assignments leave one reference, and
        // replacing with null leaves none.
        for (int i = 0; i < 10; i++) LuaRef.Replace(ref slot, s.DoString("return function() end")[0] as LuaFunction);
        Assert.Equal(before + 1, s.CountRegistryReferences());
        LuaRef.Replace(ref slot, null);
        Assert.Equal(before, s.CountRegistryReferences());
    }

    [Fact]
    public void Dispose_from_another_thread_queues_the_release()
    {
        using var lua = new TestLua();
        int before = lua.State.CountRegistryReferences();
        var f = lua.State.DoString("return function() end")[0] as LuaFunction;
        int held = lua.State.ReferenceCount;
        var t = new Thread(() => f!.Dispose());
        t.Start();
        t.Join();
        // The count has not moved although `Dispose` has finished on the other thread; the slot is
        // freed when `ReleasePending` runs here.
        Assert.Equal(held, lua.State.ReferenceCount);
        lua.State.ReleasePending();
        Assert.Equal(held - 1, lua.State.ReferenceCount);
        Assert.Equal(before, lua.State.CountRegistryReferences());
    }

    [Fact]
    public void Table_references_read_and_write_through_metatables()
    {
        using var lua = new TestLua();
        lua.Run("Cfg = setmetatable({ a = 1, 'x', 'y' }, { __index = function(_, k) return 'dflt:' .. k end })");
        using var t = lua.State.GetTable("Cfg")!;
        Assert.Equal(1, t.Get<int>("a"));
        Assert.Equal("dflt:b", t.Get<string>("b"));
        // `RawGet` skips `__index`, so the missing key is null here while `Get` above receives the
        // default text.
        Assert.Null(t.RawGet<string>("b"));
        Assert.Equal("x", t.Get<string>(1));
        Assert.Equal(2, t.Length);
        t.Set("c", 3.5);
        t["d"] = "text";
        t[3] = "z";
        Assert.Equal(3.5, lua.State.GetGlobal<double>("Cfg.c"));
        Assert.Equal("text", t["d"]);
        Assert.Equal(new string?[] { "x", "y", "z" }, t.ToArray<string>());
        // The entries are 1, 2, 3, `a`, `c` and `d`. The default for `b` came from the metatable
        // and was not stored, so it is not counted.
        Assert.Equal(6, t.Pairs().Count);
    }
}
