/*
 * Checks the asynchronous loading of asset bundles: when files are read, in which order, and when
 * callbacks run. StoreTestKit writes bundles and a manifest of dependencies, records file reads
 * and callbacks with their frame, and moves time on with Step. A request first brings in its
 * missing dependencies, then starts its own read, and calls back once its bundle is there. Nothing
 * completes between frames, so a test must step the host after a request unless the callback is
 * expected inside the call.
 */
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

[Collection(ClientStaticsCollection.Name)]
public sealed class AsyncLoadTests
{
    [Fact]
    public void A_missing_dependency_starts_at_once_and_the_bundle_the_tick_after_it_completed()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("b.ab", []), ("c.ab", []), ("a.ab", ["b.ab", "c.ab"]));
        foreach (var k in new[] { "a.ab", "b.ab", "c.ab" }) kit.WritePrefabBundle(k);
        // With b loaded beforehand, c is the one dependency left to fetch; the reads are cleared
        // so that this load does not show up in the later checks.
        kit.Store.LoadAssetBundle("b");
        kit.Reads.Clear();
        var download = kit.Store.Download;

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("first"));
        // The name without the suffix and the one with it mean the same bundle, so both callbacks
        // must hang on a single request and a.ab must be read once.
        kit.Store.AsyncLoadAssetBundle("a.ab", kit.Callback("second"));

        Assert.Equal(["c.ab"], kit.Reads);                 // only the missing dependency, at once
        Assert.True(download.GetRequest("c.ab")!.IsDownloading);
        Assert.False(download.GetRequest("a.ab")!.IsDownloading);
        // A dependency that is already loaded gets no request.
        Assert.Null(download.GetRequest("b.ab"));

        int start = kit.Frame;
        int cLoaded = 0, aStarted = 0;
        // Steps at most ten frames and notes the first frame at which each state is seen, so a
        // stuck load fails the checks below instead of looping forever.
        for (int i = 0; i < 10 && kit.Calls.Count == 0; i++)
        {
            kit.Step();
            if (cLoaded == 0 && kit.Store.HasAssetBundle("c.ab")) cLoaded = kit.Frame;
            if (aStarted == 0 && download.GetRequest("a.ab") is { IsDownloading: true }) aStarted = kit.Frame;
        }

        Assert.Equal(start + 2, cLoaded);       // file load done in the next frame, completed by the tick after
        Assert.Equal(cLoaded + 1, aStarted);    // the tick after the dependency completed
        // Counted from the call, c is loaded at frame 2, a starts at frame 3 and both callbacks
        // run at frame 5.
        Assert.Equal(aStarted + 2, kit.Calls[0].Frame);
        Assert.Equal(["c.ab", "a.ab"], kit.Reads);
        Assert.Equal(["first", "second"], kit.Calls.Select(c => c.Who));
        Assert.All(kit.Calls, c => Assert.Equal(aStarted + 2, c.Frame));
        Assert.Same(kit.Calls[0].Result, kit.Calls[1].Result);
        // The synchronous load afterwards returns the bundle the loader stored, not a second copy.
        Assert.Same(kit.Calls[0].Result, kit.Store.LoadAssetBundle("a"));
        Assert.Equal(0, download.OpenRequestCount);
    }

    [Fact]
    public void A_bundle_without_dependencies_starts_one_frame_later()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("x.ab");

        kit.Store.AsyncLoadAssetBundle("x", kit.Callback("x"));
        int start = kit.Frame;
        Assert.Empty(kit.Reads);
        kit.Step();
        Assert.Equal(["x.ab"], kit.Reads);
        kit.Step(2);

        // The read starts at frame 1 and takes two more to complete, so the callback comes at
        // frame 3. With a missing dependency it is that dependency that starts inside the call.
        Assert.Equal(start + 3, Assert.Single(kit.Calls).Frame);
    }

    [Fact]
    public void A_bundle_loaded_with_all_its_dependencies_calls_back_inside_the_call()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("b.ab", []), ("a.ab", ["b.ab"]));
        kit.WritePrefabBundle("a.ab");
        kit.WritePrefabBundle("b.ab");
        var a = kit.Store.LoadAssetBundle("a");

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("inline"));

        // No frame has run since the request, so the callback must have been made before it
        // returned, and no download request was left behind.
        var call = Assert.Single(kit.Calls);
        Assert.Same(a, call.Result);
        Assert.Equal("", call.Error);
        Assert.Null(kit.Store.DownloadIfMade?.GetRequest("a.ab"));
    }

    [Fact]
    public void A_loaded_bundle_with_a_dependency_missing_goes_through_the_loader()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("b.ab", []), ("a.ab", ["b.ab"]));
        kit.WritePrefabBundle("a.ab");
        kit.WritePrefabBundle("b.ab");
        kit.Store.LoadAssetBundle("a");
        // Takes away the dependency and leaves a itself loaded, which is enough to rule out the
        // immediate callback.
        kit.Store.UnloadAB("b.ab");
        kit.Reads.Clear();

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("a"));
        Assert.Empty(kit.Calls);
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count > 0, maxFrames: 10));

        // The dependency is read first, and a is read again although it was still loaded.
        Assert.Equal(["b.ab", "a.ab"], kit.Reads);
        Assert.IsType<Bundle>(kit.Calls[0].Result);
        Assert.True(kit.Store.HasAssetBundle("b.ab"));
    }

    [Fact]
    public void A_request_for_a_name_open_as_a_dependency_joins_it_and_is_called_when_it_completes()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("c.ab", []), ("a.ab", ["c.ab"]));
        kit.WritePrefabBundle("a.ab");
        kit.WritePrefabBundle("c.ab");

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("a"));
        // c is already open as a dependency of a, so this request adds its callback to the open
        // one; a second read of c.ab would show in the list below.
        kit.Store.AsyncLoadAssetBundle("c", kit.Callback("c"));
        kit.Step(6);

        Assert.Equal(["c.ab", "a.ab"], kit.Reads);
        Assert.Equal(["c", "a"], kit.Calls.Select(c => c.Who));
        // c calls back on its own completion and does not wait for a, which can start no earlier
        // than that.
        Assert.True(kit.Calls[0].Frame < kit.Calls[1].Frame);
    }

    /// <summary>
    /// A read recorded with pkg: came from the package. With the file in both places the bundle
    /// folder wins, and with it in neither the package is still tried before the load fails.
    /// </summary>
    [Theory]
    [InlineData(true, true, "x.ab")]
    [InlineData(true, false, "x.ab")]
    [InlineData(false, true, "pkg:x.ab")]
    [InlineData(false, false, "pkg:x.ab")]
    public void The_bundle_folder_is_preferred_and_the_package_is_the_fallback(bool inBundleFolder, bool inPackage, string expectedRead)
    {
        using var kit = new StoreTestKit();
        if (inBundleFolder) kit.Write("x.ab", StoreTestKit.Prefabs("FromBundleFolder"));
        if (inPackage) kit.Write("x.ab", StoreTestKit.Prefabs("FromPackage"), package: true);

        kit.Store.AsyncLoadAssetBundle("x", kit.Callback("x"));
        kit.Step(4);

        Assert.Equal([expectedRead], kit.Reads);
        var call = Assert.Single(kit.Calls);
        // A failed load still calls back, with a null result and the text error, logs a warning
        // and leaves no bundle in the store.
        if (!inBundleFolder && !inPackage)
        {
            Assert.Null(call.Result);
            Assert.Equal("error", call.Error);
            Assert.True(kit.Log.Contains("load bundle:x.ab error, => ", LogLevel.Warning));
            Assert.False(kit.Store.HasAssetBundle("x"));
            return;
        }
        var bundle = Assert.IsType<Bundle>(call.Result);
        Assert.NotNull(bundle.Get<Template>(inBundleFolder ? "FromBundleFolder" : "FromPackage"));
    }

    [Fact]
    public void Completing_a_retired_key_takes_it_out_of_the_retired_table()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");
        var old = kit.Store.LoadAssetBundle("ui/bag")!;
        var oldTemplate = old.Get<Template>("bag")!;
        // Moves the bundle to the retired table but keeps its template alive, since objects made
        // from it may still be in use.
        kit.Store.CleanCacheData();
        Assert.True(kit.Store.RetiredBundles.ContainsKey("ui/bag.ab"));
        Assert.False(oldTemplate.IsDestroyed);

        kit.Store.AsyncLoadAssetBundle("ui/bag", kit.Callback("bag"));
        kit.Step(4);

        Assert.False(kit.Store.RetiredBundles.ContainsKey("ui/bag.ab"));
        Assert.False(oldTemplate.IsDestroyed);   // retired without its objects: they live on
        // The reload makes a new bundle instead of bringing the retired one back, and later loads
        // get the new one.
        Assert.NotSame(old, kit.Calls.Single().Result);
        Assert.Same(kit.Calls.Single().Result, kit.Store.LoadAssetBundle("ui/bag"));
    }

    [Fact]
    public void The_typed_asynchronous_loads_hand_over_the_asset_and_stay_silent_on_failure()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/bag.ab", StoreTestKit.Prefabs("BagPanel"));
        var got = new List<string>();

        // Two failures are told apart here: when the bundle loads but lacks the asset, the
        // callback runs with null, and when the bundle itself is missing, the callback does not
        // run, so never must not appear.
        kit.Store.LoadAsset("ui/bag", "BagPanel", t => got.Add("panel:" + t?.Name));
        kit.Store.LoadAsset("ui/bag", "Missing", t => got.Add("missing:" + (t is null ? "nothing" : t.Name)));
        kit.Store.AsyncLoadAudioAsset("ui/bag", "Missing", (o, e) => got.Add("audio:" + (o is null ? "nothing" : "?") + e));
        kit.Store.LoadAsset("ui/none", "BagPanel", _ => got.Add("never"));
        kit.Store.AsyncLoadAudioAsset("ui/none", "clip", (_, _) => got.Add("never"));
        kit.Step(4);

        Assert.Equal(["panel:BagPanel", "missing:nothing", "audio:nothing"], got);
        // The two requests for the missing bundle leave one warning each, which is the only trace
        // of the failure for their callers.
        Assert.Equal(2, kit.Log.Lines(LogLevel.Warning).Count(l => l.Contains("ui/none.ab error, => error", StringComparison.Ordinal)));
    }
}
