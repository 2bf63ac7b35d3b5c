using System.Globalization;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;

namespace Velmoranth.App;

public static class Program
{
    private const string FramesOption = "--frames=";

    /// <summary>Options: --headless (no window) and --frames=N (stop after N frames; smoke runs and tests).</summary>
    public static int Main(string[] args)
    {
        bool headless = false;
        int frames = 0;
        foreach (var arg in args)
        {
            if (arg == "--headless") headless = true;
            else if (arg.StartsWith(FramesOption, StringComparison.Ordinal)
                && int.TryParse(arg.AsSpan(FramesOption.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                frames = n;
            else
            {
                Console.Error.WriteLine($"velmoranth: unknown option \"{arg}\" (options: --headless, --frames=N with N > 0)");
                return 2;
            }
        }

        using var host = new EngineHost(new EngineHostOptions { Clock = TimeProvider.System });
        host.Log.AddSink(new ConsoleLogSink(LogLevel.Info));

        // Placeholder first scene until the real boot is wired.
        host.Scenes.Register("Entrance", h => _ = new SceneObject("GameEntrance", h));
        host.Scenes.Load("Entrance");

        var result = headless
            ? new HeadlessRunner(host) { MaxFrames = frames }.Run()
            : DesktopRunner.RunWindowOrHeadless(host, 1136, 640, "Velmoranth", frames);
        host.Log.Info($"stopped after {result.Frames} frames ({result.Reason})");
        return 0;
    }
}
