/*
 * Checks the object pools behind kit.Pools, where each pool is found by object name and holds a
 * hidden template plus a stack of parked copies. InitPool makes and pre-fills a pool, Spawn hands
 * out a parked copy or makes one from the template, and Despawn parks the object again or destroys
 * it. Scheduled returns and the release of idle pools are handled only on each thirtieth frame, so
 * those tests move the real-time clock first and then step to such a frame. Each test works on its
 * own LoadingKit.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class AssetPoolTests
{
    [Fact]
    public void InitPool_with_zero_counts_makes_a_hidden_template_and_one_parked_copy()
    {
        using var kit = new LoadingKit();
        var go = new SceneObject("Spark", kit.Host);

        kit.Pools.InitPool(go, 0, 0, true, true);

        var pool = kit.Pools.assetPools["Spark"];
        Assert.Same(go, pool.originGameObejct);
        Assert.False(go.ActiveSelf);
        Assert.Equal(("Spark", "AssetPool"), (pool.poolRoot.Name, pool.poolRoot.Parent!.Name));
        Assert.True(kit.Pools.goAssetRoot.KeptAcrossLoads);
        Assert.Equal(1, pool.Num);
        Assert.True(kit.Pools.CanSpawn("Spark"));
        var spawned = kit.Pools.Spawn("Spark")!;
        Assert.Equal(("Spark", true, null), (spawned.Name, spawned.ActiveSelf, spawned.Transform.Parent));
        // CanSpawn asks for a parked copy, and the only one has just been handed out. The pool
        // itself remains, and Spawn could still make a new copy from the template.
        Assert.False(kit.Pools.CanSpawn("Spark"));
        Assert.True(kit.Pools.HasPool("Spark"));
    }

    [Fact]
    public void InitPool_with_a_name_that_has_a_pool_parks_the_object_as_a_spare()
    {
        using var kit = new LoadingKit();
        var template = new SceneObject("Spark", kit.Host);
        kit.Pools.InitPool(template, 0, 5, true, true);
        var spare = new SceneObject("Spark", kit.Host);

        // The second object does not replace the template; it goes onto the stack as one more
        // object to hand out.
        kit.Pools.InitPool(spare, 0, 5, true, true);

        var pool = kit.Pools.assetPools["Spark"];
        Assert.Same(template, pool.originGameObejct);
        Assert.Contains(spare, pool.objectStack);
        Assert.False(spare.ActiveSelf);
    }

    /// <summary>
    /// For (2, 5) the count runs over 0, 1 and 2, so three are parked. For (5, 2) it would also
    /// reach three, but the maximum of 2 holds the pool at two.
    /// </summary>
    [Theory]
    // initial, maximum -> parked: the bound is inclusive, a maximum of 0 empties the pool first
    [InlineData(0, 0, 1)]
    [InlineData(2, 5, 3)]
    [InlineData(5, 2, 2)]
    public void The_pre_fill_counts_up_to_and_including_the_smaller_count(int initial, int maximum, int parked)
    {
        using var kit = new LoadingKit();

        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), initial, maximum, true, false);

        Assert.Equal(parked, kit.Pools.assetPools["Spark"].Num);
    }

    [Fact]
    public void A_maximum_of_zero_empties_the_pool_and_then_means_no_limit()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 3, 5, true, false);
        // An initial count of 3 parks four copies, so four spawns empty the pool exactly.
        // Returning them gives known objects whose destruction can be checked after the second
        // InitPool.
        var out1 = new[] { kit.Pools.Spawn("Spark")!, kit.Pools.Spawn("Spark")!, kit.Pools.Spawn("Spark")!, kit.Pools.Spawn("Spark")! };
        Assert.Equal(0, kit.Pools.assetPools["Spark"].Num);
        foreach (var o in out1) kit.Pools.Despawn(o);
        Assert.Equal(4, kit.Pools.assetPools["Spark"].Num);

        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, false);

        var pool = kit.Pools.assetPools["Spark"];
        Assert.Equal(1, pool.Num);
        Assert.All(out1, o => Assert.True(o.IsDestroyed));
        // One object is parked, so five of these six are made from the template. All six fit on
        // return, which shows that the earlier maximum of 5 no longer holds.
        var many = Enumerable.Range(0, 6).Select(_ => kit.Pools.Spawn("Spark")!).ToList();
        foreach (var o in many) kit.Pools.Despawn(o);
        Assert.Equal(6, pool.Num);
    }

    [Fact]
    public void A_full_pool_destroys_a_returned_object_and_an_object_without_pool_is_destroyed()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 2, 2, true, false);
        var third = kit.Pools.assetPools["Spark"].originGameObejct!.Instantiate()!;
        // The copy carries the pool's name so that it meets the full pool. Under another name it
        // would be destroyed for want of a pool, like the stray, and the limit would go untested.
        third.Name = "Spark";
        var stray = new SceneObject("Stray", kit.Host);

        kit.Pools.Despawn(third);
        kit.Pools.Despawn(stray);

        Assert.Equal(2, kit.Pools.assetPools["Spark"].Num);
        Assert.True(third.IsDestroyed);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void Spawning_without_pool_or_live_template_gives_nothing_with_its_error_line()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, false);
        // Takes the only parked copy, so that the later Spawn has to turn to the template, which
        // is destroyed next.
        kit.Pools.Spawn("Spark");
        kit.Pools.assetPools["Spark"].originGameObejct!.Destroy();

        Assert.Null(kit.Pools.Spawn("Nothing"));
        Assert.Null(kit.Pools.Spawn("Spark"));
        Assert.False(kit.Pools.CanSpawn("Spark"));

        Assert.True(kit.Log.Contains("no this pool :Nothing", LogLevel.Error));
        Assert.True(kit.Log.Contains("spawn error : no this spawn origin game object :Spark", LogLevel.Error));
    }

    [Fact]
    public void A_scheduled_return_happens_on_the_first_thirtieth_frame_after_its_real_time_deadline()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, false);
        var effect = kit.Pools.Spawn("Spark")!;
        kit.Pools.DelayDespawn(effect, 5);

        kit.StepToTickFrame();
        // The clock stands 4.9 s into a delay of 5 s, so even a tick frame must leave the object
        // out. The 0.2 s added below brings it to 5.1 s.
        kit.Advance(4.9);
        kit.StepToTickFrame();
        Assert.True(effect.ActiveSelf);   // the deadline has not passed

        kit.Advance(0.2);
        // Stops one frame short of the next multiple of 30: from a remainder of 0 this makes 29
        // steps. The single step after it lands on the tick frame.
        kit.Step(29 - (kit.Frame % 30));
        Assert.True(effect.ActiveSelf);   // past the deadline, but no tick frame yet
        kit.Step();
        Assert.Equal(0, kit.Frame % 30);
        Assert.False(effect.ActiveSelf);
        Assert.Empty(kit.Pools.lstDespawns);
    }

    [Fact]
    public void A_scheduled_return_of_a_destroyed_object_gets_an_engine_info_line()
    {
        using var kit = new LoadingKit();
        // Util.Log writes nothing while this is off, so the expected line has to reach the log by
        // another way.
        AppConst.CanDebug = false;
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, false);
        var effect = kit.Pools.Spawn("Spark")!;
        kit.Pools.DelayDespawn(effect, 1);
        // The object dies while its return is still pending. The entry must leave the list without
        // an attempt to park a dead object.
        effect.Destroy();

        kit.Advance(2);
        kit.StepToTickFrame();

        Assert.Empty(kit.Pools.lstDespawns);
        Assert.True(kit.Log.Contains("AssetPool: a scheduled return found its object destroyed", LogLevel.Info));
    }

    /// <summary>
    /// The limit is inclusive: at exactly 40 s without use the pool goes. The last argument of
    /// InitPool allows this, so Kept, created with false, stays however long it is idle.
    /// </summary>
    [Theory]
    [InlineData(39.0, false)]
    [InlineData(40.0, true)]
    public void An_idle_pool_that_allows_it_is_released_after_forty_real_seconds(double idle, bool released)
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, true);
        kit.Pools.InitPool(new SceneObject("Kept", kit.Host), 0, 0, true, false);
        var root = kit.Pools.assetPools["Spark"].poolRoot;
        var outside = kit.Pools.Spawn("Spark")!;

        kit.Advance(idle);
        kit.StepToTickFrame();

        Assert.Equal(!released, kit.Pools.HasPool("Spark"));
        Assert.Equal(released, root.IsDestroyed);
        Assert.True(kit.Pools.HasPool("Kept"));
        // Release destroys the pool's root and what is parked there, but not objects already
        // handed out. Their later return finds no pool and destroys them.
        Assert.False(outside.IsDestroyed);
        if (released)
        {
            kit.Pools.Despawn(outside);
            Assert.True(outside.IsDestroyed);
        }
    }

    [Fact]
    public void A_true_CanSpawn_counts_as_a_use_of_the_pool()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, true);

        kit.Advance(30);
        Assert.True(kit.Pools.CanSpawn("Spark"));
        // 60 s have passed since InitPool but only 30 s since CanSpawn. Without the use counted
        // there, the pool would be over its 40 s and be released on this tick.
        kit.Advance(30);
        kit.StepToTickFrame();

        Assert.True(kit.Pools.HasPool("Spark"));
    }

    [Fact]
    public void An_object_parks_once_so_two_spawns_get_two_objects()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Text", kit.Host), 0, 0, true, false);
        var text = kit.Pools.Spawn("Text")!;

        kit.Pools.Despawn(text);
        // The second return must change nothing. If the object were stacked twice, two spawns
        // would hand the same object to two owners.
        kit.Pools.Despawn(text);

        Assert.Equal(1, kit.Pools.assetPools["Text"].Num);
        var a = kit.Pools.Spawn("Text");
        var b = kit.Pools.Spawn("Text");
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_stale_scheduled_return_does_not_take_the_object_back_from_its_next_owner()
    {
        using var kit = new LoadingKit();
        kit.Pools.InitPool(new SceneObject("Spark", kit.Host), 0, 0, true, false);
        var effect = kit.Pools.Spawn("Spark")!;
        kit.Pools.DelayDespawn(effect, 5);
        // An early return also ends the pending one. The pool then holds just this object, so the
        // next spawn gets the very same one, and a leftover entry would pull it away from its new
        // owner at 5 s.
        kit.Pools.Despawn(effect);                 // returned early by its first owner
        var again = kit.Pools.Spawn("Spark");      // and given to the next

        kit.Advance(6);
        kit.StepToTickFrame();

        Assert.Same(effect, again);
        Assert.True(effect.ActiveSelf);
        Assert.Null(effect.Transform.Parent);
    }

    [Fact]
    public void Copies_inherit_the_bundle_mark_of_the_template_and_count_one_user_each()
    {
        using var kit = new LoadingKit();
        var template = new SceneObject("Wolf", kit.Host);
        kit.Counts.InitBundleMark(template, "model/wolf.ab");
        var plain = new SceneObject("Rock", kit.Host);

        kit.Pools.InitPool(template, 0, 0, true, false);
        kit.Pools.InitPool(plain, 0, 0, true, false);
        var a = kit.Pools.Spawn("Wolf")!;
        var b = kit.Pools.Spawn("Wolf")!;

        // The three users are the template, the copy parked by InitPool, which became a, and b,
        // which Spawn had to make. Destroying a takes its user off the count, so the bundle is
        // counted as used for as long as any of them lives.
        Assert.Equal(3, kit.Counts.assetCounts["model/wolf.ab"]);
        Assert.Equal("model/wolf.ab", b.Get<BundleMark>()!.strBundleMark);
        Assert.Equal("", kit.Pools.Spawn("Rock")!.Get<BundleMark>()!.strBundleMark);
        a.Destroy();
        Assert.Equal(2, kit.Counts.assetCounts["model/wolf.ab"]);
    }

    [Fact]
    public void SetGameObject_parks_one_object_per_key()
    {
        using var kit = new LoadingKit();
        var first = new SceneObject("A", kit.Host);
        var second = new SceneObject("B", kit.Host);

        kit.Pools.SetGameObject("k", first);
        // The first object keeps the key. The second is left as it was, active and not parked, so
        // it still belongs to the caller, and only an info line tells of the refusal.
        kit.Pools.SetGameObject("k", second);

        Assert.True(kit.Pools.Contain("k"));
        Assert.Same(first, kit.Pools.gameobjectPool["k"]);
        Assert.Equal((false, kit.Pools.goAssetRoot.Transform), (first.ActiveSelf, first.Transform.Parent));
        Assert.True(second.ActiveSelf);
        Assert.True(kit.Log.Contains("AssetPool Already Contain Key:k", LogLevel.Info));
    }
}
