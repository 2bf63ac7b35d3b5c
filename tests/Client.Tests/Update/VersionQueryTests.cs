/*
 * Checks how a version request is put together: the order of the query keys, the time text that
 * defeats caching, the mirror number filled into an endpoint template, and the settings behind
 * them. The moment and the time zone are handed in as arguments, so the expected texts do not
 * depend on when or where the tests run.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Update;

public class VersionQueryTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8810/version/check_version.php", "1.0.0", "desktop-0000",
        "http://127.0.0.1:8810/version/check_version.php?version=1.0.0&platform=Android&channel=1&dev_id=desktop-0000")]
    // Values go in as they are, without escaping.
    [InlineData("https://v1.example/version/check_version.php", "2.3 beta", "a&b=c",
        "https://v1.example/version/check_version.php?version=2.3 beta&platform=Android&channel=1&dev_id=a&b=c")]
    public void Query_has_its_keys_in_order(string endpoint, string version, string device, string expected)
    {
        Assert.Equal(expected, VersionQuery.QueryUrl(endpoint, version, device));
    }

    [Theory]
    [InlineData(13, 5, 9, 0, "010509")]    // afternoon on the 12-hour clock
    [InlineData(1, 5, 9, 0, "010509")]     // twelve hours apart: the same text
    [InlineData(0, 0, 0, 0, "120000")]     // midnight is 12
    [InlineData(12, 30, 1, 0, "123001")]
    [InlineData(22, 59, 59, 3, "015959")]  // 22:59:59 UTC is 01:59:59 local at UTC+3
    public void Cache_buster_is_local_hhmmss_on_the_12_hour_clock(int hour, int minute, int second, int zoneHours, string expected)
    {
        // A custom zone has a fixed offset and no daylight saving rule, so the local time is plain
        // UTC plus zoneHours on any machine.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(zoneHours), "test", "test");
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 4, hour, minute, second, TimeSpan.Zero), zone);
        Assert.Equal("q?version=1&v=" + expected, VersionQuery.WithCacheBuster("q?version=1", clock));
    }

    /// <summary>
    /// The cases fit seconds modulo 3, plus 1: 1,700,000,000 leaves 2 and gives mirror 3, the next
    /// second leaves 0 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_000L, 3)]
    [InlineData(1_700_000_001L, 1)]
    [InlineData(1_700_000_002L, 2)]
    [InlineData(0L, 1)]
    public void Mirror_number_comes_from_the_clock(long unixSeconds, int expected)
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(unixSeconds);
        Assert.Equal(expected, VersionQuery.MirrorNumber(now));
        // An endpoint without the {mirror} placeholder passes through unchanged, and the list
        // keeps its order.
        Assert.Equal(
            [$"https://ver{expected}.example/version/check_version.php", "http://127.0.0.1:8810/version/check_version.php"],
            VersionQuery.BuildEndpoints(["https://ver{mirror}.example/version/check_version.php", "http://127.0.0.1:8810/version/check_version.php"], now));
    }

    [Fact]
    public void Update_settings_are_read_from_the_client_settings()
    {
        // Loading splits the list at the comma but leaves {mirror} as text; BuildEndpoints fills
        // it in later.
        var s = ClientSettings.Load(["--versionEndpoints=https://ver{mirror}.example/version/check_version.php,http://127.0.0.1:1/v"]);
        Assert.Equal("https://ver{mirror}.example/version/check_version.php", s.VersionEndpoints[0]);
        var u = UpdateSettings.From(ClientSettings.Load(["--contentBaseUrl=http://127.0.0.1:9/content", "--downloadStallTimeout=2.5",
            "--maxRecordBytes=2048", "--maxFileBytes=4096"]));
        // The configured address wins over the one in the version answer, and gains a closing
        // slash.
        Assert.Equal("http://127.0.0.1:9/content/", u.ContentBase(new GameVersionInfo { res_web_url = "http://127.0.0.1:1/other/" }));
        Assert.Equal(TimeSpan.FromSeconds(2.5), u.DownloadStallTimeout);
        Assert.Equal((2048, 4096), (u.MaxRecordBytes, u.MaxFileBytes));
        // Zero is refused while loading, before UpdateSettings sees it.
        Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(["--downloadStallTimeout=0"]));
        Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(["--maxFileBytes=0"]));
    }
}
