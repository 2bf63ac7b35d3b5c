namespace Velmoranth.Engine;

/// <summary>A call repeated on a component at a fixed interval of scaled time (see <see cref="Component.Repeat"/>).</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Component owner, Action action, double due, float interval)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Interval = interval;
    }

    public Component Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    public float Interval { get; }
    public bool Cancelled { get; private set; }

    /// <summary>Calls made so far.</summary>
    public int Calls { get; internal set; }

    public void Cancel() => Cancelled = true;
}

/// <summary>Runs repeating timers after the update phase, in the order they were started. A timer calls
/// at most once per frame: when a frame is longer than the interval, the calls it missed are dropped
/// and the schedule goes on from that frame.</summary>
public sealed class TimerScheduler
{
    private readonly EngineHost _host;
    private readonly List<RepeatingTimer> _timers = new();

    internal TimerScheduler(EngineHost host) => _host = host;

    internal RepeatingTimer Start(Component owner, Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(delay) || delay < 0) delay = 0;
        if (float.IsNaN(interval)) interval = 0;
        var t = new RepeatingTimer(owner, action, _host.Time.Time + delay, interval);
        if (owner.IsDestroyed || owner.BeingDestroyed)
        {
            t.Cancel();
            return t;
        }
        (owner.OwnTimers ??= new List<RepeatingTimer>(1)).Add(t);
        _timers.Add(t);
        return t;
    }

    /// <summary>Timers not cancelled.</summary>
    public int Count => _timers.Count(t => !t.Cancelled);

    /// <summary>Cancels the owner's timers; touches only those.</summary>
    internal void CancelAll(Component owner)
    {
        var own = owner.OwnTimers;
        if (own is null) return;
        for (int i = 0; i < own.Count; i++) own[i].Cancel();
        own.Clear();
    }

    internal void Run()
    {
        double now = _host.Time.Time;
        int n = _timers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _timers[i];
            if (t.Cancelled) continue;
            if (t.Owner.IsDestroyed) { t.Cancel(); continue; }
            if (!t.Owner.IsActiveAndEnabled) continue;
            if (now + 1e-9 < t.Due) continue;
            if (t.Interval > 0)
            {
                t.Due += t.Interval;
                if (t.Due <= now + 1e-9) t.Due = now + t.Interval;
            }
            else t.Cancel();
            t.Calls++;
            try { t.Action(); }
            catch (Exception e) { _host.Log.Error($"repeating call on \"{t.Owner.Name}\" failed: {e}"); }
        }
        if (_timers.Count > 0) DropCancelled();
    }

    private void DropCancelled()
    {
        int w = 0;
        for (int r = 0; r < _timers.Count; r++)
        {
            var t = _timers[r];
            if (t.Cancelled)
            {
                t.Owner.OwnTimers?.Remove(t);
                continue;
            }
            _timers[w++] = t;
        }
        _timers.RemoveRange(w, _timers.Count - w);
    }
}
