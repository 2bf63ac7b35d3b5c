using System.Globalization;
using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.Client;

/// <summary>
/// The client's start-up settings: defaults in code, then one JSON settings file, then the command line
/// ("--key=value"; "--settings=path" names the file). Keys are the same in the file and on the command
/// line and are matched exactly; an unknown key or a bad value stops with an error naming the key.
/// Without "--settings" the file "settings.json" next to the executable is read when it exists.
/// Relative paths in a file are taken from the file's folder, on the command line from the working folder.
/// </summary>
public sealed class ClientSettings
{
    public const string DefaultFileName = "settings.json";
    public const string SettingsKey = "settings";

    /// <summary>Writable folder of the user's data (preferences, downloaded bundles, voice files).
    /// Default: "velmoranth" under the user's local data folder (~/.local/share/velmoranth).</summary>
    public string PersistentDataPath { get; private set; } = DefaultPersistentDataPath();

    /// <summary>Folder holding the installed package folder "!assets". Default: "build/package" under the
    /// repository when the executable runs from inside one (the folder holding Velmoranth.sln), else
    /// "package" next to the executable.</summary>
    public string InstallRoot { get; private set; } = DefaultInstallRoot();

    /// <summary>Window size, which is the screen size the game sees. Default: a 16:9 landscape phone screen.</summary>
    public int WindowWidth { get; private set; } = 1136;

    public int WindowHeight { get; private set; } = 640;

    /// <summary>Lowest level the console shows: "info", "warning" or "error".</summary>
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;

    /// <summary>The mouse stands in for touches (left button as touch 0, a second finger for pinches).</summary>
    public bool TouchEmulation { get; private set; } = true;

    public string DeviceId { get; private set; } = "desktop-0000";

    public string ApplicationVersion { get; private set; } = "1.0.0";

    /// <summary>What the device reports as its network: "wifi", "mobile" or "none".</summary>
    public NetworkReachability NetworkReachability { get; private set; } = NetworkReachability.LocalAreaNetwork;

