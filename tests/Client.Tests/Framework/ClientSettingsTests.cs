/*
 * Checks how ClientSettings.Load merges defaults, a JSON file and command-line arguments, how it
 * refuses bad input, and how the result becomes EngineHostOptions. Tests that need a file write it
 * with WriteFile into a temporary folder and pass its path as --settings. A refusal is a
 * ClientSettingsException whose Key names the setting at fault, or is null when the file as a
 * whole cannot be used. The class stands outside the ClientStatics collection, so its tests must
 * not touch the client's process-wide statics.
 */
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

public sealed class ClientSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own and
    /// cases cannot overwrite each other's file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmoranth-settings-" + Guid.NewGuid().ToString("N")[..8]);

    public ClientSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name is fixed, so a second call in the same test replaces the first file.
    /// </summary>
    private string WriteFile(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Defaults_hold_without_file_or_arguments()
    {
        var s = ClientSettings.Load([]);

        Assert.Equal((1136, 640), (s.WindowWidth, s.WindowHeight));
        Assert.Equal(["http://127.0.0.1:8810/version/check_version.php"], s.VersionEndpoints);
        Assert.Equal(1024 * 1024, s.MaxFrameLength);
        Assert.Equal(16, s.SocketCipherKey.Length);
        Assert.Equal(16, s.SocketCipherIv.Length);
        Assert.Equal(NetworkReachability.LocalAreaNetwork, s.NetworkReachability);
        Assert.Equal("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", s.FontPath);
        Assert.True(s.TouchEmulation);
        // Null tells that no file was read; with --settings it holds the path as given.
        Assert.Null(s.SourceFile);
    }

    [Fact]
    public void The_command_line_overrides_the_file_which_overrides_the_defaults()
    {
        // The comment and the comma after the last entry are deliberate: the loader must accept
        // both.
        var file = WriteFile("""
            {
              // comments are allowed
              "windowWidth": 1280,
              "windowHeight": 720,
              "deviceId": "dev-file",
              "persistentDataPath": "userdata",
              "touchEmulation": false,
              "versionEndpoints": ["https://127.0.0.1:9443/version/check_version.php", "http://127.0.0.1:8810/version/check_version.php"],
              "socketCipherKey": "00112233445566778899aabbccddeeff",
            }
            """);

        // windowWidth is in both places and the argument's 1600 beats the file's 1280;
        // windowHeight is only in the file, so 720 stands.
        var s = ClientSettings.Load(["--settings=" + file, "--windowWidth=1600", "--networkReachability=none", "--logLevel=error"]);

        Assert.Equal(file, s.SourceFile);
        Assert.Equal(1600, s.WindowWidth);
        Assert.Equal(720, s.WindowHeight);
        Assert.Equal("dev-file", s.DeviceId);
        // A relative path in the file is resolved against the file's own folder, not the working
        // directory.
        Assert.Equal(Path.Combine(_dir, "userdata"), s.PersistentDataPath);
        Assert.False(s.TouchEmulation);
        // The file's list replaces the default endpoint instead of adding to it, otherwise there
        // would be three.
        Assert.Equal(2, s.VersionEndpoints.Count);
        // 32 hex digits give the 16 bytes a key must have.
        Assert.Equal(Convert.FromHexString("00112233445566778899aabbccddeeff"), s.SocketCipherKey);
        Assert.Equal(NetworkReachability.NotReachable, s.NetworkReachability);
        Assert.Equal(LogLevel.Error, s.LogLevel);
    }

    /// <summary>
    /// The rows cover text that does not parse, numbers out of range (0 and -1), and words close to
    /// valid ones, such as "lan" and "yes". The cipher rows fail for different reasons: "00ff" is
    /// only 2 bytes, while the "zz" value has the right length but is not hex. An order server
    /// without a scheme is refused, and so is an endpoint that is neither http nor https.
    /// </summary>
    [Theory]
    [InlineData("--windowWidth=abc", "windowWidth")]
    [InlineData("--windowWidth=0", "windowWidth")]
    [InlineData("--logLevel=verbose", "logLevel")]
    [InlineData("--touchEmulation=yes", "touchEmulation")]
    [InlineData("--networkReachability=lan", "networkReachability")]
    [InlineData("--socketCipherKey=00ff", "socketCipherKey")]
    [InlineData("--socketCipherIv=zz112233445566778899aabbccddeeff", "socketCipherIv")]
    [InlineData("--versionEndpoints=ftp://127.0.0.1/v", "versionEndpoints")]
    [InlineData("--versionEndpoints=", "versionEndpoints")]
    [InlineData("--orderServer=127.0.0.1:8810", "orderServer")]
    [InlineData("--maxFrameLength=-1", "maxFrameLength")]
    [InlineData("--deviceId=", "deviceId")]
    [InlineData("--noSuchSetting=1", "noSuchSetting")]
    [InlineData("--settings=/no/such/settings.json", "settings")]
    public void A_bad_command_line_value_names_its_key(string arg, string key)
    {
        var e = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load([arg]));

        Assert.Equal(key, e.Key);
        Assert.Contains("\"" + key + "\"", e.Message);
    }

    /// <summary>
    /// JSON types are strict: "1280" in quotes is refused here, although the command line passes
    /// all its values as text. A "settings" entry is refused as well, so one file cannot lead to
    /// another.
    /// </summary>
    [Theory]
    [InlineData("""{ "windowWidth": "1280" }""", "windowWidth")]
    [InlineData("""{ "windowWidth": 12.5 }""", "windowWidth")]
    [InlineData("""{ "touchEmulation": 1 }""", "touchEmulation")]
    [InlineData("""{ "versionEndpoints": "http://127.0.0.1:8810/v" }""", "versionEndpoints")]
    [InlineData("""{ "versionEndpoints": [1] }""", "versionEndpoints")]
    [InlineData("""{ "windowHeight": 720, "unknownKey": true }""", "unknownKey")]
    [InlineData("""{ "settings": "other.json" }""", "settings")]
    public void A_bad_file_value_names_its_key(string json, string key)
    {
        var file = WriteFile(json);

        var e = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(["--settings=" + file]));

        Assert.Equal(key, e.Key);
        Assert.Contains("\"" + key + "\"", e.Message);
        // The message also names the file, since the key alone would not say where the bad value
        // stands.
        Assert.Contains(file, e.Message);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_no_JSON_object_is_refused(string json)
    {
        var file = WriteFile(json);

        var e = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load(["--settings=" + file]));

        // No single setting is at fault, so there is no key to name.
        Assert.Null(e.Key);
        Assert.Contains(file, e.Message);
    }

    /// <summary>
    /// The rows lack, in turn, the leading dashes, the equals sign with its value, and the key. The
    /// message must quote the argument as it was typed.
    /// </summary>
    [Theory]
    [InlineData("windowWidth=5")]
    [InlineData("--windowWidth")]
    [InlineData("--=5")]
    public void An_argument_not_of_the_key_value_form_is_refused(string arg)
    {
        var e = Assert.Throws<ClientSettingsException>(() => ClientSettings.Load([arg]));

        Assert.Contains(arg, e.Message);
    }

    [Fact]
    public void Host_options_carry_paths_device_and_screen()
    {
        var s = ClientSettings.Load([
            "--persistentDataPath=" + Path.Combine(_dir, "data"), "--installRoot=" + Path.Combine(_dir, "pkg"),
            "--deviceId=dev-7", "--applicationVersion=2.3.4", "--networkReachability=mobile", "--windowWidth=1920", "--windowHeight=1080",
        ]);
        var clock = new ManualClock();

        var o = s.ToHostOptions(clock);

        Assert.Same(clock, o.Clock);
        Assert.Equal(Path.Combine(_dir, "data"), o.Paths!.PersistentDataPath);
        Assert.Equal(Path.Combine(_dir, "pkg") + "/!assets", o.Paths.StreamingAssetsPath);
        Assert.Equal(("dev-7", "2.3.4", NetworkReachability.CarrierData), (o.Device!.DeviceId, o.Device.ApplicationVersion, o.Device.Reachability));
        // Neither this nor the platform is set by the arguments above: the options describe an
        // Android phone without being asked.
        Assert.True(o.Device.IsMobile);
        Assert.Equal("Android", o.Device.Platform);
        Assert.Equal((1920, 1080), (o.Screen!.Width, o.Screen.Height));
        // Without a clock argument the host runs on system time.
        Assert.Same(TimeProvider.System, s.ToHostOptions().Clock);
    }

    [Fact]
    public void Help_says_what_every_setting_is()
    {
        var lines = ClientSettings.Help().ToList();
        // Cuts the key out of each line: "  --windowWidth=..." is trimmed, split at the first
        // equals sign to "--windowWidth", and loses its two dashes. The order must match Keys too,
        // so a setting without a help line fails here.
        Assert.Equal(ClientSettings.Keys, lines.Select(l => l.Trim().Split('=')[0][2..]));
        // Requires some text after the padding, so a setting with an empty description fails.
        Assert.All(lines, l => Assert.Matches(@"^  --\w+=\.\.\. +\S", l));
    }
}
