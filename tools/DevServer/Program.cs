using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velmoranth.DevServer;

/// <summary>
/// The local servers for the demo and the tests, all on loopback, in one process. Settings come from
/// the command line (e.g. --version-port=0 --content=build/content). Each server is a hosted service.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, HttpServerOptions.SwitchMappings.ToDictionary());
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        try
        {
            builder.AddHttpServers();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine("dev-server: " + e.Message);
            return 2;
        }

        using var host = builder.Build();
        try
        {
            await host.StartAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("dev-server: " + e.Message);
            return 1;
        }
        var http = host.Services.GetRequiredService<HttpServersService>().Servers!;
        Console.WriteLine($"dev-server: version {http.VersionUrl}, content {http.ContentBase}"
            + (http.Publisher.Current is { } c ? $" (generation {c.Generation} from {c.Folder})" : " (nothing published)"));
        await host.WaitForShutdownAsync();
        return 0;
    }
}
