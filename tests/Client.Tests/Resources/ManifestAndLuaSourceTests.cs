/*
 * Follows the start-up path that loads the bundle manifest and then the Lua sources.
 * InitABManifestWithoutLuaCode stops after the manifest, while InitABManifestData goes on through
 * ShowUpdatePanel, copies the scripts of luadata.ab and luacode.ab into LuaCache and unloads both
 * bundles. getLuaCode reads that cache by asset key, and getLuaCodeAndReleaseBytes also removes
 * the entry. A failure on this path is only logged and the callback never runs, so the tests watch
 * both.
 */
using System.Text;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

[Collection(ClientStaticsCollection.Name)]
public sealed class ManifestAndLuaSourceTests
{
    /// <summary>
    /// Written once the Lua sources are in the cache. It is logged at error level although it marks
    /// success, so the tests look for it among the error lines.
    /// </summary>
    private const string LoadedLine = "load abundle over!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    /// <summary>
    /// Stores each source under the key the store later looks up: module "Data.Items" is found as
    /// "assets/lua/data/items.lua.bytes".
    /// </summary>
    private static byte[] LuaBundle(params (string Module, string Source)[] scripts)
    {
        var w = new BundleWriter();
        foreach (var (module, source) in scripts) w.AddText(BundleNames.LuaSourceKey(module), Encoding.UTF8.GetBytes(source));
        return w.ToArray();
    }

    /// <summary>
    /// Writes the manifest and both source bundles, the complete set InitABManifestData needs;
    /// leaving one out is a failure case tested below.
    /// </summary>
    private static void WriteLuaBundles(StoreTestKit kit)
    {
        kit.WriteManifest(("luadata.ab", []), ("luacode.ab", []));
        kit.Write("luadata.ab", LuaBundle(("Data.Items", "Items = {}")));
        kit.Write("luacode.ab", LuaBundle(("Logic.Network", "Network = {}"), ("Logic.GameManager", "GameManager = {}")));
    }

    [Fact]
    public void InitABManifestWithoutLuaCode_loads_the_manifest_once_and_then_calls_back_at_once()
    {
        using var kit = new StoreTestKit();
        kit.WriteManifest(("a.ab", []));
        int calls = 0;

        kit.Store.InitABManifestWithoutLuaCode(() => calls++);
        // The first call has to load the manifest, so nothing may be called back before a frame
        // has run.
        Assert.Equal(0, calls);
        Assert.True(kit.Host.RunUntil(() => calls == 1, maxFrames: 10));
        Assert.NotNull(kit.Store.Manifest);
        Assert.NotNull(kit.Store.ManifestBundle);
        Assert.False(kit.Store.HasAssetBundle("ab"));   // asks for "ab.ab"

        kit.Store.InitABManifestWithoutLuaCode(() => calls++);
        // With the manifest present the callback runs inside the call, no frame needed, and "ab"
        // is not read again.
        Assert.Equal(2, calls);
        Assert.Equal(["ab"], kit.Reads);
    }

