/*
 * Reads a binary PPM screenshot into memory and finds where a given colour appears in it. Read
 * checks the header and the data length before it builds an instance, so BoundsOf can index the
 * samples without further checks. Only 8-bit samples are accepted, because the lookup assumes one
 * byte per channel.
 */
using System.Drawing;


namespace Velmoranth.Engine.Desktop.Tests;

/// <summary>An 8-bit binary PPM (P6) image, as ImageMagick writes screenshots.</summary>
internal sealed class Ppm
{
    /// <summary>
    /// Three bytes per pixel in the order red, green, blue, row by row from the top, so pixel (x,
    /// y) starts at (y * Width + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private Ppm(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Ppm Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 0;
        // Skips whitespace and "#" comments, then returns the next word and leaves pos on the
        // whitespace that ends it. It is for the header only, since sample bytes may have the same
        // values as whitespace or "#".
        string Token()
        {
            while (pos < bytes.Length && (char.IsWhiteSpace((char)bytes[pos]) || bytes[pos] == '#'))
            {
                if (bytes[pos] == '#') while (pos < bytes.Length && bytes[pos] != '\n') pos++;
                else pos++;
            }
            int start = pos;
            while (pos < bytes.Length && !char.IsWhiteSpace((char)bytes[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(bytes, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException($"{path} is not a binary PPM");
        int w = int.Parse(Token()), h = int.Parse(Token()), max = int.Parse(Token());
        if (max != 255) throw new InvalidDataException($"{path}: expected 8-bit samples, found maximum {max}");
        pos++; // the single whitespace before the samples
        if (bytes.Length - pos < w * h * 3) throw new InvalidDataException($"{path} is truncated");
        return new Ppm(w, h, bytes[pos..(pos + w * h * 3)]);
    }

    /// <summary>The bounding box of the pixels within <paramref name="tolerance"/> of the colour, and how many there are.</summary>
    public Rectangle BoundsOf(System.Drawing.Color c, int tolerance, out int count)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        count = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                if (Math.Abs(_rgb[i] - c.R) > tolerance || Math.Abs(_rgb[i + 1] - c.G) > tolerance || Math.Abs(_rgb[i + 2] - c.B) > tolerance) continue;
                count++;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        // FromLTRB takes exclusive right and bottom edges, hence the + 1: a single match at (5, 7)
        // gives a 1 by 1 rectangle. With no match the starting values are meaningless, so the
        // result is Empty.
        return count == 0 ? Rectangle.Empty : Rectangle.FromLTRB(minX, minY, maxX + 1, maxY + 1);
    }
}
