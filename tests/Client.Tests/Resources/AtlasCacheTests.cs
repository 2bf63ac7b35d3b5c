/*
 * Checks how the store turns a loaded bundle into a UIAtlas and caches it under the path it was
 * asked for. Each store test writes a bundle through StoreTestKit, loads it, then calls AddUIAtlas
 * and compares the answer with GetAtlas, which only looks at the cache. The cache has its own
 * lifetime: an atlas stays after its bundle is unloaded and goes when RemoveAtlas is called. The
 * last test leaves the store aside and calls UIAtlas.Init directly.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters for
/// tests that touch shared statics.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class AtlasCacheTests
{
    /// <summary>
    /// The stem is the path without its folders and without one trailing ".ab":
    /// "ui/icons/skill.v2.ab" gives "skill.v2", so the asset looked up is "skill.v2_atlas".
    /// </summary>
    [Theory]
    [InlineData("ui/common.ab", "common")]
    [InlineData("common.ab", "common")]
    [InlineData("ui/icons/skill", "skill")]
    [InlineData("ui/icons/skill.v2.ab", "skill.v2")]
    public void AddUIAtlas_reads_the_atlas_named_after_the_file_name_and_caches_it_under_the_path(string path, string stem)
    {
        using var kit = new StoreTestKit();
        // The bundle's own key is "x", unlike any tested path, so the atlas name can only come
        // from the path argument.
        kit.Write("x.ab", StoreTestKit.AtlasBundle(stem));
        var bundle = kit.Store.LoadAssetBundle("x")!;

        var atlas = kit.Store.AddUIAtlas(path, bundle);

        Assert.NotNull(atlas);
        Assert.Equal(stem + "_atlas", atlas.Name);
        Assert.True(atlas.IsInitialized);
        Assert.Equal("ui_" + stem, atlas.uiMaterial);
        Assert.Equal(["btn", "bar"], atlas._spritenames);
        Assert.Equal(new SpriteRect(4, 0, 4, 2), atlas.GetSprite("bar")!.Rect);
        Assert.Null(atlas.GetSprite("BAR"));
        Assert.Same(atlas, kit.Store.GetAtlas(path));
    }

    [Fact]
    public void A_second_AddUIAtlas_with_the_same_path_returns_the_cached_atlas_without_the_bundle()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        var bundle = kit.Store.LoadAssetBundle("ui/common")!;
        var first = kit.Store.AddUIAtlas("ui/common.ab", bundle);
        kit.Store.UnloadAB("ui/common.ab");

        // Passing null shows that the cache is consulted before the bundle is used.
        var second = kit.Store.AddUIAtlas("ui/common.ab", null);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(kit.Host.Objects.FindAll<UIAtlas>(includeInactive: true));
    }

    [Fact]
    public void RemoveAtlas_forgets_it_and_the_next_AddUIAtlas_makes_a_new_one()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        var bundle = kit.Store.LoadAssetBundle("ui/common")!;
        var first = kit.Store.AddUIAtlas("ui/common.ab", bundle);

        kit.Store.RemoveAtlas("ui/common.ab");
        Assert.Null(kit.Store.GetAtlas("ui/common.ab"));
        // The bundle is still loaded, so the atlas can be read from it again.
        var second = kit.Store.AddUIAtlas("ui/common.ab", bundle);

        Assert.NotSame(first, second);
        Assert.Same(second, kit.Store.GetAtlas("ui/common.ab"));
    }

    [Fact]
    public void A_bundle_without_the_atlas_or_an_unloaded_bundle_gives_nothing_and_caches_nothing()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/common.ab", StoreTestKit.AtlasBundle("common"));
        kit.WritePrefabBundle("ui/bag.ab");
        var bag = kit.Store.LoadAssetBundle("ui/bag")!;
        var common = kit.Store.LoadAssetBundle("ui/common")!;
        // Unloading the bundle directly leaves the test holding a reference that is not null but
        // no longer loaded, a separate case from a bundle lacking the atlas.
        common.Unload(true);

        Assert.Null(kit.Store.AddUIAtlas("ui/bag.ab", bag));
        Assert.Null(kit.Store.AddUIAtlas("ui/common.ab", common));

        Assert.Null(kit.Store.GetAtlas("ui/bag.ab"));
        Assert.True(kit.Log.Contains("AddUIAtlas ui/bag.ab: the bundle has no atlas bag_atlas", LogLevel.Error));
        Assert.True(kit.Log.Contains("AddUIAtlas ui/common.ab: the bundle is not loaded", LogLevel.Error));
    }

    [Fact]
    public void An_atlas_with_fewer_sprites_than_names_stays_uninitialised()
    {
        using var kit = new StoreTestKit();
        var atlas = new SceneObject("atlas", kit.Host).Add<UIAtlas>();
        // Two names and no sprites: Init must refuse the mismatch, and GetSprite then gives null
        // even for a listed name.
        atlas._spritenames = ["a", "b"];

        atlas.Init();

        Assert.False(atlas.IsInitialized);
        Assert.Null(atlas.GetSprite("a"));
        Assert.True(kit.Log.Contains("2 sprite names but only 0 sprites", LogLevel.Error));
    }
}
