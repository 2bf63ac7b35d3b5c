using System.Diagnostics;
using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Runs the player loop in a desktop window on the calling thread: opens the window (its size is the
/// screen's), then each frame feeds the window's focus and input to the host and runs
/// <see cref="EngineHost.RunFrame"/> with the measured frame time at
/// <see cref="ApplicationState.TargetFrameRate"/>, until the window is closed, the game quits or
/// <see cref="MaxFrames"/> frames ran. Then the host is shut down and the window closed.
/// Escape is the game's back key and does not close the window.
/// </summary>
public sealed class DesktopRunner
{
    private readonly EngineHost _host;
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private readonly RaylibInput _input = new();
    private bool _closeRequested;

    public DesktopRunner(EngineHost host, int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _host = host;
        _width = width;
        _height = height;
        _title = title;
    }

    /// <summary>Frames to run before stopping; 0 or less runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Draws into the window; the host's renderer while the window is open.</summary>
    public RaylibRenderer Renderer { get; } = new();

    public DesktopAudio Audio { get; } = new();

    /// <summary>True while the sound device is open.</summary>
    public bool IsAudioReady => Audio.IsAudioReady;

    /// <summary>Why no window was opened, once <see cref="Run"/> returned <see cref="StopReason.NoWindow"/>.</summary>
    public string? NoWindowReason { get; private set; }

    /// <summary>Runs in a window. Without a usable display nothing runs and the result is
    /// <see cref="StopReason.NoWindow"/> (with <see cref="NoWindowReason"/>); the host is left as it was.</summary>
    public RunResult Run()
    {
        using (var display = DisplayProbe.Connect(Environment.GetEnvironmentVariable, out var whyNot))
        {
            NoWindowReason = whyNot;
            if (display is null) return new RunResult(0, StopReason.NoWindow);
            RaylibLog.Attach(_host.Log);
            Raylib.InitWindow(_width, _height, _title);
        }
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach(_host.Log);
            NoWindowReason = "the window could not be opened";
            return new RunResult(0, StopReason.NoWindow);
        }

        _closeRequested = false;
        var previousRenderer = _host.Renderer;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            _host.Renderer = Renderer;
            _host.Application.UrlOpener ??= new BrowserUrlOpener();
            ReadScreenSize();
            _host.Log.Info($"window opened: {_host.Screen.Width}x{_host.Screen.Height}");
            Audio.Open(_host);
            if (!_input.WatchRawButtons())
                _host.Log.Info("no XInput 2: a click whose press and release reach one poll of the window's events is lost");
            return Loop();
        }
        finally
        {
            try
            {
                _host.Shutdown();
            }
            finally
            {
                _host.Renderer = previousRenderer;
                Audio.Close();
                _input.Dispose();
                Renderer.Dispose();
                Raylib.CloseWindow();
                RaylibLog.Detach(_host.Log);
            }
        }
    }

    /// <summary>Runs in a window when one can be opened; otherwise says why in one log line and runs the
    /// same loop headless.</summary>
    public static RunResult RunWindowOrHeadless(EngineHost host, int width, int height, string title, int maxFrames = 0)
    {
        var runner = new DesktopRunner(host, width, height, title) { MaxFrames = maxFrames };
        var result = runner.Run();
        if (result.Reason != StopReason.NoWindow) return result;
        host.Log.Info($"{runner.NoWindowReason}: running headless");
        return new HeadlessRunner(host) { MaxFrames = maxFrames }.Run();
    }

    private RunResult Loop()
    {
        int frames = 0;
        // The runner keeps the frame rate itself, polling the window's events while it waits, so that
        // EndDrawing does not sleep through a click.
        Raylib.SetTargetFPS(0);
        long last = Stopwatch.GetTimestamp();
        long due = last;
        while (true)
        {
            if (_closeRequested || Raylib.WindowShouldClose()) return new RunResult(frames, StopReason.WindowClosed);
            if (MaxFrames > 0 && frames >= MaxFrames) return new RunResult(frames, StopReason.FrameLimit);

            int rate = _host.Application.TargetFrameRate;
            long now = Stopwatch.GetTimestamp();
            float dt = frames == 0 ? (rate > 0 ? 1f / rate : 0f) : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            ReadScreenSize();
            _host.Application.SetFocus(Raylib.IsWindowFocused());
            _host.Application.SetPaused(Raylib.IsWindowMinimized());
            _host.SetInput(_input.Capture(_host.Screen.Height));

            int drawn = Renderer.FramesDrawn;
            _host.RunFrame(dt);
            // A resolution set in the frame scales the positions the wait's polls sample.
            ReadScreenSize();
            if (Renderer.FramesDrawn == drawn) Renderer.DrawEmptyFrame();
            frames++;
            if (_host.Application.QuitRequested) return new RunResult(frames, StopReason.Quit);
            due = WaitForNextFrame(due, _host.Application.TargetFrameRate);
        }
    }

    /// <summary>Waits until the next frame is due at <paramref name="rate"/> frames a second (none for 0
    /// or less), polling the window's events about every millisecond; returns the time it was due.</summary>
    private long WaitForNextFrame(long due, int rate)
    {
        // The events EndDrawing polled.
        Sampled();
        long now = Stopwatch.GetTimestamp();
        if (rate <= 0) return now;
        long period = Stopwatch.Frequency / rate;
        due += period;
        // Far behind (a long frame): count from now rather than rush the frames that were missed.
        if (now - due > period) return now;
        long sleepUntil = due - Stopwatch.Frequency * 12 / 10_000;
        while (Stopwatch.GetTimestamp() < sleepUntil)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            Sampled();
        }
        while (Stopwatch.GetTimestamp() < due) Thread.Yield();
        Raylib.PollInputEvents();
        Sampled();
        return due;
    }

    /// <summary>Takes what the last poll of the window's events brought. A request to close the window is
    /// kept: the window library forgets it at its next poll.</summary>
    private void Sampled()
    {
        _input.Sample(_host.Screen.Height);
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    // The screen is the window until the game sets a resolution; then the frame is drawn at that size and
    // shown scaled, and pointer positions are scaled back to it.
    private void ReadScreenSize()
    {
        var screen = _host.Screen;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (!screen.IsResolutionSet)
        {
            screen.Width = width;
            screen.Height = height;
        }
        Raylib.SetMouseScale(width > 0 ? (float)screen.Width / width : 1f, height > 0 ? (float)screen.Height / height : 1f);
    }
}
