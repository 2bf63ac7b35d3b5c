using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>One inspected member or element as the Lua-side debugger shows it. Lua can create these and read
/// and write the four fields.</summary>
[LuaType]
public class LuaValueInfo
{
    /// <summary>The member name, element index ("[0]") or dictionary key.</summary>
    public string name = "";

    /// <summary>The value's type name ("Null" when there is no value).</summary>
    public string valueType = "";

    /// <summary>The value as text; "Null" for a missing value.</summary>
    public string valueStr = "";

    /// <summary>True for a plain value (see <see cref="LuaDebugTool.checkIsValue"/>), false for an object to open.</summary>
    public bool isValue;
}

/// <summary>What <see cref="LuaDebugTool.SearchDataInfo"/> keeps per key: the value itself and its record.</summary>
[LuaType]
public class SearchValueInfo
{
    public object? value;
    public string key = "";
    public LuaValueInfo luaValueInfo = new();
}

/// <summary>What kind of container a type is, for the debugger.</summary>
[LuaType]
public enum LuaIdeDebugInsTypeEnum
{
    None = 0,
    KeyValue = 1,
    List = 2,
}
