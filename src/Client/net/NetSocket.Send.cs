using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace GameNet;

public sealed partial class NetSocket
{
    /// <summary>The largest plain body a frame can carry: its length field holds 16 bits.</summary>
    public const int MaxBodyLength = ushort.MaxValue;

    /// <summary>Sends the bytes written to <paramref name="buffer"/> (command id first, then the body) and
    /// closes the buffer. False when not connected (the message is dropped).</summary>
    public bool SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            return WriteMessage(buffer.ToBytes());
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Frames and queues a message: its first 2 bytes are the command id, the rest the body.
    /// False when there is no connection (dropped). A message shorter than 2 bytes or with a body over
    /// 65,535 bytes is refused with an error, connected or not.</summary>
    public bool WriteMessage(byte[] message)
    {
        CheckMessage(message);
        var s = Volatile.Read(ref _sock);
        if (s is null || !s.Connected) return false;
        Send(PackEncryptMsg(message));
        return true;
    }

    /// <summary>
    /// The outgoing frame of a message: u32 LE 4 + C (the bytes after this field), the command id as given,
    /// u16 LE plain body length, then the body zero-filled to a multiple of 16 and encrypted with AES-128-CBC
    /// (C bytes). Every message starts its chain from the configured vector.
    /// </summary>
    public byte[] PackEncryptMsg(byte[] message)
    {
        CheckMessage(message);
        int n = message.Length - 2;
        int c = (n + 15) / 16 * 16;
        var frame = new byte[8 + c];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(4 + c));
        frame[4] = message[0];
        frame[5] = message[1];
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(6), (ushort)n);
        if (c > 0)
        {
            // the body is zero-filled in place and encrypted over itself
            Buffer.BlockCopy(message, 2, frame, 8, n);
            // A one-shot CBC call per message: each chain starts from the configured vector, with no state
            // carried between messages, and without building an encryptor object every time.
            lock (_aes)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                _aes.TryEncryptCbc(frame.AsSpan(8, c), _iv, frame.AsSpan(8, c), out _, PaddingMode.None);
            }
        }
        return frame;
    }

    private static void CheckMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length < 2)
            throw new ArgumentException($"a message needs its 2-byte command id, got {message.Length} bytes", nameof(message));
        if (message.Length - 2 > MaxBodyLength)
            throw new ArgumentException($"message body of {message.Length - 2} bytes is over the limit of {MaxBodyLength}", nameof(message));
    }

    private void Send(byte[] frame)
    {
        var s = Volatile.Read(ref _sock);
        if (s is null || !s.Connected) return;
        int count;
        lock (_send_list)
        {
            _send_list.Add(new PacketOut(frame, s));
            count = _send_list.Count;
        }
        // beyond the mark the head is in flight already and its completion goes on with the queue
        if (count <= MAX_SEND_QUEUE) ContinueSend();
    }

    private void ContinueSend()
    {
        var head = TakeHead();
        if (head is null) return;
        if (!head.sock.Connected)
        {
            LogError("网络没有连接");
            return;
        }
        _ = SendLoopAsync(head);
    }

    // The head when it has not started yet, marked started; otherwise null.
    private PacketOut? TakeHead()
    {
        lock (_send_list)
        {
            if (_send_list.Count == 0) return null;
            var head = _send_list[0];
            if (head.start) return null;
            head.start = true;
            return head;
        }
    }

    // Sends the started head, then each next head, outside the queue lock. A loop rather than a chain of
    // calls, so sends that complete at once do not deepen the stack.
    private async Task SendLoopAsync(PacketOut p)
    {
        while (true)
        {
            var s = p.sock;
            try
            {
                int sent = 0;
                while (sent < p.buff.Length)
                    sent += await s.SendAsync(p.buff.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref _sock) == s)
                    LogError("[network] NetRecvSocket.OnSend() failed. " + Reason(e));
                Lost(s, EventException);
                return;
            }
            if (!s.Connected) return;
            lock (_send_list)
            {
                if (_send_list.Count > 0 && _send_list[0] == p) _send_list.RemoveAt(0);
            }
            var next = TakeHead();
            if (next is null) return;
            if (!next.sock.Connected)
            {
                LogError("网络没有连接");
                return;
            }
            p = next;
        }
    }
}
