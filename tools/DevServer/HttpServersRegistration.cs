using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Velmoranth.DevServer;

/// <summary>Runs <see cref="HttpServers"/> as a hosted service of the dev server's host.</summary>
public sealed class HttpServersService(HttpServerOptions options) : IHostedService, IAsyncDisposable
{
    /// <summary>The running servers, once started.</summary>
    public HttpServers? Servers { get; private set; }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        Servers = await HttpServers.StartAsync(options, cancellationToken).ConfigureAwait(false);
    }

    public async Task StopAsync(CancellationToken cancellationToken) => await DisposeAsync().ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        var s = Servers;
        Servers = null;
        if (s is not null) await s.DisposeAsync().ConfigureAwait(false);
    }
}

public static class HttpServersRegistration
{
    /// <summary>Adds the version and content servers, configured from the "Http" section.</summary>
    public static IHostApplicationBuilder AddHttpServers(this IHostApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(HttpServerOptions.Section).Get<HttpServerOptions>() ?? new HttpServerOptions();
        // Folders and files named on the command line are taken from the working folder.
        if (options.ContentFolder is not null) options.ContentFolder = Path.GetFullPath(options.ContentFolder);
        if (options.VersionConfigFile is not null) options.VersionConfigFile = Path.GetFullPath(options.VersionConfigFile);
        options.Validate();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<HttpServersService>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<HttpServersService>());
        return builder;
    }
}
