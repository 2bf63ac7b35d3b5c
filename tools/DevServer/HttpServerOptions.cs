namespace Velmoranth.DevServer;

/// <summary>Settings of the version and content servers: the "Http" section of the settings, or the
/// switches in <see cref="SwitchMappings"/> on the command line.</summary>
public sealed class HttpServerOptions
{
    public const string Section = "Http";

    /// <summary>Command-line switches of the HTTP side and the settings they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--version-port"] = Section + ":" + nameof(VersionPort),
        ["--content-port"] = Section + ":" + nameof(ContentPort),
        ["--content"] = Section + ":" + nameof(ContentFolder),
        ["--version-config"] = Section + ":" + nameof(VersionConfigFile),
        ["--content-base-url"] = Section + ":" + nameof(ContentBaseUrl),
        ["--serverlist-url"] = Section + ":" + nameof(ServerListUrl),
        ["--order-mode"] = Section + ":" + nameof(OrderMode),
    };

    /// <summary>Port of the version server on 127.0.0.1; 0 picks a free one.</summary>
    public int VersionPort { get; set; } = 8810;

    /// <summary>Port of the content server on 127.0.0.1; 0 picks a free one.</summary>
    public int ContentPort { get; set; } = 8811;

    /// <summary>Content folder published at start (tools/BundleBuilder's output), or nothing.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>JSON file with the version record's members (all but res_web_url and filesMD5), or
    /// nothing for the built-in values.</summary>
    public string? VersionConfigFile { get; set; }

    /// <summary>Base URL put into res_web_url (a generation number and "/" follow); default
    /// "http://127.0.0.1:{contentPort}/content/".</summary>
    public string? ContentBaseUrl { get; set; }

    /// <summary>The login server's address put into serverlist_url, in place of the version config's (the
    /// TCP server's address when its port is moved).</summary>
    public string? ServerListUrl { get; set; }

    /// <summary>How the order route answers at start (Normal, FailureCode, Empty, NotJson, Error, Delay).</summary>
    public OrderMode OrderMode { get; set; }

    /// <summary>Checks the values; a bad one throws an <see cref="ArgumentException"/> naming the setting.</summary>
    public void Validate()
    {
        if (VersionPort is < 0 or > 65535) throw new ArgumentException($"setting {Section}:{nameof(VersionPort)}: expected a port from 0 to 65535, got {VersionPort}");
        if (ContentPort is < 0 or > 65535) throw new ArgumentException($"setting {Section}:{nameof(ContentPort)}: expected a port from 0 to 65535, got {ContentPort}");
        if (ContentBaseUrl is not null
            && (!Uri.TryCreate(ContentBaseUrl, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)))
            throw new ArgumentException($"setting {Section}:{nameof(ContentBaseUrl)}: expected an absolute http(s) URL, got \"{ContentBaseUrl}\"");
    }

    /// <summary>The base put into res_web_url, ending in "/".</summary>
    internal string ContentBaseFor(int boundContentPort)
    {
        var b = ContentBaseUrl ?? $"http://127.0.0.1:{boundContentPort}/content/";
        return b.EndsWith('/') ? b : b + "/";
    }
}
