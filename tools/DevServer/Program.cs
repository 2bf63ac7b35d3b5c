using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velmoranth.DevServer;

/// <summary>
/// The local servers for the demo and the tests, all on loopback, in one process: the version and content
/// servers over HTTP and the login/game server over TCP. Settings come from appsettings.json beside the
/// program, then the command line (e.g. --version-port=0 --content=build/content --tcp-port=0). Each server
/// is a hosted service; the program prints one ready line with their addresses on standard output.
/// </summary>
public static class Program
{
    /// <summary>Short command-line switches of the TCP server and the settings they set.</summary>
    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--tcp-port"] = GameTcpServerOptions.Section + ":Port",
        ["--cipher-key"] = GameTcpServerOptions.Section + ":CipherKey",
        ["--cipher-iv"] = GameTcpServerOptions.Section + ":CipherIV",
    };

    /// <summary>The log category of a host's start and stop.</summary>
    internal const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    public static async Task<int> Main(string[] args)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var switches = new Dictionary<string, string>(SwitchMappings);
        foreach (var (k, v) in HttpServerOptions.SwitchMappings) switches[k] = v;
        builder.Configuration.AddCommandLine(args, switches);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start is written below in one line.
        builder.Logging.AddFilter(HostCategory, LogLevel.Critical);
        try
        {
            builder.AddHttpServers();
            builder.AddGameTcpServer();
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
        var tcp = host.Services.GetRequiredService<GameTcpServer>();
        Console.WriteLine($"dev-server: version {http.VersionUrl}, content {http.ContentBase}"
            + (http.Publisher.Current is { } c ? $" (generation {c.Generation} from {c.Folder})" : " (nothing published)"));
        Console.WriteLine($"dev-server: tcp {tcp.EndPoint}");
        await host.WaitForShutdownAsync();
        return 0;
    }
}
