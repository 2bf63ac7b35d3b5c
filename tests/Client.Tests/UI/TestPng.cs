/*
 * Builds a one-colour RGBA PNG in memory, without reading a file: Solid fills the raw rows,
 * compresses them and hands header, pixel data and end marker to Chunk in the order PNG demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Velmoranth.Client.Tests.UI;

/// <summary>Small PNG files made in the test.</summary>
internal static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 120, byte b = 40)
    {
        // Each row is one filter byte plus four bytes a pixel, so a width of 2 gives 9 bytes; the
        // filter byte stays 0, meaning unfiltered.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (width * 4 + 1);
            for (int x = 0; x < width; x++)
            {
                int i = row + 1 + x * 4;
                raw[i] = r; raw[i + 1] = g; raw[i + 2] = b; raw[i + 3] = 255;
            }
        }
        using var idat = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it has to end before
        // idat is read.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data but not the length, so these two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.HashToUInt32(typed));
        s.Write(len);
    }
}
