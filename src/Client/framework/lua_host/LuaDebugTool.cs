using System.Collections;
using System.Reflection;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Native side of the Lua debugger: lists what a native object holds. Elements of arrays and lists are keyed
/// "[index]", entries of dictionaries and hash tables by their key's text, any other object by the names of its
/// public instance fields (declaration order) and then its readable public instance properties. A value's text
/// is its ToString, "Null" when there is none; a property that throws shows the exception's type name.
/// </summary>
[LuaType]
public static class LuaDebugTool
{
    /// <summary>The text of a missing value.</summary>
    public const string NullText = "Null";

    private static readonly HashSet<Type> s_valueTypes =
    [
        typeof(bool), typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(char), typeof(decimal), typeof(float), typeof(double),
        typeof(nint), typeof(nuint), typeof(string),
    ];

    /// <summary>KeyValue for generic dictionaries, sorted dictionaries and sorted lists, List for generic lists.</summary>
    public static LuaIdeDebugInsTypeEnum getInsType(Type? type)
    {
        if (type is null) return LuaIdeDebugInsTypeEnum.None;
        var name = type.ToString();
        if (name.Contains("System.Collections.Generic.Dictionary`2", StringComparison.Ordinal)
            || name.Contains("System.Collections.Generic.SortedDictionary`2", StringComparison.Ordinal)
            || name.Contains("System.Collections.Generic.SortedList`2", StringComparison.Ordinal))
            return LuaIdeDebugInsTypeEnum.KeyValue;
        if (name.Contains("System.Collections.Generic.List`1", StringComparison.Ordinal))
            return LuaIdeDebugInsTypeEnum.List;
        return LuaIdeDebugInsTypeEnum.None;
    }

    /// <summary>True for booleans, integers of every size, characters, decimals, floats, doubles,
    /// pointer-sized integers and strings.</summary>
    public static bool checkIsValue(Type? type) => type is not null && s_valueTypes.Contains(type);

    /// <summary>What the object holds, by key (see the class summary).</summary>
    public static Dictionary<string, SearchValueInfo> SearchDataInfo(object? obj) => obj switch
    {
        null => new Dictionary<string, SearchValueInfo>(),
        IDictionary d => getDictionaryValues(d),
        IList list => getListValues(list),
        _ => MemberValues(obj),
    };

    /// <summary>The elements of a list or array under "[index]".</summary>
    public static Dictionary<string, SearchValueInfo> getListValues(IList? list)
    {
        var r = new Dictionary<string, SearchValueInfo>();
        if (list is null) return r;
        for (int i = 0; i < list.Count; i++) Add(r, "[" + i + "]", list[i], null);
        return r;
    }

    /// <summary>The entries of a dictionary or hash table under their keys' text.</summary>
    public static Dictionary<string, SearchValueInfo> getDictionaryValues(IDictionary? dict)
    {
        var r = new Dictionary<string, SearchValueInfo>();
        if (dict is null) return r;
        foreach (DictionaryEntry e in dict) Add(r, e.Key.ToString() ?? "", e.Value, null);
        return r;
    }

    /// <summary>The records of a search, in its order.</summary>
    public static List<LuaValueInfo> convertLuaValueInfos(Dictionary<string, SearchValueInfo>? infos)
    {
        var list = new List<LuaValueInfo>();
        if (infos is null) return list;
        foreach (var info in infos.Values) list.Add(info.luaValueInfo);
        return list;
    }

    /// <summary>The records of what the object holds.</summary>
    public static List<LuaValueInfo> getUserDataInfo(object? obj) => convertLuaValueInfos(SearchDataInfo(obj));

    /// <summary>The value the search stores under <paramref name="key"/>; nothing when the key is absent or
    /// its value text is "Null".</summary>
    public static object? getUserDataValue(object? obj, string key)
    {
        if (!SearchDataInfo(obj).TryGetValue(key, out var info)) return null;
        return info.luaValueInfo.valueStr == NullText ? null : info.value;
    }

    private static Dictionary<string, SearchValueInfo> MemberValues(object obj)
    {
        var r = new Dictionary<string, SearchValueInfo>();
        var type = obj.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            Add(r, f.Name, f.GetValue(obj), f.FieldType);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0 || r.ContainsKey(p.Name)) continue;
            object? value;
            string? failure = null;
            try { value = p.GetValue(obj); }
            catch (TargetInvocationException e)
            {
                value = null;
                failure = "(" + (e.InnerException ?? e).GetType().Name + ")";
            }
            Add(r, p.Name, value, p.PropertyType, failure);
        }
        return r;
    }

    private static void Add(Dictionary<string, SearchValueInfo> r, string key, object? value, Type? declared, string? text = null)
    {
        var type = value?.GetType() ?? declared;
        r[key] = new SearchValueInfo
        {
            key = key,
            value = value,
            luaValueInfo = new LuaValueInfo
            {
                name = key,
                valueType = value is null ? NullText : type!.Name,
                valueStr = text ?? (value is null ? NullText : value.ToString() ?? NullText),
                isValue = checkIsValue(type),
            },
        };
    }
}
