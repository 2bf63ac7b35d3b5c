/*
 * Reads brightness values out of PNG files and writes PNG files. Decode walks the chunks, gathers
 * the compressed data, inflates it into one buffer, then undoes the row filters and keeps the
 * first channel. EncodeGrey and EncodeRgba lay out rows in that same form, with a filter byte
 * before each row, and share Encode and Chunk for the rest. The class keeps no state between
 * calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Velmoranth.Engine;

/// <summary>
/// Reads the first channel of a PNG as values 0..1 (grey, or the red of a colour picture: 8 bits, or 16 for
/// grey; not interlaced) and writes 8-bit grey PNGs. The size is checked against a limit before anything
/// is allocated, and the pixel data must be exactly as long as the size says. Also writes RGBA PNGs.
/// </summary>
public static class PngPixels
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width, height and the values row by row from the top; a <see cref="BundleFormatException"/> for
    /// a file that is not such a PNG or has more than <paramref name="maxPixels"/> pixels.</summary>
    public static (int Width, int Height, float[] Values) Decode(ReadOnlySpan<byte> png, long maxPixels)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new BundleFormatException("it is not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0, depth = 0;
        var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            // Length, type and checksum take 12 bytes around a chunk's body, so fewer cannot hold
            // a chunk. This also keeps the subtraction in the next check from going below zero,
            // and that check makes the cast of len to int fit.
            if (pos + 12 > png.Length) throw new BundleFormatException("it is cut short");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (len > (uint)(png.Length - pos - 12)) throw new BundleFormatException("a chunk runs past the end of the file");
            var type = png.Slice(pos + 4, 4);
            var body = png.Slice(pos + 8, (int)len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) throw new BundleFormatException("its header is damaged");
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                // Samples per pixel by colour type: grey 1, RGB 3, grey with alpha 2, RGBA 4. A
                // palette picture (type 3) gets 0 and is refused, because its bytes are indices
                // and not brightness.
                channels = body[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || body[10] != 0 || body[11] != 0 || body[12] != 0 || !(depth == 8 || (depth == 16 && channels == 1)))
                    throw new BundleFormatException($"its pixel format (colour type {body[9]}, {depth} bits, interlace {body[12]}) is not read: 8-bit grey or colour, or 16-bit grey, not interlaced");
                if (w == 0 || h == 0 || (ulong)w * h > (ulong)maxPixels) throw new BundleFormatException($"its size {w}x{h} is not in 1..{maxPixels} pixels");
                width = (int)w;
                height = (int)h;
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) end = true;
            // Chunks of other types are passed over. IDAT bodies are joined as they come, since
            // together they form one zlib stream that may be split at any byte.
            pos += 12 + (int)len;
        }
        if (width == 0) throw new BundleFormatException("it has no header");
        // Bytes per pixel and per row: 5 pixels of 8-bit RGB give 3 and 15. In raw each row takes
        // one byte more, for its filter number.
        int bpp = channels * depth / 8, stride = width * bpp;
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        // Read may return fewer bytes than asked for, so the loop goes on until raw is full or the
        // stream gives 0.
        int got = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            while (got < raw.Length && z.Read(raw, got, raw.Length - got) is var n && n > 0) got += n;
        }
        catch (InvalidDataException) { throw new BundleFormatException("its pixel data is damaged"); }
        if (got != raw.Length) throw new BundleFormatException("its pixel data is cut short");

        var values = new float[width * height];
        // The row above the first counts as zeros, which the new array supplies. The buffers swap
        // after each row and row is overwritten in full, so neither needs clearing.
        var prev = new byte[stride];
        var row = new byte[stride];
        float max = depth == 16 ? 65535f : 255f;
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            if (filter > 4) throw new BundleFormatException($"row {y} has the unknown filter {filter}");
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int x = raw[at + 1 + i];
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: x = 200 and a =
                // 100 under filter 1 give 300, stored as 44.
                row[i] = (byte)(filter switch { 0 => x, 1 => x + a, 2 => x + b, 3 => x + (a + b) / 2, _ => x + Paeth(a, b, c) });
            }
            // 16-bit samples have the high byte first: 0x80 0x00 is 32768, which divided by 65535
            // is just over 0.5.
            for (int px = 0; px < width; px++)
                values[y * width + px] = (depth == 16 ? row[px * 2] << 8 | row[px * 2 + 1] : row[px * bpp]) / max;
            (prev, row) = (row, prev);
        }
        return (width, height, values);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b, as PNG demands. For
    /// a = 10, b = 20, c = 10 the estimate is 20, the distances are 10, 0 and 10, and b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>An 8-bit grey PNG of the values (0..1, rows from the top).</summary>
    public static byte[] EncodeGrey(int width, int height, ReadOnlySpan<float> values)
    {
        if (width <= 0 || height <= 0 || values.Length != width * height) throw new ArgumentException($"{values.Length} values do not fill {width}x{height}", nameof(values));
        // The first byte of each row is not written and stays 0, the filter that changes nothing.
        var raw = new byte[height * (width + 1)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                raw[y * (width + 1) + 1 + x] = (byte)Math.Round(Math.Clamp(values[y * width + x], 0f, 1f) * 255f);
        return Encode(width, height, 0, raw);
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (4 bytes each, rows from the top).</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not fill {width}x{height} RGBA pixels", nameof(rgba));
        var raw = new byte[height * (width * 4 + 1)];
        // With a width of 2 a row takes 9 bytes, so the pixels of row 1 start at 10.
        for (int y = 0; y < height; y++) rgba.Slice(y * width * 4, width * 4).CopyTo(raw.AsSpan(y * (width * 4 + 1) + 1));
        return Encode(width, height, 6, raw);
    }

    // Rows already filtered (filter 0), compressed into one IDAT.
    private static byte[] Encode(int width, int height, byte colourType, byte[] raw)
    {
        var packed = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so it must happen before
        // packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bytes 10 to 12 (compression, filter method, interlace) stay 0, the values that Decode
        // asks for.
        header[8] = 8;
        header[9] = colourType;
        var file = new MemoryStream();
        file.Write(Signature);
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, packed.ToArray());
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)body.Length);
        s.Write(n);
        s.Write(type);
        s.Write(body);
        // The checksum covers type and body but not the length, and is written big-endian like the
        // other numbers of a PNG.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, crc.GetCurrentHashAsUInt32());
        s.Write(n);
    }
}
