namespace Velmoranth.Engine;

/// <summary>
/// A bundle load running in the background. The file is read and checked on a worker thread at once, but
/// the request completes on the main thread at a frame a caller can predict:
/// <list type="bullet">
/// <item>It is not done during the frame it was started in (the host's frame count at the start; a request
/// started between frames counts as started in the frame before).</item>
/// <item>The first read of <see cref="IsDone"/> in any later frame completes it: it waits for the worker if
/// that is still busy, writes the load's log lines to the engine log, and returns true.</item>
/// </list>
/// So a resumable task that yields the request in frame N resumes in the task phase of frame N + 1, with
/// <see cref="Bundle"/> set (or nothing when the file was missing or not a valid bundle).
/// </summary>
public sealed class BundleLoadRequest : IWaitable
{
    private readonly EngineHost _host;
    private readonly Task<(Bundle? Bundle, List<(LogLevel, string)> Messages)> _work;
    private Bundle? _bundle;
    private bool _done;

    internal BundleLoadRequest(EngineHost host, string path, Task<(Bundle?, List<(LogLevel, string)>)> work)
    {
        _host = host;
        Path = path;
        _work = work;
        StartFrame = host.Time.FrameCount;
    }

    /// <summary>The file path (or the name given for bytes).</summary>
    public string Path { get; }

    /// <summary>The host's frame count when the request was made.</summary>
    public int StartFrame { get; }

    /// <summary>The frame in which the request completed; 0 before.</summary>
    public int CompletedFrame { get; private set; }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_host.Time.FrameCount <= StartFrame) return false;
            Complete();
            return true;
        }
    }

    /// <summary>The loaded bundle once the request is done; nothing before, and nothing after a failure.</summary>
    public Bundle? Bundle => IsDone ? _bundle : null;

    private void Complete()
    {
        _done = true;
        CompletedFrame = _host.Time.FrameCount;
        List<(LogLevel, string)> messages;
        try
        {
            (_bundle, messages) = _work.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The worker catches what a bad file can cause; this is for the unexpected.
            _bundle = null;
            messages = [(LogLevel.Error, $"bundle \"{Path}\" could not be loaded: {e.Message}")];
        }
        Bundle.Flush(_host.Log, messages);
    }
}
