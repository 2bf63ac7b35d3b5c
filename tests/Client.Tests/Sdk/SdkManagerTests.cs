/*
 * Covers the SDK bridge over a run of the client: how it is created with the host, starts the
 * channel and voice, makes ids, passes on host messages, answers app info, handles the back key
 * and is destroyed. Two smaller classes check what startup does to the voice folder and to the
 * simulation settings file. Tests on SdkKit get a booted client at once. Those that must prepare
 * files or settings first use ClientTestHost directly and start it afterwards. Answers of the
 * simulated host and channel arrive in a later frame, hence the Frame calls before many
 * assertions.
 */
using FrameworkX;
using FrameworkX.SDK;
using Velmoranth.Engine;
using Velmoranth.Platform.Phone;

namespace Velmoranth.Client.Tests.Sdk;

[Collection(ClientStaticsCollection.Name)]
public sealed class SdkManagerTests
{
    /// <summary>Hands out the given numbers in turn and remembers the bounds it was asked for.</summary>
    private sealed class FixedRandom(params int[] values) : Random
    {
        private int _next;
        public readonly List<(int Min, int Max)> Asked = new();

        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            return values[_next++ % values.Length];
        }
    }

    /// <summary>
    /// The two clock parts differ just in the hour: 13:05 gives 13 and 01, half past midnight 00
    /// and 12, while noon is 12 in both.
    /// </summary>
    public static TheoryData<int, int, string, string> Clocks => new()
    {
        // hour, minute; the analytics id's and the order id's clock part (24-hour, then 12-hour "hh")
        { 13, 5, "20260304130509", "20260304010509" },
        { 0, 30, "20260304003009", "20260304123009" },
        { 12, 0, "20260304120009", "20260304120009" },
        { 23, 59, "20260304235909", "20260304115909" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Ids_take_the_local_clock_and_randoms_drawn_one_by_one(int hour, int minute, string analyticsClock, string orderClock)
    {
        using var kit = new SdkKit(start: new DateTimeOffset(2026, 3, 4, hour, minute, 9, TimeSpan.Zero));
        var random = new FixedRandom(10000, 99998, 54321);
        kit.Sdk.Ids = random;

        var analytics = kit.Sdk.GeneratorAnalyticsOrderID();
        var order = kit.Sdk.CreateOrderID();

        Assert.Equal(analyticsClock + "10000", analytics);
        Assert.Equal(orderClock + "99998" + "54321", order);
        Assert.Equal((19, 24), (analytics.Length, order.Length));
        // Random's upper bound is exclusive, so a draw lies in 10000 to 99998 and has five digits.
        // That fixes the lengths: 14 + 5 = 19 for the analytics id, 14 + 5 + 5 = 24 for the order
        // id.
        Assert.All(random.Asked, b => Assert.Equal((10000, 99999), b));
        Assert.Equal(3, random.Asked.Count);
    }

    /// <summary>
    /// 05:05:09 UTC is 13:05:09 in the +8 zone, and the order id's 12-hour clock writes that as
    /// 010509. The one fixed number is drawn twice.
    /// </summary>
    [Fact]
    public void Ids_read_the_clock_in_its_local_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 4, 5, 5, 9, TimeSpan.Zero), zone);
        using var t = new ClientTestHost(clock: clock).Boot();
        SDKManager.Instance!.Ids = new FixedRandom(12345);

        Assert.Equal("2026030401050912345" + "12345", SDKManager.Instance.CreateOrderID());
    }

    [Fact]
    public void Creation_keeps_the_bridge_for_the_run_calls_the_host_bridge_and_blanks_the_diff_URL()
    {
        using var kit = new SdkKit();
        var sdk = kit.Sdk;

        Assert.Equal(SDKManager.ObjectName, sdk.SceneObject.Name);
        Assert.True(sdk.m_bInitCrashReport);
        Assert.IsType<ChannelSdk>(sdk.sdk);
        Assert.Equal(SDKManager.ObjectName, PhoneHost.Of(kit.Host).BridgeTarget);
        // The whole list is compared, so order counts too: the bridge class is looked up, then
        // initialised with the scene object's name, then voice is started.
        Assert.Equal(
            ["host.class(" + PhoneHost.BridgeClass + ")", "host." + PhoneHost.BridgeClass + ".Init(SDKManager)", "host." + PhoneHost.BridgeClass + ".InitVoice"],
            kit.Platform.Calls.Of("host"));
        Assert.Equal("", AppConst.RemoteDiffResourceURL);
        Assert.Contains("AppConst.RemoteDiffResourceURL:", kit.AllLines.Lines(LogLevel.Error));

        // Loading the first scene on a booted client could create another bridge. After two frames
        // the instance must be the same object and the only one in the host.
        kit.Host.Scenes.Load(ClientTestHost.FirstScene);
        kit.Frame();
        kit.Frame();
        Assert.Same(sdk, SDKManager.Instance);
        Assert.Single(kit.Host.Objects.FindAll<SDKManager>());
    }

    [Fact]
    public void Only_the_first_LOAD_LOGIN_FINISH_starts_the_channel_and_voice()
    {
        using var kit = new SdkKit();
        // Both calls send the message and run a frame, so a second start would have had time to
        // show up in the channel, voice and Lua records.
        kit.Init();
        kit.Init();

        Assert.Single(kit.Platform.Calls.Of("voice"), c => c.StartsWith("voice.init"));
        Assert.Single(kit.ChannelCalls, "channel.init");
        Assert.Equal(["SDKManager.UseSDK(True)"], kit.LuaCalls("SDKManager.UseSDK"));
    }

    [Fact]
    public void Destroying_the_bridge_sends_ReleaseSDK_releases_voice_and_the_host_handle()
    {
        using var kit = new SdkKit();
        var sdk = kit.Sdk;
        // Fetched beforehand, because SDKManager.Instance is null once the object is gone.
        var handle = sdk.javaInterface!;

        kit.Host.Destroy(sdk.SceneObject);
        kit.Frame();

        Assert.Contains("SendMessage???ChannelSdk", kit.AllLines.Lines(LogLevel.Error));
        Assert.Contains("Dispose javaInterface", kit.AllLines.Lines());
        Assert.True(handle.Released);
        Assert.Contains("voice.release", kit.Platform.Calls.Of("voice"));
        Assert.Null(SDKManager.Instance);
    }

    /// <summary>
    /// Handlers are looked up in m_dicCallBack by the message's "type". The four sends cover a type
    /// with a handler, one without, a text that is no JSON, and an unknown target object, whose
    /// message is dropped with a warning. The token is in all four, so the last check covers each
    /// of these log paths.
    /// </summary>
    [Fact]
    public void A_host_message_reaches_the_handler_of_its_type_and_only_the_type_is_logged()
    {
        using var kit = new SdkKit();
        var got = new List<string>();
        kit.Sdk.m_dicCallBack["login"] = m => got.Add(m.GetProperty("token").GetString()!);
        var phone = PhoneHost.Of(kit.Host);

        phone.SendToBridge("{\"type\":\"login\",\"token\":\"" + SdkKit.Token + "\"}");
        phone.SendToBridge("{\"type\":\"other\",\"token\":\"" + SdkKit.Token + "\"}");
        phone.SendToBridge("not json " + SdkKit.Token);
        phone.Send("NoSuchObject", "OnMessage", SdkKit.Token);
        Assert.Empty(got);   // delivered in the next frame's host-message slot
        kit.Frame();

        Assert.Equal([SdkKit.Token], got);
        Assert.Contains("SDKManager.OnMessage type:login", kit.AllLines.Lines());
        Assert.Contains("SDKManager.OnMessage type:other", kit.AllLines.Lines());
        Assert.Contains("SDKManager.OnMessage: the text is no JSON", kit.AllLines.Lines(LogLevel.Error));
        Assert.Contains(kit.AllLines.Lines(LogLevel.Warning), l => l.Contains("\"NoSuchObject\"") && l.Contains("dropped"));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains(SdkKit.Token));
    }

    public static TheoryData<string, string?, object?, string> AppInfo => new()
    {
        // key, the Lua function answering, its answer, the app info
        { "ChannelID", null, null, "50" },
        { "SDKType", null, null, "1" },
        { "Test", "SDKManager.GetKoreaStatCode", "K-77", "K-77" },
        { "Test", null, null, "" },
    };

    [Theory]
    [MemberData(nameof(AppInfo))]
    public void App_info_reads_the_channel_adapter(string key, string? function, object? answer, string expected)
    {
        using var kit = new SdkKit();
        if (function is not null) kit.Answers[function] = answer;

        Assert.Equal(expected, AppConst.GetAppInfoByKey(key));
        // The "Test" key makes these three Lua calls in this order even when Lua answers nothing,
        // and its result is the answer of GetKoreaStatCode. The exact comparison also means
        // booting made no Lua call.
        if (key == "Test")
            Assert.Equal(["SDKManager.GetIAPID(2)", "SDKManager.GetKoreaStatCode(2)", "SDKManager.GetChargeIDByIAPID(vx902w_dravik_google_006)"], kit.Calls);
    }

    /// <summary>
    /// Showing the dialog does not quit yet. Its answer, set to Success here, arrives in the next
    /// frame, and that leads to the channel's exitGame and the quit request.
    /// </summary>
    [Fact]
    public void The_back_key_opens_the_channels_exit_dialog_when_it_has_one_and_its_success_quits()
    {
        using var kit = new SdkKit(new Velmoranth.Platform.StandInConfig { ExitDialog = true, Exit = Velmoranth.Platform.Outcome.Success });
        kit.Init();

        Assert.True(kit.Test.Seams.SdkIsSupportExit());
        kit.Test.Seams.SdkExitPlatform();
        Assert.Contains("channel.showExitDialog", kit.ChannelCalls);
        Assert.False(kit.Host.Application.QuitRequested);
        kit.Frame();

        Assert.Contains("channel.exitGame", kit.ChannelCalls);
        Assert.True(kit.Host.Application.QuitRequested);
    }

    [Fact]
    public void Without_an_exit_dialog_the_back_key_leaves_the_question_to_Lua()
    {
        using var kit = new SdkKit();
        Assert.False(kit.Test.Seams.SdkIsSupportExit());
        kit.Test.Seams.SdkExitPlatform();
        Assert.DoesNotContain("channel.showExitDialog", kit.ChannelCalls);
    }
}

