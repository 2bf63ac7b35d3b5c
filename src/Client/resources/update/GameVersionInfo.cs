using System.Text.Encodings.Web;
using System.Text.Json;

namespace FrameworkX;

/// <summary>
/// The version record: what the version server answers and what "game_version.txt" holds. Read and
/// written as one JSON object by member name; members the text lacks keep their defaults, members it
/// has that are not listed here are ignored.
/// </summary>
public class GameVersionInfo
{
    public string version_down_url = "";
    public string version_down_url_ex = "";
    public string server_version = "";
    /// <summary>Version of the application code; a change means a new application is needed.</summary>
    public string code_version = "";
    /// <summary>Whether the content is compared with the server's file list.</summary>
    public bool update_res;
    /// <summary>Version of the content; a change shows the update panel before the content step.</summary>
    public string res_version = "";
    /// <summary>Base URL of the content server, ending in "/".</summary>
    public string res_web_url = "";
    public string serverlist_url = "";
    public string ios_link = "";
    /// <summary>Page of the new application version.</summary>
    public string android_link = "";
    /// <summary>Message of the new-application box.</summary>
    public string describute = "";
    public string notice_url = "";
    /// <summary>Text of the mobile-data question; "{0}" stands for <see cref="memory"/>.</summary>
    public string info = "";
    /// <summary>Download size text put into <see cref="info"/>.</summary>
    public string memory = "";
    /// <summary>MD5 of the server's file list, 32 lower-case hex digits.</summary>
    public string filesMD5 = "";

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // Chinese texts stay readable in the file; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>The record as compact JSON, members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_options);

    /// <summary>Reads a record. Only a JSON object whose <see cref="code_version"/> is a text counts as a
    /// record; anything else (text with a lone surrogate included) gives nothing and the reason in
    /// <paramref name="error"/>; it never throws.</summary>
    public static GameVersionInfo? Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the version record is empty";
            return null;
        }
        int lone = LoneSurrogateAt(text);
        if (lone >= 0)
        {
            error = $"the version record is not valid text: a lone surrogate at character {lone}";
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            error = "the version record is not JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the version record is not a JSON object";
                return null;
            }
            if (!root.TryGetProperty(nameof(code_version), out var code) || code.ValueKind != JsonValueKind.String)
            {
                error = "the version record has no code_version text";
                return null;
            }
            if (BadEscape(root) is { } where)
            {
                error = "the version record has a \\u escape that is not valid UTF-16 in " + where;
                return null;
            }
            GameVersionInfo? info;
            try { info = root.Deserialize<GameVersionInfo>(s_options); }
            catch (JsonException e)
            {
                error = "the version record has a member of the wrong kind: " + e.Message;
                return null;
            }
            if (info is null)
            {
                error = "the version record is null";
                return null;
            }
            info.FillNulls();
            return info;
        }
    }

    private static readonly HashSet<string> s_memberNames =
        typeof(GameVersionInfo).GetFields().Select(f => f.Name).ToHashSet(StringComparer.Ordinal);

    // The JSON reader turns a lone surrogate into an ArgumentException, not into a JsonException.
    private static int LoneSurrogateAt(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return i;
        }
        return -1;
    }

    // The reader accepts an escaped lone surrogate ("\uD800") and fails only when the text is read: in a
    // member name, or in the value of a member the record reads (the values of other members are skipped).
    private static string? BadEscape(JsonElement root)
    {
        int index = 0;
        foreach (var member in root.EnumerateObject())
        {
            string name;
            try { name = member.Name; }
            catch (InvalidOperationException) { return $"the name of member {index + 1}"; }
            index++;
            if (member.Value.ValueKind != JsonValueKind.String || !s_memberNames.Contains(name)) continue;
            try { _ = member.Value.GetString(); }
            catch (InvalidOperationException) { return "the value of " + name; }
        }
        return null;
    }

    // A JSON null for a text member reads as the default "", as a missing member does.
    private void FillNulls()
    {
        version_down_url ??= "";
        version_down_url_ex ??= "";
        server_version ??= "";
        code_version ??= "";
        res_version ??= "";
        res_web_url ??= "";
        serverlist_url ??= "";
        ios_link ??= "";
        android_link ??= "";
        describute ??= "";
        notice_url ??= "";
        info ??= "";
        memory ??= "";
        filesMD5 ??= "";
    }
}
