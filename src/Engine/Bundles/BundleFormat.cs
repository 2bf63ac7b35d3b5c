using System.Buffers.Binary;
using System.IO.Hashing;

namespace Velmoranth.Engine;

/// <summary>
/// The bundle file layout (little-endian throughout):
/// <code>
/// 0   8 bytes  magic "VMBUNDLE"
/// 8   u32      format version
/// 12  u64      XxHash3 (64-bit, seed 0) of every byte from offset 20 to the end
/// 20  u32      entry count
/// 24  u32      table length in bytes
/// 28  table    per entry: listed name, lookup name (strings), u16 kind, u64 offset, u64 length
/// ..  data     payloads; offsets are relative to the end of the table
/// </code>
/// A string is a u32 byte count followed by that many bytes of UTF-8.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;

    public static ReadOnlySpan<byte> Magic => "VMBUNDLE"u8;

    internal const int ChecksumOffset = 12;
    internal const int BodyOffset = 20;
    internal const int HeaderSize = 28;

    // A table entry takes at least two empty strings, the kind, the offset and the length.
    internal const int MinTableEntrySize = 4 + 4 + 2 + 8 + 8;

    /// <summary>Checksum of the part of a file the header's checksum covers.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> file) => XxHash3.HashToUInt64(file[BodyOffset..]);

    /// <summary>True when the bytes begin with the bundle magic (a quick test, not a validation).</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    internal static void WriteChecksum(Span<byte> file) =>
        BinaryPrimitives.WriteUInt64LittleEndian(file[ChecksumOffset..], Checksum(file));
}

/// <summary>Thrown inside the reader (also by a kind's decoder) when bytes do not form a valid bundle; never
/// leaves the loading calls.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
