/*
 * Runs a small Kestrel server inside the test process and hands its base address to the test. Each
 * start method builds an app with one catch-all handler, listens on loopback port 0 so that the
 * system picks a free port, and reads the real address back once the app has started. The three
 * handlers differ in what they send: fixed bytes by path, another server's replies in two halves,
 * or a stream of chosen length. The caller owns the returned server and must dispose it to stop
 * the listening.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>A server for what the dev server refuses to serve: fixed replies by path on 127.0.0.1, over
/// plain HTTP or over HTTPS with a given certificate.</summary>
internal sealed class TinyServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TinyServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http(s)://127.0.0.1:{port}/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// The dictionary is kept by reference and looked up on each request. A caller can therefore
    /// add a reply after the start, such as a record that contains this server's own port, as long
    /// as it does so before the client asks.
    /// </summary>
    public static async Task<TinyServer> StartAsync(IReadOnlyDictionary<string, byte[]> replies, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            if (certificate is not null) l.UseHttps(certificate);
        }));
        var app = builder.Build();
        app.Run(async context =>
        {
            // Matches the path exactly, with its leading slash and without the query: "/version"
            // is found, "version" is not. Paths without an entry get a 404.
            if (replies.TryGetValue(context.Request.Path.Value ?? "", out var body)) await context.Response.Body.WriteAsync(body);
            else context.Response.StatusCode = StatusCodes.Status404NotFound;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TinyServer(app, address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
    }

    /// <summary>A slow mirror of <paramref name="upstreamBase"/>: each reply sends its first half, waits
    /// <paramref name="pause"/>, then the rest, so a client can be stopped with a file half-fetched.</summary>
    public static async Task<TinyServer> StartSlowMirrorAsync(string upstreamBase, TimeSpan pause)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var upstream = new HttpClient();
        app.Run(async context =>
        {
            using var reply = await upstream.GetAsync(upstreamBase + context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString);
            context.Response.StatusCode = (int)reply.StatusCode;
            var body = await reply.Content.ReadAsByteArrayAsync();
            // The full length is announced before the first half goes out, so a client cut off in
            // the pause can tell that its file is short. A body of 5 bytes is sent as 2 and then
            // 3.
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            // Without the flush the first half could sit in the server's buffer during the pause,
            // and the client would have nothing half-fetched.
            await context.Response.Body.FlushAsync();
            await Task.Delay(pause, context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TinyServer(app, address.TrimEnd('/') + "/");
    }

    /// <summary>Answers every request with <paramref name="head"/>, <paramref name="filler"/> LF bytes and
    /// <paramref name="tail"/>, sent piece by piece without a Content-Length.</summary>
    public static async Task<TinyServer> StartFloodAsync(string head, long filler, string tail)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async context =>
        {
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'\n');
            var body = context.Response.Body;
            await body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(head), context.RequestAborted);
            // One chunk is sent again and again, so memory use does not grow with the filler. The
            // last write is cut to what is left: a filler of 100000 goes out as 65536 and 34464
            // bytes, after which the count is below zero and the loop ends.
            for (long left = filler; left > 0 && !context.RequestAborted.IsCancellationRequested; left -= chunk.Length)
                await body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)), context.RequestAborted);
            await body.WriteAsync(System.Text.Encoding.UTF8.GetBytes(tail), context.RequestAborted);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TinyServer(app, address.TrimEnd('/') + "/");
    }

    /// <summary>A certificate for 127.0.0.1 signed by itself, which no system trusts.</summary>
    public static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The address is listed as a subject alternative name, so the certificate does fit the
        // host and only the missing trust is left to refuse it.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Exporting and loading again gives a certificate that carries its private key
        // independently of the two objects disposed here. The caller disposes the result.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
