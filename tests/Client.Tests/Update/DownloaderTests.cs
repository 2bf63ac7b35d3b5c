/*
 * Tests the worker pool MultithreadingDownload directly, and then through DownloadPass, which
 * creates one for its items. Run starts the named threads, PushAction1 and PushAction2 queue jobs
 * for them, IsFree tells whether work is queued or running, and Stop ends the pool, so a pool that
 * was run has to be stopped. Worker threads run in real time and are awaited by polling, while the
 * speed figures depend on the host's frame time, which the tests advance by hand.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Update;

[Collection(ClientStaticsCollection.Name)]
public class DownloaderTests
{
    /// <summary>
    /// The cases fit twice the processor count held between 2 and 5: 3 gives 6 and is cut to 5, and
    /// 0 is raised to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 5)]
    [InlineData(16, 5)]
    [InlineData(0, 2)]
    public void Worker_count_follows_the_processor_count(int processors, int workers)
    {
        Assert.Equal(workers, MultithreadingDownload.WorkerCount(processors));
        using var host = new ClientTestHost(new DeviceInfo { ProcessorCount = processors });
        var d = new MultithreadingDownload(host.Host);
        d.Run();
        try
        {
            Assert.Equal(Enumerable.Range(0, workers).Select(i => "多线程下载_" + i), d.Threads!.Select(t => t.Name));
            // Background threads do not keep the process alive if the client exits during a
            // download.
            Assert.All(d.Threads!, t => Assert.True(t.IsBackground));
            Assert.True(host.Log.Contains("线程数量:" + workers + ",isRun = True", LogLevel.Error));
        }
        finally { d.Stop(); }
    }

    [Fact]
    public void Jobs_run_on_their_queues_and_the_pool_becomes_free()
    {
        using var host = new ClientTestHost(new DeviceInfo { ProcessorCount = 2 });
        var d = new MultithreadingDownload(host.Host);
        d.Run();
        try
        {
            Assert.True(Poll.Until(d.IsFree));   // no jobs: free once no worker is inside a pass
            var names = new List<string>();
            // The name of the running thread is recorded with the queue number, which shows
            // afterwards which worker served which queue.
            d.PushAction1(() => { lock (names) names.Add("1:" + Thread.CurrentThread.Name); });
            for (int i = 0; i < 3; i++)
                d.PushAction2(() => { lock (names) names.Add("2:" + Thread.CurrentThread.Name); });
            d.PushAction2(() => throw new InvalidOperationException("job failed"));
            // One job from the first queue and three from the second make four names; the job that
            // throws adds none.
            Assert.True(Poll.Until(() => { lock (names) return names.Count == 4; } ));
            Assert.True(Poll.Until(d.IsFree));   // the failing job leaves the busy count right
            Assert.Contains("1:多线程下载_0", names);
            // Worker 0 is kept apart from the second queue, so long jobs there cannot hold up the
            // first.
            Assert.All(names.Where(n => n.StartsWith("2:")), n => Assert.NotEqual("2:多线程下载_0", n));
            Assert.True(host.Log.Contains("job failed", LogLevel.Error));
        }
        finally { d.Stop(); }
    }

    [Fact]
    public void Stop_drops_queued_jobs_and_lets_the_running_one_finish()
    {
        // One processor gives two workers, and worker 0 does not serve the second queue. The
        // single worker left blocks on the gate, so the three later jobs are certain to be still
        // queued when Stop is called.
        using var host = new ClientTestHost(new DeviceInfo { ProcessorCount = 1 });
        var d = new MultithreadingDownload(host.Host);
        using var gate = new ManualResetEventSlim();
        int started = 0, finished = 0, others = 0;
        d.Run();
        d.PushAction2(() => { Interlocked.Increment(ref started); gate.Wait(); Interlocked.Increment(ref finished); });
        for (int i = 0; i < 3; i++) d.PushAction2(() => Interlocked.Increment(ref others));
        Assert.True(Poll.Until(() => Volatile.Read(ref started) == 1));
        // Copied first because Stop sets Threads to null, and the threads are still needed for
        // Join.
        var threads = d.Threads!.ToArray();
        d.Stop();
        Assert.Null(d.Threads);
        // Opened only after Stop has returned, so Stop must not wait for the running job; if it
        // did, the test would hang.
        gate.Set();
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(5))));
        Assert.Equal(1, finished);
        Assert.Equal(0, others);
        Assert.True(d.IsFree());
    }

    [Fact]
    public void Speed_is_the_rate_so_far_until_the_first_second_then_the_rate_of_each_sample()
    {
        // Exactly 1 MiB, so the speeds below come out as whole MiB per second.
        var payload = new byte[1 << 20];
        using var server = LoopbackServer.Files(new Dictionary<string, byte[]> { ["/f"] = payload });
        using var host = new ClientTestHost();
        // If the rate were measured from host start and not from Run, the first figure would be 1
        // MiB over 5.5 seconds and not 2.
        host.Host.RunFrame(5f);          // the pass starts long after start-up
        var d = new MultithreadingDownload(host.Host);
        d.Run();
        var file = Path.Combine(host.Paths.PersistentDataPath, "f");
        Directory.CreateDirectory(host.Paths.PersistentDataPath);
        try
        {
            Assert.Equal(0f, d.GetDownloadSpeed());
            // Runs on the test thread and returns when the file is complete, so the byte count is
            // fixed before the first Update.
            Assert.True(d.Download(0, server.Url("/f"), file, out var error), error);
            Assert.Equal(payload.Length, d.BytesReceived);
            d.Update();                  // no time has passed since the workers started
            Assert.Equal(0f, d.GetDownloadSpeed());
            host.Host.RunFrame(0.5f);
            d.Update();                  // before the first sample: 1 MiB in half a second
            Assert.Equal(2f, d.GetDownloadSpeed());
            host.Host.RunFrame(0.5f);
            d.Update();                  // the first sample, a second after the start
            // 1 MiB over the full second. The next sample counts only bytes received after this
            // one, hence the 0 at the end.
            Assert.Equal(1f, d.GetDownloadSpeed());
            host.Host.RunFrame(0.5f);
            d.Update();                  // the sample stands until the next second is over
            Assert.Equal(1f, d.GetDownloadSpeed());
            host.Host.RunFrame(0.5f);
            d.Update();                  // an interval without data
            Assert.Equal(0f, d.GetDownloadSpeed());
        }
        finally { d.Stop(); }
    }

    [Fact]
    public void A_404_fails_the_transfer_with_the_error_text()
    {
        using var server = LoopbackServer.Files(new Dictionary<string, byte[]>());
        using var host = new ClientTestHost();
        var file = Path.Combine(host.Paths.PersistentDataPath, "missing");
        Directory.CreateDirectory(host.Paths.PersistentDataPath);
        Assert.False(MultithreadingDownload.DoDownload(3, server.Url("/missing"), file, out var error));
        Assert.Contains("404", error);
        Assert.True(host.Log.Contains("下载第3个文件,url=" + server.Url("/missing")));
    }

    /// <summary>Calls back on every log line, on the thread that writes it.</summary>
    private sealed class LogProbe(Action<LogEntry> onLine) : ILogSink
    {
        public void Write(in LogEntry entry) => onLine(entry);
    }

    [Fact]
    public void A_pass_queues_its_jobs_before_the_workers_start()
    {
        // Workers started on empty queues would find nothing and sleep a whole pause first.
        var payload = new byte[1000];
        using var server = LoopbackServer.Files(new Dictionary<string, byte[]> { ["/f"] = payload });
        using var host = new ClientTestHost();
        var bundle = host.Paths.PersistentDataPath + "/ab/";
        var pass = new DownloadPass([new DownloadItem(new UpdateFileInfo("f", MD5.md5bytes(payload)), server.Url("/f"), bundle + "f")], TimeSpan.FromSeconds(5), host.Host);
        // Stays null if the start line is never logged, and Assert.False rejects null too, so the
        // test cannot pass without the probe having fired.
        bool? freeWhenStarting = null;
        host.Host.Log.AddSink(new LogProbe(e =>
        {
            // The probe runs inside the logging call, while Run is starting the workers. Jobs
            // queued by then make IsFree false.
            if (e.Text.StartsWith("======================run", StringComparison.Ordinal)) freeWhenStarting = pass.Downloader!.IsFree();
        }));

        pass.Begin();
        Assert.True(host.Host.RunUntil(pass.Poll, TimeSpan.FromSeconds(10)));

        Assert.False(freeWhenStarting);
        Assert.True(pass.Succeeded);
    }

    [Fact]
    public void Pass_shows_its_progress_every_frame_and_reports_its_end_on_the_main_thread()
    {
        var files = new Dictionary<string, byte[]>();
        // The sizes 20000, 20001 and 20002 give each file its own digest and length, so swapped
        // files would be noticed, and they add up to the 60003 bytes checked below.
        for (int i = 0; i < 3; i++) files["/f" + i] = new byte[20000 + i];
        using var server = LoopbackServer.Files(files);
        using var host = new ClientTestHost();
        var owner = new SceneObject("GameManager", host.Host).Add<TaskOwner>();
        var bundle = host.Paths.PersistentDataPath + "/ab/";
        var items = files.Select(kv => new DownloadItem(new UpdateFileInfo(kv.Key[1..], MD5.md5bytes(kv.Value)), server.Url(kv.Key), bundle + kv.Key[1..])).ToList();
        var pass = new DownloadPass(items, TimeSpan.FromSeconds(5), host.Host);
        var frames = new List<DownloadProgress>();
        // Managed thread ids are positive, so -1 means that the end has not been reported yet.
        int reportedOn = -1;

        pass.Start(owner, p => reportedOn = Environment.CurrentManagedThreadId, frames.Add);
        Assert.True(host.Host.RunUntil(() => reportedOn != -1, TimeSpan.FromSeconds(10)));

        Assert.Equal(Environment.CurrentManagedThreadId, reportedOn);
        Assert.True(pass.Succeeded);
        Assert.Equal(3, frames[0].Total);
        Assert.Equal(3, pass.Progress.Done);
        Assert.Equal(60003, pass.Progress.BytesReceived);
        // Pairs each frame with the next one: the count of finished files may stand still but must
        // not fall.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.First.Done <= p.Second.Done));
        Assert.All(items, i => Assert.Equal(files["/" + i.Entry.m_strPath].Length, new FileInfo(i.Target).Length));
    }
}
