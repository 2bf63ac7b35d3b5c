namespace Velmoranth.Engine;

/// <summary>A call repeated on a component at a fixed interval of scaled time.</summary>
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

    public void Cancel() => Cancelled = true;
}

/// <summary>Runs repeating timers after the update phase.</summary>
public sealed class TimerScheduler
{
    private readonly EngineHost _host;
    private readonly List<RepeatingTimer> _timers = new();

    internal TimerScheduler(EngineHost host) => _host = host;

    internal RepeatingTimer Start(Component owner, Action action, float delay, float interval)
    {
        var t = new RepeatingTimer(owner, action, _host.Time.Time + Math.Max(0, delay), interval);
        _timers.Add(t);
        return t;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var t in _timers)
            if (t.Owner == owner) t.Cancel();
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
            // A long frame runs the call once, then the schedule moves on from now.
            t.Due = t.Interval > 0 ? Math.Max(t.Due + t.Interval, now) : double.MaxValue;
            if (t.Interval <= 0) t.Cancel();
            try { t.Action(); }
            catch (Exception e) { _host.Log.Error($"repeating call on \"{t.Owner.Name}\" failed: {e}"); }
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }
}
