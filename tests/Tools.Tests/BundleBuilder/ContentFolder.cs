using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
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

    public static byte[] FakeFont(byte variant) => [0, 1, 0, 0, 0, 4, 0, 0x40, 0, 2, 0, 0, variant, 2, 3, 4];

    public static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(new byte[height * (1 + width * 4)]);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.HashToUInt32(typeAndData));
        s.Write(len);
    }
}
