using System.Globalization;
using System.Text;

namespace Velmoranth.Engine;

/// <summary>
/// The engine's web request: a GET, or a POST of a <see cref="WebForm"/>, whose reply (text, bytes, status,
/// error text) is read once <see cref="IsDone"/>; a resumable task yields it to wait, and it is polled once
/// per frame. "file://" URLs read a file inside the installed package (<see cref="AppPaths.StreamingAssetsPath"/>)
/// or the persistent data folder, where the system keeps its own copies; a file URL anywhere else is refused
/// with an error text. Every request goes over one shared HttpClient with the platform's standard
/// certificate checks. A request that has not finished after <see cref="Timeout"/> (measured on the
/// host's clock) ends with an error.
/// </summary>
/// <example><code>
/// var req = EngineWebRequest.Get(url).Send();
/// yield return req;
/// if (req.Error is null) Use(req.Text);
/// </code></example>
public sealed class EngineWebRequest : IWaitable, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    // One client for the process: connections are pooled and reused across requests.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,   // each request has its own limit
    };

    private readonly EngineHost _host;
    private readonly WebForm? _form;
    // Cancels the request in flight; released when it finishes. An abort racing the finish cancels it
    // first and releases it afterwards, so a cancel never meets a released source.
    private readonly CancellationTokenSource _abort = new();
    private readonly object _abortLock = new();
    private bool _aborting;
    private bool _abortReleased;
    private TimeSpan _timeout = DefaultTimeout;
    private long _maxBytes = -1;
    private volatile bool _done;
    private bool _sent;
    private byte[] _bytes = [];
    private string? _text;
    private string? _error;
    private int _status;

    private EngineWebRequest(string url, string method, WebForm? form, EngineHost? host)
    {
        _host = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
        Url = url ?? "";
        Method = method;
        _form = form;
    }

    /// <summary>A GET of an http(s) URL, or a read of a "file://" URL.</summary>
    public static EngineWebRequest Get(string url, EngineHost? host = null) => new(url, "GET", null, host);

    /// <summary>A POST of the form's text fields (application/x-www-form-urlencoded).</summary>
    public static EngineWebRequest PostForm(string url, WebForm form, EngineHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST", form, host);
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Longest time the request may take, from <see cref="Send"/> to the last byte of the reply
    /// (default 30 seconds); <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none. Set it before sending.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (_sent) throw new InvalidOperationException("the time limit is set before the request is sent");
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a time limit must be positive");
            _timeout = value;
        }
    }

    /// <summary>Largest reply body read, in bytes; a longer one ends the request with an error as soon as
    /// the bound is passed, whatever its Content-Length says. -1 (the default) for none. Set it before sending.</summary>
    public long MaxBytes
    {
        get => _maxBytes;
        set
        {
            if (_sent) throw new InvalidOperationException("the size bound is set before the request is sent");
            if (value < -1) throw new ArgumentOutOfRangeException(nameof(value), value, "a size bound is 0 or more, or -1 for none");
            _maxBytes = value;
        }
    }

    /// <summary>True once the request has finished, with or without an error.</summary>
    public bool IsDone => _done;

    public bool IsSent => _sent;

    /// <summary>The error text, or nothing when the request succeeded. HTTP replies with a status of 400 or
    /// more count as errors ("HTTP/1.1 404 Not Found"); their body is still in <see cref="Text"/>.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>HTTP status of the reply; 0 before it, for transport errors and for file reads.</summary>
    public int StatusCode => _done ? _status : 0;

    /// <summary>The reply's bytes (empty before the request is done and when there was no reply).</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The reply's bytes read as UTF-8 (a leading byte-order mark is dropped); "" when none.</summary>
    public string Text
    {
        get
        {
            if (!_done) return "";
            return _text ??= Decode(_bytes);
        }
    }

    /// <summary>Starts the request (once; later calls do nothing) and returns it, so it can be yielded.</summary>
    public EngineWebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        if (!TryResolve(out var uri, out var filePath)) { Finish(); return this; }
        _ = filePath is not null ? ReadFileAsync(filePath) : SendHttpAsync(uri!);
        return this;
    }

    /// <summary>Ends a request still in flight with the error "request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        if (!_sent)
        {
            _sent = true;
            _error = "request aborted";
            Finish();
            return;
        }
        lock (_abortLock)
        {
            if (_abortReleased) return;
            _aborting = true;
        }
        try { _abort.Cancel(); }
        finally
        {
            lock (_abortLock)
            {
                _aborting = false;
                // the request finished while it was being cancelled
                if (_done) ReleaseAbort();
            }
        }
    }

    /// <summary>Aborts the request when it is still in flight; a finished request has released everything already.</summary>
    public void Dispose() => Abort();

    /// <summary>True once the request holds nothing more to release: it has finished, however it ended,
    /// and its cancellation source is disposed.</summary>
    public bool ReleasedCancellation
    {
        get { lock (_abortLock) return _abortReleased; }
    }

    private bool TryResolve(out Uri? uri, out string? filePath)
    {
        uri = null;
        filePath = null;
        // A bare path would parse as a file URI on this platform; only an explicit "file:" URL reads files.
        bool explicitFile = Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var parsed) || (parsed.IsFile && !explicitFile))
        {
            _error = $"invalid URL \"{Url}\"";
            return false;
        }
        if (parsed.IsFile)
        {
            if (Method != "GET")
            {
                _error = "only GET reads a file URL";
                return false;
            }
            if (!string.IsNullOrEmpty(parsed.Host) && !parsed.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            {
                _error = $"file URL \"{Url}\" names another machine";
                return false;
            }
            var full = Path.GetFullPath(parsed.LocalPath);
            var paths = _host.Paths;
            if (!AppPaths.IsInside(full, paths.StreamingAssetsPath) && !AppPaths.IsInside(full, paths.PersistentDataPath))
            {
                _error = $"file URL \"{Url}\" is outside the package and data folders";
                _host.Log.Warning($"refused to read {full}: only files inside the package and data folders are read");
                return false;
            }
            filePath = full;
            return true;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            _error = $"unsupported URL scheme \"{parsed.Scheme}\"";
            return false;
        }
        uri = parsed;
        return true;
    }

    private async Task SendHttpAsync(Uri uri)
    {
        using var timeout = MakeTimeoutSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _host.ShutdownToken, timeout?.Token ?? default);
        try
        {
            using var request = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (_form is not null) request.Content = _form.ToContent();
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (_maxBytes < 0) _bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            else
            {
                await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
                _bytes = await ReadBoundedAsync(body, linked.Token).ConfigureAwait(false);
            }
            _status = (int)response.StatusCode;
            if (_status >= 400)
                _error = string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {_status} {response.ReasonPhrase}");
        }
        catch (Exception e)
        {
            _bytes = [];
            _status = 0;
            _error = Describe(e, timeout);
        }
        finally
        {
            Finish();
        }
    }

    private async Task ReadFileAsync(string path)
    {
        using var timeout = MakeTimeoutSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, _host.ShutdownToken, timeout?.Token ?? default);
        try
        {
            if (_maxBytes < 0) _bytes = await File.ReadAllBytesAsync(path, linked.Token).ConfigureAwait(false);
            else
            {
                await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
                _bytes = await ReadBoundedAsync(file, linked.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _bytes = [];
            _error = e switch
            {
                ReplyTooLargeException => e.Message,
                FileNotFoundException or DirectoryNotFoundException => $"file not found: {path}",
                IOException or UnauthorizedAccessException => $"file could not be read: {path}: {e.Message}",
                _ => Describe(e, timeout),
            };
        }
        finally
        {
            Finish();
        }
    }

    // Reads at most MaxBytes; one byte more ends the read: the size is learnt by counting, not from a header.
    private async Task<byte[]> ReadBoundedAsync(Stream body, CancellationToken cancel)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0) return kept.ToArray();
            if (kept.Length + n > _maxBytes) throw new ReplyTooLargeException($"the reply is larger than {_maxBytes} bytes");
            kept.Write(buffer, 0, n);
        }
    }

    private sealed class ReplyTooLargeException(string message) : IOException(message);

    private CancellationTokenSource? MakeTimeoutSource() =>
        _timeout == System.Threading.Timeout.InfiniteTimeSpan ? null : new CancellationTokenSource(_timeout, _host.Clock);

    private string Describe(Exception e, CancellationTokenSource? timeout)
    {
        if (e is OperationCanceledException)
        {
            if (_abort.IsCancellationRequested) return "request aborted";
            if (timeout?.IsCancellationRequested == true)
                return string.Create(CultureInfo.InvariantCulture, $"request timed out after {_timeout.TotalSeconds:0.###} s");
            return "request cancelled: the engine is shutting down";
        }
        return e is HttpRequestException or ReplyTooLargeException ? e.Message : $"{e.GetType().Name}: {e.Message}";
    }

    private void Finish()
    {
        _done = true;   // volatile: the reply fields written before it are seen by the main thread
        lock (_abortLock)
        {
            if (!_aborting) ReleaseAbort();
        }
    }

    // Caller holds _abortLock.
    private void ReleaseAbort()
    {
        if (_abortReleased) return;
        _abortReleased = true;
        _abort.Dispose();
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
