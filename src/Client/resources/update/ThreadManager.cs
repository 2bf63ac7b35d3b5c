using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace FrameworkX.Manager;

/// <summary>
/// The background worker of the updater (registered as "ThreadManager"): one thread serving a queue of
/// <see cref="ThreadEvent"/>s. The hot update pauses it when the content step begins and resumes it
/// after a successful version check; nothing queues events in the running client, so it only polls.
/// Results are reported as <see cref="NotiData"/> to the completion callback and as facade
/// notifications of the same name, both on the main thread (in the next frame's update).
/// </summary>
public class ThreadManager : View
{
    private static readonly object m_lockObj = new();
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    private Action<NotiData>? func;
    private readonly Stopwatch sw = new();
    private string currDownFile = "";
    private Action<NotiData>? m_SyncEvent;
    private volatile bool _isSuspend;
    private readonly ManualResetEvent _evet = new(true);
    private volatile bool _stop;
    private readonly ConcurrentQueue<(Action<NotiData>? Callback, NotiData Data)> _reports = new();

    /// <summary>True while the worker is paused.</summary>
    public bool isSuspend => _isSuspend;

    /// <summary>The worker thread (made with the component, started before its first frame).</summary>
    public Thread? WorkerThread => thread;

    /// <summary>File of the current transfer; "" when none.</summary>
    public string CurrentDownloadFile => Volatile.Read(ref currDownFile);

    protected override void OnCreate()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(ThreadLoop) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void OnStart()
    {
        if (thread is not null && (thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0) thread.Start();
    }

    /// <summary>Queues an event; <paramref name="callback"/> becomes the completion callback.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? callback)
    {
        lock (m_lockObj)
        {
            func = callback;
            events.Enqueue(ev);
        }
    }

    public void SuspendThread()
    {
        _evet.Reset();
        _isSuspend = true;
    }

    public void ResumeThread()
    {
        _evet.Set();
        _isSuspend = false;
    }

    // Main thread: the worker's reports go to their callback and out as notifications.
    protected override void OnUpdate()
    {
        while (_reports.TryDequeue(out var report))
        {
            try { report.Callback?.Invoke(report.Data); }
            catch (Exception e) { Host.Log.Error("ThreadManager callback failed: " + e); }
            try { facade.SendMessageCommand(report.Data.evName, report.Data.evParam); }
            catch (Exception e) { Host.Log.Error("ThreadManager notification " + report.Data.evName + " failed: " + e); }
        }
    }

    protected override void OnDestroyed()
    {
        // Threads cannot be aborted: the flag ends the loop, the open gate lets a paused worker see it.
        _stop = true;
        _evet.Set();
        if (thread is not null && thread.IsAlive && thread != Thread.CurrentThread && thread.Join(TimeSpan.FromSeconds(1)))
            _evet.Dispose();
    }

    private void ThreadLoop()
    {
        while (!_stop)
        {
            try
            {
                _evet.WaitOne();
                if (_stop) break;
                ThreadEvent? ev = null;
                lock (m_lockObj)
                    events.TryDequeue(out ev);
                if (ev is not null)
                {
                    switch (ev.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT: OnExtractResource(ev.evParams); break;
                        case NotiConst.UPDATE_DOWNLOAD: OnDownloadFile(ev.evParams); break;
                    }
                }
            }
            catch (Exception e)
            {
                Util.LogWarning(e.Message);
            }
            Thread.Sleep(1);
        }
    }

    private void OnExtractResource(List<object?> evParams)
    {
        Util.LogWarning("Thread evParams: >>" + evParams.Count);
        OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object?> evParams)
    {
        var url = (string)evParams[0]!;
        var file = (string)evParams[1]!;
        Volatile.Write(ref currDownFile, file);
        if (File.Exists(file)) File.Delete(file);
        sw.Restart();
        _ = DownloadAsync(url, file);
    }

    private async Task DownloadAsync(string url, string file)
    {
        var tmp = file + ".tmp";
        long received = 0;
        long reportedAt = 0;
        long total = -1;
        try
        {
            total = await ContentLengthAsync(url).ConfigureAwait(false);
            await DownloadClient.TransferAsync(url, tmp, MultithreadingDownload.READ_BLOCK, UpdateSettings.DefaultStallTimeout, UpdateSettings.DefaultMaxFileBytes, CancellationToken.None, n =>
            {
                received += n;
                // At most ten progress reports a second.
                if (sw.ElapsedMilliseconds - reportedAt < 100) return;
                reportedAt = sw.ElapsedMilliseconds;
                OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(received, total)));
            }).ConfigureAwait(false);
            File.Move(tmp, file, overwrite: true);
            OnSyncEvent(new NotiData(NotiConst.UPDATE_PROGRESS, ProgressText(received, total < 0 ? received : total)));
            OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD, file));
        }
        catch (Exception e)
        {
            UpdateFiles.TryDelete(tmp);
            Util.LogWarning(e.Message);
            OnSyncEvent(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, e.Message));
        }
        finally
        {
            sw.Stop();
            Volatile.Write(ref currDownFile, "");
        }
    }

    // The reply's length for the progress text; -1 when the server does not tell.
    private static async Task<long> ContentLengthAsync(string url)
    {
        try
        {
            using var head = new HttpRequestMessage(HttpMethod.Head, url);
            using var cts = new CancellationTokenSource(UpdateSettings.DefaultStallTimeout);
            using var reply = await DownloadClient.Client.SendAsync(head, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return reply.IsSuccessStatusCode ? reply.Content.Headers.ContentLength ?? -1 : -1;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return -1;
        }
    }

    private static string ProgressText(long received, long total) =>
        string.Format(CultureInfo.InvariantCulture, "{0} MB / {1} MB",
            (received / 1048576.0).ToString("F2", CultureInfo.InvariantCulture),
            (Math.Max(total, 0) / 1048576.0).ToString("F2", CultureInfo.InvariantCulture));

    // Any thread: hands a report to the main thread with the callback of the time.
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>? callback;
        lock (m_lockObj) callback = func;
        _reports.Enqueue((callback, data));
    }

    /// <summary>Empties the class-wide queue (tests run many managers in one process).</summary>
    internal static void ResetStatics()
    {
        lock (m_lockObj) events.Clear();
    }
}
