using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Stand-in for the hot updater's content step until it lands (the updater's first-run copy replaces it):
/// the bundle store's synchronous loads read the bundle folder only, so the files that the package's
/// "files.txt" lists are copied from the package folder into the bundle folder when the bundle folder lacks
/// them or holds another version of them (the listed MD5 differs), then "files.txt" itself; then the content
/// is current. Listed paths that would leave either folder are refused with a log line. Each file is written
/// beside its place and moved in, so a stopped copy leaves no half-written file.
/// </summary>
internal static class PackageCopyStopgap
{
    public const string FileListName = "files.txt";

    /// <summary>The content step: the copy, then <see cref="GameManager.OnResourceInited"/>.</summary>
    public static IEnumerator Run(GameManager gm)
    {
        var log = gm.Host.Log;
        var package = AppConst.STREAMING_ASSETS_PATH;
        var bundles = AppConst.RESOURCES_DATA_BUNDLE_PATH;
        if (package is null || bundles is null) log.Error("content step: the storage paths are not set (AppConst.InitPath)");
        else Copy(package, bundles, log);
        gm.OnResourceInited();
        yield break;
    }

    /// <summary>Copies what the bundle folder lacks; the number of files copied.</summary>
    public static int Copy(string packageDir, string bundleDir, EngineLog log)
    {
        var listPath = Path.Combine(packageDir, FileListName);
        if (!File.Exists(listPath))
        {
            log.Warning("content step: the package folder " + packageDir + " has no " + FileListName + "; nothing copied");
            return 0;
        }
        byte[] list;
        try { list = File.ReadAllBytes(listPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("content step: " + listPath + " cannot be read: " + e.Message);
            return 0;
        }
        log.Info("content step: copying the package into the bundle folder " + bundleDir);
        int listed = 0, copied = 0, failed = 0;
        foreach (var raw in Encoding.UTF8.GetString(list).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var bar = line.IndexOf('|');
            if (bar <= 0) continue;
            var path = line[..bar];
            var md5 = line[(bar + 1)..];
            listed++;
            var from = BundleNames.ResolveUnder(packageDir, path);
            var to = BundleNames.ResolveUnder(bundleDir, path);
            if (from is null || to is null)
            {
                log.Error("content step: \"" + path + "\" in " + FileListName + " is not a path inside the folders; skipped");
                failed++;
                continue;
            }
            try
            {
                if (File.Exists(to) && Md5Of(File.ReadAllBytes(to)) == md5) continue;
                WriteReplacing(to, File.ReadAllBytes(from));
                copied++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("content step: " + path + " not copied: " + e.Message);
                failed++;
            }
        }
        // The list goes last, and only when every listed file is in place.
        if (failed == 0)
        {
            var localList = Path.Combine(bundleDir, FileListName);
            try
            {
                if (!File.Exists(localList) || !File.ReadAllBytes(localList).AsSpan().SequenceEqual(list)) WriteReplacing(localList, list);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("content step: " + FileListName + " not copied: " + e.Message);
            }
        }
        log.Info($"content step: {copied} of {listed} listed files copied" + (failed > 0 ? $", {failed} failed" : ""));
        return copied;
    }

    private static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    private static void WriteReplacing(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
