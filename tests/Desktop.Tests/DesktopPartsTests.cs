/*
 * Checks the small parts between the engine and the desktop: key and mouse translation, button
 * edges, typed text, the display and sound probes, the URL opener and the raylib log bridge. The
 * tests hand each part its surroundings directly: environment lookups are delegates over a
 * dictionary, sound devices are empty files in a temporary directory, and the browser is a shell
 * script. Tests that create directories delete them in a finally block, so a failed assertion
 * leaves nothing behind.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Desktop.Tests;

public class InputTranslationTests
{
    [Fact]
    public void EveryEngineKeyIsReadFromExactlyOneWindowKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToHashSet();
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToList();
        // Both sides are sorted lists and mapped may hold repeats, so this fails on a missing
        // engine key as well as on one that is listed twice.
        Assert.Equal(keys.OrderBy(k => k), mapped.OrderBy(k => k));
        // No window key may serve two engine keys, otherwise the reverse lookup below could not
        // give back the key it started from.
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
        foreach (var (key, raylib) in KeyMap.Pairs)
        {
            Assert.True(KeyMap.TryFromRaylib(raylib, out var back));
            Assert.Equal(key, back);
        }
        Assert.Equal(KeyboardKey.Escape, KeyMap.Pairs.Single(p => p.Key == Key.Escape).Raylib);
        // A window key without a pair must be reported as unmapped and not fall back to a similar
        // key such as the main Enter.
        Assert.False(KeyMap.TryFromRaylib(KeyboardKey.KpEnter, out _));
    }

    /// <summary>
    /// The flipped row is height - 1 - y, since rows run from 0 to height - 1: 640 - 1 - 100.25 =
    /// 538.75. The x value passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640, 0f, 639f)]       // top-left pixel -> top row
    [InlineData(10f, 639f, 640, 10f, 0f)]     // bottom row -> 0
    [InlineData(5.5f, 100.25f, 640, 5.5f, 538.75f)]
    public void MousePositionsCountFromTheBottomLeft(float x, float y, int height, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToBottomLeft(new Vector2(x, y), height));

    /// <summary>Polls are the button states seen between two frames ("d" down, "u" up), "|" a frame
    /// taking its state; the frames must see the states in <paramref name="frames"/>.</summary>
    [Theory]
    [InlineData("d u |", "d u")]             // a click inside one frame: its press, then its release
    [InlineData("d u d u |", "d u d u")]     // a double click inside one frame: four frames, in order
    [InlineData("d | | u |", "d d u")]       // a held button is seen as held
    [InlineData("d d d | u u |", "d u")]     // repeated polls of one state are no new change
    [InlineData("| |", "u u")]
    [InlineData("d u | d |", "d u d")]       // a change waiting does not hide a later one
    public void EveryPressAndReleaseBetweenTwoFramesReachesAFrameInOrder(string polls, string frames)
    {
        var edges = new ButtonEdges(3);
        var seen = new List<string>();
        // TakeFrame writes the button states into this array, which is reused for each frame.
        // Buttons 1 and 2 are never polled and must stay up.
        var held = new bool[3];
        int pollCount = 0;
        foreach (var poll in polls.Split(' '))
        {
            if (poll == "|")
            {
                edges.TakeFrame(held);
                seen.Add(held[0] ? "d" : "u");
                Assert.False(held[1] || held[2], "another button changed");
            }
            else edges.Observe(0, poll == "d", new Vector2(pollCount++, 0));
        }
        // Frames after the last poll drain what still waits.
        while (seen.Count < frames.Split(' ').Length)
        {
            // For "d u |" the one marked frame sees the press, and this extra call, with no poll
            // in between, must deliver the release.
            edges.TakeFrame(held);
            seen.Add(held[0] ? "d" : "u");
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }

    [Fact]
    public void AClickReachesItsFramesWhereItHappened()
    {
        var edges = new ButtonEdges(3);
        var held = new bool[3];
        edges.Observe(0, true, new Vector2(10, 20));
        edges.Observe(0, false, new Vector2(30, 40));
        edges.Observe(1, true, new Vector2(50, 60));

        // The press of button 1 arrives last but already shows in the first frame, because it has
        // no earlier change of its own to wait for. The release of button 0 has to wait, as its
        // press takes this frame. The position returned is that of button 0's press, not the
        // latest one.
        Assert.Equal(new Vector2(10, 20), edges.TakeFrame(held));
        Assert.Equal([true, true, false], held);
        Assert.Equal(new Vector2(30, 40), edges.TakeFrame(held));
        Assert.Equal([false, true, false], held);
        // With no change waiting there is no position to report, so the result is null, while held
        // keeps button 1 down.
        Assert.Null(edges.TakeFrame(held));
        Assert.Equal([false, true, false], held);
    }

    [Theory]
    [InlineData(0x61, "a")]
    [InlineData(0x4E2D, "中")]
    [InlineData(0x1F600, "\U0001F600")]  // outside the basic plane: a surrogate pair
    [InlineData(0xD800, "")]             // a lone surrogate is no character
    [InlineData(0x110000, "")]
    [InlineData(-1, "")]
    public void TypedCodepointsBecomeTextAndInvalidOnesAreDropped(int codepoint, string expected)
    {
        // The leading "x" shows that text is appended to what is there, and that a dropped
        // codepoint leaves the earlier text alone.
        var text = new StringBuilder("x");
        RaylibInput.AppendCodepoint(text, codepoint);
        Assert.Equal("x" + expected, text.ToString());
    }
}

public class DisplayAndSoundProbeTests
{
    /// <summary>
    /// Empty variables count as unset. The last case relies on no X server running as display 987
    /// on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display (DISPLAY and WAYLAND_DISPLAY are not set)")]
    [InlineData("", "", "no display (DISPLAY and WAYLAND_DISPLAY are not set)")]
    [InlineData(null, "wayland-0", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    [InlineData(":987", null, "the X display \":987\" cannot be opened")]
    public void ADisplayThatCannotTakeAWindowIsNamed(string? display, string? wayland, string expected)
    {
        // GetValueOrDefault gives null for a name that is not listed, just as an unset variable
        // would, so the probe sees only these two values.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        using var connection = DisplayProbe.Connect(n => env.GetValueOrDefault(n), out var why);
        Assert.Null(connection);
        Assert.NotNull(why);
        Assert.Contains(expected, why);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("pulse-server", true)]
    [InlineData("pulse-socket", true)]
    [InlineData("pipewire-socket", true)]
    [InlineData("alsa-playback", true)]
    [InlineData("alsa-capture-only", false)]
    public void ASoundDeviceIsFoundOnlyWhenOneIsThere(string setup, bool expected)
    {
        var root = Directory.CreateTempSubdirectory("velmoranth-sound-").FullName;
        try
        {
            var runtime = Path.Combine(root, "run");
            var snd = Path.Combine(root, "snd");
            Directory.CreateDirectory(runtime);
            Directory.CreateDirectory(snd);
            // XDG_RUNTIME_DIR points into the temporary directory, so the sockets of the machine's
            // own sound server are not found there.
            var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = runtime };
            switch (setup)
            {
                case "pulse-server": env["PULSE_SERVER"] = "unix:/nowhere"; break;
                case "pulse-socket":
                    Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
                    File.WriteAllText(Path.Combine(runtime, "pulse", "native"), "");
                    break;
                case "pipewire-socket": File.WriteAllText(Path.Combine(runtime, "pipewire-0"), ""); break;
                case "alsa-playback": File.WriteAllText(Path.Combine(snd, "pcmC0D0p"), ""); break;
                // ALSA names playback nodes with a final "p" and capture nodes with a final "c". A
                // card with only capture and control nodes cannot play sound, so it must not
                // count.
                case "alsa-capture-only":
                    File.WriteAllText(Path.Combine(snd, "pcmC0D0c"), "");
                    File.WriteAllText(Path.Combine(snd, "controlC0"), "");
                    break;
            }
            Assert.Equal(expected, DesktopAudio.HasSoundDevice(n => env.GetValueOrDefault(n), snd));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public class BrowserUrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/x")]
    public void OnlyWebUrlsAreOpened(string url)
    {
        // The opener path does not exist, so the ArgumentException has to come from refusing the
        // scheme and not from a failed launch.
        var opener = new BrowserUrlOpener("/nonexistent/opener");
        Assert.Throws<ArgumentException>(() => opener.Open(new Uri(url)));
    }

    [Fact]
    public void TheUrlReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        var dir = Directory.CreateTempSubdirectory("velmoranth-opener-").FullName;
        try
        {
            var script = Path.Combine(dir, "opener");
            var marker = Path.Combine(dir, "shell-ran");
            // The script writes its argument count and then each argument on a line of its own. It
            // writes to a .tmp file and renames it, so the poll below cannot read a half-written
            // result.
            File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0.out\"\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            using var host = TestHosts.Make(out var log);
            host.Application.UrlOpener = new BrowserUrlOpener(script);
            // The query holds characters that a shell would act on. If one parsed the URL, the
            // touch command would create the marker file.
            var url = $"http://127.0.0.1:8080/pay?order=1&note=$(touch {marker});echo 'x' \"y\"";

            Assert.True(host.Application.OpenUrl(url));

            var outFile = script + ".out";
            // The opener is a separate process and may still be running when OpenUrl returns,
            // hence the wait.
            Assert.True(Poll.Until(() => File.Exists(outFile), TimeSpan.FromSeconds(20)), "the opener did not run");
            var lines = File.ReadAllLines(outFile);
            // The leading "1" is the argument count. The URL arrives in its AbsoluteUri form, in
            // which the space and the double quotes are percent-encoded.
            Assert.Equal(["1", new Uri(url).AbsoluteUri], lines);
            Assert.False(File.Exists(marker));
            Assert.Empty(log.Lines(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

[Collection(RaylibCollection.Name)]
public class RaylibLogTests
{
    [Fact]
    public void TheLibrarysWarningsAndErrorsReachTheEngineLogAndItsInformationDoesNot()
    {
        using var host = TestHosts.Make(out var log);
        RaylibLog.Attach(host.Log);
        try
        {
            RaylibLog.Emit(TraceLogLevel.Info, "chatty start-up line");
            // The percent sign must survive. If the text were used as a printf format, "% f" would
            // be read as a conversion.
            RaylibLog.Emit(TraceLogLevel.Warning, "disk 50% full");
            RaylibLog.Emit(TraceLogLevel.Error, "texture \"a b\" missing");
        }
        finally
        {
            // The hook is static and would outlive this test's host, so it is detached even when
            // an Emit throws.
            RaylibLog.Detach(host.Log);
        }
        RaylibLog.Emit(TraceLogLevel.Warning, "after detach");

        // Comparing the whole list also proves that the information line and the warning sent
        // after Detach left no entry.
        Assert.Equal(
            [(LogLevel.Warning, "raylib: disk 50% full"), (LogLevel.Error, "raylib: texture \"a b\" missing")],
            log.Entries.Select(e => (e.Level, e.Text)));
    }
}
