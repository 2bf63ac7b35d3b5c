using Velmoranth.Engine;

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
    public static string? Resolve(string bundleFolder, string relativePath, out string reason) =>
        BundleNames.ResolveUnder(bundleFolder, (relativePath ?? "").Trim(), out reason);
}
