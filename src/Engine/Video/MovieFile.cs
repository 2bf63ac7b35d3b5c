using System.Buffers.Binary;
using System.Text;

namespace Velmoranth.Engine;

/// <summary>A movie file is not one this engine can play; the message says what is wrong with it.</summary>
public sealed class MovieFormatException(string message) : Exception(message);

/// <summary>
/// The engine's own movie file: "VMOV", a version (1), the frame rate (frames a second, a float), the frame
/// count, then each frame as its length and a PNG picture, little-endian. Frames stay encoded until shown.
/// </summary>
public sealed class MovieFile
{
    public const int Version = 1;
    public const float MaxRate = 240f;
    public const int MaxFrames = 100_000;
    private static readonly byte[] Magic = "VMOV"u8.ToArray();

    private MovieFile(float rate, IReadOnlyList<byte[]> frames)
    {
        Rate = rate;
        Frames = frames;
    }

    public float Rate { get; }

    /// <summary>The PNG bytes of each frame, in order.</summary>
    public IReadOnlyList<byte[]> Frames { get; }

    /// <summary>How long it plays, in seconds.</summary>
    public float Duration => Frames.Count / Rate;

    public static byte[] Write(float rate, IReadOnlyList<byte[]> pngFrames)
    {
        Check(rate, pngFrames.Count);
        using var stream = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        stream.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(word, Version); stream.Write(word);
        BinaryPrimitives.WriteSingleLittleEndian(word, rate); stream.Write(word);
        BinaryPrimitives.WriteInt32LittleEndian(word, pngFrames.Count); stream.Write(word);
        foreach (var frame in pngFrames)
        {
            BinaryPrimitives.WriteInt32LittleEndian(word, frame.Length); stream.Write(word);
            stream.Write(frame);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a whole file; anything malformed is a <see cref="MovieFormatException"/>.</summary>
    public static MovieFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16 || !bytes[..4].SequenceEqual(Magic)) throw new MovieFormatException("not a movie file");
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != Version) throw new MovieFormatException($"movie version {version} is not {Version}");
        float rate = BinaryPrimitives.ReadSingleLittleEndian(bytes[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        Check(rate, count);
        var frames = new byte[count][];
        int at = 16;
        for (int i = 0; i < count; i++)
        {
            if (bytes.Length - at < 4) throw new MovieFormatException($"frame {i} is cut short");
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            at += 4;
            if (length <= 0 || length > bytes.Length - at) throw new MovieFormatException($"frame {i} is cut short");
            frames[i] = bytes.Slice(at, length).ToArray();
            at += length;
        }
        if (at != bytes.Length) throw new MovieFormatException("bytes after the last frame");
        return new MovieFile(rate, frames);
    }

    private static void Check(float rate, int count)
    {
        if (!float.IsFinite(rate) || rate <= 0 || rate > MaxRate)
            throw new MovieFormatException($"frame rate {rate.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not in (0, {MaxRate}]");
        if (count is <= 0 or > MaxFrames) throw new MovieFormatException($"frame count {count} is not in 1..{MaxFrames}");
    }
}
