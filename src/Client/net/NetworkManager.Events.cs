using GameNet;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>One socket event waiting for the main thread: its id and its buffer.</summary>
public sealed class NetworkEvent
{
    public NetworkEvent(int eventId, ByteBuffer buffer, NetSocket? source = null)
    {
        nEventID = eventId;
        buff = buffer;
        this.source = source;
    }

    public int nEventID;

    public ByteBuffer buff;

    /// <summary>The connection that raised it (none for events Lua queued itself).</summary>
    internal readonly NetSocket? source;
}

public partial class NetworkManager
{
    // The queue exists from the moment the manager is made, so events raised while Lua starts (a connect
    // made inside "Network.Start") wait here instead of being lost.
    private readonly Queue<NetworkEvent> netEvents = new();
    private readonly object _eventLock = new();
    private bool _draining;
    private bool _destroyed;

    /// <summary>Queues an event for the next drain (any thread). Dropped when no manager is alive.</summary>
    public static void AddEvent(int _event, ByteBuffer data) => Instance?.Enqueue(null, _event, data);

    /// <summary>Events waiting for the next drain.</summary>
    internal int PendingEventCount
    {
        get { lock (_eventLock) return netEvents.Count; }
    }

    private void Enqueue(NetSocket? source, int eventId, ByteBuffer buffer)
    {
        lock (_eventLock)
        {
            if (_destroyed) return;
            netEvents.Enqueue(new NetworkEvent(eventId, buffer, source));
        }
    }

    /// <summary>
    /// Hands every queued event to Lua "Network.OnSocket" (id, buffer), oldest first, one at a time; events
    /// that arrive meanwhile are delivered in the same drain. The lock is held only to take an event, never
    /// during the Lua call. A handler that fails is logged and the drain goes on with the next event.
    /// Main thread; called once per frame by <c>GameManager</c>.
    /// </summary>
    public void UpdateEvent()
    {
        // A handler calling this again would deliver later events before the current one has returned.
        if (_draining) return;
        _draining = true;
        try
        {
            while (true)
            {
                NetworkEvent e;
                lock (_eventLock)
                {
                    if (!netEvents.TryDequeue(out e!)) return;
                }
                try
                {
                    Lua.CallByName(LuaOnSocket, LuaValues.Of(e.nEventID, e.buff));
                }
                catch (Exception ex)
                {
                    Host.Log.Error($"Network.OnSocket failed for event {e.nEventID}: {ex}");
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }

    /// <summary>Drops the queued events of a connection that was closed here, so it delivers nothing more.</summary>
    private void DropEventsOf(NetSocket source)
    {
        lock (_eventLock)
        {
            if (netEvents.Count == 0) return;
            var keep = netEvents.Where(e => e.source != source).ToArray();
            netEvents.Clear();
            foreach (var e in keep) netEvents.Enqueue(e);
        }
    }

    // Empties the queue (the start of the Lua side, OnInit).
    private void DropQueuedEvents()
    {
        lock (_eventLock) netEvents.Clear();
    }
}
