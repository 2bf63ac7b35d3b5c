using System.Buffers.Binary;

namespace Velmoranth.Client.Tests.Resources;

/// <summary>Just enough of a PNG for the bundle writer: signature and header chunk (the store never decodes
/// pixels).</summary>
internal static class Png
{
    public static byte[] Make(int width, int height)
    {
        var png = new byte[8 + 4 + 4 + 13 + 4];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        return png;
    }
}
