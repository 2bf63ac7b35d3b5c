using System.Buffers.Binary;

namespace Velmoranth.Engine;

/// <summary>
/// A picture: encoded PNG bytes, raw RGBA pixels, or both. Its size is known without decoding (PNG sizes
/// come from the file header), so layout never needs a decoder; the desktop backend uploads it on first use.
/// </summary>
public class Texture : EngineObject
{
    private byte[]? _pixels;

    /// <summary>A texture from PNG bytes; the size is read from the PNG header.</summary>
    public Texture(string name, byte[] pngBytes)
    {
        ArgumentNullException.ThrowIfNull(pngBytes);
        if (!TryReadPngSize(pngBytes, out int w, out int h))
            throw new InvalidDataException($"texture {name}: not a PNG file");
        Name = name;
        PngBytes = pngBytes;
        Width = w;
        Height = h;
    }

    /// <summary>A texture from RGBA pixels, 4 bytes per pixel, rows from the top of the picture down.</summary>
    public Texture(string name, int width, int height, byte[] rgbaPixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(rgbaPixels);
        if (rgbaPixels.Length != width * height * 4)
            throw new ArgumentException($"texture {name}: {rgbaPixels.Length} bytes do not hold {width}x{height} RGBA pixels", nameof(rgbaPixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgbaPixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The encoded PNG file, when the texture came from one.</summary>
    public byte[]? PngBytes { get; }

    /// <summary>RGBA pixels (rows top down), when given or set.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Grows on every pixel change, so a backend knows to upload again.</summary>
    public int Revision { get; private set; }

    /// <summary>Replaces the pixels (RGBA, rows top down) of a texture of the same size.</summary>
    public void SetPixels(byte[] rgbaPixels)
    {
        if (rgbaPixels.Length != Width * Height * 4)
            throw new ArgumentException($"texture {Name}: expected {Width * Height * 4} bytes", nameof(rgbaPixels));
        _pixels = rgbaPixels;
        Revision++;
    }

    /// <summary>A texture of one colour (used for plain panels and in tests).</summary>
    public static Texture Solid(string name, int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture(name, width, height, px);
    }

    /// <summary>Reads the width and height from a PNG signature and IHDR chunk; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature)) return false;
        if (data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
