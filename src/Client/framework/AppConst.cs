using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Static configuration and the logged-in player's values, read and written by every subsystem and by
/// Lua: built-in constants, storage paths, ids and names, version numbers and URLs from the version
/// record, and quality, debug and SDK flags. Values live for the whole run. Lua reads every constant, field
/// and property and writes every field; the five storage paths beginning with "_" are read-only there.
/// </summary>
[LuaType]
public static partial class AppConst
{
    public const bool AutoWrapMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    /// <summary>Name of the root storage folder.</summary>
    public const string AppName = "velmoranth";
    /// <summary>Bundle file suffix.</summary>
    public const string ExtName = ".ab";
    /// <summary>Bundle folder name.</summary>
    public const string AssetDirname = "ab";
    public const string LuaDirName = "lua";
    public const string VERSION_FILE_NAME = "game_version.txt";
    public const string VERSION_URL = "versionUrl.txt";
    public const string GAME_VERSION = "GAME_VERSION";

    public static string VOICE_RESOURCE_PATH = null!;
    public static string UserId = null!;
    public static string RoleId = null!;
    public static string RoleName = null!;
    public static string ServerId = null!;
    public static string ServerName = null!;
    public static string ZoneId = null!;
    public static string ZoneName = null!;
    public static int SocketPort;
    public static string SocketAddress = null!;
    public static string ServerListUrl = null!;
    public static string NoticeUrl = null!;
    public static string ResourcesVersion = null!;
    public static string CodeVersion = null!;
    public static string AssetVersion = null!;
    // The storage paths: readable from Lua, set only here (InitPath).
    public static string? _ResourceDataPath { get; internal set; }
    public static string? _ResourceRootPath { get; internal set; }
    public static string? _BundlePath { get; internal set; }
    public static string? _StreamingAssetsPath { get; internal set; }
    public static string? _StreamingLoadFromFilePath { get; internal set; }
    /// <summary>0 low, 1 normal, 2 high.</summary>
    public static int RenderQuality;
    /// <summary>1 when the bloom effect is on.</summary>
    public static int Bloom;
    public static bool HideOtherPlayer;
    /// <summary>Gates <see cref="Util.Log"/>, <see cref="Util.LogWarning"/> and <see cref="Util.LogError"/>.</summary>
    public static bool CanDebug;
    public static bool CanTestProtocol;
    /// <summary>Distance culling on.</summary>
    public static bool OptimizationStatus;
    public static bool IsBlockOtherPlayerEffect;
    public static bool ShowGM;
    /// <summary>Frame rate above 10 (set by the frame-rate monitor).</summary>
    public static bool CanAddPlayer;
    public static int OriginScreenHeight;
    public static int OriginScreenWidth;
    public static bool IsSDKSupportUserCenter;
    public static bool IsSDKSupportExit;
    public static bool IsSDKSupportLogout;
    public static bool UseVoiceSDK;
    public static string RemoteDiffResourceURL = null!;

    static AppConst() => ResetValues();

    /// <summary>The values at start. Called once by the class itself, and by tests between cases.</summary>
    internal static void ResetValues()
    {
        VOICE_RESOURCE_PATH = "";
        UserId = "0";
        RoleId = "0";
        RoleName = "";
        ServerId = "0";
        ServerName = "";
        ZoneId = "0";
        ZoneName = "";
        SocketPort = 0;
        SocketAddress = "";
        ServerListUrl = "";
        NoticeUrl = "";
        ResourcesVersion = "";
        CodeVersion = "";
        AssetVersion = "";
        _ResourceDataPath = null;
        _ResourceRootPath = null;
        _BundlePath = null;
        _StreamingAssetsPath = null;
        _StreamingLoadFromFilePath = null;
        RenderQuality = 2;
        Bloom = 0;
        HideOtherPlayer = false;
        CanDebug = false;
        CanTestProtocol = false;
        OptimizationStatus = true;
        IsBlockOtherPlayerEffect = false;
        ShowGM = false;
        CanAddPlayer = false;
        OriginScreenHeight = 852;
        OriginScreenWidth = 1136;
        IsSDKSupportUserCenter = false;
        IsSDKSupportExit = false;
        IsSDKSupportLogout = false;
        UseVoiceSDK = true;
        RemoteDiffResourceURL = "";
    }

    /// <summary>The package folder.</summary>
    public static string? STREAMING_ASSETS_PATH => _StreamingAssetsPath;

    /// <summary>The package folder as a direct load path.</summary>
    public static string? STREAMING_LOADFROMfILE_PATH => _StreamingLoadFromFilePath;

    /// <summary>The root storage folder "/velmoranth/" under the persistent data folder.</summary>
    public static string? RESOURCES_DATA_ROOT_PATH => _ResourceRootPath;

    /// <summary>The bundle folder "/velmoranth/ab/" under the persistent data folder.</summary>
    public static string? RESOURCES_DATA_BUNDLE_PATH => _BundlePath;

    /// <summary>Never set: always nothing, so a path built from it is its suffix alone.</summary>
    public static string? RESOURCES_DATA_PATH => _ResourceDataPath;

    /// <summary>Lua source folder of the development tools (nothing in the client reads it).</summary>
    public static string DevLuaSourcePath => ClientHost.Current.Paths.DataPath + "content/lua/";

    /// <summary>Content source folder of the development tools (nothing in the client reads it).</summary>
    public static string DevAssetSourcePath => ClientHost.Current.Paths.DataPath + "content/";

    /// <summary>True only inside an editor; the client never runs in one.</summary>
    public static bool IsEditor => false;

    /// <summary>The device has any network reachability.</summary>
    public static bool NetAvailable => ClientHost.Current.Device.Reachability != NetworkReachability.NotReachable;

    /// <summary>The device is reachable through a local-area (Wi-Fi) network.</summary>
    public static bool IsWifi => ClientHost.Current.Device.Reachability == NetworkReachability.LocalAreaNetwork;

    /// <summary>Sets the storage paths from the host's three base folders.</summary>
    public static void InitPath() => InitPath(ClientHost.Current.Paths);

    internal static void InitPath(AppPaths paths)
    {
        VOICE_RESOURCE_PATH = paths.PersistentDataPath + "/voicedata/";
        _StreamingAssetsPath = paths.StreamingAssetsPath + "/ANDROID/";
        _StreamingLoadFromFilePath = paths.DataPath + "!assets/ANDROID/";
        _ResourceRootPath = paths.PersistentDataPath + "/" + AppName + "/";
        _BundlePath = paths.PersistentDataPath + "/" + AppName + "/" + AssetDirname + "/";
    }

    /// <summary>Opens the URL in the system browser; only http and https URLs are opened.</summary>
    public static void OpenOutURL(string? url) => ClientHost.Current.Application.OpenUrl(url);
}
