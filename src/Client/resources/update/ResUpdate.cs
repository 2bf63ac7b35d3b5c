using System.Collections;

namespace FrameworkX;

/// <summary>
/// The pack updater. Nothing downloads through it here: what the running client relies on is its class
/// initialisation, which opens the one shared HTTP handler of the download workers with its per-host
/// connection limit (<see cref="DownloadClient.MaxConnectionsPerServer"/>); its tick and its quit hook do nothing.
/// </summary>
public class ResUpdate
{
    /// <summary>Values of a pack in the local table.</summary>
    public readonly record struct ResReference(bool isFinish, bool isUnZip, int version);

    public static string MAIN_VERSION_FILE = "version.txt";
    public static string? LOCAL_RES_OUT_PATH;
    public static string? LOCAL_DECOMPRESS_RES;
    public static Dictionary<string, ResReference> LocalResOutVersion = new(StringComparer.Ordinal);
    public static Dictionary<string, int> ServerResVersion = new(StringComparer.Ordinal);
    public static List<string> NeedDownFiles = new();
    public static bool isDownload;
    public static bool isComplete;
    public static ResUpdate? Instance;

    private static bool s_initialised;

    public readonly Hashtable ht = Hashtable.Synchronized(new Hashtable());
    public readonly List<string> downloadFiles = new();
    public readonly List<string> downloadError = new();

    public ResUpdate()
    {
        if (!s_initialised) InitClass();
    }

    private ResUpdate(bool forInstance) { }

    private static void InitClass()
    {
        s_initialised = true;
        MAIN_VERSION_FILE = "version.txt";
        LocalResOutVersion = new(StringComparer.Ordinal);
        ServerResVersion = new(StringComparer.Ordinal);
        NeedDownFiles = new();
        isDownload = false;
        isComplete = false;
        Instance = new ResUpdate(forInstance: true);
        // The connection limit lives on the workers' shared handler: touching it makes it now.
        _ = DownloadClient.Client;
        LOCAL_RES_OUT_PATH = AppConst.RESOURCES_DATA_BUNDLE_PATH;
        LOCAL_DECOMPRESS_RES = AppConst.RESOURCES_DATA_BUNDLE_PATH;
    }

    /// <summary>Every frame: nothing.</summary>
    public void onUpdate() { }

    /// <summary>The application quits: nothing.</summary>
    public void OnApplicationQuit() { }

    internal static void ResetStatics()
    {
        s_initialised = false;
        Instance = null;
        LOCAL_RES_OUT_PATH = null;
        LOCAL_DECOMPRESS_RES = null;
    }
}
