using Velmoranth.BundleBuilder;

namespace Velmoranth.TestSupport;

/// <summary>The repository's own sample content: where it is, and built once per test process with the real builder.</summary>
public static class RepositoryContent
{
    private static readonly Lazy<string> s_built = new(() =>
    {
        var outDir = Directory.CreateTempSubdirectory("velmoranth-built-content-").FullName;
        // Made once for the whole run, so it goes when the run's process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(outDir, recursive: true); }
            catch (IOException) { }
        };
        ContentBuilder.Build(new BuildOptions { ContentDir = Source, OutDir = outDir });
        return outDir;
    });

    /// <summary>The repository root: the first folder above the test binaries holding Velmoranth.sln.</summary>
    public static string Root
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "Velmoranth.sln"))) dir = Path.GetDirectoryName(dir);
            return dir ?? throw new InvalidOperationException("the repository (Velmoranth.sln) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The content folder the builder reads.</summary>
    public static string Source => Path.Combine(Root, "content");

    /// <summary>The output folder of one build of <see cref="Source"/>, shared by the process's tests (read only).</summary>
    public static string Built => s_built.Value;
}
