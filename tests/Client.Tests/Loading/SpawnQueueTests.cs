/*
 * Drives model and effect loads through a LoadingKit and checks when the callback fires and what
 * the pools hold afterwards. A code 30 load waits in lstPrefabLoad until stepped frames let it
 * through one entry at a time, while an effect with a preloaded bundle is delivered inside the
 * load call itself. Tests therefore make the request first, step an exact number of frames, then
 * compare the recorded calls with the pools, the bundle counts and the log.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters because tests here change
/// static state such as AppConst.CanDebug.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SpawnQueueTests
{
    /// <summary>
    /// Frames asked+1 to asked+3 only wait and the instance arrives on asked+4. No bundle was
    /// preloaded and Reads stays empty, so the object can only have come from the pool.
    /// </summary>
    [Fact]
    public void A_model_whose_pool_has_a_parked_instance_queues_without_the_store_and_comes_on_the_fourth_tick()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Wolf", kit.Host), 0, 0, true, true);
        kit.Step();
        int asked = kit.Frame;

        kit.Load(30, "Monster", "Wolf", "wolf");

        Assert.Single(kit.Assets.lstPrefabLoad);
        kit.Step(3);
        Assert.Empty(kit.Calls);
        kit.Step();
        var call = Assert.Single(kit.Calls);
        Assert.Equal(asked + 4, call.Frame);
        Assert.Empty(kit.Reads);
        var wolf = Assert.IsType<SceneObject>(call.Value);
        Assert.Equal(("Wolf", true, Layers.Entity), (wolf.Name, wolf.ActiveSelf, wolf.Layer));
    }

    [Fact]
    public void Three_models_asked_in_one_frame_come_on_three_frames_four_apart()
    {
        using var kit = new LoadingKit();
        kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));
        kit.Step();
        int asked = kit.Frame;

        for (int i = 0; i < 3; i++) kit.Load(30, "Monster", "Wolf", "wolf " + i);
        kit.Step(12);

        // One entry leaves the queue per four ticks, so twelve ticks serve exactly three requests.
        // Once the queue is empty the frame counter is back at 0.
        Assert.Equal([asked + 4, asked + 8, asked + 12], kit.Calls.Select(c => c.Frame));
        Assert.Equal(3, kit.Calls.Select(c => c.Value).Distinct().Count());
        Assert.Empty(kit.Assets.lstPrefabLoad);
        Assert.Equal(0, kit.Assets.curFrameCount);
    }

    [Fact]
    public void The_first_model_makes_a_pool_whose_template_and_copies_count_as_users_of_the_bundle()
    {
        using var kit = new LoadingKit();
        kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));

        kit.Load(30, "Monster", "Wolf", "a");
        kit.Load(30, "Monster", "Wolf", "b");
        // The two requests come out on ticks 4 and 8, so eight ticks are the least that deliver
        // both.
        kit.Step(8);

        var pool = kit.Pools.assetPools["Wolf"];
        Assert.False(pool.originGameObejct!.ActiveSelf);
        Assert.Equal("model/monster/wolf.ab", pool.originGameObejct.Get<BundleMark>()!.strBundleMark);
        Assert.All(kit.Calls, c => Assert.Equal("model/monster/wolf.ab", ((SceneObject)c.Value!).Get<BundleMark>()!.strBundleMark));
        // the template and the two copies out in the world
        Assert.Equal(3, kit.Counts.assetCounts["model/monster/wolf.ab"]);
    }

    [Fact]
    public void An_empty_spawn_drops_its_entry_with_the_engine_error_line()
    {
        using var kit = new LoadingKit();
        // With debug output off, the expected line must be one that is written regardless of
        // CanDebug.
        FrameworkX.AppConst.CanDebug = false;
        kit.Pools.InitPool(new SceneObject("Wolf", kit.Host), 0, 0, true, true);
        kit.Load(30, "Monster", "Wolf", "wolf");
        // The request is already queued at this point. Destroying the template and then the
        // instance that Spawn hands out leaves the pool nothing to give when the entry's turn
        // comes.
        kit.Pools.assetPools["Wolf"].originGameObejct!.Destroy();
        kit.Pools.Spawn("Wolf")!.Destroy();

        kit.Step(4);

        Assert.Empty(kit.Calls);
        Assert.Empty(kit.Assets.lstPrefabLoad);
        Assert.True(kit.Log.Contains("加载资源失败 m_assetName=Wolf", LogLevel.Error));
    }

    [Fact]
    public void A_battle_effect_spawns_at_once_from_its_pool_and_goes_back_after_five_real_seconds()
    {
        using var kit = new LoadingKit();
        kit.Preload("effect/fire", LoadingKit.Node("FireBall"));

        kit.Load(60, "Fire", "FireBall", "effect");

        var effect = Assert.IsType<SceneObject>(Assert.Single(kit.Calls).Value);
        Assert.True(effect.ActiveSelf);
        // Passes when the effect has no BundleMark or an empty one; a filled mark would hand the
        // effect itself to Assert.Null.
        Assert.Null(effect.Get<BundleMark>()?.strBundleMark is { Length: > 0 } ? effect : null);
        var due = Assert.Single(kit.Pools.lstDespawns);
        Assert.Same(effect, due.Obj);

        // The return depends on elapsed time rather than on a number of frames, so the clock is
        // moved just past five seconds before stepping.
        kit.Advance(5.01);
        kit.StepToTickFrame();

        Assert.False(effect.ActiveSelf);
        Assert.Same(kit.Pools.assetPools["FireBall"].poolRoot, effect.Transform.Parent);
    }

    [Fact]
    public void LoadEffect_calls_back_with_a_pooled_effect_and_schedules_no_return()
    {
        using var kit = new LoadingKit();
        kit.Preload("effect/hit", LoadingKit.Node("Spark"));
        var got = new List<(object? Obj, string Error)>();

        kit.Assets.LoadEffect("effect/hit", "Spark", (o, e) => got.Add((o, e)));
        // The bundle is there but the asset is not: the callback is skipped and no pool is made,
        // which is why one result is expected from two calls.
        kit.Assets.LoadEffect("effect/hit", "Missing", (o, e) => got.Add((o, e)));

        var (obj, error) = Assert.Single(got);
        Assert.Equal(("Spark", ""), (((SceneObject)obj!).Name, error));
        Assert.Empty(kit.Pools.lstDespawns);
        Assert.True(kit.Pools.HasPool("Spark"));
        Assert.False(kit.Pools.HasPool("Missing"));
    }
}
