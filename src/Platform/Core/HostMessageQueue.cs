using Velmoranth.Engine;

namespace Velmoranth.Platform;

/// <summary>
/// Where the phone host, the SDK stand-ins and their worker threads hand work to the main thread: host
/// messages for named scene objects and plain callbacks, in one queue, so they arrive in the order they were
/// posted. Posting is safe from any thread; <see cref="Deliver"/> runs on the main thread (the one that made
/// the queue). The host's own queue (<see cref="PlatformServices.Of"/>) delivers every frame in the
/// <see cref="FramePhase.HostMessages"/> slot, after input and before the fixed steps and updates.
/// </summary>
public sealed class HostMessageQueue : EngineSubsystem
{
    private readonly EngineHost _host;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly Queue<Item> _items = new();
    private bool _delivering;

    // One entry of the queue: a message when Callback is null.
    private readonly record struct Item(HostMessage Message, Action? Callback);

    public HostMessageQueue(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public override string Name => "host messages";

    protected override void OnAttached() => RunIn(FramePhase.HostMessages);

    protected override void Run(FramePhase phase) => Deliver();

    /// <summary>Messages and callbacks waiting for the next delivery.</summary>
    public int Pending
    {
        get { lock (_items) return _items.Count; }
    }

    /// <summary>Queues <paramref name="method"/> with its text for the receivers on the active scene object
    /// named <paramref name="objectName"/> (any thread).</summary>
    public void Send(string objectName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Enqueue(new Item(new HostMessage(objectName, method, text ?? ""), null));
    }

    /// <summary>Queues <paramref name="callback"/> to run on the main thread (any thread).</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(new Item(default, callback));
    }

    private void Enqueue(Item item)
    {
        lock (_items) _items.Enqueue(item);
    }

    /// <summary>
    /// Delivers what was queued before this call, oldest first; what a receiver or callback queues meanwhile
    /// waits for the next delivery. A message for an object that is not there, or that no receiver on it
    /// takes, is dropped with a warning; a receiver or callback that throws is logged and the rest go on.
    /// Returns how many were taken from the queue.
    /// </summary>
    public int Deliver()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("host messages are delivered on the main thread");
        // A receiver that runs the frame loop again would overtake the message it is handling.
        if (_delivering) return 0;
        _delivering = true;
        try
        {
            int count;
            lock (_items) count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                Item item;
                lock (_items) item = _items.Dequeue();
                if (item.Callback is { } callback) Run(callback);
                else Dispatch(item.Message);
            }
            return count;
        }
        finally
        {
            _delivering = false;
        }
    }

    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { _host.Log.Error($"platform callback failed: {e}"); }
    }

    private void Dispatch(HostMessage m)
    {
        var target = _host.Objects.Find(m.ObjectName);
        if (target is null)
        {
            _host.Log.Warning($"host message {m.Method} for \"{m.ObjectName}\" dropped: no such object");
            return;
        }
        bool taken = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not IHostMessageReceiver receiver || c.IsDestroyed) continue;
            try { taken |= receiver.ReceiveHostMessage(m.Method, m.Text); }
            catch (Exception e)
            {
                taken = true;
                _host.Log.Error($"host message {m.Method} for \"{m.ObjectName}\" failed in {c.GetType().Name}: {e}");
            }
        }
        if (!taken) _host.Log.Warning($"host message {m.Method} for \"{m.ObjectName}\" dropped: no receiver takes it");
    }
}
