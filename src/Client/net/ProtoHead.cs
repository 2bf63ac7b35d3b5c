using System.Buffers.Binary;

namespace GameNet;

/// <summary>The 6-byte head of an incoming frame: the length of command id and body, then the command id,
/// both little-endian.</summary>
public sealed class ProtoHead
{
    public const int HeadLength = 6;

    public ushort cmdID;

    /// <summary>2 + the body length.</summary>
    public uint dataLen;

    public static int getHeadLen() => HeadLength;

    public void clear()
    {
        cmdID = 0;
        dataLen = 0;
    }

    /// <summary>Reads <see cref="dataLen"/> from bytes 0-3 and <see cref="cmdID"/> from bytes 4-5.</summary>
    public void setBuffer(ReadOnlySpan<byte> head)
    {
        if (head.Length < HeadLength) throw new ArgumentException($"a head is {HeadLength} bytes, got {head.Length}", nameof(head));
        dataLen = BinaryPrimitives.ReadUInt32LittleEndian(head);
        cmdID = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
    }
}
