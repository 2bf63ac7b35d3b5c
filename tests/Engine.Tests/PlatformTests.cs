/*
 * Tests the services a host offers around its frame loop: folder paths, URL opening, device and
 * screen values, asset releasers, the log and the manual clock. Tests build either a bare
 * EngineHost, with MakeCurrent switched off, or a TestHost that also holds a log and a clock, then
 * read the result from the host or from that log. Errors a test provokes are named through
 * ExpectError before they happen. Path tests use real folders, so the order of writing, disposing
 * and looking at the disk matters in them.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("/opt/game", "/home/u/.local/velmoranth")]
    [InlineData("/opt/game/", "/home/u/data/")]
    [InlineData("relative/install", "relative/data")]
    public void Package_folder_has_one_name_from_both_roads(string install, string data)
    {
        // Both roads must spell the same string because the test compares text, not folders.
        // StreamingAssetsPath has no closing slash and DataPath has one, so "/opt/game" gives
        // "/opt/game/!assets" + "/ANDROID/" and "/opt/game/" + "!assets/ANDROID/". A slash already
        // on the install path must not be doubled, and a relative one is made absolute.
        var paths = new AppPaths(data, install);
        var fromStreaming = paths.StreamingAssetsPath + "/ANDROID/";
        var fromData = paths.DataPath + "!assets/ANDROID/";
        Assert.Equal(fromStreaming, fromData);
        Assert.Equal(fromStreaming, paths.PackagePath);
        Assert.Equal(Path.GetFullPath(Path.Combine(install, "!assets", "ANDROID")) + "/", fromData);
        Assert.False(paths.PersistentDataPath.EndsWith('/'));
        Assert.EndsWith("/", paths.DataPath);
    }

    [Fact]
    public void A_host_without_paths_deletes_its_temporary_folder_when_disposed()
    {
        var log = new MemoryLogSink();
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, LogSinks = [log] });
        host.Preferences.SetInt("a", 1);
        var data = host.Paths.PersistentDataPath;
        // The data folder lies one level below the temporary root, so the last check looks at the
        // parent: removing only the data folder would not pass.
        var root = Path.GetDirectoryName(data)!;
        // SetInt writes at once, so the file is there before Dispose and the deletion has
        // something to delete.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        host.Dispose();
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void A_host_with_given_paths_leaves_them_alone()
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        // The inner using disposes the host before the file is looked for, while dir stays alive
        // until the test ends.
        using (var t = new TestHost(paths)) t.Host.Preferences.SetInt("a", 1);
        Assert.True(File.Exists(Path.Combine(paths.PersistentDataPath, "prefs.json")));
    }

    /// <summary>
    /// The scheme decides, in any letter case. Parsing alone is not enough: .NET on Unix reads
    /// "/etc/passwd" as an absolute file URI. Null and empty text are refused like any other bad
    /// URL, without an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/page", true)]
    [InlineData("https://example.invalid/download?x=1", true)]
    [InlineData("HTTPS://EXAMPLE.INVALID/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_urls_are_opened(string? url, bool opened)
    {
        using var t = new TestHost();
        var opener = new RecordingOpener();
        t.Host.Application.UrlOpener = opener;
        Assert.Equal(opened, t.Host.Application.OpenUrl(url));
        // A refused URL reaches neither the opener nor OpenedUrls and leaves one trace, the
        // warning; an opened one appears in both lists and logs no such warning.
        Assert.Equal(opened ? 1 : 0, opener.Urls.Count);
        Assert.Equal(opened ? 1 : 0, t.Host.Application.OpenedUrls.Count);
        Assert.Equal(!opened, t.Log.Contains("only http and https URLs are opened", LogLevel.Warning));
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Urls { get; } = new();
        public void Open(Uri url) => Urls.Add(url);
    }

    [Fact]
    public void Device_and_platform_report_the_phone_and_take_settings()
    {
        var device = new DeviceInfo { DeviceId = "dev-42", ApplicationVersion = "2.1.0", Reachability = NetworkReachability.CarrierData };
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, Device = device, Screen = new ScreenInfo { Width = 1280, Height = 720 } });
        // Platform and IsMobile are not set above, so these two values come from DeviceInfo
        // itself.
        Assert.Equal("Android", host.Device.Platform);
        Assert.True(host.Device.IsMobile);
        Assert.Equal("dev-42", host.Device.DeviceId);
        Assert.Equal("2.1.0", host.Device.ApplicationVersion);
        Assert.Equal(NetworkReachability.CarrierData, host.Device.Reachability);
        Assert.Equal(1280, host.Screen.Width);
    }

    [Theory]
    [InlineData(0, 639)]
    [InlineData(1136, -1)]
    public void A_resolution_needs_two_positive_sides(int width, int height)
    {
        var screen = new ScreenInfo { Width = 1920, Height = 1080 };
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetResolution(width, height, true));
        // The valid side of a refused pair is not applied either: 1136 by -1 leaves the width at
        // 1920. Filling Width and Height in the initializer does not count as setting a
        // resolution.
        Assert.Equal((1920, 1080, false), (screen.Width, screen.Height, screen.IsResolutionSet));
    }

    [Fact]
    public void Releasing_unused_assets_calls_every_registered_releaser()
    {
        using var t = new TestHost();
        t.ExpectError("releasing unused assets of broken failed");
        var calls = new List<string>();
        // The returned handle ends the registration when disposed. The first pass therefore adds
        // "bundles" and "atlases", the second only "atlases"; the releaser that throws between
        // them stops neither pass.
        var a = t.Host.Assets.RegisterReleaser("bundles", () => calls.Add("bundles"));
        t.Host.Assets.RegisterReleaser("broken", () => throw new InvalidOperationException("x"));
        t.Host.Assets.RegisterReleaser("atlases", () => calls.Add("atlases"));
        t.Host.ReleaseUnusedAssets();
        a.Dispose();
        t.Host.ReleaseUnusedAssets();
        Assert.Equal(["bundles", "atlases", "atlases"], calls);
    }

    [Fact]
    public void The_log_hands_every_level_to_the_sinks_with_the_frame()
    {
        using var t = new TestHost();
        t.ExpectError("third");
        t.Host.Log.Info("first");
        t.Frame();
        t.Host.Log.Warning("second");
        t.Host.Log.Error("third");
        // Entries carry the number of frames begun so far: 0 before the first frame, 1 after it.
        Assert.Equal([(LogLevel.Info, "first", 0), (LogLevel.Warning, "second", 1), (LogLevel.Error, "third", 1)],
            t.Log.Entries.Select(e => (e.Level, e.Text, e.Frame)));
        Assert.Equal(t.Clock.GetUtcNow(), t.Log.Entries[^1].Time);
        Assert.Equal(["second"], t.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_manual_clock_fires_its_timers_when_advanced()
    {
        var clock = new ManualClock();
        var fired = new List<double>();
        var start = clock.GetTimestamp();
        // The sign tells the two timers apart: the single shot records positive seconds, the
        // repeating one negative.
        using var once = clock.CreateTimer(_ => fired.Add(clock.GetElapsedTime(start).TotalSeconds), null, TimeSpan.FromSeconds(2), Timeout.InfiniteTimeSpan);
        using var every = clock.CreateTimer(_ => fired.Add(-clock.GetElapsedTime(start).TotalSeconds), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        clock.Advance(1.5);
        // The clock stands at each timer's due time while it fires, so the record says 1.0 and not
        // the 1.5 advanced to.
        Assert.Equal([-1.0], fired);
        clock.Advance(1.5);
        Assert.Equal([-1.0, 2.0, -2.0, -3.0], fired);   // timers due together fire in the order they were made
        every.Dispose();
        clock.Advance(5);
        Assert.Equal(4, fired.Count);
        // The single shot is used up after firing and the repeating timer is disposed, so neither
        // is left waiting.
        Assert.Equal(0, clock.PendingTimers);
    }
}