    [Fact]
    public void InitABManifestData_shows_the_panel_then_fills_the_cache_from_both_bundles_and_unloads_them()
    {
        using var kit = new StoreTestKit();
        WriteLuaBundles(kit);
        Action? showPanelThen = null;
        // Holds on to the continuation instead of running it, which freezes the start between the
        // manifest and the Lua bundles.
        kit.Store.ShowUpdatePanel = next => showPanelThen = next;
        bool done = false;

        kit.Store.InitABManifestData(() => done = true);
        Assert.True(kit.Host.RunUntil(() => showPanelThen is not null, maxFrames: 10));
        Assert.Null(kit.Store.getLuaCode(BundleNames.LuaSourceKey("Logic.Network")));   // not before the panel is up
        Assert.False(done);
        showPanelThen!();

        // No frame is stepped after the continuation: both bundles are read and cached before it
        // returns.
        Assert.True(done);
        Assert.Equal(["ab", "luadata.ab", "luacode.ab"], kit.Reads);
        Assert.Equal("Items = {}", Encoding.UTF8.GetString(kit.Store.getLuaCode("assets/lua/data/items.lua.bytes")!));
        Assert.Equal("Network = {}", Encoding.UTF8.GetString(kit.Store.getLuaCode(BundleNames.LuaSourceKey("Logic.Network"))!));
        // One script from luadata.ab and two from luacode.ab.
        Assert.Equal(3, kit.Store.LuaCache.Count);
        // The sources live on as bytes in the cache, so they remain readable although the bundles
        // are gone.
        Assert.False(kit.Store.HasAssetBundle("luadata"));
        Assert.False(kit.Store.HasAssetBundle("luacode"));
        Assert.Contains(LoadedLine, kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void InitABManifestData_replaces_the_cache_and_loads_the_manifest_again()
    {
        using var kit = new StoreTestKit();
        WriteLuaBundles(kit);
        int done = 0;
        kit.Store.InitABManifestData(() => done++);
        Assert.True(kit.Host.RunUntil(() => done == 1, maxFrames: 10));
        // The new luacode.ab no longer holds Logic.Network; finding it after the second run would
        // mean that old entries were kept.
        kit.Write("luacode.ab", LuaBundle(("Logic.Login", "Login = {}")));
        // Forgets the manifest, as an update does before starting over.
        kit.Store.CleanCacheData();

        kit.Store.InitABManifestData(() => done++);
        Assert.True(kit.Host.RunUntil(() => done == 2, maxFrames: 10));

        Assert.Null(kit.Store.getLuaCode(BundleNames.LuaSourceKey("Logic.Network")));
        Assert.NotNull(kit.Store.getLuaCode(BundleNames.LuaSourceKey("Logic.Login")));
        // One manifest read for each run.
        Assert.Equal(2, kit.Reads.Count(r => r == "ab"));
    }

    [Fact]
    public void getLuaCodeAndReleaseBytes_gives_the_bytes_once_then_nothing_with_its_error_line()
    {
        using var kit = new StoreTestKit();
        WriteLuaBundles(kit);
        bool done = false;
        kit.Store.InitABManifestData(() => done = true);
        Assert.True(kit.Host.RunUntil(() => done, maxFrames: 10));
        var key = BundleNames.LuaSourceKey("Logic.GameManager");

        // An unknown key gives null, not an exception.
        Assert.Null(kit.Store.getLuaCode("assets/lua/logic/nosuch.lua.bytes"));
        Assert.Equal("GameManager = {}", Encoding.UTF8.GetString(kit.Store.getLuaCodeAndReleaseBytes(key)!));
        // The first call took the entry out of the cache, so neither member finds it now and the
        // miss is logged with its key.
        Assert.Null(kit.Store.getLuaCodeAndReleaseBytes(key));
        Assert.Null(kit.Store.getLuaCode(key));
        Assert.Contains("no this memory :" + key, kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_manifest_bundle_that_fails_to_load_warns_and_never_calls_back()
    {
        using var kit = new StoreTestKit();
        bool called = false;

        // No file was written, so loading "ab" itself fails.
        kit.Store.InitABManifestData(() => called = true);
        kit.Step(6);

        Assert.False(called);
        Assert.Null(kit.Store.Manifest);
        Assert.True(kit.Log.Contains("Load assetbundle error:  => error", LogLevel.Warning));
    }

    [Fact]
    public void A_manifest_bundle_without_the_manifest_asset_is_a_failed_load()
    {
        using var kit = new StoreTestKit();
        // Here the file is a valid bundle and loads, but the manifest asset is not in it; the
        // warning names that reason instead of the plain "error".
        kit.Write("ab", StoreTestKit.Prefabs("NotAManifest"));
        bool called = false;

        kit.Store.InitABManifestWithoutLuaCode(() => called = true);
        kit.Step(6);

        Assert.False(called);
        Assert.Null(kit.Store.Manifest);
        Assert.True(kit.Log.Contains("Load assetbundle error:  => ab holds no AssetBundleManifest", LogLevel.Warning));
    }

    [Fact]
    public void A_missing_Lua_source_bundle_stops_the_start_with_an_error_and_no_callback()
    {
        using var kit = new StoreTestKit();
        kit.WriteManifest(("luadata.ab", []), ("luacode.ab", []));
        // Only luadata.ab is written, although the manifest lists both. The start gets past the
        // first bundle and breaks on the second.
        kit.Write("luadata.ab", LuaBundle(("Data.Items", "Items = {}")));
        bool called = false;

        kit.Store.InitABManifestData(() => called = true);
        kit.Step(6);

        Assert.False(called);
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.Contains("FileNotFoundException", StringComparison.Ordinal) && l.Contains("luacode.ab", StringComparison.Ordinal));
        Assert.DoesNotContain(LoadedLine, kit.Log.Lines(LogLevel.Error));
    }
}