    /// <summary>CJK-capable TrueType font.</summary>
    public string FontPath { get; private set; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The file the battery level is read from: a percentage as text.</summary>
    public string BatteryCapacityFile { get; private set; } = "/sys/class/power_supply/battery/capacity";

    /// <summary>Version check endpoints, tried in order. Default: the local DevServer, whose HTTP side
    /// listens on 127.0.0.1:8810. On the command line: URLs separated by ",". An endpoint may hold
    /// "{mirror}" where its mirror hosts differ: it becomes 1, 2 or 3, chosen from the clock.</summary>
    public IReadOnlyList<string> VersionEndpoints { get; private set; } = ["http://127.0.0.1:8810/version/check_version.php"];

    /// <summary>AES-128 key of the socket body cipher, 16 bytes (32 hex digits in the file). The game
    /// server holds the same value; the default is the local DevServer's development value.</summary>
    public byte[] SocketCipherKey { get; private set; } = Convert.FromHexString("5f3c9a7e21d84b06c7e1a2f49b3d6e80");

    /// <summary>Initialisation vector of the socket body cipher, 16 bytes (32 hex digits), shared with the
    /// server like the key. The server takes it as 16 ASCII characters, so every byte is below 0x80; the
    /// default is the local DevServer's development value ("Vm0r4nthDevIV16!").</summary>
    public byte[] SocketCipherIv { get; private set; } = Convert.FromHexString("566d3072346e74684465764956313621");

    /// <summary>Largest frame the socket accepts from the server, in bytes; a larger one closes the link.</summary>
    public int MaxFrameLength { get; private set; } = 1024 * 1024;

    /// <summary>Longest time an HTTP request of the HTTP manager may take before it fails, in seconds in the
    /// file and on the command line.</summary>
    public TimeSpan HttpTimeout { get; private set; } = TimeSpan.FromSeconds(30);

    /// <summary>Base address of the order server ("/cgi-bin/sdk_trade_make" is appended). Default: the
    /// local DevServer.</summary>
    public string OrderServer { get; private set; } = "http://127.0.0.1:8810";

    /// <summary>JSON file of the simulated phone host and SDKs (channel type, outcomes, account, activity
    /// answers); "" (the default) takes their built-in answers.</summary>
    public string SdkSimulation { get; private set; } = "";

    /// <summary>Base URL the hot update fetches "files.txt" and the files below, in place of the version
    /// record's res_web_url; "" (the default) uses the record's.</summary>
    public string ContentBaseUrl { get; private set; } = "";

    /// <summary>Seconds a download may wait for its next bytes (the reply's head included) before it
    /// fails; a transfer that keeps moving is never cut.</summary>
    public TimeSpan DownloadStallTimeout { get; private set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest version record and file list the hot update reads from a server, in bytes.</summary>
    public int MaxRecordBytes { get; private set; } = FrameworkX.UpdateSettings.DefaultMaxRecordBytes;

    /// <summary>Largest file the hot update downloads, in bytes; well above the largest bundle.</summary>
    public int MaxFileBytes { get; private set; } = FrameworkX.UpdateSettings.DefaultMaxFileBytes;

    /// <summary>Folder of the native Lua modules the Lua state opens (cjson.so, lpeg.so, socket/core.so).
    /// Default: Debian's folder of Lua 5.1 C modules.</summary>
    public string LuaModuleFolder { get; private set; } = Velmoranth.Lua.LuaStateOptions.DefaultModuleFolder;

    /// <summary>The settings file that was read, or nothing.</summary>
    public string? SourceFile { get; private set; }

    /// <summary>Every setting's key, in the order of <see cref="Help"/>.</summary>
    public static IEnumerable<string> Keys => s_defs.Keys;

    /// <summary>One line a setting: its key and what it sets, for "--help".</summary>
    public static IEnumerable<string> Help() =>
        s_defs.Keys.Select(k => $"  --{k}=...".PadRight(30) + (s_help.TryGetValue(k, out var h) ? h : ""));

    private static readonly Dictionary<string, string> s_help = new()
    {
        ["persistentDataPath"] = "folder of the user's data (default ~/.local/share/velmoranth); downloads go to velmoranth/ab/ in it",
        ["installRoot"] = "folder holding the installed package folder \"!assets\" (default build/package in the repository)",
        ["windowWidth"] = "window width, the screen width the game sees (default 1136)",
        ["windowHeight"] = "window height (default 640)",
        ["logLevel"] = "lowest level the console shows: info, warning or error (default info)",
        ["touchEmulation"] = "the mouse stands in for touches: true or false (default true)",
        ["deviceId"] = "the device id told to the servers (default desktop-0000)",
        ["applicationVersion"] = "the installed application version (default 1.0.0)",
        ["networkReachability"] = "what the device reports: wifi, mobile or none (default wifi)",
        ["fontPath"] = "CJK-capable TrueType font run.sh has the builder put into ui/font.ab",
        ["versionEndpoints"] = "version check URLs, tried in order, separated by \",\" (default the local dev server's)",
        ["socketCipherKey"] = "AES-128 key of the socket cipher, 32 hex digits (default the dev server's)",
        ["socketCipherIv"] = "IV of the socket cipher, 32 hex digits of ASCII bytes (default the dev server's)",
        ["maxFrameLength"] = "largest frame accepted from the server, in bytes (default 1048576)",
        ["httpTimeout"] = "seconds an HTTP request may take (default 30)",
        ["orderServer"] = "base address of the order server (default http://127.0.0.1:8810)",
        ["sdkSimulation"] = "JSON file of the simulated channel SDK and phone host's answers (default built-in answers)",
        ["contentBaseUrl"] = "base URL of files.txt and the content files; empty takes the version record's (default)",
        ["downloadStallTimeout"] = "seconds a download may wait for its next bytes (default 20)",
        ["maxRecordBytes"] = "largest version record and files.txt the update reads, in bytes (default 4194304)",
        ["maxFileBytes"] = "largest file the update downloads, in bytes (default 536870912)",
        ["luaModuleFolder"] = "folder of the native Lua modules (default Debian's Lua 5.1 module folder)",
        ["batteryCapacityFile"] = "file holding the battery level in percent (default /sys/class/power_supply/battery/capacity)",
    };

    /// <summary>Defaults, then the settings file, then the command-line overrides.</summary>
    public static ClientSettings Load(IReadOnlyList<string> args)
    {
        var overrides = new List<(string Key, string Value)>();
        string? file = null;
        foreach (var arg in args)
        {
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.IndexOf('=') < 3)
                throw new ClientSettingsException(null, $"command-line argument \"{arg}\" is not of the form --key=value");
            int eq = arg.IndexOf('=');
            var key = arg[2..eq];
            var value = arg[(eq + 1)..];
            if (key == SettingsKey) file = value;
            else overrides.Add((key, value));
        }

        var settings = new ClientSettings();
        if (file is not null)
        {
            var full = Path.GetFullPath(file);
            if (!File.Exists(full))
                throw new ClientSettingsException(SettingsKey, $"setting \"{SettingsKey}\": the file {full} does not exist");
            settings.ReadFile(full);
        }
        else
        {
            var near = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            if (File.Exists(near)) settings.ReadFile(near);
        }
        foreach (var (key, value) in overrides) settings.Set(key, value, Directory.GetCurrentDirectory(), "on the command line");
        return settings;
    }

    /// <summary>Reads one settings file over the current values.</summary>
    public void ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ClientSettingsException(null, $"settings file {path} cannot be read: {e.Message}", e);
        }
        ReadJson(text, Path.GetDirectoryName(Path.GetFullPath(path))!, path);
        SourceFile = path;
    }

    /// <summary>Applies a JSON object of settings; relative paths are taken from <paramref name="baseDir"/>.</summary>
    public void ReadJson(string json, string baseDir, string source = "settings")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ClientSettingsException(null, $"{source} is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ClientSettingsException(null, $"{source} must hold one JSON object of settings");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var where = "in " + source;
                var def = Find(member.Name, where);
                def.FromJson(this, member.Value, baseDir, where);
            }
        }
    }

    /// <summary>Sets one setting from its text form (as given on the command line).</summary>
    public void Set(string key, string value, string? baseDir = null, string where = "on the command line")
    {
        Find(key, where).FromText(this, value, baseDir ?? Directory.GetCurrentDirectory(), where);
    }

    /// <summary>The engine host's options for these settings: base folders, device facts and screen size.</summary>
    public EngineHostOptions ToHostOptions(TimeProvider? clock = null) => new()
    {
        Clock = clock ?? TimeProvider.System,
        Paths = new AppPaths(PersistentDataPath, InstallRoot),
        Device = new DeviceInfo
        {
            DeviceId = DeviceId,
            ApplicationVersion = ApplicationVersion,
            Reachability = NetworkReachability,
        },
        Screen = new ScreenInfo { Width = WindowWidth, Height = WindowHeight },
    };

    private static SettingDef Find(string key, string where)
    {
        if (key == SettingsKey)
            throw new ClientSettingsException(key, $"setting \"{key}\" {where}: the settings file can only be named on the command line");
        if (!s_defs.TryGetValue(key, out var def))
            throw new ClientSettingsException(key, $"unknown setting \"{key}\" {where}; known settings: {string.Join(", ", s_defs.Keys)}");
        return def;
    }

    private static readonly Dictionary<string, SettingDef> s_defs = new SettingDef[]
    {
        SettingDef.Path("persistentDataPath", (s, v) => s.PersistentDataPath = v),
        SettingDef.Path("installRoot", (s, v) => s.InstallRoot = v),
        SettingDef.Int("windowWidth", 64, 16384, (s, v) => s.WindowWidth = v),
        SettingDef.Int("windowHeight", 64, 16384, (s, v) => s.WindowHeight = v),
        SettingDef.Choice<LogLevel>("logLevel", new() { ["info"] = LogLevel.Info, ["warning"] = LogLevel.Warning, ["error"] = LogLevel.Error }, (s, v) => s.LogLevel = v),
        SettingDef.Bool("touchEmulation", (s, v) => s.TouchEmulation = v),
        SettingDef.Text("deviceId", (s, v) => s.DeviceId = v),
        SettingDef.Text("applicationVersion", (s, v) => s.ApplicationVersion = v),
        SettingDef.Choice<NetworkReachability>("networkReachability", new()
        {
            ["wifi"] = NetworkReachability.LocalAreaNetwork,
            ["mobile"] = NetworkReachability.CarrierData,
            ["none"] = NetworkReachability.NotReachable,
        }, (s, v) => s.NetworkReachability = v),
        SettingDef.Path("fontPath", (s, v) => s.FontPath = v),
        SettingDef.UrlList("versionEndpoints", (s, v) => s.VersionEndpoints = v),
        SettingDef.Hex16("socketCipherKey", (s, v) => s.SocketCipherKey = v),
        SettingDef.Hex16("socketCipherIv", (s, v) => s.SocketCipherIv = v, ascii: true),
        SettingDef.Int("maxFrameLength", 16, int.MaxValue, (s, v) => s.MaxFrameLength = v),
        SettingDef.Int("httpTimeout", 1, 3600, (s, v) => s.HttpTimeout = TimeSpan.FromSeconds(v)),
        SettingDef.Url("orderServer", (s, v) => s.OrderServer = v),
        SettingDef.Path("sdkSimulation", (s, v) => s.SdkSimulation = v),
        SettingDef.Url("contentBaseUrl", (s, v) => s.ContentBaseUrl = v),
        SettingDef.Seconds("downloadStallTimeout", 0.1, 3600, (s, v) => s.DownloadStallTimeout = v),
        SettingDef.Int("maxRecordBytes", 1024, int.MaxValue, (s, v) => s.MaxRecordBytes = v),
        SettingDef.Int("maxFileBytes", 1024, int.MaxValue, (s, v) => s.MaxFileBytes = v),
        SettingDef.Path("luaModuleFolder", (s, v) => s.LuaModuleFolder = v),
        SettingDef.Path("batteryCapacityFile", (s, v) => s.BatteryCapacityFile = v),
    }.ToDictionary(d => d.Key, StringComparer.Ordinal);

    private static string DefaultPersistentDataPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(local, "velmoranth");
    }

    private static string DefaultInstallRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmoranth.sln")))
                return Path.Combine(dir.FullName, "build", "package");
        return Path.Combine(AppContext.BaseDirectory, "package");
    }

    /// <summary>One setting: how its text form and its JSON form are read and checked.</summary>
    private sealed class SettingDef
    {
        private SettingDef(string key, JsonValueKind jsonKind, Action<ClientSettings, string, string, string> fromText)
        {
            Key = key;
            _jsonKind = jsonKind;
            FromText = fromText;
        }

        private readonly JsonValueKind _jsonKind;
        private Action<ClientSettings, JsonElement, string, string>? _fromJson;

        public string Key { get; }

        /// <summary>(settings, text, base folder, where) -> applies or throws.</summary>
        public Action<ClientSettings, string, string, string> FromText { get; }

        public void FromJson(ClientSettings s, JsonElement value, string baseDir, string where)
        {
            if (_fromJson is not null) { _fromJson(s, value, baseDir, where); return; }
            bool kindOk = _jsonKind == JsonValueKind.True
                ? value.ValueKind is JsonValueKind.True or JsonValueKind.False
                : value.ValueKind == _jsonKind;
            if (!kindOk) throw Bad(Key, where, $"expected {KindName(_jsonKind)}, got {value.GetRawText()}");
            var text = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => value.GetRawText(),
            };
            FromText(s, text, baseDir, where);
        }

        private static string KindName(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Number => "a number",
            JsonValueKind.True => "true or false",
            JsonValueKind.Array => "an array of texts",
            _ => "a text",
        };

        private static ClientSettingsException Bad(string key, string where, string detail) =>
            new(key, $"setting \"{key}\" {where}: {detail}");

        public static SettingDef Text(string key, Action<ClientSettings, string> set) =>
            new(key, JsonValueKind.String, (s, v, _, where) =>
            {
                if (string.IsNullOrWhiteSpace(v)) throw Bad(key, where, "must not be empty");
                set(s, v);
            });

        public static SettingDef Path(string key, Action<ClientSettings, string> set) =>
            new(key, JsonValueKind.String, (s, v, baseDir, where) =>
            {
                if (string.IsNullOrWhiteSpace(v)) throw Bad(key, where, "must name a folder or file");
                string full;
                try { full = System.IO.Path.GetFullPath(v, baseDir); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw Bad(key, where, $"\"{v}\" is not a usable path ({e.Message})");
                }
                set(s, full);
            });

        public static SettingDef Int(string key, int min, int max, Action<ClientSettings, int> set) =>
            new(key, JsonValueKind.Number, (s, v, _, where) =>
            {
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw Bad(key, where, $"expected a whole number from {min} to {max}, got \"{v}\"");
                set(s, n);
            });

        public static SettingDef Seconds(string key, double min, double max, Action<ClientSettings, TimeSpan> set) =>
            new(key, JsonValueKind.Number, (s, v, _, where) =>
            {
                if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) || n < min || n > max)
                    throw Bad(key, where, $"expected a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got \"{v}\"");
                set(s, TimeSpan.FromSeconds(n));
            });

        public static SettingDef Bool(string key, Action<ClientSettings, bool> set) =>
            new(key, JsonValueKind.True, (s, v, _, where) =>
            {
                bool on = v switch
                {
                    "true" => true,
                    "false" => false,
                    _ => throw Bad(key, where, $"expected true or false, got \"{v}\""),
                };
                set(s, on);
            });

        public static SettingDef Choice<T>(string key, Dictionary<string, T> choices, Action<ClientSettings, T> set) =>
            new(key, JsonValueKind.String, (s, v, _, where) =>
            {
                if (!choices.TryGetValue(v, out var choice))
                    throw Bad(key, where, $"expected one of {string.Join(", ", choices.Keys.Select(k => "\"" + k + "\""))}, got \"{v}\"");
                set(s, choice);
            });

        public static SettingDef Hex16(string key, Action<ClientSettings, byte[]> set, bool ascii = false) =>
            new(key, JsonValueKind.String, (s, v, _, where) =>
            {
                if (v.Length != 32 || !v.All(Uri.IsHexDigit))
                    throw Bad(key, where, "expected 16 bytes as 32 hex digits");
                var bytes = Convert.FromHexString(v);
                if (ascii && bytes.Any(b => b > 0x7F))
                    throw Bad(key, where, "expected 16 ASCII characters (every byte below 80) as 32 hex digits");
                set(s, bytes);
            });

        public static SettingDef Url(string key, Action<ClientSettings, string> set) =>
            new(key, JsonValueKind.String, (s, v, _, where) => set(s, CheckUrl(key, where, v)));

        public static SettingDef UrlList(string key, Action<ClientSettings, IReadOnlyList<string>> set)
        {
            var def = new SettingDef(key, JsonValueKind.Array, (s, v, _, where) =>
                set(s, CheckUrls(key, where, v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))));
            def._fromJson = (s, value, _, where) =>
            {
                if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                    throw Bad(key, where, $"expected an array of URL texts, got {value.GetRawText()}");
                set(s, CheckUrls(key, where, value.EnumerateArray().Select(e => e.GetString()!).ToArray()));
            };
            return def;
        }

        private static IReadOnlyList<string> CheckUrls(string key, string where, string[] urls)
        {
            if (urls.Length == 0) throw Bad(key, where, "needs at least one URL");
            // "{mirror}" is not a valid host character; check the URL with a mirror number in its place.
            foreach (var u in urls) CheckUrl(key, where, u.Replace("{mirror}", "1", StringComparison.Ordinal));
            return urls;
        }

        private static string CheckUrl(string key, string where, string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw Bad(key, where, $"expected an absolute http or https URL, got \"{url}\"");
            return url;
        }
    }
}
