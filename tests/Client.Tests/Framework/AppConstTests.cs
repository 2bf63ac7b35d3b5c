/*
 * Checks what AppConst answers about the device, the screen, the network and the storage paths,
 * and which links it agrees to open. A test builds a ClientTestHost with the device or screen it
 * needs and then reads the statics, which take their answers from that host. Only the reset test
 * does without a host and calls ClientStatics directly. Since this state is process-wide, the
 * class belongs to the ClientStatics collection, and disposing the host resets the statics for the
 * next test.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class AppConstTests
{
    /// <summary>
    /// The answer is text, spelled as .NET writes a bool, so a comparison with "true" in lower case
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeRight, "True")]
    [InlineData(ScreenOrientation.LandscapeLeft, "False")]
    [InlineData(ScreenOrientation.Portrait, "False")]
    [InlineData(ScreenOrientation.PortraitUpsideDown, "False")]
    public void Screen_orientation_is_True_only_for_landscape_right(ScreenOrientation orientation, string expected)
    {
        using var t = new ClientTestHost(screen: new ScreenInfo { Orientation = orientation });

        Assert.Equal(expected, AppConst.GetAppInfoByKey("screen_orientation"));
    }

    /// <summary>
    /// An unreachable network still answers "mobile", so the text alone cannot tell offline from
    /// carrier data; NetAvailable does that.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.LocalAreaNetwork, "wifi", true, true)]
    [InlineData(NetworkReachability.CarrierData, "mobile", true, false)]
    [InlineData(NetworkReachability.NotReachable, "mobile", false, false)]
    public void Network_is_wifi_only_on_a_local_network(NetworkReachability reach, string expected, bool available, bool wifi)
    {
        using var t = new ClientTestHost(new DeviceInfo { Reachability = reach });

        Assert.Equal(expected, AppConst.GetAppInfoByKey("network"));
        Assert.Equal(available, AppConst.NetAvailable);
        Assert.Equal(wifi, AppConst.IsWifi);
    }

    /// <summary>
    /// Keys match by exact spelling: "screen_hight" answers 720, while "screen_height" counts as
    /// unknown and gives an empty string. A null key is answered the same way and must not throw.
    /// </summary>
    [Theory]
    [InlineData("screen_width", "1280")]
    [InlineData("screen_hight", "720")]
    [InlineData("device_id", "dev-42")]
    [InlineData("memory", "2048")]
    [InlineData("cpu_hardware", "arm64")]
    [InlineData("system_hardware", "phone-name")]
    [InlineData("system_software", "Android 14")]
    [InlineData("density", "1")]
    [InlineData("IDFA", "none!")]
    [InlineData("telecom_oper", "none!")]
    [InlineData("Super_Login", "0")]
    [InlineData("ratio_scale", "1")]
    [InlineData("ChannelID", "50")]
    [InlineData("SDKType", "1")]
    [InlineData("Test", "")]
    [InlineData("screen_height", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void App_info_answers_each_key_and_empty_for_unknown_ones(string? key, string expected)
    {
        // Only the values set here and the screen size below come from the test; rows such as
        // density, ChannelID and IDFA pin what is answered without any setup.
        var device = new DeviceInfo
        {
            DeviceId = "dev-42", SystemMemoryMB = 2048, ProcessorType = "arm64", DeviceName = "phone-name", OperatingSystem = "Android 14",
        };
        using var t = new ClientTestHost(device, new ScreenInfo { Width = 1280, Height = 720 });

        Assert.Equal(expected, AppConst.GetAppInfoByKey(key));
    }

    [Fact]
    public void Device_model_is_answered_and_logged_at_error_level()
    {
        using var t = new ClientTestHost(new DeviceInfo { DeviceModel = "Pixel-X" });

        Assert.Equal("Pixel-X", AppConst.GetAppInfoByKey("SystemInfo_deviceModel"));
        // Reading this key writes an error line, so a test that reads it before Boot would make
        // Boot throw.
        Assert.True(t.Log.Contains("设备名---------Pixel-X", LogLevel.Error));
    }

    [Fact]
    public void InitPath_builds_the_storage_paths_from_the_base_folders()
    {
        using var t = new ClientTestHost();
        var data = t.Paths.PersistentDataPath;
        var install = t.Paths.DataPath;

        // Called directly, without Boot, so the paths checked below come from this call alone.
        AppConst.InitPath();

        Assert.Equal(data + "/voicedata/", AppConst.VOICE_RESOURCE_PATH);
        // The suffix is joined without a separator: an install folder /x/install gives
        // /x/install!assets/ANDROID/.
        Assert.Equal(install + "!assets/ANDROID/", AppConst.STREAMING_ASSETS_PATH);
        Assert.Equal(install + "!assets/ANDROID/", AppConst.STREAMING_LOADFROMfILE_PATH);
        Assert.Equal(data + "/velmoranth/", AppConst.RESOURCES_DATA_ROOT_PATH);
        Assert.Equal(data + "/velmoranth/ab/", AppConst.RESOURCES_DATA_BUNDLE_PATH);
        Assert.Null(AppConst.RESOURCES_DATA_PATH);
    }

    [Fact]
    public void A_path_made_from_RESOURCES_DATA_PATH_is_its_suffix_alone()
    {
        using var t = new ClientTestHost().Boot();

        // C# joins a null string as if it were empty, so the unset path leaves just the suffix.
        Assert.Equal("/lua", AppConst.RESOURCES_DATA_PATH + "/lua");
        // Dots in the module name become slashes, and the result is relative, with no leading
        // slash.
        Assert.Equal("lua/Logic/Network.lua", Util.LuaPath("Logic.Network"));
    }

    /// <summary>
    /// Text that does not parse as a URL is refused quietly, like a foreign scheme, and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8810/download", true)]
    [InlineData("https://127.0.0.1/page?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenOutURL_opens_http_and_https_only(string url, bool opened)
    {
        using var t = new ClientTestHost();

        AppConst.OpenOutURL(url);

        Assert.Equal(opened, t.Host.Application.OpenedUrls.Count == 1);
    }

    [Fact]
    public void Reset_puts_back_the_start_values()
    {
        // Each value differs from its start value (RenderQuality 0 against 2, for example), so a
        // reset that leaves one out fails below.
        AppConst.UserId = "9";
        AppConst.RenderQuality = 0;
        AppConst.OptimizationStatus = false;
        AppConst.UseVoiceSDK = false;
        AppConst.OriginScreenWidth = 1;
        AppConst._BundlePath = "x";

        ClientStatics.ResetForTests();

        Assert.Equal("0", AppConst.UserId);
        Assert.Equal(2, AppConst.RenderQuality);
        Assert.True(AppConst.OptimizationStatus);
        Assert.True(AppConst.UseVoiceSDK);
        Assert.Equal(1136, AppConst.OriginScreenWidth);
        Assert.Null(AppConst.RESOURCES_DATA_BUNDLE_PATH);
    }
}
