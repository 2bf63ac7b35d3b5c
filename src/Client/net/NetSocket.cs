using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Velmoranth.Engine;

namespace GameNet;

/// <summary>
/// One TCP connection to the login or the game server. Connects with up to three immediate retries, reads
/// incoming frames (6-byte head, then the body) and reports each message, and sends outgoing messages framed
/// with an encrypted body, one frame in flight at a time.
/// <para>Events go to the sink given at construction, called on I/O threads (the connect event may come on
/// the caller's thread): 100001 / 100004 when a login / game connection is established, 100002 when an
/// established connection is lost by an error (including a malformed frame), 100003 when the server closed
/// it, and the command id for every incoming message. Nothing is reported after a local <see cref="Close"/>,
/// for a failed connect, or for a connection already closed. The sink must not call back into this object.</para>
/// <para><see cref="SendConnect"/>, <see cref="SendConnectPlayerServer"/>, <see cref="SendMessage"/> and
/// <see cref="Close"/> are called from the main thread.</para>
/// <para><see cref="Dispose"/> closes the connection for good and releases the cipher; a closed socket can
/// connect again, a disposed one cannot.</para>
/// </summary>
public sealed partial class NetSocket : IDisposable
{
    public const int MAX_SEND_QUEUE = 1000;

    /// <summary>Event ids this class raises besides command ids.</summary>
    public const int EventConnect = 100001;
    public const int EventException = 100002;
    public const int EventDisconnect = 100003;
    public const int EventConnectPlayerServer = 100004;

    private readonly NetSocketSettings _settings;
    private readonly Action<int, ByteBuffer> _addEvent;
    private readonly EngineLog? _log;
    private readonly Action<string>? _debugWarning;

    // Guards which socket is current and the reports made for it, so a Close on the main thread and a
    // completion on an I/O thread cannot interleave: once Close returns nothing more is reported.
    private readonly object _stateLock = new();

    private string _ip = "";
    private AddressFamily _adf = AddressFamily.InterNetwork;
    private int _port;
    private readonly List<PacketOut> _send_list = new();
    private Socket? _sock;
    private readonly int _max_connect_time = 3;
    private int _connect_time;
    private enumServerType _curServerType;
    private readonly byte[] m_desKeys;
    private readonly byte[] _iv;
    private readonly Aes _aes;
    private bool _disposed;

    /// <param name="settings">cipher key and vector shared with the server, frame bound</param>
    /// <param name="addEvent">receives every event: id and buffer</param>
    /// <param name="log">the engine log</param>
    /// <param name="debugWarning">the debug-gated warning log</param>
    public NetSocket(NetSocketSettings settings, Action<int, ByteBuffer> addEvent, EngineLog? log = null, Action<string>? debugWarning = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(addEvent);
        _iv = settings.Validate();
        _settings = settings;
        _addEvent = addEvent;
        _log = log;
        _debugWarning = debugWarning;
        m_desKeys = (byte[])settings.CipherKey.Clone();
        _aes = Aes.Create();
        _aes.Key = m_desKeys;
        _aes.Mode = CipherMode.CBC;
        _aes.Padding = PaddingMode.None;
    }

    /// <summary>Which server the current connection is for.</summary>
    public enumServerType m_curServerType
    {
        get { lock (_stateLock) return _curServerType; }
    }

    /// <summary>The address connected to: an IPv4 text unchanged, or the resolved address as text.</summary>
    public string ip
    {
        get { lock (_stateLock) return _ip; }
    }

    /// <summary>Connects to the login server at <paramref name="host"/> (a name or an address) and port.</summary>
    public void SendConnect(string host, int port) => ConnectServer(host, port, enumServerType.enumServerType_Login);

    /// <summary>Connects to the game server at <paramref name="host"/> and port.</summary>
    public void SendConnectPlayerServer(string host, int port) => ConnectServer(host, port, enumServerType.enumServerType_Game);

    /// <summary>Resolves the host and starts the first connect attempt, keeping the current server type.</summary>
    public void ConnectServer(string host, int port) => ConnectServer(host, port, null);

    private void ConnectServer(string host, int port, enumServerType? type)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        string ip;
        AddressFamily family;
        try
        {
            if (IsDottedIPv4(host))
            {
                ip = host;
                family = AddressFamily.InterNetwork;
            }
            else
            {
                var addresses = Dns.GetHostAddresses(host);
                if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                var first = addresses[0];
                ip = first.ToString();
                family = first.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
            }
        }
        catch (Exception e)
        {
            LogError("[network] NetRecvSocket.ConnectServer() failed. " + host);
            LogError("[network] NetRecvSocket.ConnectServer() failed. " + Reason(e));
            return;
        }

