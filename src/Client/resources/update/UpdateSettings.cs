using Velmoranth.Client;

namespace FrameworkX;

/// <summary>The updater's settings, taken from <see cref="ClientSettings"/>.</summary>
public sealed class UpdateSettings
{
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(20);

    public const int DefaultMaxRecordBytes = 4 * 1024 * 1024;

    public const int DefaultMaxFileBytes = 512 * 1024 * 1024;

    /// <summary>Version query endpoints, tried in order; <see cref="VersionQuery.MirrorToken"/> takes the mirror number.</summary>
    public IReadOnlyList<string> VersionEndpoints { get; init; } = [];

    /// <summary>When set, the content is fetched below this base URL instead of the record's <c>res_web_url</c>.</summary>
    public string? ContentBaseUrl { get; init; }

    /// <summary>Longest wait for the next bytes of a download (the reply's head included) before it fails.</summary>
    public TimeSpan DownloadStallTimeout { get; init; } = DefaultStallTimeout;

    /// <summary>Largest version record and file list read, in bytes; a longer reply fails like an unreachable server.</summary>
    public long MaxRecordBytes { get; init; } = DefaultMaxRecordBytes;

    /// <summary>Largest file a download pass fetches, in bytes; a longer one fails its download.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public static UpdateSettings From(ClientSettings settings) => new()
    {
        VersionEndpoints = settings.VersionEndpoints,
        ContentBaseUrl = string.IsNullOrEmpty(settings.ContentBaseUrl) ? null : settings.ContentBaseUrl,
        DownloadStallTimeout = settings.DownloadStallTimeout,
        MaxRecordBytes = settings.MaxRecordBytes,
        MaxFileBytes = settings.MaxFileBytes,
    };

    /// <summary>The base URL the list and the files are fetched below, ending in "/" when it is the override.</summary>
    public string ContentBase(GameVersionInfo? remote)
    {
        if (ContentBaseUrl is { Length: > 0 } b) return b.EndsWith('/') ? b : b + "/";
        return remote?.res_web_url ?? "";
    }
}
