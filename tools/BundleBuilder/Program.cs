/*
 * Parses the command line into one content build and, when asked, a package made from it. Main
 * passes the arguments and console writers to Run, which rejects bad arguments before calling
 * ContentBuilder.Build. PackageWriter.Write has to come second, since it reads bundles from the
 * folder the build filled.
 */
namespace Velmoranth.BundleBuilder;

public static class Program
{
    private const string Usage = "usage: bundle-builder --content <dir> --out <dir> [--font <ttf>] [--latin-font <ttf>] [--package <dir> --version-config <file>]";

    /// <summary>0 when built or already up to date, 1 on a build error, 2 on bad arguments.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, outDir = null, font = null, latinFont = null, package = null, versionConfig = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it. The value is taken
            // unseen: in "--content --out x", content becomes "--out" and "x" is reported as
            // unknown. Returns null when no argument is left.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--out": outDir = Next(); break;
                case "--font": font = Next(); break;
                case "--latin-font": latinFont = Next(); break;
                case "--package": package = Next(); break;
                case "--version-config": versionConfig = Next(); break;
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    stderr.WriteLine($"bundle-builder: unknown argument \"{args[i]}\"");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        // A null font passes because a default replaces it below; only an explicitly empty one is
        // refused.
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(outDir) || font == "" || latinFont == "")
        {
            stderr.WriteLine("bundle-builder: --content and --out are required, each with a folder");
            stderr.WriteLine(Usage);
            return 2;
        }

        // The null tests differ when exactly one option has a value: --package alone gives false
        // != true and ends with 2. Both null means no package is wanted.
        if ((package is null) != (versionConfig is null) || package == "" || versionConfig == "")
        {
            stderr.WriteLine("bundle-builder: --package and --version-config go together, each with a path");
            stderr.WriteLine(Usage);
            return 2;
        }

        var options = new BuildOptions { ContentDir = content, OutDir = outDir, FontPath = font ?? BuildOptions.DefaultFont,
            LatinFontPath = latinFont ?? BuildOptions.DefaultLatinFont };
        try
        {
            var result = ContentBuilder.Build(options);
            stdout.WriteLine(result.UpToDate
                ? $"bundle-builder: {outDir} is up to date ({result.Files.Count} files)"
                : $"bundle-builder: built {result.Files.Count} files into {outDir}");
            if (package is not null)
            {
                // The pairing check above guarantees versionConfig here. If this throws, the
                // finished build stays in outDir and the exit code is 1.
                var written = PackageWriter.Write(content, outDir, package, versionConfig!);
                stdout.WriteLine(written.Count == 0
                    ? $"bundle-builder: the package in {package} is up to date"
                    : $"bundle-builder: wrote {written.Count} changed files of the package into {package}");
            }
            return 0;
        }
        catch (BuildException e)
        {
            stderr.WriteLine("bundle-builder: error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Catches file errors not already turned into a BuildException; other exception types
            // propagate to the caller.
            stderr.WriteLine("bundle-builder: error: " + e.Message);
            return 1;
        }
    }
}
