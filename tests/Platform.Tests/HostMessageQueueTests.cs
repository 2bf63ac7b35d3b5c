/*
 * Tests the engine's host message queue: work sent or posted from any thread must run on the main
 * thread, in order, when a frame or a direct Deliver call takes it. Each test builds its own
 * Fixture, which owns an in-memory log and a host, and reaches the queue through the host's
 * platform services. Listener components sit on named scene objects and record what arrives, so
 * the asserts compare those records with the log and the queue's counts. Listeners must be in
 * place before the delivery that should reach them, not before the send.
 */
using Velmoranth.Engine;

namespace Velmoranth.Platform.Tests;

public class HostMessageQueueTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    /// <summary>Records every message it takes, with the thread it ran on; knows only the methods it is given.</summary>
    private sealed class Listener : Component, IHostMessageReceiver
    {
        /// <summary>
        /// A plain list without a lock: it relies on the queue calling receivers on one thread, the
        /// rule the first test checks through the Thread value.
        /// </summary>
        public readonly List<(string Method, string Text, int Thread, int Frame)> Got = new();
        public string[] Methods = ["OnMessage"];
        public Action<string>? OnReceive;

        public bool ReceiveHostMessage(string method, string text)
        {
            // Returning false tells the queue that this receiver does not take the method. When no
            // receiver on the object returns true, the message counts as dropped.
            if (!Methods.Contains(method)) return false;
            // Recorded before OnReceive runs, so a callback that throws still leaves its entry.
            // The test with the throwing listener counts on that.
            Got.Add((method, text, Environment.CurrentManagedThreadId, Host.Time.FrameCount));
            OnReceive?.Invoke(text);
            return true;
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly MemoryLogSink Log = new();
        public readonly EngineHost Host;
        public readonly PlatformServices Platform;

        public Fixture()
        {
            Host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true, LogSinks = [Log] });
            Platform = PlatformServices.Of(Host);
        }

        public HostMessageQueue Messages => Platform.Messages;

        public Listener Listen(string objectName, params string[] methods)
        {
            // With no methods given the listener keeps its default and takes just "OnMessage".
            var l = new SceneObject(objectName, Host).Add<Listener>();
            if (methods.Length > 0) l.Methods = methods;
            return l;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Messages_and_callbacks_posted_from_another_thread_reach_their_objects_on_the_main_thread_in_order()
    {
        using var f = new Fixture();
        var sdk = f.Listen("SDKManager");
        var agg = f.Listen("(aggsdk_callback)");
        var order = new List<string>();
        sdk.OnReceive = t => order.Add(t);
        agg.OnReceive = t => order.Add(t);
        int main = Environment.CurrentManagedThreadId;
        var callbackThreads = new List<int>();
        const int count = 600;

        var worker = new Thread(() =>
        {
            // The number i picks the route: 0 goes to the SDK object, 1 to the aggregate object, 2
            // to a callback, 3 to the SDK object again. Over 600 items each route gets 200.
            for (int i = 0; i < count; i++)
            {
                string text = i.ToString();
                switch (i % 3)
                {
                    case 0: f.Messages.Send("SDKManager", "OnMessage", text); break;
                    case 1: f.Messages.Send("(aggsdk_callback)", "OnMessage", text); break;
                    default:
                        f.Messages.Post(() => { order.Add(text); callbackThreads.Add(Environment.CurrentManagedThreadId); });
                        break;
                }
                if (i % 50 == 0) Thread.Yield();
            }
        });
        // The worker sends while this thread runs frames, so deliveries overlap with sends instead
        // of finding a queue filled beforehand.
        worker.Start();
        // The deadline turns a lost message into a failed assert; without it the loop would wait
        // forever for the missing entry.
        var start = DateTime.UtcNow;
        while (order.Count < count && DateTime.UtcNow - start < Deadline) f.Host.RunFrame(1f / 30f);
        worker.Join();

        // One list is shared by both listeners and the callbacks, so this checks the order across
        // all three routes and not just within each.
        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()), order);
        Assert.All(sdk.Got.Concat(agg.Got), g => Assert.Equal(main, g.Thread));
        Assert.All(callbackThreads, t => Assert.Equal(main, t));
        Assert.Equal(count / 3, sdk.Got.Count);
        Assert.Equal(0, f.Messages.Pending);
    }

    /// <summary>Notes, in its fixed-step and update hooks, how many messages the listener had by then.</summary>
    private sealed class Watcher : Component
    {
        public Listener Listener = null!;
        public readonly List<string> Seen = new();
        protected override void OnFixedUpdate() => Seen.Add("fixed:" + Listener.Got.Count);
        protected override void OnUpdate() => Seen.Add("update:" + Listener.Got.Count);
    }

    [Fact]
    public void The_host_delivers_in_its_host_messages_slot_before_the_fixed_steps_and_updates()
    {
        using var f = new Fixture();
        var listener = f.Listen("SDKManager");
        var watcher = new SceneObject("watcher", f.Host).Add<Watcher>();
        watcher.Listener = listener;
        // This first frame gets start-up out of the way. Clearing Seen afterwards leaves just the
        // hooks of the frame that delivers the message.
        f.Host.RunFrame(0.02f);
        watcher.Seen.Clear();

        f.Messages.Send("SDKManager", "OnMessage", "login");
        f.Host.RunFrame(0.02f);

        // Both hooks already count one message, so delivery came before them. Delivery between the
        // fixed step and the update would give "fixed:0" and "update:1".
        Assert.Equal(["fixed:1", "update:1"], watcher.Seen);
        Assert.Equal(f.Host.Time.FrameCount, listener.Got.Single().Frame);
        var slot = Assert.Single(f.Host.Subsystems.Schedule(), e => e.Name == "host messages");
        Assert.Equal(FramePhase.HostMessages, slot.Phase);
        Assert.Same(f.Platform, PlatformServices.Of(f.Host));
        Assert.Same(f.Messages, f.Host.Subsystems.Find<HostMessageQueue>());
    }

    [Theory]
    [InlineData("missing", "dropped: no such object")]
    [InlineData("inactive", "dropped: no such object")]
    [InlineData("destroyed", "dropped: no such object")]
    [InlineData("unknown method", "dropped: no receiver takes it")]
    public void A_message_nobody_takes_is_dropped_with_a_warning_and_the_next_one_arrives(string target, string warning)
    {
        using var f = new Fixture();
        var other = f.Listen("Other");
        var listener = f.Listen("Listener");
        if (target == "inactive") listener.SceneObject.SetActive(false);
        if (target == "destroyed") f.Host.Destroy(listener.SceneObject);
        f.Messages.Send(target == "missing" ? "Nobody" : "Listener", target == "unknown method" ? "OnPaySuc" : "OnMessage", "x");
        f.Messages.Send("Other", "OnMessage", "next");

        // The count includes the dropped message: one dropped plus one delivered makes 2.
        Assert.Equal(2, f.Messages.Deliver());

        Assert.Empty(listener.Got);
        Assert.Equal("next", Assert.Single(other.Got).Text);
        Assert.True(f.Log.Contains(warning, LogLevel.Warning), string.Join("\n", f.Log.Lines()));
    }

    [Fact]
    public void Every_receiver_on_the_object_takes_the_message_and_one_that_throws_stops_none_of_the_rest()
    {
        using var f = new Fixture();
        var first = f.Listen("SDKManager", "OnLoginSuc");
        first.OnReceive = _ => throw new InvalidOperationException("listener broke");
        var second = first.SceneObject.Add<Listener>();
        second.Methods = ["OnLoginSuc"];
        var bystander = first.SceneObject.Add<Listener>();   // knows only OnMessage
        var after = new List<string>();
        f.Messages.Send("SDKManager", "OnLoginSuc", "{\"isSuc\":\"true\"}");
        f.Messages.Post(() => throw new InvalidOperationException("callback broke"));
        f.Messages.Post(() => after.Add("ran"));

        f.Messages.Deliver();

        Assert.Single(first.Got);
        Assert.Equal(("OnLoginSuc", "{\"isSuc\":\"true\"}"), (second.Got[0].Method, second.Got[0].Text));
        Assert.Empty(bystander.Got);
        Assert.Equal(["ran"], after);
        Assert.True(f.Log.Contains("failed in Listener: System.InvalidOperationException: listener broke", LogLevel.Error));
        Assert.True(f.Log.Contains("platform callback failed: System.InvalidOperationException: callback broke", LogLevel.Error));
        // One receiver that takes the message is enough: neither the bystander's refusal nor the
        // exception in the first listener makes it count as dropped.
        Assert.False(f.Log.Contains("dropped", LogLevel.Warning));
    }

    [Fact]
    public void What_a_delivery_queues_waits_for_the_next_one_and_a_nested_delivery_delivers_nothing()
    {
        using var f = new Fixture();
        var listener = f.Listen("Listener");
        // Starts at -1 so that the 0 asserted below proves the nested call really ran and
        // returned.
        int nested = -1;
        listener.OnReceive = text =>
        {
            // Without this guard "second" would queue a further message, and the later Deliver
            // would return 2 instead of 1.
            if (text != "first") return;
            f.Messages.Send("Listener", "OnMessage", "queued meanwhile");
            nested = f.Messages.Deliver();
        };
        f.Messages.Send("Listener", "OnMessage", "first");
        f.Messages.Send("Listener", "OnMessage", "second");

        // The batch is fixed when delivery starts: "first" and "second" count, while the message
        // sent during "first" stays queued for the next call.
        Assert.Equal(2, f.Messages.Deliver());
        Assert.Equal(0, nested);
        Assert.Equal(["first", "second"], listener.Got.Select(g => g.Text));
        Assert.Equal(1, f.Messages.Deliver());
        Assert.Equal("queued meanwhile", listener.Got[^1].Text);
    }

    [Fact]
    public void Delivering_off_the_main_thread_is_refused()
    {
        using var f = new Fixture();
        f.Messages.Send("Listener", "OnMessage", "x");
        Exception? error = null;
        // The exception is caught inside the thread, because one that escapes a thread ends the
        // whole test process.
        var other = new Thread(() => error = Record.Exception(() => f.Messages.Deliver()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        // The refusal comes before anything is taken from the queue. No object named "Listener"
        // exists here, so a delivery that had run would have dropped the message and left 0.
        Assert.Equal(1, f.Messages.Pending);
    }
}
