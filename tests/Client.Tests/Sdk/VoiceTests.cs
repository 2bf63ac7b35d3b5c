/*
 * Drives the static Voice calls end to end: record, stop, recognise and upload, then download and
 * play. Each test builds a client with Kit, runs frames to give the recording a length and
 * finishes it with a Lua function from Recorder. Answers arrive in later frames, so the test pumps
 * RunUntil until Calls shows them or the log shows the error. xUnit makes a new instance for each
 * test, so the servers and the Lua state are fresh, while the shared collection keeps these tests
 * from running beside others that use the same statics.
 */
using FrameworkX;
using FrameworkX.SDK;
using FrameworkX.Tool;
using Velmoranth.DevServer;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Sdk;

/// <summary>Voice messages through the simulated voice service and the dev server's voice routes.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class VoiceTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test method, so Kit can
    /// read OrderServer.
    /// </summary>
    private HttpServers _servers = null!;
    private readonly LuaState _lua = new();

    public async Task InitializeAsync() => _servers = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 });

    public async Task DisposeAsync()
    {
        // The test's own using has disposed its kit by now, so the Lua state outlives the client
        // that was handed its functions.
        _lua.Dispose();
        await _servers.DisposeAsync();
    }

    private SdkKit Kit(Action<StandInVoice>? voice = null)
    {
        var config = new StandInConfig();
        // Set before the caller's changes so that a case can override it, as the "no upload
        // server" row does. Both come before Init.
        config.Voice.UploadServer = _servers.OrderServer;
        voice?.Invoke(config.Voice);
        var kit = new SdkKit(config).Init();
        kit.Host.Device.DeviceId = "device-SECRET-77";
        return kit;
    }

    // A Lua function that keeps each call's arguments, joined by "|", in the list "calls".
    private LuaFunction Recorder(string list) =>
        (LuaFunction)_lua.DoString($$"""
            {{list}} = {}
            return function(...)
              local parts = {}
              for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
              {{list}}[#{{list}} + 1] = table.concat(parts, '|')
            end
            """)[0]!;

    /// <summary>
    /// Gives one string per recorded call, in call order, and an empty list when there was none.
    /// Recorder must have run for the same name first: it creates the global, and ipairs raises an
    /// error on nil.
    /// </summary>
    private List<string> Calls(string list) =>
        ((IEnumerable<object?>)_lua.DoString($"local out = {{}} for i, v in ipairs({list}) do out[i] = v end return unpack(out)"))
        .Select(v => (string)v!).ToList();

    private static void Hold(SdkKit kit, int frames) => kit.Host.RunFrames(frames, 0.05f);

    [Fact]
    public void A_recording_is_uploaded_with_its_text_and_plays_back_from_its_url()
    {
        using var kit = Kit();
        Voice.StartVoiceRecord("chat:1");
        Hold(kit, 30);   // 1.5 s held

        Voice.FinishVoiceRecord(Recorder("finished"));
        Assert.True(kit.Host.RunUntil(() => Calls("finished").Count > 0, Deadline));

        // A success reads "0|url|1.5|你好|chat:1": result, address, seconds held, recognised text
        // and the tag given to StartVoiceRecord.
        var fields = Calls("finished").Single().Split('|');
        Assert.Equal("0", fields[0]);
        Assert.StartsWith(_servers.OrderServer + "/voice/v", fields[1]);
        Assert.Equal(1.5f, float.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture), 1);
        Assert.Equal(["你好", "chat:1"], fields[3..]);
        Assert.Equal(1, _servers.Voices.Count);

        Voice.PlayVoiceRecord(fields[1], Recorder("played"));
        Assert.True(kit.Host.RunUntil(() => Calls("played").Count == 2, Deadline, delta: 0.05f));
        Assert.Equal([fields[1] + "|1", fields[1] + "|2"], Calls("played"));
        Assert.True(File.Exists(AppConst.VOICE_RESOURCE_PATH + Path.GetFileName(fields[1])));

        // The device id is the voice account; no line carries it.
        Assert.Contains("VoiceLogin :", kit.AllLines.Lines(LogLevel.Error));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains("device-SECRET-77"));
    }

    /// <summary>
    /// The last item is the whole argument list as Recorder joins it. A failed stop gives -2, no
    /// address and length 0, without text or tag. The other two give -1 but keep the tag and the
    /// length, 1 for 20 frames of 0.05 s. The service's own codes 3 and 7 do not reach Lua.
    /// </summary>
    public static TheoryData<string, Action<StandInVoice>, string> FinishFailures => new()
    {
        { "stop fails: three arguments", v => v.StopCode = 3, "-2||0" },
        { "recognition fails", v => v.RecognizeCode = 7, "-1||1|" + "|chat:2" },
        { "no upload server", v => v.UploadServer = "http://127.0.0.1:1", "-1||1||chat:2" },
    };

    [Theory]
    [MemberData(nameof(FinishFailures))]
    public void A_finish_answers_once_with_the_failure(string what, Action<StandInVoice> voice, string expected)
    {
        using var kit = Kit(voice);
        Voice.StartVoiceRecord("chat:2");
        Hold(kit, 20);   // 1 s

        Voice.FinishVoiceRecord(Recorder("finished"));
        Assert.True(kit.Host.RunUntil(() => Calls("finished").Count > 0, Deadline), what);
        // Extra frames let a second answer arrive, which the comparison with a list of one would
        // then catch.
        kit.Host.RunFrames(5);

        Assert.Equal([expected], Calls("finished"));
    }

    [Fact]
    public void A_cancelled_recording_tells_Lua_nothing_and_the_next_one_stands_alone()
    {
        using var kit = Kit();
        Voice.StartVoiceRecord("first");
        Hold(kit, 10);
        Voice.CancelVoiceRecord();
        kit.Host.RunFrames(3);

        Voice.StartVoiceRecord("second");
        Hold(kit, 4);
        Voice.FinishVoiceRecord(Recorder("finished"));
        Assert.True(kit.Host.RunUntil(() => Calls("finished").Count > 0, Deadline));

        // Four frames of 0.05 s make 0.2; had the cancelled ten counted too, it would be 0.7.
        // Formatting to one decimal absorbs float rounding.
        var fields = Calls("finished").Single().Split('|');
        Assert.Equal("0.2", float.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("second", fields[4]);
    }

    [Theory]
    [InlineData("/voice/none.wav")]         // not on the server
    [InlineData("/voice/..%2F..%2Fescape")] // a name that would leave the voice folder
    [InlineData("")]                        // no file name at all
    public void A_failed_download_logs_and_calls_nothing(string path)
    {
        using var kit = Kit();

        Voice.PlayVoiceRecord(_servers.OrderServer + path, Recorder("played"));
        // The callback stays silent on this failure, so the logged error is the signal to wait
        // for.
        Assert.True(kit.Host.RunUntil(() => kit.AllLines.Contains("下载失败", LogLevel.Error), Deadline));
        kit.Host.RunFrames(5);

        Assert.Empty(Calls("played"));
        // Decoded, ..%2F..%2Fescape is ../../escape, so a file written under that name would
        // appear here, two levels above the voice folder.
        Assert.False(File.Exists(Path.Combine(AppConst.VOICE_RESOURCE_PATH, "..", "..", "escape")));
    }

    [Fact]
    public void A_playback_that_fails_reports_0_after_1()
    {
        using var kit = Kit(v => v.PlayCode = 2);
        Voice.StartVoiceRecord("x");
        Hold(kit, 4);
        Voice.FinishVoiceRecord(Recorder("finished"));
        Assert.True(kit.Host.RunUntil(() => Calls("finished").Count > 0, Deadline));
        // A real uploaded address lets the download succeed, so the 0 comes from PlayCode alone.
        var url = Calls("finished").Single().Split('|')[1];

        Voice.PlayVoiceRecord(url, Recorder("played"));
        Assert.True(kit.Host.RunUntil(() => Calls("played").Count == 2, Deadline));

        Assert.Equal([url + "|1", url + "|0"], Calls("played"));
    }

    /// <summary>
    /// A query is dropped from the name, while an encoded slash or an empty last segment gives
    /// null. The passwd row shows that a plain name is not enough: the file scheme is refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("http://h/voice/v000001.wav", "v000001.wav")]
    [InlineData("https://h/a/b/c.amr?x=1", "c.amr")]
    [InlineData("http://h/voice/..%2Fx", null)]
    [InlineData("http://h/voice/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("not a url", null)]
    public void The_local_name_is_the_URL_file_name_only_when_it_is_plain(string url, string? name) =>
        Assert.Equal(name, SDKManager.FileNameOf(url));
}