/// <summary>
/// Startup is what clears the folder, so the tests lay out the disk on an unbooted host, call Boot
/// and then look at the result.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class VoiceFolderTests
{
    [Fact]
    public void The_voice_folder_starts_each_run_empty()
    {
        using var t = new ClientTestHost();
        var folder = Path.Combine(t.Paths.PersistentDataPath, "voicedata");
        // A nested folder with a file in it shows that the clearing goes below the top level.
        Directory.CreateDirectory(Path.Combine(folder, "old"));
        File.WriteAllText(Path.Combine(folder, "old", "a.wav"), "x");

        t.Boot();

        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    /// <summary>
    /// If the clearing followed the link, keep.txt in the outside folder would be deleted. Instead
    /// the link itself goes and a real, empty folder takes its place, which is why LinkTarget is
    /// null afterwards.
    /// </summary>
    [Fact]
    public void A_link_in_place_of_the_voice_folder_is_removed_and_never_followed()
    {
        using var t = new ClientTestHost();
        var outside = Path.Combine(Path.GetTempPath(), "velmoranth-voice-outside-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        var folder = Path.Combine(t.Paths.PersistentDataPath, "voicedata");
        // A link can't be created without its parent folder, and the host has not been booted yet.
        Directory.CreateDirectory(t.Paths.PersistentDataPath);
        Directory.CreateSymbolicLink(folder, outside);
        try
        {
            t.Boot();

            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            Assert.Null(new DirectoryInfo(folder).LinkTarget);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        }
        finally
        {
            // The outside folder lies in the system's temp path, not in the host's data path, so
            // the test removes it itself, even after a failed assertion.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Without_a_voice_folder_none_is_made()
    {
        using var t = new ClientTestHost().Boot();
        Assert.False(Directory.Exists(Path.Combine(t.Paths.PersistentDataPath, "voicedata")));
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class SimulationFileTests
{
    /// <summary>
    /// The channel type in the file comes back as the SDKType app info. A word that "pay" does not
    /// know logs an error that names the file, and the type then reads 1, the value a default
    /// configuration gives.
    /// </summary>
    [Theory]
    [InlineData("{ \"channelType\": 259, \"exitDialog\": true }", "259", "")]
    [InlineData("{ \"pay\": \"Sometimes\" }", "1", "sdkSimulation: ")]
    public void The_simulation_file_of_the_settings_sets_how_the_stand_ins_answer(string json, string sdkType, string error)
    {
        var file = Path.Combine(Path.GetTempPath(), "velmoranth-sim-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(file, json);
        try
        {
            var settings = new ClientSettings();
            settings.Set("sdkSimulation", file);
            using var t = new ClientTestHost(settings: settings);
            // One scene load and one frame are enough to create the bridge and have it read the
            // file, so a full boot is not needed.
            t.Host.Scenes.Load(ClientTestHost.FirstScene);
            t.Host.RunFrame(1f / 30f);

            Assert.Equal(sdkType, AppConst.GetAppInfoByKey("SDKType"));
            Assert.Equal(error.Length > 0, t.Log.Lines(LogLevel.Error).Any(l => l.StartsWith(error + file, StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
