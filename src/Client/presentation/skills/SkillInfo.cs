using System.Globalization;
using System.Text.Json;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// One skill as the Lua game layer defines it: ids, command indexes, name, the clip the caster plays and the
/// timed action list (JSON text in the table). The first record built for an id is kept in the run's cache
/// until the next scene switch; a table that cannot be read raises to the Lua caller and caches nothing.
/// </summary>
[LuaType(Members = ["New", "GetSkillInfoCache", "_id", "_iSkillCommandIndex", "_iSkillCommandSeperateIndex", "_iNextSkillID",
    "_strSkillname", "_strAnimationName", "_actionSkillData"])]
public class SkillInfo
{
    private const string MissingTableLog = "_skilldata is null, pls check lua code!";

    public int _id;
    public int _iSkillCommandIndex;
    public int _iSkillCommandSeperateIndex;
    public int _iNextSkillID;
    public string? _strSkillname;
    public string? _strAnimationName;
    public SkillActionData[]? _actionSkillData;

    /// <summary>The run's skills by id (the cache of the composition behind the facade).</summary>
    public static Dictionary<int, SkillInfo> SkillInfoCacheDic => AppFacade.Instance.Composition.SkillInfoCache;

    public SkillInfo(LuaTable? table)
    {
        Analysis(table);
        SkillInfoCacheDic.TryAdd(_id, this);
    }

    /// <summary>A record made from native code, outside the cache.</summary>
    internal SkillInfo() { }

    public static SkillInfo? GetSkillInfoCache(int id) => SkillInfoCacheDic.GetValueOrDefault(id);

    private void Analysis(LuaTable? table)
    {
        if (table is null)
        {
            EngineHost.Current?.Log.Error(MissingTableLog);
            return;
        }
        foreach (var (key, value) in table.Pairs())
        {
            try
            {
                switch (key as string)
                {
                    case "_id": _id = Integer(key, value); break;
                    case "_command_index": _iSkillCommandIndex = Integer(key, value); break;
                    case "_separate_index": _iSkillCommandSeperateIndex = Integer(key, value); break;
                    case "_next_id": _iNextSkillID = Integer(key, value); break;
                    case "_name": _strSkillname = LuaText(value); break;
                    case "_ani_name": _strAnimationName = LuaText(value); break;
                    case "_actions":
                        var text = LuaText(value);
                        if (text.Length > 0) _actionSkillData = ParseActions(text);
                        break;
                }
            }
            finally
            {
                (value as LuaRef)?.Dispose();
                (key as LuaRef)?.Dispose();
            }
        }
    }

    private static int Integer(object key, object? value)
    {
        var text = LuaText(value);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        throw new FormatException($"SkillInfo: \"{key}\" is not a decimal integer: \"{text}\"");
    }

    /// <summary>The action list and, for each damage check, its sub-action list.</summary>
    internal static SkillActionData[] ParseActions(string json)
    {
        var actions = SkillJson.Read<SkillActionData[]>(json, "_actions");
        foreach (var action in actions)
        {
            if (action is null) throw new FormatException("SkillInfo: \"_actions\" holds an empty action");
            if (action.m_type == SkillActionType.CheckDamage)
                action._events = string.IsNullOrEmpty(action.m_strData) ? [] : SkillJson.ReadSubActions(action.m_strData, "a damage check's m_strData");
        }
        return actions;
    }

    /// <summary>A Lua value as Lua's tostring writes it: an integral number as its integer text.</summary>
    internal static string LuaText(object? value) => value switch
    {
        null => "nil",
        string s => s,
        bool b => b ? "true" : "false",
        double d => NumberText(d),
        float f => NumberText(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        LuaTable => "table",
        LuaFunction => "function",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static string NumberText(double d)
    {
        if (Math.Floor(d) == d && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        if (double.IsNaN(d)) return "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        // Lua's "%.14g".
        return d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+", StringComparison.Ordinal).Replace("E-", "e-", StringComparison.Ordinal);
    }
}

/// <summary>The JSON forms of the skill tables: records by member name, missing members at their defaults.</summary>
internal static class SkillJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public static T Read<T>(string json, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options) ?? throw new FormatException($"SkillInfo: {what} is null");
        }
        catch (JsonException e)
        {
            throw new FormatException($"SkillInfo: {what} is not a valid JSON list: {e.Message}", e);
        }
    }

    /// <summary>A sub-action list; empty entries are dropped.</summary>
    public static SubActionData[] ReadSubActions(string json, string what)
    {
        var list = Read<SubActionData?[]>(json, what);
        return list.OfType<SubActionData>().ToArray();
    }
}