        lock (_stateLock)
        {
            Close();
            // set after the old socket is gone, so its late completion cannot be taken for this server
            if (type is { } t) _curServerType = t;
            _ip = ip;
            _adf = family;
            _port = port;
            RealConnect();
        }
    }

    /// <summary>A dotted IPv4 address: four decimal numbers 0 to 255 joined by ".", as the whole text.</summary>
    public static bool IsDottedIPv4(string? host) => host is not null && DottedQuad().IsMatch(host);

    [GeneratedRegex(@"\A(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])(\.(25[0-5]|2[0-4][0-9]|1[0-9][0-9]|[1-9]?[0-9])){3}\z", RegexOptions.CultureInvariant)]
    private static partial Regex DottedQuad();

    // Caller holds _stateLock.
    private void RealConnect()
    {
        Socket? s = null;
        try
        {
            s = new Socket(_adf, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var endPoint = new IPEndPoint(IPAddress.Parse(_ip), _port);
            _sock = s;
            _ = ConnectAsync(s, endPoint);
        }
        catch (Exception e)
        {
            if (_sock == s) _sock = null;
            s?.Close();
            _debugWarning?.Invoke(e.Message);
        }
    }

    private async Task ConnectAsync(Socket s, IPEndPoint endPoint)
    {
        Exception? error = null;
        try
        {
            await s.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        OnConnect(s, error);
    }

    private void OnConnect(Socket s, Exception? error)
    {
        lock (_stateLock)
        {
            // a completion of an attempt that was closed or replaced meanwhile
            if (_sock != s) return;

            if (error is not null || !s.Connected)
            {
                Close();
                LogError("[network] NetRecvSocket.OnConnect() failed. " + error?.Message);
                if (_connect_time < _max_connect_time)
                {
                    _connect_time++;
                    RealConnect();
                }
                return;
            }

            LogError("OnConnect(). connect success.");
            _connect_time = 0;
            // Reported before the first receive starts, so no message can overtake the connect event.
            switch (_curServerType)
            {
                case enumServerType.enumServerType_Login: Raise(EventConnect, new ByteBuffer()); break;
                case enumServerType.enumServerType_Game: Raise(EventConnectPlayerServer, new ByteBuffer()); break;
                default: LogError("Unknown Socket Type"); break;
            }
        }
        _ = ReadLoopAsync(s);
    }

    /// <summary>Closes the connection, if any, and empties the send queue. Nothing is reported for it
    /// afterwards. Safe in any state; errors are swallowed.</summary>
    public void Close()
    {
        Socket? s;
        lock (_stateLock)
        {
            s = _sock;
            Clear();
        }
        Shut(s);
    }

    /// <summary>Closes the connection (as <see cref="Close"/>) and releases the cipher. Later connects and
    /// encryptions throw <see cref="ObjectDisposedException"/>; sends return false. Safe to call twice.</summary>
    public void Dispose()
    {
        lock (_stateLock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Close();
        lock (_aes) _aes.Dispose();
    }

    // Forgets the socket and empties the send queue; the receive state lives with each read loop.
    private void Clear()
    {
        lock (_stateLock)
        {
            _sock = null;
            lock (_send_list) _send_list.Clear();
        }
    }

    private static void Shut(Socket? s)
    {
        if (s is null) return;
        try
        {
            if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch
        {
            // the peer may be gone already
        }
        try
        {
            s.Close();
        }
        catch
        {
            // closing is best effort
        }
    }

    /// <summary>Ends the connection <paramref name="s"/> from an I/O path and reports why, unless it was
    /// closed or replaced meanwhile (then nothing happens).</summary>
    private void Lost(Socket s, int eventId)
    {
        lock (_stateLock)
        {
            if (_sock != s) return;
            Clear();
            Raise(eventId, new ByteBuffer());
        }
        Shut(s);
    }

    /// <summary>Reports a message of the connection <paramref name="s"/> when it is still the current one.</summary>
    private bool Deliver(Socket s, int eventId, ByteBuffer buffer)
    {
        lock (_stateLock)
        {
            if (_sock != s) return false;
            Raise(eventId, buffer);
            return true;
        }
    }

    // Caller holds _stateLock.
    private void Raise(int eventId, ByteBuffer buffer)
    {
        try
        {
            _addEvent(eventId, buffer);
        }
        catch (Exception e)
        {
            LogError("[network] socket event " + eventId + " not delivered. " + e);
        }
    }

    private void LogError(string text) => _log?.Error(text);

    /// <summary>What went wrong, for the log: a failure of the network (a reset, a refused or lost link)
    /// in one line; anything else, a fault of this code, with its stack trace.</summary>
    private static string Reason(Exception e) => e switch
    {
        SocketException s => $"{s.SocketErrorCode}: {s.Message}",
        IOException { InnerException: SocketException s } => $"{s.SocketErrorCode}: {s.Message}",
        _ => e.ToString(),
    };
}
