/*
 * Provides the pieces for testing a NetSocket against a real loopback connection. RawPeer plays
 * the server and hands out the accepted socket, SocketUnderTest builds the client socket with a
 * headless host and a log, and EventRecorder stores what the socket reports. A test usually sends
 * bytes made by SocketTestKit from the peer, then waits on the recorder, since events may arrive
 * on another thread. Waits in Accept and Read are bounded by one shared deadline.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameNet;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Net;

/// <summary>The shared cipher values of these tests and a place to watch what a socket reports.</summary>
internal static class SocketTestKit
{
    public static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    public const string IV = "velmoranth-iv-16";
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    public static NetSocketSettings Settings(int maxFrameLength = NetSocketSettings.DefaultMaxFrameLength) =>
        new(Key, IV) { MaxFrameLength = maxFrameLength };

    /// <summary>An incoming-format frame: u32 LE 2 + body length, u16 LE command id, plain body.</summary>
    public static byte[] Frame(ushort cmd, byte[] body)
    {
        // The length field counts the two command bytes but not its own four: a 3-byte body gives
        // a length of 5 in an array of 9 bytes.
        var f = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(f, (uint)(2 + body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), cmd);
        body.CopyTo(f, 6);
        return f;
    }

    public static byte[] Message(ushort cmd, byte[] body)
    {
        var b = new ByteBuffer();
        b.WriteShort(cmd);
        b.WriteBytes(body);
        return b.ToBytes();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

/// <summary>Collects the events a socket reports, with each body read out at delivery.</summary>
internal sealed class EventRecorder
{
    private readonly List<(int Id, byte[] Body)> _events = new();

    public void Add(int id, ByteBuffer buffer)
    {
        // The body is copied out during the callback so that later checks do not depend on the
        // buffer; an event without data is stored with an empty array instead of being read.
        byte[] body = buffer.iServerDataLength != 0 ? buffer.ReadBytes() : [];
        lock (_events) _events.Add((id, body));
    }

    public (int Id, byte[] Body)[] Events
    {
        // Returns a snapshot taken under the lock, so a test can enumerate it while further events
        // are added.
        get { lock (_events) return _events.ToArray(); }
    }

    public int[] Ids => Events.Select(e => e.Id).ToArray();

    /// <summary>
    /// Succeeds on at least this many events, so a test that needs an exact number must still check
    /// the length.
    /// </summary>
    public bool WaitForCount(int count) => Poll.Until(() => Events.Length >= count);

    public bool WaitFor(int id) => Poll.Until(() => Ids.Contains(id));
}

/// <summary>A socket under test with its recorder and the engine log it writes to.</summary>
internal sealed class SocketUnderTest : IDisposable
{
    private readonly EngineHost _host;

    public SocketUnderTest(NetSocketSettings? settings = null)
    {
        var tmp = Path.GetTempPath();
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true, MakeCurrent = false, Paths = new AppPaths(tmp, tmp) });
        // The sink is attached before the socket exists, so lines logged during its construction
        // are caught too.
        _host.Log.AddSink(Log);
        Socket = new NetSocket(settings ?? SocketTestKit.Settings(), Events.Add, _host.Log, DebugWarnings.Add);
    }

    public NetSocket Socket { get; }
    public EventRecorder Events { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public List<string> DebugWarnings { get; } = new();

    public void Dispose()
    {
        // The socket goes first because it logs through the host.
        Socket.Dispose();
        _host.Dispose();
    }
}

/// <summary>A bare TCP listener on a loopback address, standing in for the server.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener;

    public RawPeer(IPAddress? address = null)
    {
        // Port 0 lets the system pick a free port, which Port reads back after Start.
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        if (!accept.Wait(SocketTestKit.Deadline)) throw new TimeoutException("no connection came in");
        var s = accept.Result;
        s.NoDelay = true;
        s.ReceiveTimeout = (int)SocketTestKit.Deadline.TotalMilliseconds;
        return s;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes.</summary>
    public static byte[] Read(Socket s, int count)
    {
        var b = new byte[count];
        int got = 0;
        while (got < count)
        {
            // TCP may deliver fewer bytes than asked for, so the loop continues at the offset
            // reached; 0 means the peer closed, and without the check the loop would not end.
            int n = s.Receive(b, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
            got += n;
        }
        return b;
    }

    public void Dispose() => _listener.Stop();
}
