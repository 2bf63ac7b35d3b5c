/*
 * Runs the bundle builder in-process on the repository's content and checks the package folder it
 * leaves beside the server folder. Each test goes through Build, which hands back the exit code
 * and what was written to the two text writers. Server output, package and any test-made config
 * share one temporary root, which xUnit makes anew for each test through a new class instance and
 * which Dispose removes. The tests cover a rebuild that rewrites only what differs, the package's
 * file list and version record, and configs that must stop the build.
 */
using FrameworkX;
using Velmoranth.BundleBuilder;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The package folder the bundle builder writes for an install.</summary>
public sealed class PackageFolderTests : IDisposable
{
    /// <summary>
    /// Only a path is made here; the folder appears when a build or a test writes to it. The first
    /// 12 of the GUID's 32 hex digits keep test runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmoranth-package-" + Guid.NewGuid().ToString("N")[..12]);

    private string Content => RepositoryContent.Source;

    private int Build(string versionConfig, out string stderr) => Build(versionConfig, out stderr, out _);

    private int Build(string versionConfig, out string stderr, out string stdout)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        int code = BundleBuilder.Program.Run(["--content", Content, "--out", Path.Combine(_root, "server"),
            "--package", Path.Combine(_root, "package"), "--version-config", versionConfig], output, err);
        stderr = err.ToString();
        stdout = output.ToString();
        return code;
    }

    [Fact]
    public void A_second_build_with_nothing_changed_writes_no_file()
    {
        var config = Path.Combine(Content, "version.json");
        Assert.Equal(0, Build(config, out _));
        // Taken over the whole root, so the server folder's files are held to their write times as
        // well as the package's.
        var times = Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Changed bytes in place of the old ones: the package file is written again, and only it.
        var record = Path.Combine(_root, "package", "game_version.txt");
        File.WriteAllText(record, "stale");
        times.Remove(record);

        Assert.Equal(0, Build(config, out var stderr, out var stdout));

        Assert.Equal("", stderr);
        Assert.Contains("wrote 1 changed files of the package", stdout);
        Assert.NotEqual("stale", File.ReadAllText(record));
        foreach (var (file, time) in times) Assert.True(time == File.GetLastWriteTimeUtc(file), file + " was written again");
        // A third run shows that the second one really repaired the record: nothing is left to
        // write.
        Assert.Equal(0, Build(config, out _, out stdout));
        Assert.Contains("is up to date", stdout);
    }

    [Fact]
    public void The_package_lists_the_first_run_files_and_holds_the_bundles_shown_before_any_download()
    {
        Assert.Equal(0, Build(Path.Combine(Content, "version.json"), out var stderr));
        Assert.Equal("", stderr);
        var package = Path.Combine(_root, "package");

        // A line is a relative path, a bar and the file's MD5 in lowercase hex. Both path lists
        // are sorted before comparing, so order in the file is free, but a missing, extra or
        // doubled entry fails.
        var listed = File.ReadAllLines(Path.Combine(package, "files.txt")).Select(l => l.Split('|')).ToList();
        Assert.Equal(UpdateOperation.FirstRunFiles.Order(StringComparer.Ordinal), listed.Select(e => e[0]).Order(StringComparer.Ordinal));
        foreach (var entry in listed)
            Assert.Equal(entry[1], Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(package, entry[0])))));
        foreach (var bundle in new[] { "ab", "ui/font.ab", "ui/messagebox.ab", "ui/hotupdate.ab" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "server", bundle)), File.ReadAllBytes(Path.Combine(package, bundle)));

        var record = GameVersionInfo.Parse(File.ReadAllText(Path.Combine(package, "game_version.txt")), out var why);
        Assert.True(record is not null, why);
        Assert.Equal("1.0.0", record!.code_version);
        Assert.Equal("1", record.res_version);
        Assert.True(record.update_res);
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"update_res\": \"yes\"}", "\"update_res\" has a value of the wrong kind")]
    [InlineData("{\"code_version\": 2}", "\"code_version\" has a value of the wrong kind")]
    [InlineData("{", "version config")]
    public void A_bad_version_config_stops_the_build_and_writes_no_package(string json, string message)
    {
        // The config goes straight into the root, which no build has created yet.
        Directory.CreateDirectory(_root);
        var config = Path.Combine(_root, "version.json");
        File.WriteAllText(config, json);
        Assert.Equal(1, Build(config, out var stderr));
        Assert.Contains(message, stderr);
        Assert.False(Directory.Exists(Path.Combine(_root, "package")));
    }

    public void Dispose()
    {
        // Deleting a root that was never created is fine; other failures, such as a file still
        // open, surface in the test run.
        try { Directory.Delete(_root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
