/*
 * Checks what each resource code does with a request: which bundle key it derives, how the
 * instance is named, placed, parented and layered, and how failures are reported. Most tests
 * preload a bundle under its key, call the manager through the kit and inspect the recorded calls,
 * so the result is there without stepping. Tests that use WriteBundle go through a file read and
 * must run frames until the callback arrives. Code 30 also needs frames, because its models pass
 * through the spawn queue.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

[Collection(ClientStaticsCollection.Name)]
public sealed class TypedLoadTests
{
    /// <summary>
    /// The rows show how keys are built. Codes 11, 60 and 61 put a folder before the sub type, 12
    /// and 30 use model/sub/name.ab, and 20 ignores the sub type and uses scene/name.ab. The others
    /// take the sub type alone, so ("Audio/Hit", "hit") under 52 gives "audio/hit".
    /// </summary>
    [Theory]
    [InlineData(10, "UI/Bag", "BagPanel", "ui/bag")]
    [InlineData(11, "Bag", "Item", "ui/bag")]
    [InlineData(12, "Hero", "Hero_A", "model/hero/hero_a.ab")]
    [InlineData(20, "ignored", "Town", "scene/town.ab")]
    [InlineData(30, "Monster", "Wolf", "model/monster/wolf.ab")]
    [InlineData(52, "Audio/Hit", "hit", "audio/hit")]
    [InlineData(60, "Fire", "FireBall", "effect/fire")]
    [InlineData(61, "Smoke", "Puff", "effect/smoke")]
    [InlineData(70, "Props/Tree", "Tree", "props/tree")]
    [InlineData(99, "Other/X", "Y", "other/x")]
    public void Each_code_derives_its_lower_cased_bundle_key(int code, string sub, string name, string key)
    {
        Assert.Equal(key, AssetManager.getBundleName(code, sub, name));
    }

    /// <summary>
    /// Loading keeps the letter case while the query lowers it. "props/Tree" is read from
    /// props/Tree.ab and stored as "props/Tree", but IsLoadedBundle looks for "props/tree" and
    /// answers false. Lowering the case on one side only would change which bundles count as
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData(70, "props/Tree", "props/Tree.ab")]
    [InlineData(10, "ui/Bag", "ui/Bag.ab")]
    public void Codes_10_and_70_load_the_sub_type_as_given_while_IsLoadedBundle_asks_the_lower_cased_key(int code, string sub, string file)
    {
        using var kit = new LoadingKit();
        kit.WriteBundle(sub, LoadingKit.Node(code == 70 ? "Tree" : "Bag"));

        kit.Load(code, sub, code == 70 ? "Tree" : "Bag", "load");
        // The bundle comes from a file here, so the callback needs some frames; the limit of 20
        // makes a lost callback fail instead of hang.
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count == 1, maxFrames: 20));

        Assert.Contains(file, kit.Reads);
        Assert.True(kit.Store.HasAssetBundle(sub));
        Assert.False(kit.Assets.IsLoadedBundle(code, sub, ""));   // "props/tree.ab" / "ui/bag.ab" is another key
    }

    [Fact]
    public void IsLoadedBundle_with_a_mixed_case_sub_type_checks_the_lower_cased_key()
    {
        using var kit = new LoadingKit();
        kit.Preload("ui/bag", LoadingKit.Node("BagPanel"));

        Assert.True(kit.Assets.IsLoadedBundle(10, "UI/Bag", "x"));
        // Code 11 adds its own "ui/" in front, so the same sub type becomes "ui/ui/bag", which was
        // not preloaded.
        Assert.False(kit.Assets.IsLoadedBundle(11, "UI/Bag", "x"));
    }

    [Fact]
    public void Instances_of_codes_11_61_and_70_are_named_placed_and_parented_as_their_code_says()
    {
        using var kit = new LoadingKit();
        // Position and scale differ from zero and one on purpose, so that a reset transform can be
        // told from an untouched one.
        var moved = LoadingKit.Node("Thing", new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        kit.Preload("ui/bag", moved);
        kit.Preload("effect/smoke", moved);
        kit.Preload("props", moved);

        kit.Load(11, "Bag", "Thing", "item");
        kit.Load(61, "Smoke", "Thing", "static effect");
        kit.Load(70, "props", "Thing", "prop");
        // Load resets the transform of a code 70 prop, whereas LoadV2 keeps the template's scale
        // (2, 2, 2) and position (1, 2, 3).
        kit.LoadV2(70, "props", "Thing", "prop v2");

        var got = kit.Calls.ToDictionary(c => c.Who, c => Assert.IsType<SceneObject>(c.Value));
        Assert.All(got.Values, o => Assert.Equal("Thing", o.Name));
        var item = got["item"];
        Assert.Same(kit.Assets.tr_LowRoot, item.Transform.Parent);
        Assert.Equal(Layers.UI, item.Layer);
        foreach (var who in new[] { "item", "static effect", "prop" })
            Assert.Equal((Vector3.One, Vector3.Zero), (got[who].Transform.LocalScale, got[who].Transform.LocalPosition));
        Assert.Null(got["prop"].Transform.Parent);
        Assert.Equal((new Vector3(2, 2, 2), new Vector3(1, 2, 3)), (got["prop v2"].Transform.LocalScale, got["prop v2"].Transform.LocalPosition));
    }

    [Fact]
    public void A_ui_model_is_marked_with_its_key_and_put_on_the_UI_layer_with_its_children()
    {
        using var kit = new LoadingKit();
        kit.Preload("model/hero/hero.ab", LoadingKit.Node("Hero", children: LoadingKit.Node("Weapon")));

        kit.Load(12, "Hero", "Hero", "ui model");

        var hero = Assert.IsType<SceneObject>(Assert.Single(kit.Calls).Value);
        Assert.Equal("model/hero/hero.ab", hero.Get<BundleMark>()!.strBundleMark);
        // No pool template is involved, so the single instance is the bundle's only user.
        Assert.Equal(1, kit.Counts.assetCounts["model/hero/hero.ab"]);
        Assert.Equal([Layers.UI, Layers.UI], new[] { hero.Layer, hero.Find("Weapon")!.Layer });
        // The log line keeps the case of the request, although the mark and the count use the
        // lower-cased key.
        Assert.True(kit.Log.Contains("Load LoadUIModel :model/Hero/Hero.ab", LogLevel.Info));
    }

    [Fact]
    public void A_missing_asset_writes_its_error_line_and_calls_nothing_a_failed_bundle_warns()
    {
        using var kit = new LoadingKit();
        kit.Preload("props", LoadingKit.Node("Tree"));
        // The bundle is present but holds only "Other", so the model request fails on the asset
        // and not on the bundle.
        kit.Preload("model/monster/wolf.ab", LoadingKit.Node("Other"));

        kit.Load(70, "props", "Rock", "missing prop");
        kit.Load(30, "Monster", "Wolf", "missing model");
        kit.Load(61, "Nowhere", "Puff", "missing bundle");
        // Eight ticks cover two turns of the queue, enough for a wrongly queued model to show up
        // as a call.
        kit.Step(8);

        Assert.Empty(kit.Calls);
        Assert.True(kit.Log.Contains("该ab中不包含所需资源 ab=props   assetName=Rock", LogLevel.Error));
        // The error names the sub type "Monster", not the full key model/monster/wolf.ab, which
        // matters when searching a log for a bundle.
        Assert.True(kit.Log.Contains("该ab中不包含所需资源 ab=Monster   assetName=Wolf", LogLevel.Error));
        Assert.True(kit.Log.Contains("Load effect/nowhere error, => error", LogLevel.Warning));
    }

    /// <summary>
    /// LoadV2 does not accept code 30, although Load does; the request ends in an error line and
    /// its callback is not run.
    /// </summary>
    [Fact]
    public void Load_v2_with_another_code_writes_the_engine_error_line()
    {
        using var kit = new LoadingKit();
        AppConst.CanDebug = false;   // an engine line, not a debug-gated one

        kit.LoadV2(30, "Monster", "Wolf", "v2");

        Assert.Empty(kit.Calls);
        Assert.True(kit.Log.Contains("AssetManager:Load_v2， 没有识别的资源类型: 30", LogLevel.Error));
    }

    /// <summary>
    /// The rows cover parent steps in the sub type or the name and a rooted path. Refusal comes
    /// before any file is read, and the callback is not run.
    /// </summary>
    [Theory]
    [InlineData(70, "../outside", "Tree")]
    [InlineData(10, "/etc/passwd", "Tree")]
    [InlineData(30, "..", "Wolf")]
    [InlineData(20, "", "../../town")]
    public void A_name_that_would_leave_the_bundle_folder_is_refused_with_a_warning(int code, string sub, string name)
    {
        using var kit = new LoadingKit();
        AppConst.CanDebug = false;

        kit.Load(code, sub, name, "refused");
        kit.Step(4);

        Assert.Empty(kit.Calls);
        Assert.Empty(kit.Reads);
        // A refused scene request (code 20) must leave the lock open, or loads that wait for a
        // scene switch would stay held.
        Assert.False(kit.Assets.bLock);
        Assert.Contains(kit.Log.Lines(LogLevel.Warning), l => l.Contains("is refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike the prefab codes, audio reports a missing asset through the callback too, with a null
    /// value, so a caller has to check what it receives.
    /// </summary>
    [Fact]
    public void Audio_comes_as_a_clip_and_a_missing_clip_still_calls_the_function_with_nothing()
    {
        using var kit = new LoadingKit();
        kit.Preload("audio/ui", LoadingKit.Node("NotAClip"));

        kit.Load(52, "audio/ui", "click", "missing clip");

        var call = Assert.Single(kit.Calls);
        Assert.Null(call.Value);
        Assert.True(kit.Log.Contains("load ab erroraudio/ui", LogLevel.Error));
    }

    [Fact]
    public void LoadAssetbundle_calls_its_function_even_when_the_bundle_fails()
    {
        using var kit = new LoadingKit();
        kit.WriteBundle("ui/common", LoadingKit.Node("X"));
        var calls = new List<string>();

        kit.Assets.LoadAssetbundle("ui/common", new LoadReply(null, _ => calls.Add("loaded")));
        kit.Assets.LoadAssetbundle("ui/none", new LoadReply(null, _ => calls.Add("failed")));
        // Both replies may need frames and their order is not fixed by the test, so it waits for
        // the count and then looks for each entry.
        Assert.True(kit.Host.RunUntil(() => calls.Count == 2, maxFrames: 20));

        Assert.Contains("loaded", calls);
        Assert.Contains("failed", calls);
        Assert.True(kit.Log.Contains("LoadAssetbundle ui/none error, => error", LogLevel.Warning));
    }

    [Fact]
    public void LoadQuickModel_instantiates_without_pool_or_queue_on_the_Entity_layer_with_gravity()
    {
        using var kit = new LoadingKit();
        // The template names its component by the string "Rigidbody"; registering the type lets
        // the instance be built with it.
        TemplateServices.For(kit.Host).ComponentTypes.Register<Rigidbody>("Rigidbody");
        var wolf = new TemplateNode
        {
            Name = "Wolf", Position = new Vector3(4, 0, 0), Scale = new Vector3(3, 3, 3),
            Components = [new TemplateComponent { TypeId = "Rigidbody", Fields = [new("UseGravity", TemplateValue.Bool(false))] }],
            Children = [LoadingKit.Node("Tail")],
        };
        kit.Preload("model/monster/wolf.ab", wolf);
        kit.Assets.bLock = true;   // not held by a switch

        kit.Assets.LoadQuickModel(kit.Request(30, "Monster", "Wolf", "quick"));
        // LoadQuickModel acts on code 30 and ignores this 61 request, which is why only one call
        // is recorded.
        kit.Assets.LoadQuickModel(kit.Request(61, "Monster", "Wolf", "other code"));

        var model = Assert.IsType<SceneObject>(Assert.Single(kit.Calls).Value);
        Assert.Equal(("Wolf", Vector3.One, Vector3.Zero), (model.Name, model.Transform.LocalScale, model.Transform.LocalPosition));
        Assert.True(model.Get<Rigidbody>()!.UseGravity);
        Assert.Equal([Layers.Entity, Layers.Entity], new[] { model.Layer, model.Find("Tail")!.Layer });
        // One instance gives a count of one; a pool would have added its template as a second
        // user.
        Assert.Equal(1, kit.Counts.assetCounts["model/monster/wolf.ab"]);
        Assert.False(kit.Pools.HasPool("Wolf"));
        Assert.Empty(kit.Assets.lstPrefabLoad);
        Assert.Empty(kit.Assets.lstCachedLoader);
    }

    [Fact]
    public void LoadUIHUDItem_puts_the_item_under_the_HUD_parent_or_the_talk_parent_and_names_a_missing_asset()
    {
        using var kit = new LoadingKit();
        // The key keeps its capital H: "Hud" is joined to "ui/" without lower-casing, as the error
        // line below also shows.
        kit.Preload("ui/Hud", LoadingKit.Node("Plate", new Vector3(5, 5, 5)));
        var got = new List<(SceneObject? Obj, string Error)>();

        kit.Assets.LoadUIHUDItem("Hud", "Plate", (o, e) => got.Add((o as SceneObject, e)));
        kit.Assets.LoadUIHUDItem("Hud", "Plate", (o, e) => got.Add((o as SceneObject, e)), isTalk: true);
        kit.Assets.LoadUIHUDItem("Hud", "Bubble", (o, e) => got.Add((o as SceneObject, e)));

        // Three requests give two callbacks, since the missing "Bubble" only writes an error.
        Assert.Equal(2, got.Count);
        Assert.Same(kit.Assets.GetHudParent(), got[0].Obj!.Transform.Parent);
        Assert.Same(kit.Assets.GetHudTalkParent(), got[1].Obj!.Transform.Parent);
        Assert.All(got, g => Assert.Equal(("Plate", Layers.UI, Vector3.Zero, ""), (g.Obj!.Name, g.Obj.Layer, g.Obj.Transform.LocalPosition, g.Error)));
        Assert.True(kit.Log.Contains("LoadUIHUDItem 没有从bundle中:ui/Hud 找到资源:Bubble", LogLevel.Error));
    }

    [Fact]
    public void LoadModel2_is_withdrawn_and_ratio_scale_reports_the_managers_value()
    {
        using var kit = new LoadingKit();
        kit.Assets.ratioScale = 1.5f;

        kit.Assets.LoadModel2("Wolf", "Monster");

        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.Contains("LoadModel2 is withdrawn", StringComparison.Ordinal));
        Assert.Equal("1.5", AppConst.GetAppInfoByKey("ratio_scale"));
        Assert.Equal(new Vector2(1136, 640), kit.Assets.designRatio);
        // A wait count of 3 means three idle ticks, so a queued model comes on the fourth.
        Assert.Equal((3, 0, ""), (kit.Assets.WaitForFrameCount, kit.Assets.curFrameCount, kit.Assets.lastSceneAsset));
    }
}
