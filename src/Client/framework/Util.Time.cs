using Velmoranth.Client;

namespace FrameworkX;

public static partial class Util
{
    // 1970-01-01 00:00 without a time zone, read as local time.
    private static readonly DateTime time1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, the fraction dropped.</summary>
    public static long GetTime() => ClientHost.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Milliseconds from 1970-01-01 00:00 local time to the local time now, with the fraction.</summary>
    public static double GetCurrentTime()
    {
        var clock = ClientHost.Clock;
        var local = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).DateTime;
        return (local - time1970).TotalMilliseconds;
    }

    /// <summary>The base time scale, 1 unless changed.</summary>
    public static float GetTimeScale() => BaseTimeScale();

    private static float BaseTimeScale() =>
        AppFacade.Instance.GetManager<FrameworkX.Manager.GameManager>(ManagerName.Game)?.GetTimeScale() ?? 1f;
}
