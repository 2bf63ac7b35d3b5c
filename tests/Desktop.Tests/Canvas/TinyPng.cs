/*
 * Builds a PNG in memory from a function that gives the colour of each pixel. The rows are
 * gathered uncompressed, packed as one zlib stream, and written after the signature as the three
 * chunks IHDR, IDAT and IEND, in that order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmoranth.Desktop.Tests.Painting;

/// <summary>Encodes RGBA pixels as a PNG file, so textures in these tests come from PNG bytes as in a bundle.</summary>
internal static class TinyPng
{
    /// <summary>
    /// Calls pixel row by row from the top, left to right. Each row takes 1 + 4 * width bytes, so a
    /// 2 by 2 image is 18 bytes before compression.
    /// </summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);   // no filter
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a);
            }
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before compressed is read, because closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;   // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. IEND therefore
    /// has length 0 but still a checksum over its type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value passes from the type to the data and is inverted only once, at the
        // end.
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Bitwise CRC-32, lowest bit first; the caller supplies the start value and does the final
    /// inversion.
    /// </summary>
    private static uint Crc(byte[] data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return crc;
    }
}
