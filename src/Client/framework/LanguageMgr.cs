using System.Globalization;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>The language table the Lua layer fills at run time: text key to text. A key keeps the first
/// text stored for it. Main thread only.</summary>
[LuaType]
public static class LanguageMgr
{
    public const string MissingPrefix = "没有 Language 表：";
    /// <summary>The missing-key text of <see cref="Get(string, object[])"/> (a space before the colon).</summary>
    public const string MissingPrefixWithValues = "没有 Language 表 ：";
    public const string MissingKeyWarning = "no this language key :";

    internal static readonly Dictionary<string, string> dicLangugeKeyValue = new(StringComparer.Ordinal);

    /// <summary>Stores the text under the key unless the key is there already.</summary>
    public static void SetLanguage(string key, string text)
    {
        if (key is null) return;
        dicLangugeKeyValue.TryAdd(key, text ?? "");
    }

    /// <summary>The text of the key; a missing key gives "没有 Language 表：" + key and a debug warning.</summary>
    public static string Get(string key)
    {
        if (key is not null && dicLangugeKeyValue.TryGetValue(key, out var text)) return text;
        Util.LogWarning(MissingKeyWarning + key);
        return MissingPrefix + key;
    }

    /// <summary>The text of the key as a format filled with the values ({0}, {1}, ...); a missing key gives
    /// "没有 Language 表 ：" + key (the values ignored) and a debug warning. A stored text that is not a valid
    /// format is returned as it is, with an error line.</summary>
    public static string Get(string key, params object?[]? values)
    {
        if (key is null || !dicLangugeKeyValue.TryGetValue(key, out var text))
        {
            Util.LogWarning(MissingKeyWarning + key);
            return MissingPrefixWithValues + key;
        }
        try { return string.Format(CultureInfo.InvariantCulture, text, values ?? []); }
        catch (FormatException e)
        {
            EngineHost.Current?.Log.Error($"language text \"{key}\" is not a valid format: {e.Message}");
            return text;
        }
    }

    public static void Init() => Util.Log("LanguageMgr Init");

    internal static void ResetForTests() => dicLangugeKeyValue.Clear();
}
