using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velmoranth.DevServer;

/// <summary>
/// The local servers for the demo and the tests, all on loopback, in one process. Settings come from
/// appsettings.json beside the program, then the command line (e.g. --tcp-port=0). Each server is added to
/// the host as a hosted service and prints one ready line with its address on standard output.
/// </summary>
public static class Program
{
    /// <summary>Short command-line switches and the settings they set.</summary>
    public static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--tcp-port"] = GameTcpServerOptions.Section + ":Port",
        ["--cipher-key"] = GameTcpServerOptions.Section + ":CipherKey",
        ["--cipher-iv"] = GameTcpServerOptions.Section + ":CipherIV",
    };

    public static async Task<int> Main(string[] args)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddCommandLine(args, SwitchMappings);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.AddGameTcpServer();

        using var host = builder.Build();
        try
        {
            await host.StartAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("dev-server: " + e.Message);
            return 1;
        }
        var tcp = host.Services.GetRequiredService<GameTcpServer>();
        Console.WriteLine($"dev-server: tcp {tcp.EndPoint}");
        await host.WaitForShutdownAsync();
        return 0;
    }
}
