/*
 * Tests what surrounds a scene switch: loads held while bLock is set, the progress and completion
 * functions, the replay of held loads, and the count that keeps a scene's bundle. A test starts
 * the switch inside a frame with InFrame, Finish runs frames until bLock falls, and kit.Calls
 * gives the order of the completions. A load of type 20 is a counted switch, which adds a user to
 * the scene's bundle that a later counted switch gives back; AsyncLoadScene enters a scene without
 * counting.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class SceneSwitchTests
{
    private const string TownKey = "scene/town.ab";

    /// <summary>
    /// Both bundles are loaded ahead, so a scene load finds its bundle at once and the switch
    /// begins in the same frame. The caller must dispose the kit.
    /// </summary>
    private static LoadingKit WithTown()
    {
        var kit = new LoadingKit();
        kit.RegisterScene("Town");
        kit.RegisterScene("Field");
        kit.Preload(TownKey, LoadingKit.Node("TownInfo"));
        kit.Preload("scene/field.ab", LoadingKit.Node("FieldInfo"));
        return kit;
    }

    private static void Finish(LoadingKit kit) => Assert.True(kit.Host.RunUntil(() => !kit.Assets.bLock, maxFrames: 20, delta: 0f), "the switch did not end");

    [Fact]
    public void Loads_asked_during_a_switch_are_held_and_replayed_through_Load_afterwards()
    {
        using var kit = WithTown();
        kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Wolf"));
        kit.Preload("props", LoadingKit.Node("Tree", new Vector3(1, 2, 3), new Vector3(2, 2, 2)));

        // The first load sets bLock within the call, so the two after it go to lstCachedLoader in
        // the order asked.
        kit.InFrame(() =>
        {
            kit.Load(20, "", "Town", "switch");
            kit.Load(30, "Monster", "Wolf", "model");
            kit.LoadV2(70, "props", "Tree", "prop v2");
        });
        Assert.True(kit.Assets.bLock);
        Assert.Equal([30, 70], kit.Assets.lstCachedLoader.Select(d => d.type));
        Finish(kit);
        // The prop completes as soon as it is replayed, but the model needs further frames, which
        // is why it comes last although it was asked for before the prop.
        kit.Step(4);

        Assert.Equal(["switch", "prop v2", "model"], kit.Calls.Select(c => c.Who));
        Assert.Equal("Town", kit.Host.Scenes.ActiveScene);
        // replayed through Load: scale one and position zero, not the template's
        var tree = (SceneObject)kit.Calls[1].Value!;
        Assert.Equal((Vector3.One, Vector3.Zero), (tree.Transform.LocalScale, tree.Transform.LocalPosition));
        Assert.Empty(kit.Assets.lstCachedLoader);
    }

    [Fact]
    public void The_progress_never_falls_and_ends_before_the_completion_which_comes_before_the_release()
    {
        using var kit = WithTown();
        var events = new List<string>();
        var progress = new List<float>();
        // Entering the field first gives the next switch a bundle to release. The recording
        // functions are attached after it ends, so they see the second switch alone.
        kit.InFrame(() => kit.Load(20, "", "Field", "first"));
        Finish(kit);
        kit.Composition().ClearSkillCache = () => events.Add("skills");
        kit.Assets.nativeSceneProgress = p => progress.Add(p);
        var request = kit.Request(20, "", "Town", "town");
        // Replaces the usual recorder to look at the store at the moment of completion, which
        // shows that the old bundle is still loaded then.
        request.nativeFunc = _ => events.Add("completion, field bundle loaded: " + kit.Store.HasAssetBundle("scene/field.ab"));

        kit.InFrame(() => kit.Assets.Load(request));
        Finish(kit);

        Assert.NotEmpty(progress);
        // Comparing with a sorted copy allows repeated values but no fall.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(kit.Assets.nativeSceneProgress);
        Assert.Equal(["completion, field bundle loaded: True", "skills"], events);
        Assert.False(kit.Store.HasAssetBundle("scene/field.ab"));   // unloaded after, at zero users
        Assert.Equal(TownKey, kit.Assets.lastSceneAsset);
    }

    [Fact]
    public void A_failing_progress_function_is_logged_and_neither_the_switch_nor_the_spawn_queue_stops()
    {
        using var kit = WithTown();
        // The pool is set up from an object directly, so the model load needs no bundle. It is
        // asked for before the switch, so it is not held and waits in the spawn queue while the
        // progress function throws.
        kit.Pools.InitPool(new SceneObject("Wolf", kit.Host), 0, 0, true, false);
        kit.Assets.nativeSceneProgress = _ => throw new InvalidOperationException("bar gone");

        kit.InFrame(() =>
        {
            kit.Load(30, "Monster", "Wolf", "wolf");
            kit.Load(20, "", "Town", "town");
        });
        Finish(kit);
        kit.Step(4);

        // Sorted by name, because the test does not fix which of the two completes first.
        Assert.Equal(["town", "wolf"], kit.Calls.Select(c => c.Who).Order());
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.Contains("the scene-progress function failed: bar gone", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_switches_to_the_same_scene_count_one_two_then_one_and_keep_its_bundle()
    {
        using var kit = WithTown();
        var counts = new List<int>();

        kit.InFrame(() => kit.Load(20, "", "Town", "first"));
        counts.Add(kit.Counts.assetCounts[TownKey]);
        Finish(kit);
        kit.InFrame(() => kit.Load(20, "", "Town", "second"));
        counts.Add(kit.Counts.assetCounts[TownKey]);
        Finish(kit);
        counts.Add(kit.Counts.assetCounts[TownKey]);

        // The second load adds its user before the first one's is given back, so the count goes 1,
        // 2, 1. Giving back first would touch zero and put the bundle up for release.
        Assert.Equal([1, 2, 1], counts);
        Assert.True(kit.Store.HasAssetBundle(TownKey));
    }

    [Fact]
    public void Entering_the_shown_scene_again_without_a_count_keeps_its_bundle()
    {
        using var kit = WithTown();
        kit.InFrame(() => kit.Load(20, "", "Town", "load"));
        Finish(kit);

        // The scene stays the same and no user is added, so the switch must not take away the one
        // user held since the first load.
        kit.InFrame(() => kit.Assets.AsyncLoadScene("Town", kit.Reply("again")));
        Finish(kit);
        Assert.True(kit.Store.HasAssetBundle(TownKey));
        Assert.Equal(1, kit.Counts.assetCounts[TownKey]);

        // leaving it by a counted switch gives its one user back, and its bundle goes
        kit.InFrame(() => kit.Load(20, "", "Field", "leave"));
        Finish(kit);
        Assert.False(kit.Store.HasAssetBundle(TownKey));
        Assert.True(kit.Store.HasAssetBundle("scene/field.ab"));
    }

    [Fact]
    public void A_counted_switch_to_a_scene_entered_without_a_count_keeps_its_bundle()
    {
        using var kit = WithTown();
        kit.InFrame(() => kit.Assets.AsyncLoadScene("Town", kit.Reply("entered")));
        Finish(kit);

        // The earlier entry added no user, so there is none to give back. Taking one anyway would
        // bring the new count from 1 to 0 and lose the bundle of the scene on show.
        kit.InFrame(() => kit.Load(20, "", "Town", "counted"));
        Finish(kit);

        Assert.True(kit.Store.HasAssetBundle(TownKey));
        Assert.Equal(1, kit.Counts.assetCounts[TownKey]);
        Assert.Equal(["entered", "counted"], kit.Calls.Select(c => c.Who));
    }

    [Fact]
    public void A_scene_whose_bundle_failed_is_still_switched_to()
    {
        using var kit = new LoadingKit();
        kit.RegisterScene("Cave");

        kit.InFrame(() => kit.Load(20, "", "Cave", "cave"));
        // The bundle was never written. The wait is for the completion and not for bLock, which
        // could still be unset while the failing load is under way.
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count == 1, maxFrames: 30), "the switch did not end");

        Assert.Equal("Cave", kit.Host.Scenes.ActiveScene);
        Assert.Equal(["cave"], kit.Calls.Select(c => c.Who));
        Assert.True(kit.Log.Contains("Load scene/cave.ab error, => error", LogLevel.Warning));
        // The key is recorded even though its bundle failed to load.
        Assert.Equal("scene/cave.ab", kit.Assets.lastSceneAsset);
    }

    [Fact]
    public void An_unknown_scene_ends_the_switch_at_once_with_a_line_naming_it_and_the_held_loads_still_run()
    {
        using var kit = WithTown();
        kit.Preload("props", LoadingKit.Node("Tree"));
        // The bundle exists while the scene is not registered, so the failure comes from the
        // switch itself and not from the bundle load.
        kit.Preload("scene/nowhere.ab", LoadingKit.Node("Info"));

        kit.InFrame(() =>
        {
            kit.Load(20, "", "Town", "town");
            kit.Load(20, "", "Nowhere", "unknown");
            kit.Load(70, "props", "Tree", "after");
        });
        Finish(kit);

        Assert.False(kit.Assets.bLock);
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.Contains("\"Nowhere\" is not known", StringComparison.Ordinal));
        // The unknown scene's own function is not called, so a caller cannot rely on it to learn
        // of the failure; the held prop still completes.
        Assert.Equal(["town", "after"], kit.Calls.Select(c => c.Who));
        // The user added for the failed switch is given back, and lastSceneAsset still names the
        // town, the scene that remains on show.
        Assert.Equal(0, kit.Counts.assetCounts["scene/nowhere.ab"]);
        Assert.Equal(TownKey, kit.Assets.lastSceneAsset);
        Assert.Equal("Town", kit.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_replayed_scene_load_that_begins_a_switch_holds_the_rest_until_its_end()
    {
        using var kit = WithTown();
        kit.Preload("props", LoadingKit.Node("Tree"));
        kit.InFrame(() =>
        {
            kit.Load(20, "", "Field", "field");
            kit.Load(20, "", "Town", "town");
            kit.Load(70, "props", "Tree", "prop");
        });
        // The switch to the field has the lock, so the town and the prop wait.
        Assert.Equal(2, kit.Assets.lstCachedLoader.Count);

        // Stops at the first completion, because Finish could run past the moment between the two
        // switches. One more frame replays the town load, which sets bLock again and leaves the
        // prop held for a second time.
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count == 1, maxFrames: 20, delta: 0f));
        kit.Step();
        Assert.True(kit.Assets.bLock);   // the replayed switch to the town runs
        Assert.Equal([70], kit.Assets.lstCachedLoader.Select(d => d.type));
        Finish(kit);

        // The prop comes after both switches, so the order asked for survives being held twice.
        Assert.Equal(["field", "town", "prop"], kit.Calls.Select(c => c.Who));
        Assert.Equal("Town", kit.Host.Scenes.ActiveScene);
    }
}
