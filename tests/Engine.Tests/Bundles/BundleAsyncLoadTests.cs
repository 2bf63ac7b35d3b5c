/*
 * Pins down when a background bundle load becomes visible: in the frame after the one it started
 * in, whether it succeeds or fails. AsyncLoader starts a load from its update, waits for it in a
 * task and notes in which frame and between which phases the task resumed. The tests step the host
 * frame by frame and compare those notes, the request's own frame numbers and the log.
 */
using System.Collections;
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

/// <summary>Starts a load from its update in a chosen frame and waits for it in a resumable task.</summary>
public sealed class AsyncLoader : Component
{
    /// <summary>
    /// Path and StartInFrame must be set before the chosen frame runs; the other fields are filled
    /// in by the component for the test to read. Frames count from 1, so a ResumedFrame of 0 means
    /// the task has not resumed.
    /// </summary>
    public string Path = "";
    public int StartInFrame;
    public BundleLoadRequest? Request;
    public int ResumedFrame;
    public Bundle? Result;
    public bool ResumedSeenInUpdate, ResumedSeenInLateUpdate;

    protected override void OnUpdate()
    {
        if (Host.Time.FrameCount == StartInFrame) StartTask(Run());
        // Looks only in the frame after the start. Still unset here but set in the late update
        // means that the task resumed between the two phases.
        if (Request is not null && Host.Time.FrameCount == Request.StartFrame + 1) ResumedSeenInUpdate = ResumedFrame != 0;
    }

    protected override void OnLateUpdate()
    {
        if (Request is not null && Host.Time.FrameCount == Request.StartFrame + 1) ResumedSeenInLateUpdate = ResumedFrame != 0;
    }

    private IEnumerator Run()
    {
        Request = Bundle.FromFileAsync(Path, Host);
        // Yielding the request itself suspends the task until the load is done, so the bundle may
        // be read right after.
        yield return Request;
        ResumedFrame = Host.Time.FrameCount;
        Result = Request.Bundle;
    }
}

public sealed class BundleAsyncLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test gets its own directory and Dispose
    /// removes it with its files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-async-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void A_task_waiting_on_a_load_resumes_in_the_task_phase_of_the_next_frame()
    {
        using var host = NewHost(out _);
        var loader = new SceneObject("loader", host).Add<AsyncLoader>();
        loader.Path = Write("every.ab", EveryKind());
        loader.StartInFrame = 3;

        // The third frame's update starts the load, and the test stops before the frame in which
        // it may complete.
        host.RunFrames(3);
        Assert.NotNull(loader.Request);
        Assert.Equal(3, loader.Request.StartFrame);
        Assert.False(loader.Request.IsDone);          // never in the frame it started in
        Assert.Null(loader.Request.Bundle);
        Assert.Equal(0, loader.ResumedFrame);

        host.RunFrame(1f / 30);
        Assert.Equal(4, loader.ResumedFrame);
        Assert.False(loader.ResumedSeenInUpdate);     // not yet during the update phase of frame 4
        Assert.True(loader.ResumedSeenInLateUpdate);  // done by its late update: the task phase lies between
        Assert.Equal(4, loader.Request.CompletedFrame);
        Assert.NotNull(loader.Result);
        Assert.Equal(7, loader.Result.Names.Count);
    }

    [Fact]
    public void A_load_started_between_frames_completes_in_the_next_frame()
    {
        using var host = NewHost(out _);
        host.RunFrames(2);
        var req = Bundle.FromFileAsync(Write("every.ab", EveryKind()), host);
        Assert.Equal(2, req.StartFrame);
        Assert.False(req.IsDone);
        // Asked twice, because reading IsDone must not itself complete the load.
        Assert.False(req.IsDone);
        host.RunFrame(1f / 30);
        Assert.True(req.IsDone);
        Assert.Equal(3, req.CompletedFrame);
        Assert.NotNull(req.Bundle);
    }

    public static TheoryData<string, string> Failures() => new()
    {
        { "missing", "could not be read" },
        { "damaged", "could not be loaded: its checksum does not match" },
        { "foreign", "could not be loaded: it is not a bundle file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_completes_with_no_bundle_and_logs_in_its_completion_frame(string what, string reason)
    {
        using var host = NewHost(out var log);
        var file = EveryKind();
        // Flipping one bit of the last byte leaves the start of the file intact, so the damaged
        // case gets as far as the checksum.
        file[^1] ^= 1;
        var path = what switch
        {
            "missing" => Path.Combine(_dir, "missing.ab"),
            "damaged" => Write("damaged.ab", file),
            _ => Write("foreign.ab", Png(2, 2)),
        };
        // This frame makes the load start in frame 1 and complete in frame 2, the frame number the
        // error line must carry.
        host.RunFrame(1f / 30);
        var req = Bundle.FromFileAsync(path, host);
        Assert.False(req.IsDone);
        Assert.Empty(log.Lines(LogLevel.Error));      // lines wait for the completion on the main thread

        host.RunFrame(1f / 30);
        Assert.True(req.IsDone);
        Assert.Null(req.Bundle);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(reason, error.Text);
        // The message has to name the file as well as the reason.
        Assert.Contains(path, error.Text);
        Assert.Equal(2, error.Frame);
    }

    [Fact]
    public void Bytes_can_be_loaded_in_the_background_too()
    {
        using var host = NewHost(out _);
        var req = Bundle.FromBytesAsync(EveryKind(), "mem.ab", host);
        host.RunFrame(1f / 30);
        // The name passed in becomes the bundle's name, as there is no path to take it from.
        Assert.Equal("mem.ab", req.Bundle?.Name);
    }
}
