/*
 * Tests how user counts per bundle decide when a bundle is unloaded. A test builds its own
 * LoadingKit, changes counts through CountManager directly or by way of loads, copies and marks,
 * then reads assetCounts and removingDict. A key that falls to zero first waits in removingDict
 * while its bundle stays loaded, and the scene switch run by SwitchTo is what lets the bundle go.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class BundleCountTests
{
    /// <summary>
    /// Enters the scene through AsyncLoadScene, which adds no user for the scene's own bundle, and
    /// runs frames until bLock falls. The frame limit turns a switch that hangs into a failed
    /// assertion.
    /// </summary>
    private static void SwitchTo(LoadingKit kit, string scene)
    {
        kit.InFrame(() => kit.Assets.AsyncLoadScene(scene, kit.Reply(scene)));
        Assert.True(kit.Host.RunUntil(() => !kit.Assets.bLock, maxFrames: 20, delta: 0f));
    }

    [Fact]
    public void A_model_bundle_with_a_pool_and_two_copies_has_three_users_and_goes_with_the_switch_after_the_last()
    {
        using var kit = new LoadingKit();
        kit.RegisterScene("Town");
        kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));
        kit.Load(30, "Monster", "Wolf", "a");
        kit.Load(30, "Monster", "Wolf", "b");
        kit.Step(8);
        // Two copies and the pool's template make three users.
        Assert.Equal(3, kit.Counts.assetCounts["model/monster/wolf.ab"]);

        // Advance moves the clock without a frame, so the pool notices its idle time at the next
        // tick frame.
        kit.Advance(40);
        kit.StepToTickFrame();                       // the idle pool goes with its template
        foreach (var c in kit.Calls) ((SceneObject)c.Value!).Destroy();
        Assert.Equal(0, kit.Counts.assetCounts["model/monster/wolf.ab"]);
        Assert.True(kit.Store.HasAssetBundle("model/monster/wolf.ab"));

        SwitchTo(kit, "Town");

        Assert.False(kit.Store.HasAssetBundle("model/monster/wolf.ab"));
        Assert.False(kit.Counts.assetCounts.ContainsKey("model/monster/wolf.ab"));
    }

    [Fact]
    public void A_bundle_that_gets_a_new_user_before_the_switch_ends_stays()
    {
        using var kit = new LoadingKit();
        kit.RegisterScene("Town");
        kit.Preload("effect/fire", LoadingKit.Node("X"));
        kit.Counts.AddOne("effect/fire.ab");
        kit.Counts.RemoveOne("effect/fire.ab");
        Assert.True(kit.Counts.removingDict.ContainsKey("effect/fire.ab"));

        // The count goes from zero back to one before the switch, so the switch finds a user and
        // keeps the bundle.
        kit.Counts.AddOne("effect/fire.ab");
        SwitchTo(kit, "Town");

        Assert.True(kit.Store.HasAssetBundle("effect/fire"));
        Assert.Empty(kit.Counts.removingDict);
    }

    [Fact]
    public void Counts_may_go_below_zero_and_such_a_key_waits_again_only_when_a_removal_brings_it_from_one_to_zero()
    {
        using var kit = new LoadingKit();
        var c = kit.Counts;
        var seen = new List<(int Count, bool Waiting)>();
        void Note(string k) => seen.Add((c.assetCounts[k], c.removingDict.ContainsKey(k)));

        c.AddOne("k"); Note("k");
        c.RemoveOne("k"); Note("k");
        c.RemoveOne("k"); Note("k");
        c.AddOne("k"); Note("k");
        c.AddOne("k"); Note("k");
        c.RemoveOne("k"); Note("k");

        // The second removal gives -1 and the key still waits. The next add brings it to 0 and
        // ends the waiting although the count shows no user; the last removal, from 1 to 0, starts
        // it again.
        Assert.Equal([(1, false), (0, true), (-1, true), (0, false), (1, false), (0, true)], seen);
    }

    [Fact]
    public void Removing_a_key_never_counted_writes_the_engine_error_line_and_empty_keys_are_ignored()
    {
        using var kit = new LoadingKit();
        AppConst.CanDebug = false;

        kit.Counts.RemoveOne("ui/never.ab");
        kit.Counts.AddOne("");
        kit.Counts.RemoveOne("");

        Assert.True(kit.Log.Contains("No thie key :ui/never.ab", LogLevel.Error));
        Assert.Empty(kit.Counts.GetCurInfo());
    }

    [Fact]
    public void A_mark_keeps_its_key_on_an_empty_Init_and_gives_its_user_back_when_destroyed()
    {
        using var kit = new LoadingKit();
        var obj = new SceneObject("Hero", kit.Host);

        kit.Counts.InitBundleMark(obj, "model/hero.ab");
        // The empty key reuses the existing mark and counts its remembered key once more, which
        // makes two. Destroying the object gives one back, so one remains.
        kit.Counts.InitBundleMark(obj, "");
        Assert.Single(obj.GetAll<BundleMark>());
        Assert.Equal(2, kit.Counts.assetCounts["model/hero.ab"]);

        obj.Destroy();
        Assert.Equal(1, kit.Counts.assetCounts["model/hero.ab"]);
    }
}
