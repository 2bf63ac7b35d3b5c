/*
 * Registers the TCP server and its settings with the host, which then starts and stops it.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Velmoranth.DevServer;

public static class GameTcpServerRegistration
{
    /// <summary>Adds the login and game TCP server, configured from the "GameTcp" section.</summary>
    public static IHostApplicationBuilder AddGameTcpServer(this IHostApplicationBuilder builder)
    {
        // A missing section yields null, hence the fallback to defaults.
        var options = builder.Configuration.GetSection(GameTcpServerOptions.Section).Get<GameTcpServerOptions>() ?? new GameTcpServerOptions();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<GameTcpServer>();
        // Resolves the singleton above, so code injecting GameTcpServer sees the running instance
        // and its bound port.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<GameTcpServer>());
        return builder;
    }
}
