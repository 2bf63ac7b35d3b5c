/*
 * Opens real windows and checks what passes between them and the engine: start and exit, keys,
 * pointer, text, closing and the drawn picture. The first test runs the client as a child process;
 * the others run a DesktopRunner in the test's own process. There a FrameProbe acts from inside
 * the loop: at a set frame it starts a helper program or sends a request, then it watches the
 * input and quits. Run blocks until the loop stops, so the results are kept in captured locals and
 * asserted afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Velmoranth.Engine;


namespace Velmoranth.Engine.Desktop.Tests;

/// <summary>Real windows on the virtual screen (scripts/test.sh runs these under xvfb-run).</summary>
[Trait("Category", "Window")]
[Collection(RaylibCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Wall-clock limit the probes check on each frame. When it passes they end the loop or ask it
    /// to quit, so a lost key or a stuck helper becomes a failed assertion and not a hang.
    /// </summary>
    private static readonly TimeSpan HelperDeadline = TimeSpan.FromSeconds(20);

    [Fact]
    public void TheClientOpensItsWindowRunsFramesAndExitsCleanly()
    {
        var run = ChildProcess.RunApp(["--frames=30"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("window opened: 1136x640", run.Output);
        Assert.Contains("stopped after 30 frames (FrameLimit)", run.Output);
        // Rules out a run that counted its 30 frames without a window.
        Assert.DoesNotContain("running headless", run.Output);
    }

    [Fact]
    public void EscapeReachesTheGameAsTheBackKeyAndDoesNotCloseTheWindow()
    {
        using var host = TestHosts.Make(out var log, TimeProvider.System);
        const string title = "velmoranth-escape-test";
        var runner = new DesktopRunner(host, 320, 240, title) { MaxFrames = 3000 };
        Process? keys = null;
        int escapeFrame = 0;
        var deadline = DateTime.UtcNow + HelperDeadline;
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            int frame = p.Host.Time.FrameCount;
            // One xdotool process runs the whole chain: it waits for the window, focuses it so
            // that the key goes there, and holds the key for 0.1 s so that a frame can see it
            // down. It is not waited for here, because the loop must go on to receive the key.
            if (frame == 5)
                keys = ChildProcess.Start("xdotool", "search", "--sync", "--name", title, "windowfocus", "--sync", "%1",
                    "keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            // Zero means not seen yet, which is unambiguous because the key is sent at frame 5 at
            // the earliest.
            if (escapeFrame == 0 && p.Host.Input.GetKeyDown(Key.Escape)) escapeFrame = frame;
            // Keep running well past the key press: a window closed by Escape would stop here.
            if ((escapeFrame > 0 && frame >= escapeFrame + 30) || DateTime.UtcNow > deadline) p.Host.Application.Quit();
        };

        RunResult result;
        try
        {
            result = runner.Run();
        }
        finally
        {
            // The helper can still be running when the loop ended early, and is null when frame 5
            // was never reached.
            if (keys is { HasExited: false }) keys.Kill();
            keys?.Dispose();
        }

        // Checked first, so that a missing display is reported as such and not as a lost key.
        Assert.True(result.Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
        Assert.True(escapeFrame > 0, "Escape never reached the game; " + string.Join("\n", log.Lines()));
        Assert.Equal(StopReason.Quit, result.Reason);
        // The deadline also ends in Quit, so the frame count is what shows that the window
        // outlived the key: Escape seen at frame 12 must give 42 frames.
        Assert.Equal(escapeFrame + 30, result.Frames);
        Assert.Equal(320, host.Screen.Width);
        Assert.Equal(240, host.Screen.Height);
    }

    [Fact]
    public void ClosingTheWindowStopsTheRunner()
    {
        using var host = TestHosts.Make(out var log, TimeProvider.System);
        const string title = "velmoranth-close-test";
        var runner = new DesktopRunner(host, 320, 240, title) { MaxFrames = 3000 };
        var deadline = DateTime.UtcNow + HelperDeadline;
        // Set by the single attempt at frame 5, and asserted later to tell a window that was not
        // found from one that ignored the message.
        bool asked = false;
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            // As a window manager's close button asks: the window's own close message.
            if (!asked && p.Host.Time.FrameCount == 5) asked = CloseRequest.Send(title);
            if (DateTime.UtcNow > deadline) p.Host.Application.Quit();
        };

        var result = runner.Run();

        Assert.True(result.Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
        Assert.True(asked, "the window was not found on the display");
        // If the close message has no effect, the deadline or the frame limit ends the loop with
        // another reason and this fails.
        Assert.Equal(StopReason.WindowClosed, result.Reason);
    }

    [Fact]
    public void MouseTouchAndTypedTextReachTheGameWithTheOriginAtTheBottomLeft()
    {
        using var host = TestHosts.Make(out var log, TimeProvider.System);
        const string title = "velmoranth-input-test";
        var runner = new DesktopRunner(host, 320, 240, title) { MaxFrames = 3000 };
        Process? xdotool = null;
        Vector2? pressedAt = null;
        Touch? began = null;
        var typed = new StringBuilder();
        var deadline = DateTime.UtcNow + HelperDeadline;
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            var input = p.Host.Input;
            // The pauses keep move, press and release apart, so that frames in between can see
            // each state. The text is typed last, and the probe quits once it has arrived.
            if (p.Host.Time.FrameCount == 5)
                xdotool = ChildProcess.Start("xdotool", "search", "--sync", "--name", title, "windowfocus", "--sync", "%1",
                    "mousemove", "--window", "%1", "10", "20", "sleep", "0.2",
                    "mousedown", "1", "sleep", "0.2", "mouseup", "1", "type", "--delay", "50", "ab");
            if (input.GetMouseButtonDown(0)) pressedAt = input.MousePosition;
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began) began = t;
            // The two letters can arrive in different frames, so the text is gathered over the
            // whole run.
            typed.Append(input.TypedText);
            if (typed.ToString().Contains("ab") || DateTime.UtcNow > deadline) p.Host.Application.Quit();
        };

        try
        {
            Assert.True(runner.Run().Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
        }
        finally
        {
            if (xdotool is { HasExited: false }) xdotool.Kill();
            xdotool?.Dispose();
        }

        // The helper counts y down from the top and the engine up from the bottom, so row 20 of
        // 240 becomes 240 - 1 - 20 = 219. Had no press arrived, pressedAt would be null and this
        // would fail.
        Assert.Equal(new Vector2(10, 240 - 1 - 20), pressedAt);
        Assert.NotNull(began);
        // The same mouse press must also appear as a touch by finger 0 at the same point.
        Assert.Equal(0, began.Value.FingerId);
        Assert.Equal(new Vector2(10, 219), began.Value.Position);
        Assert.Equal("ab", typed.ToString());
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The 320 by 240 window shows a 160 by 120 frame, so pointer positions are halved before y is
    /// flipped: (100, 200) becomes (50, 100), then (50, 19).
    /// </summary>
    [Fact]
    public void AtASetResolutionThePointerIsMeasuredInItsPixels()
    {
        using var host = TestHosts.Make(out var log, TimeProvider.System);
        const string title = "velmoranth-resolution-test";
        var runner = new DesktopRunner(host, 320, 240, title) { MaxFrames = 3000 };
        Process? xdotool = null;
        Vector2? pressedAt = null;
        var deadline = DateTime.UtcNow + HelperDeadline;
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            var input = p.Host.Input;
            // Set before the helper starts at frame 5, so the press is already measured at the new
            // size.
            if (p.Host.Time.FrameCount == 2) p.Host.Screen.SetResolution(160, 120, true);
            if (p.Host.Time.FrameCount == 5)
                xdotool = ChildProcess.Start("xdotool", "search", "--sync", "--name", title, "windowfocus", "--sync", "%1",
                    "mousemove", "--window", "%1", "100", "200", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1");
            if (input.GetMouseButtonDown(0)) pressedAt = input.MousePosition;
            // Waiting for the release lets the helper finish its click before the window goes
            // away.
            if (input.GetMouseButtonUp(0) || DateTime.UtcNow > deadline) p.Host.Application.Quit();
        };

        try
        {
            Assert.True(runner.Run().Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
        }
        finally
        {
            if (xdotool is { HasExited: false }) xdotool.Kill();
            xdotool?.Dispose();
        }

        // Window pixel (100, 200) from the top left is screen pixel (50, 100) of the 160 by 120 frame.
        Assert.Equal(new Vector2(50, 120 - 1 - 100), pressedAt);
        Assert.Equal((160, 120), (host.Screen.Width, host.Screen.Height));
        Assert.True(runner.Renderer.LastFrameScaled);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheWindowIsFilledWithTheClearColour()
    {
        using var host = TestHosts.Make(out _, TimeProvider.System);
        var runner = new DesktopRunner(host, 320, 240, "velmoranth-screenshot-test") { MaxFrames = 3000 };
        // One set of bytes feeds both the renderer and the search in the picture, so the two
        // cannot drift apart.
        var clear = System.Drawing.Color.FromArgb(255, 200, 40, 90);
        runner.Renderer.ClearColor = Velmoranth.Engine.Color.FromBytes(clear.R, clear.G, clear.B);
        var shot = Path.Combine(Path.GetTempPath(), $"velmoranth-shot-{Guid.NewGuid():N}.ppm");
        Process? import = null;
        var deadline = DateTime.UtcNow + HelperDeadline;
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            // The loop keeps drawing while the screenshot is taken.
            if (p.Host.Time.FrameCount == 10) import = ChildProcess.Start("import", "-window", "root", "-depth", "8", "ppm:" + shot);
            // The window has to stay up until the capture program has exited; before frame 10
            // import is null and the pattern does not match.
            if (import is { HasExited: true } || DateTime.UtcNow > deadline) p.Host.Application.Quit();
        };

        try
        {
            var result = runner.Run();
            Assert.True(result.Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
            Assert.NotNull(import);
            // HasExited is tested first because ExitCode throws on a running process, and reading
            // its error stream to the end would block.
            Assert.True(import.HasExited && import.ExitCode == 0, "import failed: " + (import.HasExited ? import.StandardError.ReadToEnd() : "still running"));

            var image = Ppm.Read(shot);
            // The picture shows the whole screen, so the window may be anywhere on it. The box
            // gives the extent of the matching pixels and the count, 76,800, shows there are no
            // gaps inside it.
            var box = image.BoundsOf(clear, tolerance: 3, out int count);
            Assert.True(box.Width == 320 && box.Height == 240, $"clear colour covers {box} on the {image.Width}x{image.Height} screen");
            Assert.Equal(320 * 240, count);
        }
        finally
        {
            import?.Dispose();
            File.Delete(shot);
        }
    }
}
