/*
 * Covers the two ways to get a prefab. The store's LoadPrefab only looks in bundles that are
 * already loaded and returns the shared template, or null. AssetManager.LoadPrefab loads the
 * bundle when needed and hands its callback a new instance for each call. The last test follows a
 * reference from one bundle into another, which works because the manifest makes the store load
 * the dependency too.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>
/// A minimal component for the cross-bundle test: its field starts empty and is filled from the
/// template when an instance is made.
/// </summary>
public sealed class IconHolder : Component
{
    [TemplateField] public SpriteAsset? Icon;
}

[Collection(ClientStaticsCollection.Name)]
public sealed class LoadPrefabTests
{
    [Fact]
    public void The_stores_LoadPrefab_gives_the_template_of_a_loaded_bundle_by_the_lower_cased_key()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.Prefabs("BagPanel"));
        kit.Store.LoadAssetBundle("ui/bag");

        // The name is lower-cased and given its suffix, so "UI/Bag" finds the bundle recorded as
        // "ui/bag.ab". The asset name is passed separately.
        var template = kit.Store.LoadPrefab("UI/Bag", "BagPanel");

        Assert.NotNull(template);
        Assert.Null(kit.Store.LoadPrefab("ui/bag", "Missing"));
    }

    [Fact]
    public void The_stores_LoadPrefab_never_loads_a_bundle_that_is_not_loaded()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.Prefabs("BagPanel"));

        Assert.Null(kit.Store.LoadPrefab("UI/Bag", "BagPanel"));
        // The frames give a load started behind the scenes time to show up in kit.Reads.
        kit.Step(3);

        Assert.Empty(kit.Reads);
        Assert.False(kit.Store.HasAssetBundle("ui/bag"));
        Assert.True(kit.Log.Contains("loadPrefab error!!!, doesn't load bundle:ui/bag.ab", LogLevel.Warning));
    }

    [Fact]
    public void AssetManager_LoadPrefab_calls_back_with_a_new_instance_named_after_the_asset()
    {
        using var kit = new StoreTestKit();
        var w = new BundleWriter();
        // The root node is called "root" on purpose: an instance named "HotUpdatePanel" must have
        // taken its name from the asset.
        w.AddTemplate("assets/ui/hotupdate/hotupdatepanel.json", new TemplateNode { Name = "root", Children = [new TemplateNode { Name = "bar" }] }, "HotUpdatePanel");
        kit.Write("ui/hotupdate.ab", w.ToArray());
        var assets = kit.AddAssetManager();

        assets.LoadPrefab("ui/hotupdate", "HotUpdatePanel", kit.Callback("panel"));
        assets.LoadPrefab("ui/hotupdate", "HotUpdatePanel", kit.Callback("again"));
        kit.Step(4);

        Assert.Equal(["panel", "again"], kit.Calls.Select(c => c.Who));
        var first = Assert.IsType<SceneObject>(kit.Calls[0].Result);
        Assert.Equal("HotUpdatePanel", first.Name);
        Assert.NotNull(first.Find("bar"));
        // Two requests for the same prefab must not share an object, or one caller's changes would
        // reach the other.
        Assert.NotSame(first, kit.Calls[1].Result);
        Assert.Equal("", kit.Calls[0].Error);

        assets.LoadPrefab("ui/hotupdate", "HotUpdatePanel", kit.Callback("loaded"));
        Assert.Equal("loaded", kit.Calls[^1].Who);   // the bundle is loaded: inside the call
    }

    [Fact]
    public void AssetManager_LoadPrefab_makes_nothing_for_a_missing_asset_and_warns_for_a_missing_bundle()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.Prefabs("BagPanel"));
        var assets = kit.AddAssetManager();
        // Counted after the manager is added, so that any later difference would be an instance
        // left behind by a failed load.
        int roots = kit.Host.Objects.Roots.Count;

        assets.LoadPrefab("ui/bag", "Missing", kit.Callback("missing asset"));
        assets.LoadPrefab("ui/none", "BagPanel", kit.Callback("missing bundle"));
        kit.Step(4);

        // Neither failure reaches the callback, so a caller cannot count on being told; the
        // missing bundle shows only as a warning in the log.
        Assert.Empty(kit.Calls);
        Assert.Equal(roots, kit.Host.Objects.Roots.Count);
        Assert.True(kit.Log.Contains("LoadPrefab ui/none error, => error", LogLevel.Warning));
    }

    [Fact]
    public void Instances_find_the_assets_they_refer_to_in_other_loaded_bundles()
    {
        using var kit = new StoreTestKit();
        // Templates name component types by string, so the type must be registered under the same
        // "IconHolder" that the template uses.
        TemplateServices.For(kit.Host).ComponentTypes.Register<IconHolder>("IconHolder");
        var common = new BundleWriter();
        common.AddSprite("assets/ui/common/icon.png", TestPng.Solid(2, 2), new SpriteData("icon", new SpriteRect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), Vector4.Zero));
        kit.Write("ui/common.ab", common.ToArray());
        var bag = new BundleWriter();
        bag.AddTemplate("assets/ui/bag/bagpanel.json", new TemplateNode
        {
            Name = "BagPanel",
            Components = [new TemplateComponent { TypeId = "IconHolder", Fields = [new("Icon", TemplateValue.Reference("ui/common.ab", "assets/ui/common/icon.png"))] }],
        }, "BagPanel");
        kit.Write("ui/bag.ab", bag.ToArray());
        // The manifest lists ui/common.ab as a dependency of ui/bag.ab. Asking for the bag alone
        // therefore loads both, and the icon reference has a loaded bundle to resolve against.
        kit.LoadManifest(("ui/common.ab", []), ("ui/bag.ab", ["ui/common.ab"]));

        kit.AddAssetManager().LoadPrefab("ui/bag", "BagPanel", kit.Callback("panel"));
        kit.Step(6);

        var panel = Assert.IsType<SceneObject>(Assert.Single(kit.Calls).Result);
        var icon = panel.Get<IconHolder>()!.Icon;
        Assert.NotNull(icon);
        // The bundle is already loaded, so this returns the store's own entry; being the same
        // object proves the icon did not come from a second copy.
        Assert.Same(kit.Store.LoadAssetBundle("ui/common"), icon.Bundle);
    }
}
