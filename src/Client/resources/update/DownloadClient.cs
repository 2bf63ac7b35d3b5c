using System.Net;

namespace FrameworkX;

/// <summary>
/// The one HTTP client of the download workers: every transfer of every pass shares its handler and
/// connection pool. The per-host limit is raised to 512 so that parallel transfers to the content
/// server are not queued behind each other; HTTPS keeps the platform's certificate checks. There is no
/// whole-request time limit: each read (and the wait for the reply's head) has its own stall limit,
/// so a large file that keeps moving is never cut while a silent peer is.
/// </summary>
internal static class DownloadClient
{
    public const int MaxConnectionsPerServer = 512;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpClient Client => s_client;

    /// <summary>Fetches <paramref name="url"/> into <paramref name="file"/> (created anew) in blocks of
    /// <paramref name="blockSize"/> bytes, reporting each block's size. Throws on any failure; a wait
    /// for data longer than <paramref name="stallTimeout"/> fails with a <see cref="TimeoutException"/>,
    /// a body longer than <paramref name="maxBytes"/> with an <see cref="InvalidDataException"/> before
    /// anything past the bound is written (the bytes are counted; no header is trusted).</summary>
    public static async Task TransferAsync(string url, string file, int blockSize, TimeSpan stallTimeout, long maxBytes,
        CancellationToken cancel, Action<int> onBlock)
    {
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall.Token);
        try
        {
            stall.CancelAfter(stallTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            await using var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.None);
            var buffer = new byte[blockSize];
            long total = 0;
            while (true)
            {
                stall.CancelAfter(stallTimeout);   // restarts the limit for this read
                int n = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
                if (n == 0) break;
                onBlock(n);
                total += n;
                if (total > maxBytes) throw new InvalidDataException($"{url}: the file is larger than {maxBytes} bytes");
                output.Write(buffer, 0, n);
            }
            output.Flush();
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data for {stallTimeout.TotalSeconds:0.###} s from {url}: the transfer stalled");
        }
    }
}
