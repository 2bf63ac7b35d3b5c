namespace Velmoranth.Engine;

/// <summary>
/// The three base folders the system builds its storage paths from. On the desktop the installed
/// package is a plain folder: <see cref="StreamingAssetsPath"/> + "/ANDROID/" and
/// <see cref="DataPath"/> + "!assets/ANDROID/" name the same package folder.
/// </summary>
public sealed class AppPaths
{
    /// <param name="persistentDataPath">Writable per-user folder (no trailing slash).</param>
    /// <param name="installRoot">Folder that holds the package folder "!assets" (no trailing slash).</param>
    public AppPaths(string persistentDataPath, string installRoot, string? temporaryCachePath = null)
    {
        PersistentDataPath = Trim(Path.GetFullPath(persistentDataPath));
        var root = Trim(Path.GetFullPath(installRoot));
        DataPath = root + "/";
        StreamingAssetsPath = root + "/" + PackageFolderName;
        TemporaryCachePath = Trim(Path.GetFullPath(temporaryCachePath ?? Path.Combine(PersistentDataPath, "cache")));
    }

    /// <summary>Name of the package folder inside the install root.</summary>
    public const string PackageFolderName = "!assets";

    /// <summary>Writable folder of the user's data, without a trailing "/".</summary>
    public string PersistentDataPath { get; }

    /// <summary>The package's streaming-assets folder, without a trailing "/".</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The application data folder, with a trailing "/".</summary>
    public string DataPath { get; }

    public string TemporaryCachePath { get; }

    private static string Trim(string p) => p.Length > 1 ? p.TrimEnd('/') : p;
}
