namespace Velmoranth.Engine;

/// <summary>A clock that moves only when told to; tests and headless runs step frames exactly with it.</summary>
public sealed class ManualClock : TimeProvider
{
    private long _ticks;
    private DateTimeOffset _utcNow;
    private readonly TimeZoneInfo _zone;

    public ManualClock(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        _utcNow = start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _utcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span));
        _ticks += span.Ticks;
        _utcNow += span;
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Sets the wall-clock reading without moving the monotonic timestamp.</summary>
    public void SetUtcNow(DateTimeOffset now) => _utcNow = now;
}
