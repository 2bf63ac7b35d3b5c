/*
 * Drives the background worker of ThreadManager through a real host, with the test thread acting
 * as the main thread. Start builds the host, the manager and a recording view; a test then queues
 * a ThreadEvent and runs frames until the worker's report has come back. Reports arrive as
 * messages to registered views and, if given, through the event's callback. Frames must keep
 * running for a report to be seen, so the tests wait with RunUntil and not with a sleep.
 */
using FrameworkX;
using FrameworkX.Manager;

namespace Velmoranth.Client.Tests.Update;

[Collection(ClientStaticsCollection.Name)]
public class ThreadManagerTests
{
    private sealed class Listener : IView
    {
        /// <summary>
        /// The list has no lock, which holds only while messages are delivered on the thread that
        /// runs the frames; the recorded thread id lets a test check that.
        /// </summary>
        public readonly List<(string Name, object? Body, int Thread)> Seen = new();
        public void OnMessage(Message message) => Seen.Add((message.Name ?? "", message.Body, Environment.CurrentManagedThreadId));
    }

    private static (ClientTestHost Host, ThreadManager Manager, Listener Listener) Start()
    {
        var host = new ClientTestHost();
        new Velmoranth.Engine.SceneObject(Facade.GameManagerObjectName, host.Host);
        var manager = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread)!;
        var listener = new Listener();
        // Registered before the first frame starts the worker, so no message can be missed.
        Controller.Instance.RegisterViewCommand(listener, [NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD_ERROR]);
        host.Host.RunFrame(0);   // the worker starts before the first frame's update
        return (host, manager, listener);
    }

    [Fact]
    public void Paused_worker_serves_nothing_until_resumed_and_reports_on_the_main_thread()
    {
        var (host, manager, listener) = Start();
        using var _ = host;
        var reports = new List<(string, int)>();
        manager.SuspendThread();
        Assert.True(manager.isSuspend);
        manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT, evParams = ["a", "b"] }, d => reports.Add((d.evName, Environment.CurrentManagedThreadId)));

        // The condition never holds, so this runs frames for the full 200 ms and gives a worker
        // that ignored the pause time to betray itself.
        host.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Empty(reports);

        manager.ResumeThread();
        Assert.False(manager.isSuspend);
        Assert.True(host.Host.RunUntil(() => reports.Count == 1, TimeSpan.FromSeconds(10)));
        // An extract event also reports its end under UPDATE_DOWNLOAD, both to the callback and to
        // the view.
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, Environment.CurrentManagedThreadId), reports[0]);
        Assert.Equal([(NotiConst.UPDATE_DOWNLOAD, (object?)null, Environment.CurrentManagedThreadId)], listener.Seen);
    }

    [Theory]
    [InlineData("/file", NotiConst.UPDATE_DOWNLOAD)]
    [InlineData("/missing", NotiConst.UPDATE_DOWNLOAD_ERROR)]
    public void Download_event_fetches_the_file_and_reports_the_end(string path, string expected)
    {
        var payload = new byte[30000];
        new Random(1).NextBytes(payload);
        using var server = LoopbackServer.Files(new Dictionary<string, byte[]> { ["/file"] = payload });
        var (host, manager, listener) = Start();
        using var _ = host;
        var target = Path.Combine(host.Paths.PersistentDataPath, "dl", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The old file makes both outcomes visible: success must replace its content, and failure
        // must leave no file at the target.
        File.WriteAllText(target, "old");

        manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [server.Url(path), target] }, null);
        // Progress messages are skipped, so the wait ends at the first message that reports
        // success or error.
        Assert.True(host.Host.RunUntil(() => listener.Seen.Any(s => s.Name != NotiConst.UPDATE_PROGRESS), TimeSpan.FromSeconds(10)));

        Assert.Equal(expected, listener.Seen.Last().Name);
        if (expected == NotiConst.UPDATE_DOWNLOAD)
        {
            Assert.Equal(payload, File.ReadAllBytes(target));
            // 30000 bytes are about 0.029 MB, which two decimals show as 0.03.
            Assert.Contains(listener.Seen, s => s.Name == NotiConst.UPDATE_PROGRESS && (string)s.Body! == "0.03 MB / 0.03 MB");
        }
        else Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void Destroying_the_manager_ends_its_worker_even_when_paused()
    {
        var (host, manager, _) = Start();
        using var __ = host;
        var worker = manager.WorkerThread!;
        Assert.True(worker.IsAlive, worker.ThreadState + " " + string.Join("\n", host.Log.Lines()));
        manager.SuspendThread();
        host.Host.Destroy(manager);
        // No frame runs after Destroy, so the paused worker has to be woken and ended without one.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
    }
}
