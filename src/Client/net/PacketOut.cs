using System.Net.Sockets;

namespace GameNet;

/// <summary>One queued outgoing frame and the connection it was queued for.</summary>
public sealed class PacketOut(byte[] buff, Socket sock)
{
    /// <summary>The framed bytes.</summary>
    public readonly byte[] buff = buff;

    /// <summary>The socket current when the frame was queued; a frame never moves to a later connection.</summary>
    public readonly Socket sock = sock;

    /// <summary>True once its send has begun; touched under the queue lock only.</summary>
    public bool start;
}
