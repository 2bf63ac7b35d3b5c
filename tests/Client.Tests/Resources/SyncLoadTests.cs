/*
 * Checks the store's blocking bundle load: which files it reads and in what order, what stays
 * loaded after a failure, and what it hands back. Each test builds its own kit, writes bundles to
 * disk, loads a manifest where dependencies matter, and compares the store's answers with the
 * kit's list of started reads. Loading a manifest through the kit clears that list, so the
 * expected orders hold bundle reads only.
 */
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

[Collection(ClientStaticsCollection.Name)]
public sealed class SyncLoadTests
{
    [Fact]
    public void A_needs_B_needs_C_loads_C_then_B_then_A_each_once()
    {
        using var kit = new StoreTestKit();
        // The closure of a.ab is given as c.ab then b.ab, and the reads must follow that order,
        // with a.ab itself last.
        kit.LoadManifest(("c.ab", []), ("b.ab", ["c.ab"]), ("a.ab", ["c.ab", "b.ab"]));
        foreach (var k in new[] { "a.ab", "b.ab", "c.ab" }) kit.WritePrefabBundle(k);

        var a = kit.Store.LoadAssetBundle("a");
        var again = kit.Store.LoadAssetBundle("a.ab");
        kit.Store.LoadAssetBundle("b");

        Assert.Same(a, again);
        // Three load calls give three reads in all, because "a" and "a.ab" name one bundle and
        // b.ab was already loaded for a.ab.
        Assert.Equal(["c.ab", "b.ab", "a.ab"], kit.Reads);
    }

    [Fact]
    public void Without_a_manifest_only_the_bundle_is_loaded_with_a_warning()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("a.ab");
        kit.WritePrefabBundle("b.ab");

        Assert.NotNull(kit.Store.LoadAssetBundle("a"));

        Assert.Equal(["a.ab"], kit.Reads);
        Assert.True(kit.Log.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()", LogLevel.Warning));
    }

    [Fact]
    public void A_missing_file_fails_the_call_records_nothing_and_keeps_the_dependencies_loaded_before()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("c.ab", []), ("a.ab", ["c.ab"]));
        // The manifest knows a.ab but no such file is written, so c.ab loads first and the read of
        // a.ab then throws.
        kit.WritePrefabBundle("c.ab");

        Assert.Throws<FileNotFoundException>(() => kit.Store.LoadAssetBundle("a"));

        Assert.True(kit.Store.HasAssetBundle("c.ab"));
        Assert.False(kit.Store.HasAssetBundle("a.ab"));
    }

    [Fact]
    public void The_synchronous_path_reads_the_bundle_folder_only()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab", package: true);

        Assert.Throws<FileNotFoundException>(() => kit.Store.LoadAssetBundle("ui/bag"));
        Assert.False(kit.Store.HasAssetBundle("ui/bag"));
    }

    [Fact]
    public void LoadAsset_gives_the_template_not_an_instance_and_nothing_for_a_missing_asset()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.Prefabs("BagPanel", "BagItem"));
        // Counted after the kit has made its own root object, so an instance made by the load
        // would show as a difference.
        int roots = kit.Host.Objects.Roots.Count();

        var template = kit.Store.LoadAsset("UI/Bag", "BagPanel");

        Assert.NotNull(template);
        Assert.Equal("BagPanel", template.Name);
        Assert.Null(kit.Store.LoadAsset("ui/bag", "NoSuchPanel"));
        Assert.Equal(roots, kit.Host.Objects.Roots.Count());
    }
}
