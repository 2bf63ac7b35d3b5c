/*
 * Pins down how a requested name becomes the key under which a bundle is read, recorded and found
 * again. The suffix ".ab" is added when missing, so both spellings meet in one table entry and one
 * file read. Letter case is part of the key, and whether a name is lower-cased first depends on
 * the entry point used. The tests observe this through kit.Reads, the list of files asked for, and
 * kit.Calls, the answers given to asynchronous callers.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Resources;

[Collection(ClientStaticsCollection.Name)]
public sealed class BundleKeyTests
{
    /// <summary>
    /// The rows cover adding the suffix first, adding it second, and giving it both times; all must
    /// end at the key "ui/bag.ab".
    /// </summary>
    [Theory]
    [InlineData("ui/bag", "ui/bag.ab")]
    [InlineData("ui/bag.ab", "ui/bag")]
    [InlineData("ui/bag.ab", "ui/bag.ab")]
    public void Synchronous_loads_of_a_name_with_and_without_the_suffix_read_the_file_once(string first, string second)
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");

        var a = kit.Store.LoadAssetBundle(first);
        var b = kit.Store.LoadAssetBundle(second);

        Assert.NotNull(a);
        Assert.Same(a, b);
        // One entry for two loads: the second was answered from the table, not from disk.
        Assert.Equal(["ui/bag.ab"], kit.Reads);
        Assert.True(kit.Store.HasAssetBundle("ui/bag"));
    }

    [Fact]
    public void Asynchronous_loads_of_both_spellings_in_one_frame_share_one_request_and_one_bundle()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");

        kit.Store.AsyncLoadAssetBundle("ui/bag", kit.Callback("first"));
        kit.Store.AsyncLoadAssetBundle("ui/bag.ab", kit.Callback("second"));
        // Neither request has had a frame to finish before the other is made, so the second must
        // join the first instead of starting its own read.
        kit.Step(4);

        Assert.Equal(["ui/bag.ab"], kit.Reads);
        Assert.Equal(["first", "second"], kit.Calls.Select(c => c.Who));
        Assert.All(kit.Calls, c => Assert.Equal("", c.Error));
        Assert.IsType<Bundle>(kit.Calls[0].Result);
        Assert.Same(kit.Calls[0].Result, kit.Calls[1].Result);
    }

    [Fact]
    public void A_name_with_an_upper_case_letter_is_another_key()
    {
        using var kit = new StoreTestKit();
        kit.WritePrefabBundle("ui/bag.ab");
        kit.WritePrefabBundle("UI/Bag.ab");

        var lower = kit.Store.LoadAssetBundle("ui/bag");
        // Asked between the two loads, while only the lower-case bundle is recorded; afterwards
        // both keys would be present and the check would prove nothing.
        Assert.False(kit.Store.HasAssetBundle("UI/Bag"));
        var upper = kit.Store.LoadAssetBundle("UI/Bag");

        Assert.NotSame(lower, upper);
        Assert.Equal(["ui/bag.ab", "UI/Bag.ab"], kit.Reads);
    }

    [Fact]
    public void Asking_for_ab_through_AsyncLoadAssetBundle_asks_for_ab_ab_not_the_manifest()
    {
        using var kit = new StoreTestKit();
        // The manifest is stored in a file named "ab" without a suffix. The name "ab" does not end
        // in ".ab", so the general loader turns it into "ab.ab" and misses that file.
        kit.WriteManifest(("ui/bag.ab", []));

        kit.Store.AsyncLoadAssetBundle("ab", kit.Callback("ab"));
        kit.Step(4);

        Assert.Equal(["pkg:ab.ab"], kit.Reads);   // not in the bundle folder, so the package is tried
        var call = Assert.Single(kit.Calls);
        Assert.Null(call.Result);
        Assert.Equal("error", call.Error);
        Assert.Null(kit.Store.Manifest);
    }

    public static TheoryData<string, string> EntryPoints => new()
    {
        // entry point, the file it reads for the name "UI/Bag"
        { "LoadAssetBundle", "UI/Bag.ab" },
        { "LoadBundleAsset", "ui/bag.ab" },
        { "LoadAsset", "ui/bag.ab" },
        { "LoadAudioAsset", "ui/bag.ab" },
        { "AsyncLoadAssetBundle", "UI/Bag.ab" },
        { "LoadAsset with a function", "ui/bag.ab" },
        { "AsyncLoadAudioAsset", "ui/bag.ab" },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void The_typed_members_lower_case_the_name_and_the_plain_ones_do_not(string entry, string expectedFile)
    {
        using var kit = new StoreTestKit();
        // Both spellings exist as files, so whichever one is read reveals the key the entry point
        // built.
        kit.WritePrefabBundle("ui/bag.ab");
        kit.WritePrefabBundle("UI/Bag.ab");
        var store = kit.Store;

        switch (entry)
        {
            case "LoadAssetBundle": store.LoadAssetBundle("UI/Bag"); break;
            case "LoadBundleAsset": store.LoadBundleAsset("UI/Bag"); break;
            case "LoadAsset": store.LoadAsset("UI/Bag", "bag"); break;
            case "LoadAudioAsset": store.LoadAudioAsset("UI/Bag", "bag"); break;
            case "AsyncLoadAssetBundle": store.AsyncLoadAssetBundle("UI/Bag", null); break;
            case "LoadAsset with a function": store.LoadAsset("UI/Bag", "bag", _ => { }); break;
            case "AsyncLoadAudioAsset": store.AsyncLoadAudioAsset("UI/Bag", "bag", null); break;
        }
        // The synchronous entry points are already done here; the frames are for the asynchronous
        // ones.
        kit.Step(4);

        Assert.Equal([expectedFile], kit.Reads);
        Assert.True(store.HasAssetBundle(expectedFile));
    }

    /// <summary>
    /// The test is for the ending ".ab" including its dot, which is why "ab" becomes "ab.ab". The
    /// case of the name is left as given.
    /// </summary>
    [Theory]
    [InlineData("ui/bag", "ui/bag.ab")]
    [InlineData("ui/bag.ab", "ui/bag.ab")]
    [InlineData("ab", "ab.ab")]
    [InlineData("UI/Bag", "UI/Bag.ab")]
    public void GetAbName_appends_the_suffix_when_missing(string name, string expected)
    {
        using var kit = new StoreTestKit();
        Assert.Equal(expected, kit.Store.GetAbName(name));
    }

    /// <summary>
    /// Three ways out of the folder: a parent step, a rooted path and a backslash.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/etc/passwd.ab")]
    [InlineData("ui\\bag.ab")]
    public void A_key_that_would_leave_the_bundle_folder_reads_no_file(string key)
    {
        using var kit = new StoreTestKit();

        // The two styles report a refused key differently: the synchronous load throws at its
        // caller, while the asynchronous one answers through the callback with "error" and no
        // bundle.
        Assert.Throws<ArgumentException>(() => kit.Store.LoadAssetBundle(key));
        kit.Store.AsyncLoadAssetBundle(key, kit.Callback("async"));
        kit.Step(3);

        Assert.Empty(kit.Reads);
        Assert.Equal("error", Assert.Single(kit.Calls).Error);
        Assert.False(kit.Store.HasAssetBundle(key));
    }
}
