using System.Globalization;

namespace FrameworkX;

/// <summary>The version query: the endpoint list, the query text and its time cache-buster.</summary>
public static class VersionQuery
{
    /// <summary>The query format: base URL, application version, platform, channel, device id.</summary>
    public const string QueryFormat = "{0}?version={1}&platform={2}&channel={3}&dev_id={4}";

    /// <summary>The cache-buster appended to every attempt.</summary>
    public const string CacheBusterFormat = "{0}&v={1}";

    public const string Platform = "Android";

    public const int Channel = 1;

    /// <summary>Stands in an endpoint for the mirror number 1, 2 or 3 (the mirror hosts differ only in it).</summary>
    public const string MirrorToken = "{mirror}";

    /// <summary>The mirror number: whole seconds since 1970-01-01 00:00 UTC, mod 3, plus 1.</summary>
    public static int MirrorNumber(DateTimeOffset utcNow) => (int)(utcNow.ToUnixTimeSeconds() % 3) + 1;

    /// <summary>The endpoints in their order, with the mirror number put in where an endpoint asks for it.</summary>
    public static List<string> BuildEndpoints(IEnumerable<string> endpoints, DateTimeOffset utcNow)
    {
        var mirror = MirrorNumber(utcNow).ToString(CultureInfo.InvariantCulture);
        return endpoints.Select(e => e.Replace(MirrorToken, mirror, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The query URL of one endpoint; values go in as they are.</summary>
    public static string QueryUrl(string baseUrl, string appVersion, string deviceId) =>
        string.Format(CultureInfo.InvariantCulture, QueryFormat, baseUrl, appVersion, Platform, Channel, deviceId);

    /// <summary>The URL of one attempt: the query with the local time as "hhmmss" (12-hour clock).</summary>
    public static string WithCacheBuster(string queryUrl, TimeProvider clock) =>
        string.Format(CultureInfo.InvariantCulture, CacheBusterFormat, queryUrl, LocalTime(clock, "hhmmss"));

    /// <summary>The clock's local time in a fixed format ("hhmmss" or "mmss").</summary>
    public static string LocalTime(TimeProvider clock, string format) =>
        TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).ToString(format, CultureInfo.InvariantCulture);
}
