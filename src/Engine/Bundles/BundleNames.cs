namespace Velmoranth.Engine;

/// <summary>Naming rules shared by the builder, the bundles and the store.</summary>
public static class BundleNames
{
    /// <summary>The key of the manifest bundle; it has no suffix.</summary>
    public const string ManifestKey = "ab";

    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public const string Suffix = ".ab";

    /// <summary>The name with ".ab" appended when it does not end in it.</summary>
    public static string WithSuffix(string name) => name.EndsWith(Suffix, StringComparison.Ordinal) ? name : name + Suffix;

    /// <summary>
    /// The lookup name of a listed name: the text after the last "/", cut before its last "." when it has one
    /// ("assets/lua/logic/network.lua.bytes" gives "network.lua").
    /// </summary>
    public static string StemOf(string listedName)
    {
        int slash = listedName.LastIndexOf('/');
        var file = slash < 0 ? listedName : listedName[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// The key of a Lua module in the Lua source cache: "assets/lua/" + the module name in lower case with a
    /// trailing ".lua" removed and every "." turned into "/" + ".lua.bytes".
    /// </summary>
    public static string LuaSourceKey(string moduleName)
    {
        var m = moduleName.ToLowerInvariant();
        if (m.EndsWith(".lua", StringComparison.Ordinal)) m = m[..^4];
        return "assets/lua/" + m.Replace('.', '/') + ".lua.bytes";
    }

    /// <summary>
    /// True for a relative path that may be joined to a folder: not empty, not rooted, and without a ".."
    /// part, "\", ":" or control characters. Joining must still check the full path (<see cref="ResolveUnder(string, string)"/>).
    /// </summary>
    public static bool IsSafeRelativePath(string? path) => UnsafeReason(path) is null;

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or nothing when the
    /// relative path is unsafe or the result would leave the root.</summary>
    public static string? ResolveUnder(string root, string relative) => ResolveUnder(root, relative, out _);

    /// <summary>As <see cref="ResolveUnder(string, string)"/>, saying why a path is refused.</summary>
    public static string? ResolveUnder(string root, string relative, out string reason)
    {
        reason = UnsafeReason(relative) ?? "";
        if (reason.Length > 0) return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length) return full;
        reason = "the path leaves the folder";
        return null;
    }

    private static string? UnsafeReason(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "the path is empty";
        if (path.Contains('\\')) return "the path holds a \"\\\"";
        if (path.Contains(':')) return "the path holds a \":\"";
        foreach (char c in path)
            if (char.IsControl(c)) return "the path holds a control character";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "the path is rooted";
        foreach (var part in path.Split('/'))
            if (part == "..") return "the path climbs out with \"..\"";
        return null;
    }
}
