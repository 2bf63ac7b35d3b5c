using System.Globalization;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// Runs download jobs on a small pool of worker threads. Worker 0 serves the first queue, the others
/// the second; each worker takes one job per pass and pauses 60 ms between passes. The main thread
/// asks <see cref="IsFree"/> to learn that every job is done and calls <see cref="Update"/> once per
/// frame to sample the speed once a second. The lock, the run flag, the busy count and the byte
/// counter are shared by every instance.
/// </summary>
public class MultithreadingDownload
{
    public const int READ_BLOCK = 8192;

    /// <summary>Pause of a worker after every pass, in milliseconds.</summary>
    public const int PassPauseMs = 60;

    private static readonly object _lockObj = new();
    private static bool m_isRun;
    private static long accumulateBytesReceived;
    private static int workItemNum;

    private readonly Queue<Action> pendingAction1 = new(8);
    private readonly Queue<Action> pendingAction2 = new(8);
    private readonly Queue<Action> pendingMainThreadAction = new();
    private Thread[]? m_threads;
    private float lastCalcDownloadSpeedTime;
    private float downloadSpeed;
    private bool _sampled;

    private readonly EngineLog? _log;
    private readonly Func<double> _realtime;
    private readonly int _processorCount;
    private readonly CancellationTokenSource _abort = new();
    private long _bytesReceived;

    /// <param name="host">Gives the log, the real time of the speed samples and the processor count;
    /// the current host when not given.</param>
    public MultithreadingDownload(EngineHost? host = null)
    {
        host ??= EngineHost.Current;
        _log = host?.Log;
        _realtime = host is null ? static () => Environment.TickCount64 / 1000.0 : () => host.Time.RealtimeSinceStartup;
        _processorCount = host?.Device.ProcessorCount ?? Environment.ProcessorCount;
    }

    /// <summary>The lock the jobs take for state they share with the main thread.</summary>
    internal static object LockObj => _lockObj;

    /// <summary>Longest wait for the next bytes of a transfer of this instance.</summary>
    public TimeSpan StallTimeout { get; init; } = UpdateSettings.DefaultStallTimeout;

    /// <summary>Largest file a transfer of this instance fetches; reading stops as soon as a body passes it.</summary>
    public long MaxFileBytes { get; init; } = UpdateSettings.DefaultMaxFileBytes;

    /// <summary>Bytes received by this instance's transfers since it was made.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Workers for a processor count: twice the count, at least 2 and at most 5.</summary>
    public static int WorkerCount(int processorCount) => Math.Clamp(2 * processorCount, 2, 5);

    /// <summary>The worker threads, or nothing before <see cref="Run"/> and after <see cref="Stop"/>.</summary>
    public IReadOnlyList<Thread>? Threads => m_threads;

    public static bool IsRunning
    {
        get { lock (_lockObj) return m_isRun; }
    }

    /// <summary>Starts the workers.</summary>
    public void Run()
    {
        _log?.Error("======================run=================");
        int count = WorkerCount(_processorCount);
        var threads = new Thread[count];
        bool run;
        // The first sample's interval starts here: one that began at start-up would hold no download
        // and show 0 for the pass's whole first second.
        lastCalcDownloadSpeedTime = (float)_realtime();
        _sampled = false;
        downloadSpeed = 0;
        lock (_lockObj)
        {
            m_isRun = true;
            run = m_isRun;
            accumulateBytesReceived = 0;
        }
        for (int i = 0; i < count; i++)
        {
            int index = i;
            var queue = index == 0 ? pendingAction1 : pendingAction2;
            var t = new Thread(() => WorkerLoop(queue))
            {
                Name = "多线程下载_" + index,
                IsBackground = true,
                Priority = ThreadPriority.Highest,
            };
            threads[i] = t;
        }
        m_threads = threads;
        foreach (var t in threads) t.Start();
        _log?.Error("线程数量:" + count + ",isRun = " + (run ? "True" : "False"));
    }

    public void PushAction1(Action job)
    {
        lock (_lockObj) pendingAction1.Enqueue(job);
    }

    public void PushAction2(Action job)
    {
        lock (_lockObj) pendingAction2.Enqueue(job);
    }

    /// <summary>Queues a job that <see cref="Update"/> runs on the main thread.</summary>
    public void PushMainThreadAction(Action job)
    {
        lock (pendingMainThreadAction) pendingMainThreadAction.Enqueue(job);
    }

