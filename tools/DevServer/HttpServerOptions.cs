using System.Globalization;

namespace Velmoranth.DevServer;

/// <summary>Settings of the version and content servers ("--key=value" on the command line).</summary>
public sealed class HttpServerOptions
{
    /// <summary>Port of the version server on 127.0.0.1; 0 picks a free one.</summary>
    public int VersionPort { get; set; } = 8810;

    /// <summary>Port of the content server on 127.0.0.1; 0 picks a free one.</summary>
    public int ContentPort { get; set; } = 8811;

    /// <summary>Content folder published at start (tools/BundleBuilder's output), or nothing.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>JSON file with the version record's members (all but res_web_url and filesMD5), or nothing for the built-in values.</summary>
    public string? VersionConfigFile { get; set; }

    /// <summary>Base URL put into res_web_url (a generation number and "/" follow); default
    /// "http://127.0.0.1:{contentPort}/content/".</summary>
    public string? ContentBaseUrl { get; set; }

    public static readonly IReadOnlyList<string> Keys = ["versionPort", "contentPort", "content", "versionConfig", "contentBaseUrl"];

    /// <summary>Takes the arguments this side knows and returns the others untouched; a bad value throws
    /// an <see cref="ArgumentException"/> naming the key.</summary>
    public static HttpServerOptions Parse(IEnumerable<string> args, out List<string> rest)
    {
        var o = new HttpServerOptions();
        rest = new List<string>();
        foreach (var arg in args)
        {
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq < 3) { rest.Add(arg); continue; }
            var key = arg[2..eq];
            var value = arg[(eq + 1)..];
            switch (key)
            {
                case "versionPort": o.VersionPort = Port(key, value); break;
                case "contentPort": o.ContentPort = Port(key, value); break;
                case "content": o.ContentFolder = Path.GetFullPath(value); break;
                case "versionConfig": o.VersionConfigFile = Path.GetFullPath(value); break;
                case "contentBaseUrl":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"setting \"{key}\": expected an absolute http(s) URL, got \"{value}\"");
                    o.ContentBaseUrl = value.EndsWith('/') ? value : value + "/";
                    break;
                default: rest.Add(arg); break;
            }
        }
        return o;
    }

    private static int Port(string key, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
            throw new ArgumentException($"setting \"{key}\": expected a port from 0 to 65535, got \"{value}\"");
        return p;
    }
}
