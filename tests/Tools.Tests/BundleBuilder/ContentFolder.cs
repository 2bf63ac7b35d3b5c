/*
 * Gives each build test its own temporary directory: chained calls put files in the content
 * folder, a build runs over it, and the test reads what landed in the output folder. The
 * constructor creates the content folder and the font but not the output folder, so a test can
 * tell from its absence that a failed build wrote nothing. Dispose deletes the whole tree, so
 * outputs must be read before then.
 */
using System.Text;
using Velmoranth.BundleBuilder;

namespace Velmoranth.Tools.Tests.BundleBuilder;

/// <summary>A content folder and an output folder in a temporary directory, with helpers to fill them.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("vm-content-").FullName;
        Content = Path.Combine(Root, "content");
        Out = Path.Combine(Root, "out");
        Font = Path.Combine(Root, "font.ttf");
        Directory.CreateDirectory(Content);
        File.WriteAllBytes(Font, FakeFont(1));
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }
    public string Font { get; }

    public BuildOptions Options => new() { ContentDir = Content, OutDir = Out, FontPath = Font };

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public ContentFolder File_(string relative, string text) => File_(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can replace one
    /// fixture file between two builds.
    /// </summary>
    public ContentFolder File_(string relative, byte[] bytes)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    public ContentFolder Map(string json) => File_("bundles.json", json);

    public BuildResult Build() => ContentBuilder.Build(Options);

    /// <summary>The build error's message.</summary>
    public string BuildError() => Assert.Throws<BuildException>(Build).Message;

    public string OutPath(string key) => Path.Combine(Out, key);

    /// <summary>
    /// Only the byte at index 12 depends on the variant, so two variants have equal length but
    /// different content.
    /// </summary>
    public static byte[] FakeFont(byte variant) => [0, 1, 0, 0, 0, 4, 0, 0x40, 0, 2, 0, 0, variant, 2, 3, 4];

    /// <summary>A PNG of transparent black pixels.</summary>
    public static byte[] Png(int width, int height) => TestPng.Solid(width, height, 0, 0, 0, 0);
}
