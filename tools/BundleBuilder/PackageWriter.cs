using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmoranth.BundleBuilder;

/// <summary>
/// Writes the package folder the client is installed with, from a finished build: the files its first run
/// copies into the bundle folder ("all_proto.pb" and "trelgame.png" from the content's "package" folder,
/// the two Lua bundles from the build), the bundles it shows before any download (the manifest, the font,
/// the message box and the update panel), the cut-scene movie, the version record "game_version.txt" and "files.txt". The list
/// names the first-run files only: it becomes the bundle folder's list, which must describe what that
/// folder holds, so the first comparison downloads everything else.
/// </summary>
public static class PackageWriter
{
    public const string PackageOnlyFolder = "package";
    public const string VersionFile = "game_version.txt";

    public static readonly IReadOnlyList<string> PackageOnlyFiles = ["all_proto.pb", "trelgame.png"];
    public static readonly IReadOnlyList<string> BuiltFirstRunFiles = ["luacode.ab", "luadata.ab"];
    public static readonly IReadOnlyList<string> BeforeDownloadBundles = ["ab", "ui/font.ab", "ui/messagebox.ab", "ui/hotupdate.ab"];

    /// <summary>Writes the package from <paramref name="buildDir"/> (a finished build) into <paramref name="packageDir"/>;
    /// a file that already holds the right bytes is left alone. Returns the files it wrote.</summary>
    public static IReadOnlyList<string> Write(string contentDir, string buildDir, string packageDir, string versionConfig)
    {
        var record = ReadVersionConfig(versionConfig);
        var files = new List<(string Path, string From)>();
        foreach (var name in PackageOnlyFiles) files.Add((name, Path.Combine(contentDir, PackageOnlyFolder, name)));
        foreach (var name in BuiltFirstRunFiles) files.Add((name, Path.Combine(buildDir, name)));
        foreach (var name in BeforeDownloadBundles) files.Add((name, Path.Combine(buildDir, name)));
        foreach (var (path, from) in files)
            if (!File.Exists(from)) throw new BuildException($"package: {from} does not exist (needed for {path})");

        var list = new StringBuilder();
        var written = new List<string>();
        foreach (var (path, from) in files)
        {
            var bytes = File.ReadAllBytes(from);
            if (AtomicFile.WriteIfChanged(Path.Combine(packageDir, path), bytes)) written.Add(path);
            if (PackageOnlyFiles.Contains(path) || BuiltFirstRunFiles.Contains(path))
                list.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        // The cut-scene movie is read from the package where it stands, never copied to the bundle folder.
        if (AtomicFile.WriteIfChanged(Path.Combine(packageDir, SampleMovie.PackagePath), SampleMovie.Build()))
            written.Add(SampleMovie.PackagePath);
        if (AtomicFile.WriteIfChanged(Path.Combine(packageDir, VersionFile), record)) written.Add(VersionFile);
        // The list last: a package cut short is seen as incomplete.
        if (AtomicFile.WriteIfChanged(Path.Combine(packageDir, ContentBuilder.FileList), Encoding.UTF8.GetBytes(list.ToString())))
            written.Add(ContentBuilder.FileList);
        return written;
    }

    /// <summary>The version record: a JSON object whose members are texts, except <c>update_res</c> (true or
    /// false). It is also the version server's config, which may not hold <c>res_web_url</c> and <c>filesMD5</c>
    /// (the server sets them): they are added empty when absent.</summary>
    private static byte[] ReadVersionConfig(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"version config {path}: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildException($"version config {path}: not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                bool ok = member.Name == "update_res"
                    ? member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    : member.Value.ValueKind == JsonValueKind.String;
                if (!ok) throw new BuildException($"version config {path}: \"{member.Name}\" has a value of the wrong kind");
            }
            var record = System.Text.Json.Nodes.JsonNode.Parse(bytes)!.AsObject();
            foreach (var name in new[] { "res_web_url", "filesMD5" })
                if (!record.ContainsKey(name)) record[name] = "";
            return JsonSerializer.SerializeToUtf8Bytes(record, new JsonSerializerOptions { WriteIndented = true });
        }
        catch (JsonException e)
        {
            throw new BuildException($"version config {path}: {e.Message}");
        }
    }
}
