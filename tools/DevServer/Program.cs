namespace Velmoranth.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        HttpServerOptions options;
        try
        {
            options = HttpServerOptions.Parse(args, out var rest);
            if (rest.Count > 0) throw new ArgumentException("unknown arguments: " + string.Join(" ", rest));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("dev-server: " + e.Message);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try
        {
            await using var http = await HttpServers.StartAsync(options, stop.Token);
            Console.WriteLine($"dev-server: version {http.VersionUrl}, content {http.ContentBase}"
                + (http.Publisher.Current is { } c ? $" (generation {c.Generation} from {c.Folder})" : " (nothing published)"));
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("dev-server: " + e.Message);
            return 1;
        }
        return 0;
    }
}
