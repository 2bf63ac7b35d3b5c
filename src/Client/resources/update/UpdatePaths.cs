namespace FrameworkX;

/// <summary>
/// Turns a path from the server's file list into a file in the bundle folder. The list comes from
/// outside, so a path that is empty, rooted, has a ".." part, a "\" or a ":" is refused, and the full
/// path must stay inside the folder.
/// </summary>
public static class UpdatePaths
{
    /// <summary>The full file path of <paramref name="relativePath"/> (white space trimmed from both
    /// ends) under <paramref name="bundleFolder"/>, or nothing with the reason.</summary>
    public static string? Resolve(string bundleFolder, string relativePath, out string reason)
    {
        reason = "";
        var path = (relativePath ?? "").Trim();
        if (path.Length == 0) reason = "the path is empty";
        else if (path.Contains('\\')) reason = "the path holds a \"\\\"";
        else if (path.Contains(':')) reason = "the path holds a \":\"";
        else if (path.Contains('\0')) reason = "the path holds a NUL character";
        else if (path.StartsWith('/') || Path.IsPathRooted(path)) reason = "the path is rooted";
        else if (path.Split('/').Any(p => p == "..")) reason = "the path climbs out with \"..\"";
        if (reason.Length > 0) return null;

        var root = Path.GetFullPath(bundleFolder);
        if (!root.EndsWith('/')) root += "/";
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            reason = "the path leaves the bundle folder";
            return null;
        }
        return full;
    }
}
