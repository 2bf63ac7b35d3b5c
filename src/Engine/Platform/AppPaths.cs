namespace Velmoranth.Engine;

/// <summary>
/// The three base folders the system builds its storage paths from. On the desktop the installed
/// package is a plain folder "!assets" inside the install root, so <see cref="StreamingAssetsPath"/> +
/// "/ANDROID/" and <see cref="DataPath"/> + "!assets/ANDROID/" name the same package folder
/// (<see cref="PackagePath"/>).
/// </summary>
public sealed class AppPaths
{
    /// <param name="persistentDataPath">Writable per-user folder (no trailing slash).</param>
    /// <param name="installRoot">Folder that holds the package folder "!assets" (no trailing slash).</param>
    public AppPaths(string persistentDataPath, string installRoot, string? temporaryCachePath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        ArgumentException.ThrowIfNullOrEmpty(installRoot);
        PersistentDataPath = Trim(Path.GetFullPath(persistentDataPath));
        var root = Trim(Path.GetFullPath(installRoot));
        DataPath = root.EndsWith('/') ? root : root + "/";
        StreamingAssetsPath = DataPath + PackageFolderName;
        TemporaryCachePath = Trim(Path.GetFullPath(temporaryCachePath ?? Path.Combine(PersistentDataPath, "cache")));
    }

    /// <summary>Name of the package folder inside the install root.</summary>
    public const string PackageFolderName = "!assets";

    /// <summary>Name of the platform's folder inside the package.</summary>
    public const string PlatformFolderName = "ANDROID";

    /// <summary>Writable folder of the user's data, without a trailing "/".</summary>
    public string PersistentDataPath { get; }

    /// <summary>The package's streaming-assets folder, without a trailing "/".</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The application data folder, with a trailing "/".</summary>
    public string DataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>The platform's folder of the installed package, with a trailing "/": both
    /// <see cref="StreamingAssetsPath"/> + "/ANDROID/" and <see cref="DataPath"/> + "!assets/ANDROID/".</summary>
    public string PackagePath => StreamingAssetsPath + "/" + PlatformFolderName + "/";

    /// <summary>True when <paramref name="fullPath"/> (already made full) lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string fullPath, string folder)
    {
        var f = folder.EndsWith('/') ? folder : folder + "/";
        return fullPath.StartsWith(f, StringComparison.Ordinal);
    }

    private static string Trim(string p) => p.Length > 1 ? p.TrimEnd('/') : p;
}
