using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmoranth.DevServer;

/// <summary>
/// The members of the version record that the server does not compute: read from a small JSON config.
/// <c>res_web_url</c> and <c>filesMD5</c> come from the published content and may not be set here.
/// </summary>
public sealed class VersionConfig
{
    public string version_down_url { get; init; } = "";
    public string version_down_url_ex { get; init; } = "";
    public string server_version { get; init; } = "";
    public string code_version { get; init; } = "1.0.0";
    public bool update_res { get; init; } = true;
    public string res_version { get; init; } = "1";
    /// <summary>Where the sample game layer finds the login server (the TCP server's default port).</summary>
    public string serverlist_url { get; set; } = "tcp://127.0.0.1:9100";
    public string ios_link { get; init; } = "";
    public string android_link { get; init; } = "";
    public string describute { get; init; } = "";
    public string notice_url { get; init; } = "";
    public string info { get; init; } = "";
    public string memory { get; init; } = "";

    private static readonly JsonSerializerOptions s_read = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a config file; an unknown member or a value of the wrong kind is an error naming the file.</summary>
    public static VersionConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"version config {path} cannot be read: {e.Message}", e);
        }
        try
        {
            return JsonSerializer.Deserialize<VersionConfig>(text, s_read)
                ?? throw new InvalidDataException($"version config {path} is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"version config {path}: {e.Message} (res_web_url and filesMD5 are set by the server)", e);
        }
    }

    /// <summary>The whole record as the client reads it: every member in the record's order.</summary>
    public byte[] ToRecordJson(string resWebUrl, string filesMd5)
    {
        var record = new Record(version_down_url, version_down_url_ex, server_version, code_version, update_res, res_version,
            resWebUrl, serverlist_url, ios_link, android_link, describute, notice_url, info, memory, filesMd5);
        return JsonSerializer.SerializeToUtf8Bytes(record, s_write);
    }

    private static readonly JsonSerializerOptions s_write = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private sealed record Record(
        string version_down_url, string version_down_url_ex, string server_version, string code_version, bool update_res,
        string res_version, string res_web_url, string serverlist_url, string ios_link, string android_link,
        string describute, string notice_url, string info, string memory, string filesMD5);
}
