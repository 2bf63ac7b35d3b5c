/*
 * Drives the bundle loader into its failure paths through hand-made manifests, damaged or missing
 * files, throwing callbacks and a stopped store. A synchronous load that fails on file content
 * returns null, while an asynchronous one answers with a null result and "error". Dependencies
 * load before the bundle that needs them, so a failure travels up to whoever waits. Several tests
 * end by checking that OpenRequestCount is back to zero, since a request left open would keep
 * later callers waiting.
 */
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>Faults a manifest or a file can cause: no stack overflow, no caller left waiting, no failure
/// reported as success, no caller lost to another one's exception.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LoaderFaultTests
{
    /// <summary>
    /// c always depends on a. The second row therefore holds several loops at once: a to b to a, a
    /// to c to a, and a to b to c to a.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cycles => new()
    {
        // a's dependency list, b's dependency list (as a hand-made manifest may give them)
        { "two bundles", ["b.ab"], ["a.ab"] },
        { "three bundles", ["b.ab", "c.ab"], ["c.ab", "a.ab"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_dependency_cycle_ends_a_synchronous_load_with_each_file_read_once(string _, string[] aDeps, string[] bDeps)
    {
        // The manifest must be in place before the first load, because the dependency lists come
        // from it.
        using var kit = new StoreTestKit();
        kit.LoadManifest(("a.ab", aDeps), ("b.ab", bDeps), ("c.ab", ["a.ab"]));
        foreach (var k in new[] { "a.ab", "b.ab", "c.ab" }) kit.WritePrefabBundle(k);

        var a = kit.Store.LoadAssetBundle("a");

        Assert.NotNull(a);
        // A bundle is read after its dependencies, and one already in progress is skipped. In the
        // second row a asks for b, b asks for c, and c finds a in progress: c is read, then b,
        // then a, which is a's list [b, c] reversed, followed by a.
        Assert.Equal([.. aDeps.Reverse(), "a.ab"], kit.Reads);
        Assert.True(kit.Log.Contains("dependency cycle", LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_dependency_cycle_does_not_keep_asynchronous_callers_waiting(string _, string[] aDeps, string[] bDeps)
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("a.ab", aDeps), ("b.ab", bDeps), ("c.ab", ["a.ab"]));
        foreach (var k in new[] { "a.ab", "b.ab", "c.ab" }) kit.WritePrefabBundle(k);

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("a"));
        // b is requested on its own while a, which depends on it, is still loading, so each could
        // end up waiting for the other.
        kit.Store.AsyncLoadAssetBundle("b", kit.Callback("b"));
        // The frame limit turns a deadlock into a failed assertion instead of a hanging test.
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count == 2, maxFrames: 20));

        Assert.All(kit.Calls, c => Assert.IsType<Bundle>(c.Result));
        Assert.Equal(0, kit.Store.Download.OpenRequestCount);
        // Equal to its own distinct form means that no file was read twice.
        Assert.Equal(kit.Reads.Distinct(), kit.Reads);
    }

    [Fact]
    public void A_file_that_gives_no_bundle_is_never_reported_as_success()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/broken.ab", "not a bundle"u8.ToArray());

        Assert.Null(kit.Store.LoadAssetBundle("ui/broken"));
        // A synchronous load records the key even without a bundle, so HasAssetBundle being true
        // does not promise a usable one. The record also stops the file from being read again.
        Assert.True(kit.Store.HasAssetBundle("ui/broken"));
        // Cleared so that the warning checked below must come from the second load.
        kit.Log.Clear();
        Assert.Null(kit.Store.LoadAssetBundle("ui/broken"));
        Assert.True(kit.Log.Contains("LoadAssetBundle ui/broken.ab: the file gave no bundle", LogLevel.Warning));
        // No frame is stepped afterwards: a recorded key is answered inside the call, here with
        // the failure.
        kit.Store.AsyncLoadAssetBundle("ui/broken", kit.Callback("later"));

        var call = Assert.Single(kit.Calls);
        Assert.Null(call.Result);
        Assert.Equal("error", call.Error);
        Assert.Equal(["ui/broken.ab"], kit.Reads);
    }

    [Fact]
    public void An_asynchronous_load_of_a_damaged_file_fails_for_every_caller()
    {
        using var kit = new StoreTestKit();
        kit.Write("ui/broken.ab", "not a bundle"u8.ToArray());

        kit.Store.AsyncLoadAssetBundle("ui/broken", kit.Callback("first"));
        kit.Store.AsyncLoadAssetBundle("ui/broken", kit.Callback("second"));
        kit.Step(4);

        Assert.Equal(["first", "second"], kit.Calls.Select(c => c.Who));
        Assert.All(kit.Calls, c => Assert.Equal((null, "error"), (c.Result, c.Error)));
        // Unlike the synchronous load, a failed asynchronous one leaves no record.
        Assert.False(kit.Store.HasAssetBundle("ui/broken"));
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith("load bundle file failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_dependency_answers_the_callers_of_its_dependents_with_the_failure()
    {
        using var kit = new StoreTestKit();
        // a depends on the missing bundle twice, directly and through b, while c is fine. This
        // checks that several failures below a still give its caller one answer.
        kit.LoadManifest(("missing.ab", []), ("c.ab", []), ("b.ab", ["missing.ab"]), ("a.ab", ["c.ab", "missing.ab", "b.ab"]));
        kit.WritePrefabBundle("a.ab");
        kit.WritePrefabBundle("b.ab");
        kit.WritePrefabBundle("c.ab");

        kit.Store.AsyncLoadAssetBundle("b", kit.Callback("b"));
        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("a"));
        kit.Step(6);

        // Sorted because the test does not fix which of the two is answered first.
        Assert.Equal(["a", "b"], kit.Calls.Select(c => c.Who).Order());
        Assert.All(kit.Calls, c => Assert.Equal((null, "error"), (c.Result, c.Error)));
        Assert.Equal(0, kit.Store.Download.OpenRequestCount);
        Assert.True(kit.Store.HasAssetBundle("c.ab"));   // a dependency that loaded stays loaded
        Assert.True(kit.Log.Contains("load bundle:a.ab error, => ", LogLevel.Warning));
    }

    [Fact]
    public void A_dependency_recorded_without_a_bundle_fails_its_dependents()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("ui/broken.ab", []), ("ui/bag.ab", ["ui/broken.ab"]));
        kit.Write("ui/broken.ab", [0]);
        kit.WritePrefabBundle("ui/bag.ab");
        // The synchronous load leaves the key recorded with no bundle behind it. The dependent
        // must treat that as a failure, not as a dependency already satisfied.
        kit.Store.LoadAssetBundle("ui/broken");

        kit.Store.AsyncLoadAssetBundle("ui/bag", kit.Callback("bag"));
        kit.Step(3);

        Assert.Equal((null, "error"), (Assert.Single(kit.Calls).Result, kit.Calls[0].Error));
        Assert.Equal(0, kit.Store.Download.OpenRequestCount);
    }

    [Fact]
    public void A_dependency_unloaded_while_its_dependent_waits_is_asked_for_again()
    {
        using var kit = new StoreTestKit();
        kit.LoadManifest(("b.ab", []), ("c.ab", []), ("a.ab", ["b.ab", "c.ab"]));
        foreach (var k in new[] { "a.ab", "b.ab", "c.ab" }) kit.WritePrefabBundle(k);
        // b is loaded up front, so when a is requested only c is still missing.
        kit.Store.LoadAssetBundle("b");

        kit.Store.AsyncLoadAssetBundle("a", kit.Callback("a"));
        // Takes b away after a's request has begun. a may not finish on the earlier finding that b
        // was there, so b has to be loaded a second time.
        kit.Store.UnloadAB("b.ab");
        Assert.True(kit.Host.RunUntil(() => kit.Calls.Count > 0, maxFrames: 20));

        Assert.IsType<Bundle>(kit.Calls[0].Result);
        Assert.True(kit.Store.HasAssetBundle("b.ab"));
    }

    [Fact]
    public void A_caller_that_throws_loses_neither_the_other_callers_nor_the_other_requests()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("x.ab");
        kit.WritePrefabBundle("y.ab");

        // The throwing caller comes first, so the other callbacks all run after the exception.
        kit.Store.AsyncLoadAssetBundle("x", (_, _) => throw new InvalidOperationException("caller broke"));
        kit.Store.AsyncLoadAssetBundle("x", kit.Callback("x after"));
        kit.Store.AsyncLoadAssetBundle("y", kit.Callback("y"));
        kit.Step(4);

        Assert.Equal(["x after", "y"], kit.Calls.Select(c => c.Who));
        Assert.All(kit.Calls, c => Assert.IsType<Bundle>(c.Result));
        // Both answers fall in the same frame: the exception did not even delay the request for y.
        Assert.Equal(kit.Calls[0].Frame, kit.Calls[1].Frame);
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith("load bundle:x.ab caller failed: ", StringComparison.Ordinal) && l.Contains("caller broke", StringComparison.Ordinal));
        Assert.Equal(0, kit.Store.Download.OpenRequestCount);
    }

    [Fact]
    public void A_load_stopped_with_the_stores_object_still_answers_its_callers()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("x.ab");
        kit.Store.AsyncLoadAssetBundle("x", kit.Callback("x"));
        kit.Step();                                      // started
        kit.Store.SceneObject.SetActive(false);          // its task stops
        kit.Store.SceneObject.SetActive(true);

        kit.Step(3);

        // Single matters as much as the error: the interrupted load is answered exactly once after
        // the object is active again.
        Assert.Equal((null, "error"), (Assert.Single(kit.Calls).Result, kit.Calls[0].Error));
    }
}
