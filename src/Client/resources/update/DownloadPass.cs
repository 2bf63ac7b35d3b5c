using System.Collections;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>One file of a download pass: the list entry, where it is fetched and the file it replaces.</summary>
public sealed record DownloadItem(UpdateFileInfo Entry, string Url, string Target)
{
    /// <summary>The file the transfer writes; moved onto <see cref="Target"/> once its digest matched.</summary>
    public string TempFile => Target + ".tmp";
}

/// <summary>What the update panel shows of a running pass.</summary>
/// <param name="Done">Files whose transfer finished (matching or not).</param>
/// <param name="Total">Files of the pass.</param>
/// <param name="BytesReceived">Bytes received by the pass so far.</param>
/// <param name="SpeedMiB">MiB per second over the last speed sample (about a second), or since the pass began.</param>
public readonly record struct DownloadProgress(int Done, int Total, long BytesReceived, float SpeedMiB);

/// <summary>
/// One download pass: every item is fetched on the workers of a <see cref="MultithreadingDownload"/>
/// into its temporary file, checked against its digest and only then moved onto its target in one
/// step. A failed transfer, digest, or move marks the pass failed and leaves that target as it was.
/// The main thread polls the pass once per frame (<see cref="Run"/> inside a resumable task, or
/// <see cref="Start"/>); the result is read there.
/// </summary>
public sealed class DownloadPass
{
    private readonly IReadOnlyList<DownloadItem> _items;
    private readonly EngineHost _host;
    private readonly TimeSpan _stallTimeout;
    private readonly Action<DownloadItem>? _landed;
    private readonly long _maxFileBytes;
    private MultithreadingDownload? _downloader;
    private int _downloadingNum;
    private int _succeeded;
    private bool _failed;
    private DownloadItem? _failedItem;
    private string _failedReason = "";

    /// <param name="maxFileBytes">Largest file fetched; a longer one fails its download.</param>
    /// <param name="landed">Called on the worker once an item's file is in place, before the job ends.</param>
    public DownloadPass(IReadOnlyList<DownloadItem> items, TimeSpan stallTimeout, EngineHost? host = null,
        long maxFileBytes = UpdateSettings.DefaultMaxFileBytes, Action<DownloadItem>? landed = null)
    {
        _items = items;
        _stallTimeout = stallTimeout;
        _maxFileBytes = maxFileBytes;
        _landed = landed;
        _host = host ?? EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
    }

    public IReadOnlyList<DownloadItem> Items => _items;

    /// <summary>Number of files of the pass.</summary>
    public int downloadTotalCount => _items.Count;

    /// <summary>Files whose transfer finished, matching or not.</summary>
    public int downloadingNum
    {
        get { lock (MultithreadingDownload.LockObj) return _downloadingNum; }
    }

    /// <summary>True once the workers are done and stopped (or the pass was aborted).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when every file was fetched, matched its digest and is in place.</summary>
    public bool Succeeded
    {
        get { lock (MultithreadingDownload.LockObj) return IsFinished && !_failed && _succeeded == _items.Count; }
    }

    /// <summary>The failed entry (the last failure wins), or nothing.</summary>
    public DownloadItem? FailedItem
    {
        get { lock (MultithreadingDownload.LockObj) return _failedItem; }
    }

    public string FailedReason
    {
        get { lock (MultithreadingDownload.LockObj) return _failedReason; }
    }

    /// <summary>The downloader of the pass once it has begun.</summary>
    internal MultithreadingDownload? Downloader => _downloader;

    public DownloadProgress Progress => new(downloadingNum, _items.Count, _downloader?.BytesReceived ?? 0, _downloader?.GetDownloadSpeed() ?? 0f);

    /// <summary>Makes the downloader, queues one job per item and starts the workers (main thread).</summary>
    public void Begin()
    {
        if (_downloader is not null) throw new InvalidOperationException("a download pass runs once");
        _downloader = new MultithreadingDownload(_host) { StallTimeout = _stallTimeout, MaxFileBytes = _maxFileBytes };
        lock (MultithreadingDownload.LockObj)
        {
            _failed = false;
            _failedItem = null;
            _failedReason = "";
            _downloadingNum = 0;
            _succeeded = 0;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            int index = i;
            var dir = Path.GetDirectoryName(item.Target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _downloader.PushAction2(() => Job(index, item));
        }
        // Queued first, so the workers' first round already finds the jobs instead of sleeping a pause.
        _downloader.Run();
    }

    /// <summary>One poll (main thread, once per frame): true once the workers are done, which stops
    /// them; otherwise samples the speed.</summary>
    public bool Poll()
    {
        if (IsFinished) return true;
        if (_downloader is null) throw new InvalidOperationException("the pass has not begun");
        if (_downloader.IsFree())
        {
            _downloader.Stop();
            IsFinished = true;
            return true;
        }
        _downloader.Update();
        return false;
    }

    /// <summary>Stops the workers and ends the transfers still running; their targets stay as they were.</summary>
    public void Abort()
    {
        if (IsFinished) return;
        _downloader?.Abort();
        lock (MultithreadingDownload.LockObj)
        {
            if (!_failed)
            {
                _failed = true;
                _failedReason = "the download pass was stopped";
            }
        }
        IsFinished = true;
    }

    /// <summary>The pass as a routine for a resumable task: begins, then polls once per frame and hands
    /// the progress to <paramref name="everyFrame"/> until the workers are done.</summary>
    public IEnumerator Run(Action<DownloadProgress>? everyFrame = null)
    {
        if (_downloader is null) Begin();
        everyFrame?.Invoke(Progress);
        while (!Poll())
        {
            everyFrame?.Invoke(Progress);
            yield return null;
        }
    }

    /// <summary>Runs the pass as a resumable task on <paramref name="owner"/> and calls
    /// <paramref name="finished"/> on the main thread when it is done.</summary>
    public ResumableTask Start(Component owner, Action<DownloadPass> finished, Action<DownloadProgress>? everyFrame = null)
    {
        IEnumerator Routine()
        {
            yield return Run(everyFrame);
            finished(this);
        }
        return owner.StartTask(Routine());
    }

    // Worker thread: fetch into the temporary file, check the digest, move it into place.
    private void Job(int index, DownloadItem item)
    {
        var log = _host.Log;
        var tmp = item.TempFile;
        if (!_downloader!.Download(index, item.Url, tmp, out var error))
        {
            log.Error("下载错误 : " + item.Url);
            Fail(item, error);
            UpdateFiles.TryDelete(tmp);
            return;
        }
        string? reason = null;
        try
        {
            var md5 = MD5.md5file(tmp);
            if (!string.Equals(md5, item.Entry.m_strMd5, StringComparison.Ordinal))
            {
                log.Error("md5校验错误:" + item.Url);
                reason = $"digest {md5} of the download does not match {item.Entry.m_strMd5}";
                UpdateFiles.TryDelete(tmp);
            }
            else
            {
                // One rename replaces the old file: the target is the old file or the new one, never missing.
                File.Move(tmp, item.Target, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("moving the download into place failed: " + item.Target + ": " + e.Message);
            reason = e.Message;
            UpdateFiles.TryDelete(tmp);
        }
        if (reason is null) _landed?.Invoke(item);
        lock (MultithreadingDownload.LockObj)
        {
            _downloadingNum++;
            if (reason is null) _succeeded++;
        }
        if (reason is not null) Fail(item, reason);
    }

    private void Fail(DownloadItem item, string reason)
    {
        lock (MultithreadingDownload.LockObj)
        {
            _failed = true;
            _failedItem = item;
            _failedReason = reason;
        }
    }
}
