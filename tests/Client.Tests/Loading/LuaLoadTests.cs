/*
 * Drives the asset manager from Lua to check that scripts can call its loads, pass functions and
 * use its fields. The constructor stores the manager in the Lua global Assets, which the scripts
 * use, and results come back through Lua globals read with Eval. A script that switches scenes
 * runs through InFrame, inside a frame's update; the others run between frames.
 */
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

/// <summary>The typed loader as the scripts use it.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LuaLoadTests : IDisposable
{
    private readonly LoadingKit _kit = new();
    private readonly NetTestLua _lua = new();

    public LuaLoadTests() => _lua.Run("Assets = LuaHelper.GetAssetManager()");

    /// <summary>
    /// Lua goes first, while the host objects its globals refer to still exist.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    private void InFrame(string code) => _kit.InFrame(() => _lua.Run(code));

    [Fact]
    public void Lua_switches_scenes_with_a_progress_function_and_gets_its_held_model_afterwards()
    {
        _kit.RegisterScene("Town");
        _kit.Preload("scene/town.ab", LoadingKit.Node("Info"));
        _kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));

        // The wolf is asked for after the switch has begun, so its load is held and the global is
        // set after the replay. The progress function must be set before the scene load that uses
        // it.
        InFrame("""
            steps = {}
            Assets:SetLoadingSceneCallback(function(p) steps[#steps + 1] = p end)
            Assets:Load(20, "", "Town", function() steps[#steps + 1] = "in" end)
            Assets:Load(30, "Monster", "Wolf", function(go) wolf = go.Name end)
            """);
        Assert.True(_kit.Host.RunUntil(() => _lua.Eval<string>("wolf") == "Wolf", maxFrames: 20, delta: 0f));

        var steps = _lua.Eval<string>("(function() local t = {} for i, v in ipairs(steps) do t[i] = tostring(v) end return table.concat(t, ',') end)()");
        // The end of the list is what matters: progress reaches 1 before the completion adds "in",
        // however many steps came earlier.
        Assert.EndsWith("1,in", steps);
        Assert.Equal("Town", _kit.Host.Scenes.ActiveScene);
        // The switch drops the progress function, so a script has to set it again for another
        // switch.
        Assert.Null(_kit.Assets._loadingSceneCallback);
    }

    [Fact]
    public void Lua_reads_and_writes_the_loader_fields_and_asks_what_is_loaded()
    {
        _kit.Preload("ui/bag", LoadingKit.Node("Bag"));

        // A Lua table with x and y becomes a Vector2 and can be read back by field. The mixed-case
        // "UI/Bag" has to find the bundle loaded as "ui/bag".
        _lua.Run("""
            Assets.curFrameCount = 2
            Assets.ratioScale = 0.75
            Assets.designRatio = { x = 1400, y = 640 }
            loaded = Assets:IsLoadedBundle(10, "UI/Bag", "Bag")
            width = Assets.designRatio.x
            Assets:RefreshShader()
            """);

        Assert.Equal((2, 0.75f, new Vector2(1400, 640)), (_kit.Assets.curFrameCount, _kit.Assets.ratioScale, _kit.Assets.designRatio));
        Assert.True(_lua.Eval<bool>("loaded"));
        Assert.Equal(1400, _lua.Eval<int>("width"));
    }

    [Fact]
    public void Lua_loads_a_quick_model_and_an_effect_from_its_pool()
    {
        _kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));
        _kit.Preload("effect/fire", LoadingKit.Node("FireBall"));

        // No bundle is written for "ui/none", so bundleDone also shows that a load of a missing
        // bundle still calls its function.
        _lua.Run("""
            Assets:LoadQuickModel(30, "Monster", "Wolf", function(go) quick = go end)
            Assets:Load(60, "Fire", "FireBall", function(go) effect = go end)
            Assets:LoadAssetbundle("ui/none", function() bundleDone = true end)
            """);
        Assert.True(_kit.Host.RunUntil(() => _lua.Eval<bool>("bundleDone"), maxFrames: 20));

        Assert.Equal(Layers.Entity, _lua.Eval<SceneObject>("quick")!.Layer);
        // The script receives the object that the pool tracks, not a further copy.
        Assert.Same(_kit.Pools.lstDespawns[0].Obj, _lua.Eval<SceneObject>("effect"));
    }
}
