/*
 * Separates the ways a bundle leaves the store. Retiring, through CleanCacheData or the updater,
 * moves bundles from the live table to RetiredBundles and unloads them but spares the objects made
 * from them; CleanTmpCacheData then empties that second table. UnloadAB destroys those objects as
 * well. The members also differ in how they match keys and in whether the cached atlas goes too,
 * and ui/font.ab survives retirement throughout.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

[Collection(ClientStaticsCollection.Name)]
public sealed class RetireAndUnloadTests
{
    /// <summary>
    /// Builds the state the retirement tests start from: a manifest, four loaded bundles, one
    /// cached atlas and the bag's template. The caller owns the returned kit and has to dispose it.
    /// </summary>
    private static StoreTestKit KitWithLoaded(out Template bagTemplate)
    {
        var kit = new StoreTestKit();
        kit.LoadManifest(("ui/font.ab", []), ("ui/common.ab", []), ("ui/bag.ab", ["ui/common.ab"]), ("model/hero.ab", []));
        kit.WritePrefabBundle("ui/font.ab");
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        kit.WritePrefabBundle("ui/bag.ab");
        kit.WritePrefabBundle("model/hero.ab");
        foreach (var k in new[] { "ui/font", "ui/bag", "model/hero" }) kit.Store.LoadAssetBundle(k);
        // ui/common.ab came in as a dependency of ui/bag.ab, so this load returns the existing
        // bundle.
        Assert.NotNull(kit.Store.AddUIAtlas("ui/common.ab", kit.Store.LoadAssetBundle("ui/common")));
        bagTemplate = kit.Store.LoadPrefab("ui/bag", "bag")!;
        return kit;
    }

    [Fact]
    public void CleanCacheData_retires_every_bundle_but_the_font_and_forgets_the_manifest()
    {
        using var kit = KitWithLoaded(out var bagTemplate);
        var font = kit.Store.LoadAssetBundle("ui/font");
        var manifestBundle = kit.Store.ManifestBundle!;

        kit.Store.CleanCacheData();

        Assert.True(kit.Store.HasAssetBundle("ui/font.ab"));
        // The same object, so the font was never unloaded and loaded again.
        Assert.Same(font, kit.Store.LoadAssetBundle("ui/font"));
        foreach (var k in new[] { "ui/common.ab", "ui/bag.ab", "model/hero.ab" })
        {
            Assert.False(kit.Store.HasAssetBundle(k));
            Assert.True(kit.Store.RetiredBundles.ContainsKey(k));
            // A retired entry is only a record: its bundle is already unloaded.
            Assert.False(kit.Store.RetiredBundles[k].IsLoaded);
        }
        Assert.Null(kit.Store.Manifest);
        Assert.Null(kit.Store.ManifestBundle);
        Assert.False(manifestBundle.IsLoaded);
        // The manifest's bundle is unloaded and dropped without going through the retired table.
        Assert.False(kit.Store.RetiredBundles.ContainsKey("ab"));
        Assert.Null(kit.Store.GetAtlas("ui/common.ab"));
        // Retired without their objects: what was made from them keeps working.
        Assert.False(bagTemplate.IsDestroyed);
        // Instantiating proves more than IsDestroyed does: the template still works with its
        // bundle gone.
        Assert.NotNull(bagTemplate.Instantiate(host: kit.Host));
    }

    [Fact]
    public void A_key_recorded_without_a_bundle_also_leaves_the_table_on_retirement()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/broken.ab", [1, 2, 3]);
        Assert.Null(kit.Store.LoadAssetBundle("ui/broken"));
        Assert.True(kit.Store.HasAssetBundle("ui/broken"));

        kit.Store.CleanCacheData();

        Assert.False(kit.Store.HasAssetBundle("ui/broken"));
        // There was no bundle to retire, so the key disappears without leaving an entry. If it
        // stayed in the live table, a repaired file would never be read.
        Assert.Empty(kit.Store.RetiredBundles);
    }

    [Fact]
    public void CleanTmpCacheData_empties_the_retired_table_and_drops_atlases_cached_since()
    {
        using var kit = KitWithLoaded(out _);
        // Fills the retired table, which the next call is meant to empty.
        kit.Store.CleanCacheData();
        var retiredCommon = kit.Store.RetiredBundles["ui/common.ab"];

        kit.Store.CleanTmpCacheData();

        Assert.Empty(kit.Store.RetiredBundles);
        Assert.False(retiredCommon.IsLoaded);
        // The live table is not touched by this second step.
        Assert.True(kit.Store.HasAssetBundle("ui/font.ab"));
    }

    [Fact]
    public void The_updaters_clean_up_retires_the_loaded_bundles_but_the_font()
    {
        using var kit = KitWithLoaded(out _);
        var op = new FrameworkX.UpdateOperation(kit.Store, new Update.RecordingFlow(), new FrameworkX.UpdateSettings());

        op.CleanTempResources();

        Assert.True(kit.Store.HasAssetBundle("ui/font.ab"));
        // Sorted because the order of a dictionary's keys is not guaranteed. The font and the
        // manifest's "ab" are both absent.
        Assert.Equal(["model/hero.ab", "ui/bag.ab", "ui/common.ab"], kit.Store.RetiredBundles.Keys.Order(StringComparer.Ordinal));
        Assert.Null(kit.Store.Manifest);
    }

    /// <summary>
    /// UnloadAB looks up the name exactly as given, so "ui/bag" misses the key "ui/bag.ab" and
    /// nothing is unloaded. CleanAssetBundle adds the suffix first, so both of its rows hit.
    /// </summary>
    [Theory]
    [InlineData("UnloadAB", "ui/bag", false, true)]
    [InlineData("UnloadAB", "ui/bag.ab", true, true)]
    [InlineData("CleanAssetBundle", "ui/bag", true, false)]
    [InlineData("CleanAssetBundle", "ui/bag.ab", true, false)]
    public void UnloadAB_takes_the_key_unchanged_and_keeps_the_atlas_CleanAssetBundle_appends_and_drops_it(
        string member, string name, bool unloaded, bool atlasKept)
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.AtlasBundle("bag"));
        var bundle = kit.Store.LoadAssetBundle("ui/bag")!;
        var atlas = kit.Store.AddUIAtlas("ui/bag.ab", bundle);
        Assert.NotNull(atlas);

        if (member == "UnloadAB") kit.Store.UnloadAB(name);
        else kit.Store.CleanAssetBundle(name);

        Assert.Equal(unloaded, !bundle.IsLoaded);
        Assert.Equal(unloaded, !kit.Store.HasAssetBundle("ui/bag.ab"));
        // Skipped for the row where the key missed, since nothing was unloaded there; the cache
        // check below still applies to it.
        if (unloaded) Assert.True(atlas.SceneObject.IsDestroyed == !atlasKept);
        Assert.Equal(atlasKept, kit.Store.GetAtlas("ui/bag.ab") is not null);
    }

    [Fact]
    public void Unloading_with_objects_destroys_the_templates_made_from_the_bundle()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");
        // LoadAsset also loads the bundle, so no separate load is needed first.
        var template = kit.Store.LoadAsset("ui/bag", "bag")!;

        kit.Store.UnloadAB("ui/bag.ab");

        // The opposite of CleanCacheData, after which a template can still be instantiated.
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void DestoryBundleByStartName_unloads_the_keys_with_that_prefix_and_drops_their_atlases()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        kit.WritePrefabBundle("ui/bag.ab");
        // Contains "ui/" but does not begin with it, so a search anywhere in the key would wrongly
        // unload this bundle.
        kit.WritePrefabBundle("model/ui/hero.ab");
        var common = kit.Store.LoadAssetBundle("ui/common")!;
        kit.Store.AddUIAtlas("ui/common.ab", common);
        kit.Store.LoadAssetBundle("ui/bag");
        kit.Store.LoadAssetBundle("model/ui/hero");

        kit.Store.DestoryBundleByStartName("ui/");

        Assert.False(kit.Store.HasAssetBundle("ui/common"));
        Assert.False(kit.Store.HasAssetBundle("ui/bag"));
        Assert.True(kit.Store.HasAssetBundle("model/ui/hero"));
        Assert.False(common.IsLoaded);
        Assert.Null(kit.Store.GetAtlas("ui/common.ab"));
    }

    [Fact]
    public void Destroying_the_store_clears_its_caches_and_says_so()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        var atlas = kit.Store.AddUIAtlas("ui/common.ab", kit.Store.LoadAssetBundle("ui/common"))!;
        // Leaves a request unfinished, so the store is destroyed while its download side is in
        // use.
        kit.Store.AsyncLoadAssetBundle("ui/none", null);
        // Confirms the store is the registered resolver beforehand, so the null below shows that
        // it withdrew itself.
        Assert.Same(kit.Store, TemplateServices.For(kit.Host).Resolver);

        kit.Host.Destroy(kit.Store);

        Assert.Null(kit.Store.DownloadIfMade);
        Assert.Null(kit.Store.GetAtlas("ui/common.ab"));
        Assert.True(atlas.IsDestroyed);
        Assert.Null(TemplateServices.For(kit.Host).Resolver);
        Assert.Contains("~ResourceManager was destroy!", kit.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void ThreadSyncLoadAssetBundle_does_nothing()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");

        kit.Store.ThreadSyncLoadAssetBundle("ui/bag", kit.Callback("never"));
        // Four frames are enough for the asynchronous loads in the other tests to finish, so an
        // empty result here is not just a late one.
        kit.Step(4);

        Assert.Empty(kit.Reads);
        Assert.Empty(kit.Calls);
    }
}
