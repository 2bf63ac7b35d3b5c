namespace Velmoranth.Engine;

/// <summary>
/// A clock that moves only when told to; tests and headless runs step frames exactly with it.
/// Timers made from it (a request's time limit, <c>Task.Delay(span, clock)</c>) fire inside
/// <see cref="Advance(TimeSpan)"/>, on the advancing thread, in the order they fall due.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _lock = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly TimeZoneInfo _zone;
    private long _ticks;
    private DateTimeOffset _utcNow;

    public ManualClock(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        _utcNow = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return _utcNow;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_lock) return _ticks;
    }

    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span));
        long target;
        lock (_lock) target = _ticks + span.Ticks;
        // Fire due timers one at a time, with the clock standing at each one's due time.
        while (true)
        {
            ManualTimer? due = null;
            lock (_lock)
            {
                foreach (var t in _timers)
                    if (t.DueTicks <= target && (due is null || t.DueTicks < due.DueTicks)) due = t;
                long stepTo = due?.DueTicks ?? target;
                if (stepTo > _ticks)
                {
                    _utcNow += TimeSpan.FromTicks(stepTo - _ticks);
                    _ticks = stepTo;
                }
                if (due is null) return;
                if (due.PeriodTicks > 0) due.DueTicks += due.PeriodTicks;
                else _timers.Remove(due);
            }
            due.Fire();
        }
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Sets the wall-clock reading without moving the monotonic timestamp.</summary>
    public void SetUtcNow(DateTimeOffset now)
    {
        lock (_lock) _utcNow = now;
    }

    /// <summary>Number of timers waiting to fire (for tests).</summary>
    public int PendingTimers
    {
        get { lock (_lock) return _timers.Count; }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void Schedule(ManualTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (_lock)
        {
            _timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan) return;
            timer.DueTicks = _ticks + Math.Max(0, dueTime.Ticks);
            timer.PeriodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            _timers.Add(timer);
        }
    }

    private void Unschedule(ManualTimer timer)
    {
        lock (_lock) _timers.Remove(timer);
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        private bool _disposed;
        public long DueTicks;
        public long PeriodTicks;

        public void Fire()
        {
            if (!_disposed) callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (_disposed) return false;
            clock.Schedule(this, dueTime, period);
            return true;
        }

        public void Dispose()
        {
            _disposed = true;
            clock.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
