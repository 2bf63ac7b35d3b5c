/*
 * Turns the bytes of a WAV file into interleaved float samples, and writes such samples back out
 * as 16-bit PCM. Decoding walks the chunk list, remembers the fields of the format chunk and
 * passes the body of the first data chunk to a helper that validates those fields before
 * converting. The format chunk therefore has to come before the data chunk. Input that breaks a
 * rule ends in a BundleFormatException whose message names the problem. Encoding is independent of
 * decoding, and nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Velmoranth.Engine;

/// <summary>The samples of a WAV file, interleaved, in -1..1.</summary>
public sealed record WavData(int SampleRate, int Channels, float[] Samples);

/// <summary>
/// Reads and writes RIFF WAV files: integer PCM of 8, 16, 24 or 32 bits or 32-bit float, mono or stereo.
/// Every chunk size is checked against the file before anything is allocated; other chunks are skipped.
/// </summary>
public static class WavFile
{
    private const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>The samples, or a <see cref="BundleFormatException"/> saying what is wrong.</summary>
    public static WavData Decode(ReadOnlySpan<byte> file)
    {
        // The length test comes first so that the slices after it stay in range. The size stated
        // in bytes 4 to 7 is not consulted; the walk is bounded by the real length of the span.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new BundleFormatException("it is not a WAV file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        uint rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            pos += 8;
            // The loop condition keeps pos within the file, so the subtraction cannot go negative.
            // Comparing as uint also rejects sizes above int.MaxValue before the cast to int
            // below.
            if (size > (uint)(file.Length - pos)) throw new BundleFormatException($"its \"{System.Text.Encoding.ASCII.GetString(id)}\" chunk runs past the end of the file");
            var body = file.Slice(pos, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new BundleFormatException("its format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form holds the actual format code in the first two bytes of its
                // sub-format field, at offset 24; the bit depth still comes from offset 14.
                if (format == Extensible)
                {
                    if (body.Length < 26) throw new BundleFormatException("its extensible format chunk is cut short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new BundleFormatException("its samples come before their format");
                return Samples(body, format, channels, rate, bits);
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // size of 5 moves on by 6. If the last pad byte is missing, pos lands one past the end
            // and the loop simply ends.
            pos += (int)size + (int)(size & 1);
        }
        throw new BundleFormatException(haveFormat ? "it holds no samples" : "it has no format chunk");
    }

    private static WavData Samples(ReadOnlySpan<byte> data, ushort format, ushort channels, uint rate, ushort bits)
    {
        if (channels is < 1 or > AudioClip.MaxChannels) throw new BundleFormatException($"it has {channels} channels (1 or 2 are read)");
        if (rate is 0 or > AudioClip.MaxSampleRate) throw new BundleFormatException($"its sample rate {rate} is not in 1..{AudioClip.MaxSampleRate}");
        // Only these pairs pass, so bytes below is at least 1 and the last arm of the conversion
        // switch can only mean 32-bit PCM.
        bool ok = format == Pcm ? bits is 8 or 16 or 24 or 32 : format == Float && bits == 32;
        if (!ok) throw new BundleFormatException($"its format {format} with {bits} bits is not read (PCM of 8, 16, 24 or 32 bits, or 32-bit float)");
        int bytes = bits / 8, frame = bytes * channels;
        // An empty data chunk passes this test and gives an empty sample array.
        if (data.Length % frame != 0) throw new BundleFormatException($"its {data.Length} bytes of samples are not whole frames of {frame} bytes");
        var samples = new float[data.Length / bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by the size of their most negative value, so 16-bit -32768
            // becomes exactly -1 and 32767 about 0.99997. 8-bit samples are unsigned with silence
            // at 128. For 24 bits the sbyte cast on the top byte carries the sign: bytes 00 00 80
            // give -8388608, hence -1. Non-finite floats become 0, because Clamp would let NaN
            // through.
            samples[i] = (format, bits) switch
            {
                (Float, _) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) is var f && float.IsFinite(f) ? f : 0f, -1f, 1f),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new WavData((int)rate, channels, samples);
    }

    /// <summary>A 16-bit PCM WAV file of the samples (interleaved, clamped to -1..1).</summary>
    public static byte[] Encode16(int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        int dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data, so two
        // samples give 40. The data length is always even here, so no pad byte is needed.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], Pcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        // Scaling by 32767 keeps 1 within a short, and -1 becomes -32767. Decode divides by 32768,
        // so a full-scale 1 reads back as about 0.99997.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return file;
    }
}