    /// <summary>True when both job queues are empty and no worker is inside a pass.</summary>
    public bool IsFree()
    {
        lock (_lockObj) return pendingAction1.Count == 0 && pendingAction2.Count == 0 && workItemNum == 0;
    }

    /// <summary>Once per frame on the main thread: runs the main-thread jobs and samples the speed.</summary>
    public void Update()
    {
        if (!IsRunning) return;
        while (true)
        {
            Action? job;
            lock (pendingMainThreadAction)
                if (!pendingMainThreadAction.TryDequeue(out job)) break;
            try { job(); }
            catch (Exception e) { _log?.Error(e.ToString()); }
        }
        float now = (float)_realtime();
        float interval = now - lastCalcDownloadSpeedTime;
        if (interval >= 1f)
        {
            lastCalcDownloadSpeedTime = now;
            _sampled = true;
            lock (_lockObj)
            {
                downloadSpeed = accumulateBytesReceived / interval;
                accumulateBytesReceived = 0;
            }
        }
        else if (!_sampled && interval > 0f)
        {
            // Until the first sample is due, the rate since the workers started.
            lock (_lockObj) downloadSpeed = accumulateBytesReceived / interval;
        }
    }

    /// <summary>MiB per second over the last sample interval (about a second); before the first sample,
    /// over the time since <see cref="Run"/>.</summary>
    public float GetDownloadSpeed() => downloadSpeed / 1048576f;

    /// <summary>Clears the run flag, drops the queued jobs and forgets the workers; a job already running
    /// completes and each worker ends after its pass.</summary>
    public void Stop()
    {
        _log?.Error("======================Stop=================");
        lock (_lockObj)
        {
            m_isRun = false;
            pendingAction1.Clear();
            pendingAction2.Clear();
            m_threads = null;
        }
    }

    /// <summary><see cref="Stop"/>, and the transfers of this instance still running end with an error.</summary>
    public void Abort()
    {
        Stop();
        _abort.Cancel();
    }

    /// <summary>Zeroes the class-wide byte counter (tests run many passes in one process).</summary>
    internal static void ResetStatics()
    {
        lock (_lockObj) accumulateBytesReceived = 0;
    }

    private void WorkerLoop(Queue<Action> queue)
    {
        while (true)
        {
            Action? job = null;
            lock (_lockObj)
            {
                if (!m_isRun) break;
                queue.TryDequeue(out job);
                workItemNum++;
            }
            if (job is not null)
            {
                try { job(); }
                catch (Exception e) { _log?.Error(e.ToString()); }
            }
            lock (_lockObj) workItemNum--;
            Thread.Sleep(PassPauseMs);
        }
        Thread.Sleep(PassPauseMs);
    }

    /// <summary>A transfer of this instance: its stall limit, its abort and its byte count (worker thread).</summary>
    public bool Download(int index, string url, string file, out string error) =>
        Transfer(index, url, file, StallTimeout, MaxFileBytes, _abort.Token, _log, n => Interlocked.Add(ref _bytesReceived, n), out error);

    /// <summary>Fetches <paramref name="url"/> into <paramref name="file"/>; true on success, otherwise the
    /// error's full text in <paramref name="error"/> (worker thread).</summary>
    public static bool DoDownload(int index, string url, string file, out string error) =>
        Transfer(index, url, file, UpdateSettings.DefaultStallTimeout, UpdateSettings.DefaultMaxFileBytes, CancellationToken.None, EngineHost.Current?.Log, null, out error);

    private static bool Transfer(int index, string url, string file, TimeSpan stall, long maxBytes, CancellationToken cancel,
        EngineLog? log, Action<int>? counted, out string error)
    {
        error = "";
        try
        {
            if (File.Exists(file)) File.Delete(file);
            File.Create(file).Dispose();
            log?.Info(string.Format(CultureInfo.InvariantCulture, "{3}: 下载第{0}个文件,url={1},file={2}",
                index, url, file, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            DownloadClient.TransferAsync(url, file, READ_BLOCK, stall, maxBytes, cancel, n =>
            {
                lock (_lockObj) accumulateBytesReceived += n;
                counted?.Invoke(n);
            }).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e)
        {
            var text = e switch
            {
                TimeoutException or InvalidDataException => e.Message,
                OperationCanceledException => "the download was cancelled: " + url,
                _ => e.ToString(),
            };
            log?.Error(e is TimeoutException or InvalidDataException or OperationCanceledException ? text : e.GetType().Name + ": " + e.Message);
            error = text;
            return false;
        }
    }
}
