using System.Net.Sockets;

namespace GameNet;

public sealed partial class NetSocket
{
    /// <summary>Receive state of one connection; only its read loop touches it.</summary>
    private sealed class ReadState
    {
        public byte[] _data_buffer = [];
        public int _data_offset;
        public int _data_size;
        public bool _is_read_head;
        public readonly ProtoMsg _protoMsg = new();

        private readonly byte[] _head = new byte[ProtoHead.HeadLength];

        public void BeginHead()
        {
            _is_read_head = true;
            // the head is parsed before the next one is read, so one array serves every head
            _data_buffer = _head;
            _data_offset = 0;
            _data_size = ProtoHead.HeadLength;
            _protoMsg.msgHead.clear();
        }

        public void BeginBody(int size)
        {
            _is_read_head = false;
            _data_buffer = size == 0 ? [] : new byte[size];
            _data_offset = 0;
            _data_size = size;
        }
    }

    // One receive outstanding at a time, for the life of the connection.
    private async Task ReadLoopAsync(Socket s)
    {
        var st = new ReadState();
        try
        {
            while (true)
            {
                st.BeginHead();
                if (!await FillAsync(s, st).ConfigureAwait(false))
                {
                    Lost(s, EventDisconnect);
                    return;
                }
                var head = st._protoMsg.msgHead;
                head.setBuffer(st._data_buffer);
                if (head.dataLen < 2 || head.dataLen > (uint)_settings.MaxFrameLength)
                {
                    if (Volatile.Read(ref _sock) == s)
                        LogError("[network] NetRecvSocket.OnRead() failed. " +
                                 $"frame length {head.dataLen} outside 2..{_settings.MaxFrameLength} (command {head.cmdID})");
                    Lost(s, EventException);
                    return;
                }
                st.BeginBody((int)head.dataLen - 2);
                if (!await FillAsync(s, st).ConfigureAwait(false))
                {
                    Lost(s, EventDisconnect);
                    return;
                }
                st._protoMsg.msgBody = st._data_buffer;
                if (!OnPack(s, st._protoMsg)) return;
            }
        }
        catch (Exception e)
        {
            // after a local Close the pending receive fails; that is no error of the link
            if (Volatile.Read(ref _sock) != s) return;
            LogError("[network] NetRecvSocket.OnRead() failed. " + Reason(e));
            Lost(s, EventException);
        }
    }

    // Fills the state's buffer; false when the peer closed the connection first.
    private static async ValueTask<bool> FillAsync(Socket s, ReadState st)
    {
        while (st._data_offset < st._data_size)
        {
            int n = await s.ReceiveAsync(st._data_buffer.AsMemory(st._data_offset, st._data_size - st._data_offset), SocketFlags.None)
                .ConfigureAwait(false);
            if (n == 0) return false;
            st._data_offset += n;
        }
        return true;
    }

    private bool OnPack(Socket s, ProtoMsg msg)
    {
        var buffer = new ByteBuffer(msg.msgBody) { iServerDataLength = msg.msgBody.Length };
        return Deliver(s, msg.msgHead.cmdID, buffer);
    }
}
