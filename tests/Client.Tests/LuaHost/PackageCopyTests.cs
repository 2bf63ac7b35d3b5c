/*
 * Exercises PackageCopyStopgap.Copy, which brings a bundle folder in line with a package folder by
 * means of the package's files.txt. Each test writes files and a list of path|md5 lines into its
 * own temp root, runs the copy, then checks the returned count, the files on disk and the log. The
 * engine host serves for its log, and the memory sink added in the constructor keeps the lines
 * that the asserts read. The list is expected in the bundle folder only when no listed file
 * failed.
 */
using System.Security.Cryptography;
using System.Text;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>The first-run stand-in of the content step: package folder to bundle folder.</summary>
public sealed class PackageCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// root and no files carry over.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmoranth-copy-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly EngineHost _host = new(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
    private readonly MemoryLogSink _lines = new();

    public PackageCopyTests()
    {
        _host.Log.AddSink(_lines);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Bundles);
    }

    private string Package => Path.Combine(_root, "package");

    private string Bundles => Path.Combine(_root, "bundles");

    private EngineLog Log => _host.Log;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// WriteAllText stores UTF-8 without a byte order mark, so the hash of the text equals the hash
    /// of the file that Put writes.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private void Put(string folder, string path, string text)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Each entry ends with a newline, which lets a test append one more line to the result.
    /// </summary>
    private string List(params (string Path, string Text)[] files) =>
        string.Concat(files.Select(f => f.Path + "|" + Md5(f.Text) + "\n"));

    [Fact]
    public void Files_the_bundle_folder_lacks_or_holds_in_another_version_are_copied_then_the_list()
    {
        Put(Package, "same.ab", "same");
        Put(Package, "ui/changed.ab", "new");
        Put(Package, "missing.ab", "m");
        var list = List(("same.ab", "same"), ("ui/changed.ab", "new"), ("missing.ab", "m"));
        Put(Package, "files.txt", list);
        Put(Bundles, "same.ab", "same");
        Put(Bundles, "ui/changed.ab", "old");
        Put(Bundles, "own.ab", "downloaded");
        // Read before the copy: rewriting same.ab would leave its text equal, so only the time can
        // show that it was skipped.
        var sameWritten = File.GetLastWriteTimeUtc(Path.Combine(Bundles, "same.ab"));

        // Two copies count: ui/changed.ab differs in hash and missing.ab is absent. The list file
        // is not counted.
        Assert.Equal(2, PackageCopyStopgap.Copy(Package, Bundles, Log));

        Assert.Equal("new", File.ReadAllText(Path.Combine(Bundles, "ui/changed.ab")));
        Assert.Equal("m", File.ReadAllText(Path.Combine(Bundles, "missing.ab")));
        Assert.Equal(sameWritten, File.GetLastWriteTimeUtc(Path.Combine(Bundles, "same.ab")));
        Assert.Equal("downloaded", File.ReadAllText(Path.Combine(Bundles, "own.ab")));   // not listed: left alone
        Assert.Equal(list, File.ReadAllText(Path.Combine(Bundles, "files.txt")));
        Assert.Empty(Directory.GetFiles(Bundles, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(0, PackageCopyStopgap.Copy(Package, Bundles, Log));   // a second run finds nothing to do
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/etc/outside.ab")]
    [InlineData("a\\b.ab")]
    [InlineData("not-in-package.ab")]
    public void A_listed_file_that_cannot_be_copied_is_logged_and_keeps_the_list_out(string bad)
    {
        Put(Package, "good.ab", "g");
        // The bad entry has a well-formed hash, so its path alone makes it fail.
        Put(Package, "files.txt", List(("good.ab", "g")) + bad + "|" + Md5("x") + "\n");

        Assert.Equal(1, PackageCopyStopgap.Copy(Package, Bundles, Log));

        Assert.Equal("g", File.ReadAllText(Path.Combine(Bundles, "good.ab")));
        Assert.False(File.Exists(Path.Combine(Bundles, "files.txt")));
        // From either folder, ../outside.ab resolves to this place directly under the root.
        Assert.False(File.Exists(Path.Combine(_root, "outside.ab")));
        Assert.Contains(_lines.Lines(LogLevel.Error), l => l.Contains(bad, StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_without_a_list_copies_nothing()
    {
        Put(Package, "a.ab", "a");
        Assert.Equal(0, PackageCopyStopgap.Copy(Package, Bundles, Log));
        Assert.Empty(Directory.GetFileSystemEntries(Bundles));
        Assert.Contains(_lines.Lines(LogLevel.Warning), l => l.Contains("has no files.txt", StringComparison.Ordinal));
    }
}
