/*
 * Checks how script names become keys into the Lua source cache and how scripts are opened through
 * them. The mapping test needs no Lua state, while the others start one through LuaHostKit and
 * compare loader results, require or DoFile with the kit's store. The last test holds the content
 * step, so the state can be inspected before any script has run.
 */
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for tests
/// that touch static client state.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ScriptLoadingTests
{
    [Theory]
    [InlineData("Logic.Network", "assets/lua/logic/network.lua.bytes")]
    [InlineData("logic/network", "assets/lua/logic/network.lua.bytes")]
    [InlineData("Logic/Network.lua", "assets/lua/logic/network.lua.bytes")]
    [InlineData("Logic/Network.LUA", "assets/lua/logic/network.lua.bytes")]
    [InlineData("a.b.c", "assets/lua/a/b/c.lua.bytes")]
    [InlineData("Data.Items.lua", "assets/lua/data/items.lua.bytes")]
    public void Module_and_file_names_map_to_their_Lua_source_key(string name, string key) =>
        Assert.Equal(key, LuaLoader.LuaSourceKey(name));

    [Theory]
    [InlineData("Logic.Network")]
    [InlineData("logic/network")]
    [InlineData("Logic/Network.lua")]
    public void Every_spelling_of_a_module_reads_the_same_cached_script(string name)
    {
        using var kit = new LuaHostKit().StartLua();
        var loader = kit.Lua.loader!;

        Assert.Equal(kit.Store.getLuaCode("assets/lua/logic/network.lua.bytes"), loader.ReadFile(name));
        Assert.NotNull(loader.ReadFile(name));
    }

    [Fact]
    public void Require_reads_through_the_source_cache_once_and_keeps_the_module()
    {
        using var kit = new LuaHostKit().StartLua();

        // Both requires give value 42, the helper's load counter stays at 1, and Items.sword is 3.
        Assert.Equal("42 42 1 3", kit.Run("""
            local a = require("Logic.Helper")
            local b = require("Logic.Helper")
            require("Data.Items")
            return a.value .. " " .. b.value .. " " .. HelperLoads .. " " .. Items.sword
            """));
    }

    [Theory]
    [InlineData("Logic/Missing")]
    [InlineData("a.b.c")]
    public void A_script_not_in_the_cache_cannot_be_opened(string name)
    {
        using var kit = new LuaHostKit().StartLua();

        var e = Assert.Throws<LuaException>(() => kit.Lua.DoFile(name));
        Assert.Equal($"cannot open {name}: No such file or directory", e.Message);
        // pcall returns false and then the message, and select(2, ...) keeps the message. The
        // match is by content, so text that require adds around it does no harm.
        Assert.Contains($"cannot open {name}: No such file or directory", kit.Run($"return select(2, pcall(require, '{name}'))"));
    }

    [Fact]
    public void Creation_builds_the_state_with_its_modules_and_bindings_and_runs_no_script()
    {
        using var kit = new LuaHostKit().HoldContentStep().Boot();
        kit.Host.RunFrames(3);

        var state = kit.State;
        Assert.False(state.IsClosed);
        Assert.Contains("cjson", state.OpenedModules);
        Assert.Contains("lpeg", state.OpenedModules);
        Assert.Equal("table function table table function", kit.Run(
            "return type(Util) .. ' ' .. type(Util.CallMethod) .. ' ' .. type(Engine.UI.Button) .. ' ' .. type(package.preload) .. ' ' .. type(package.preload['socket.core'])"));
        // The chunk run above leaves no note, so a null trace shows that no script has noted
        // anything.
        Assert.Null(kit.Trace());
        Assert.Null(kit.Lua.loop);
        Assert.Empty(kit.Host.Objects.FindAll<LuaLooper>());
    }
}
