using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velmoranth.DevServer;

/// <summary>
/// The version server and the content server, on 127.0.0.1 only. The version server answers
/// "/version/check_version.php" with the current version record. The content server serves
/// "/content/{generation}/files.txt" and every file that list names, nothing else. The snapshots of the
/// published versions live in a temporary folder removed when the servers are disposed. The version server
/// also takes the order server's route (<see cref="OrderDesk"/>) and the voice messages' (<see cref="VoiceDesk"/>).
/// </summary>
public sealed class HttpServers : IAsyncDisposable
{
    public const string VersionPath = "/version/check_version.php";

    private readonly WebApplication _version;
    private readonly WebApplication _content;
    private readonly string _store;
    private string _contentBase = "";

    private HttpServers(WebApplication version, WebApplication content, ContentPublisher publisher, string store)
    {
        _version = version;
        _content = content;
        Publisher = publisher;
        _store = store;
    }

    public ContentPublisher Publisher { get; }

    /// <summary>The order route of the version server.</summary>
    public OrderDesk Orders { get; } = new();

    /// <summary>The voice-message routes of the version server.</summary>
    public VoiceDesk Voices { get; } = new();

    /// <summary>The order server's address (the version server's), without a path.</summary>
    public string OrderServer => $"http://127.0.0.1:{VersionPort}";

    public int VersionPort { get; private set; }

    public int ContentPort { get; private set; }

    /// <summary>The version query URL without parameters.</summary>
    public string VersionUrl => $"http://127.0.0.1:{VersionPort}{VersionPath}";

    /// <summary>The base URL below which each generation is served.</summary>
    public string ContentBase => _contentBase;

    /// <summary>Publishes a content folder (see <see cref="ContentPublisher.Publish"/>).</summary>
    public PublishedContent Publish(string folder, VersionConfig? config = null) => Publisher.Publish(folder, config);

    /// <summary>Starts both servers and publishes <see cref="HttpServerOptions.ContentFolder"/> when given.</summary>
    public static async Task<HttpServers> StartAsync(HttpServerOptions options, CancellationToken cancel = default)
    {
        options.Validate();
        var config = options.VersionConfigFile is null ? new VersionConfig() : VersionConfig.Load(options.VersionConfigFile);
        if (options.ServerListUrl is not null) config.serverlist_url = options.ServerListUrl;
        HttpServers? servers = null;
        var store = Path.Combine(Path.GetTempPath(), "velmoranth-devserver-" + Guid.NewGuid().ToString("N")[..12]);
        var publisher = new ContentPublisher(config, () => servers!._contentBase, store);

        var content = Build(options.ContentPort);
        MapContent(content, publisher);
        var version = Build(options.VersionPort);
        MapVersion(version, publisher);
        servers = new HttpServers(version, content, publisher, store);
        servers.Orders.Mode = options.OrderMode;
        var orders = servers.Orders;
        version.MapPost(OrderDesk.Path, (HttpRequest request) => orders.Answer(request));
        var voices = servers.Voices;
        version.MapPost(VoiceDesk.Path, (HttpRequest request) => voices.Upload(request));
        version.MapGet(VoiceDesk.Path + "/{name}", (string name) => voices.Download(name));

        try
        {
            await StartOnAsync(content, options.ContentPort, "content server", "--content-port", cancel).ConfigureAwait(false);
            servers.ContentPort = BoundPort(content);
            servers._contentBase = options.ContentBaseFor(servers.ContentPort);
            await StartOnAsync(version, options.VersionPort, "version server", "--version-port", cancel).ConfigureAwait(false);
            servers.VersionPort = BoundPort(version);
            if (options.ContentFolder is not null) servers.Publish(options.ContentFolder);
            return servers;
        }
        catch
        {
            await servers.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static async Task StartOnAsync(WebApplication app, int port, string server, string option, CancellationToken cancel)
    {
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e) when (PortInUseException.IsAddressInUse(e))
        {
            throw new PortInUseException(port, server, option, e);
        }
    }

    private static WebApplication Build(int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is reported once, by the caller, without the host's stack trace.
        builder.Logging.AddFilter(Program.HostCategory, LogLevel.Critical);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        return builder.Build();
    }

    private static void MapVersion(WebApplication app, ContentPublisher publisher)
    {
        app.MapGet(VersionPath, () =>
        {
            var current = publisher.Current;
            return current is null
                ? Results.Problem("no content has been published", statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Bytes(current.VersionRecord, "application/json; charset=utf-8");
        });
    }

    private static void MapContent(WebApplication app, ContentPublisher publisher)
    {
        app.MapGet("/content/{generation:int}/{**path}", (int generation, string? path, HttpResponse response) =>
        {
            var content = publisher.Find(generation);
            if (content is null || string.IsNullOrEmpty(path)) return Results.NotFound();
            response.Headers.CacheControl = "no-cache";
            if (path == "files.txt") return Results.Bytes(content.FileList, "text/plain; charset=utf-8");
            // Only a listed path names a file; the lookup is exact, so no request path reaches anything else.
            return content.Files.TryGetValue(path, out var full) && File.Exists(full)
                ? Results.File(full, "application/octet-stream")
                : Results.NotFound();
        });
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First()).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await _version.DisposeAsync().ConfigureAwait(false);
        await _content.DisposeAsync().ConfigureAwait(false);
        try { if (Directory.Exists(_store)) Directory.Delete(_store, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
