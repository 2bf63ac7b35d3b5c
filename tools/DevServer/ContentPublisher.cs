using System.Security.Cryptography;
using System.Text;

namespace Velmoranth.DevServer;

/// <summary>One published content version: the folder, its list and the version record made for it.</summary>
public sealed class PublishedContent
{
    internal PublishedContent(int generation, string folder, byte[] fileList, string filesMd5, byte[] record,
        IReadOnlyDictionary<string, string> files, string resWebUrl)
    {
        Generation = generation;
        Folder = folder;
        FileList = fileList;
        FilesMd5 = filesMd5;
        VersionRecord = record;
        Files = files;
        ResWebUrl = resWebUrl;
    }

    /// <summary>Publish counter; the content is served below "{contentBase}{Generation}/".</summary>
    public int Generation { get; }

    /// <summary>The folder it was published from (what is served is a copy).</summary>
    public string Folder { get; }

    /// <summary>The bytes of "files.txt" as served.</summary>
    public byte[] FileList { get; }

    /// <summary>MD5 of <see cref="FileList"/>, 32 lower-case hex digits.</summary>
    public string FilesMd5 { get; }

    /// <summary>The version record JSON answered to the version query.</summary>
    public byte[] VersionRecord { get; }

    /// <summary>Listed path -> full file path; nothing else is served.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    public string ResWebUrl { get; }
}

/// <summary>
/// Holds the published content. <see cref="Publish"/> reads a content folder (tools/BundleBuilder's
/// output: "files.txt" and the listed files), copies the list and every listed file into a snapshot
/// folder of its own, checks each copy against its listed digest, and then swaps the version record and
/// the list in with one reference write: a request sees the old pair or the new pair, never a mix. The
/// source folder may be rebuilt afterwards without touching what is served. Each version is served under
/// its own generation path for the server's life, so a client that got an older record still fetches
/// that record's list and files.
/// </summary>
public sealed class ContentPublisher
{
    private readonly object _publishLock = new();
    private readonly VersionConfig _defaultConfig;
    private readonly Func<string> _contentBase;
    private readonly string _store;
    private PublishedContent? _current;
    private IReadOnlyDictionary<int, PublishedContent> _generations = new Dictionary<int, PublishedContent>();
    private int _generation;

    /// <param name="contentBase">The content server's base URL ending in "/"; asked at each publish
    /// (the port may only be known once the server listens).</param>
    /// <param name="storeFolder">Where the snapshots of the published versions are kept.</param>
    public ContentPublisher(VersionConfig defaultConfig, Func<string> contentBase, string storeFolder)
    {
        _defaultConfig = defaultConfig;
        _contentBase = contentBase;
        _store = Path.GetFullPath(storeFolder);
    }

    /// <summary>The current pair, or nothing before the first publish.</summary>
    public PublishedContent? Current => Volatile.Read(ref _current);

    /// <summary>A published version still served, by generation.</summary>
    public PublishedContent? Find(int generation) =>
        Volatile.Read(ref _generations).TryGetValue(generation, out var c) ? c : null;

    /// <summary>Publishes a content folder with the default config or <paramref name="config"/>. Bad
    /// content (no list, an entry that leaves the folder, a missing file, a digest that does not match)
    /// is refused with an <see cref="InvalidDataException"/> and the current pair stays.</summary>
    public PublishedContent Publish(string folder, VersionConfig? config = null)
    {
        var source = Path.GetFullPath(folder);
        if (!source.EndsWith('/')) source += "/";
        byte[] list;
        try { list = File.ReadAllBytes(source + "files.txt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"content folder {source} has no readable files.txt: {e.Message}", e);
        }

        lock (_publishLock)
        {
            int generation = _generation + 1;
            var snapshot = Path.Combine(_store, generation.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "/";
            if (Directory.Exists(snapshot)) Directory.Delete(snapshot, recursive: true);
            Dictionary<string, string> files;
            try { files = Snapshot(source, snapshot, list); }
            catch
            {
                try { Directory.Delete(snapshot, recursive: true); }
                catch (IOException) { }
                throw;
            }

            var cfg = config ?? _defaultConfig;
            var resWebUrl = _contentBase() + generation + "/";
            var filesMd5 = Convert.ToHexStringLower(MD5.HashData(list));
            var content = new PublishedContent(generation, source, list, filesMd5, cfg.ToRecordJson(resWebUrl, filesMd5), files, resWebUrl);
            var generations = new Dictionary<int, PublishedContent>(Volatile.Read(ref _generations)) { [generation] = content };
            // The list and the files of the new version are reachable before its record is answered.
            Volatile.Write(ref _generations, generations);
            Volatile.Write(ref _current, content);
            _generation = generation;
            return content;
        }
    }

    // Copies every listed file into the snapshot and checks the copy; listed path -> copy.
    private static Dictionary<string, string> Snapshot(string source, string snapshot, byte[] list)
    {
        Directory.CreateDirectory(snapshot);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        int lineNo = 0;
        foreach (var raw in Encoding.UTF8.GetString(list).Split('\n'))
        {
            lineNo++;
            var line = raw.Replace("\r", "");
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length != 2) continue;   // the client skips such lines too
            var (path, md5) = (fields[0], fields[1]);
            var from = ContentPaths.Resolve(source, path, out var reason)
                ?? throw new InvalidDataException($"files.txt line {lineNo}: \"{path}\" is refused: {reason}");
            if (files.ContainsKey(path)) continue;
            if (!File.Exists(from)) throw new InvalidDataException($"files.txt line {lineNo}: {path} is listed but missing");
            var copy = ContentPaths.Resolve(snapshot, path, out _)!;
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(from, copy, overwrite: true);
            var actual = FileMd5(copy);
            if (!string.Equals(actual, md5, StringComparison.Ordinal))
                throw new InvalidDataException($"files.txt line {lineNo}: {path} has the digest {actual}, the list says {md5}");
            files.Add(path, copy);
        }
        File.WriteAllBytes(snapshot + "files.txt", list);
        return files;
    }

    private static string FileMd5(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }
}

/// <summary>Path rules for listed entries: no empty, rooted, "..", "\" or ":" paths, and the full path
/// stays inside the content folder.</summary>
public static class ContentPaths
{
    public static string? Resolve(string rootWithSlash, string path, out string reason)
    {
        reason = "";
        if (path.Length == 0 || path.Trim().Length == 0) reason = "the path is empty";
        else if (path.Contains('\\')) reason = "the path holds a \"\\\"";
        else if (path.Contains(':')) reason = "the path holds a \":\"";
        else if (path.Contains('\0')) reason = "the path holds a NUL character";
        else if (path.StartsWith('/') || Path.IsPathRooted(path)) reason = "the path is rooted";
        else if (path.Split('/').Any(p => p == "..")) reason = "the path climbs out with \"..\"";
        if (reason.Length > 0) return null;
        var full = Path.GetFullPath(Path.Combine(rootWithSlash, path));
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal) || full.Length == rootWithSlash.Length)
        {
            reason = "the path leaves the content folder";
            return null;
        }
        return full;
    }
}
