using System.Globalization;
using FrameworkX;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;

namespace Velmoranth.App;

public static class Program
{
    private const string FramesOption = "--frames=";

    /// <summary>
    /// Options of the program itself: --headless (no window) and --frames=N (stop after N frames; smoke
    /// runs and tests). Every other argument is a client setting (--key=value, --settings=file).
    /// </summary>
    public static int Main(string[] args)
    {
        bool headless = false;
        int frames = 0;
        var settingArgs = new List<string>();
        foreach (var arg in args)
        {
            if (arg is "--help" or "-h")
            {
                PrintHelp();
                return 0;
            }
            if (arg == "--headless") headless = true;
            else if (arg.StartsWith(FramesOption, StringComparison.Ordinal))
            {
                if (!int.TryParse(arg.AsSpan(FramesOption.Length), NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                {
                    Console.Error.WriteLine($"velmoranth: \"{arg}\": --frames needs a whole number above 0");
                    return 2;
                }
            }
            else settingArgs.Add(arg);
        }

        ClientSettings settings;
        try { settings = ClientSettings.Load(settingArgs); }
        catch (ClientSettingsException e)
        {
            Console.Error.WriteLine("velmoranth: " + e.Message);
            return 2;
        }

        // Every manager reads its settings from the composition its facade holds.
        AppFacade.Start(new ClientComposition(settings));
        using var host = new EngineHost(settings.ToHostOptions());
        host.Log.AddSink(new ConsoleLogSink(settings.LogLevel));
        host.Input.TouchEmulation = settings.TouchEmulation;
        host.Log.Info($"velmoranth: data {host.Paths.PersistentDataPath}, package {host.Paths.StreamingAssetsPath}");

        // In the window the simulated channel asks for its manual answers with panels of its own, and the debug
        // overlays' labels are drawn with the same font.
        if (!headless && File.Exists(settings.FontPath))
        {
            var font = FontAsset.Load(settings.FontPath);
            // the CJK font has no Latin letters; the builder's second font fills them in
            const string latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            if (File.Exists(latin)) font.Fallbacks.Add(FontAsset.Load(latin));
            Velmoranth.Platform.Channel.ChannelAggregator.Of(host).PanelFont = font;
            ImmediateGui.Of(host).Font = font;
        }
        host.Scenes.Register(GameEntrance.FirstSceneName, GameEntrance.BuildFirstScene);
        host.Scenes.Load(GameEntrance.FirstSceneName);

        var result = headless
            ? new HeadlessRunner(host) { MaxFrames = frames }.Run()
            : DesktopRunner.RunWindowOrHeadless(host, settings.WindowWidth, settings.WindowHeight, "Velmoranth", frames);
        host.Log.Info($"stopped after {result.Frames} frames ({result.Reason})");
        return 0;
    }

    private static void PrintHelp()
    {
        Console.WriteLine("usage: velmoranth [--headless] [--frames=N] [--settings=FILE] [--key=value ...]");
        Console.WriteLine("  --help, -h                  this text");
        Console.WriteLine("  --headless                  no window; the same loop on the real clock");
        Console.WriteLine("  --frames=N                  stop after N frames");
        Console.WriteLine("  --settings=FILE             a JSON file of settings (default settings.json next to the program)");
        Console.WriteLine("settings, in the file or as --key=value (the command line wins):");
        foreach (var line in ClientSettings.Help()) Console.WriteLine(line);
    }
}
