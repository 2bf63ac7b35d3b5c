/*
 * Checks LuaDebugTool, which classifies types and turns an object into named, printable entries
 * for a debugger. The first tests call it directly from C# with collections and with the nested
 * Sample class, whose members cover a plain value, a null, a list and a getter that throws. The
 * last test repeats the inspection from a Lua script, going through the bindings of the client
 * assembly, so it also covers how the entries look from Lua.
 */
using System.Collections;
using FrameworkX;

namespace Velmoranth.Lua.Tests;

public class DebugToolTests
{
    /// <summary>
    /// The order of the members matters: the tests compare the keys in sequence and the Lua test
    /// picks entries by position, so a member added or moved here changes both.
    /// </summary>
    public sealed class Sample
    {
        public int level = 3;
        public string? title;
        public List<int> items = [1, 2];
        public double Speed => 1.5;
        public string Broken => throw new InvalidOperationException();
    }

    /// <summary>
    /// Only generic dictionaries and lists are recognised. An array and a Hashtable come out as
    /// None although they implement IList and IDictionary, and so does a null type.
    /// </summary>
    public static TheoryData<Type?, LuaIdeDebugInsTypeEnum> InsTypes => new()
    {
        { typeof(Dictionary<string, int>), LuaIdeDebugInsTypeEnum.KeyValue },
        { typeof(SortedDictionary<int, string>), LuaIdeDebugInsTypeEnum.KeyValue },
        { typeof(SortedList<int, string>), LuaIdeDebugInsTypeEnum.KeyValue },
        { typeof(List<string>), LuaIdeDebugInsTypeEnum.List },
        { typeof(int[]), LuaIdeDebugInsTypeEnum.None },
        { typeof(Hashtable), LuaIdeDebugInsTypeEnum.None },
        { typeof(string), LuaIdeDebugInsTypeEnum.None },
        { null, LuaIdeDebugInsTypeEnum.None },
    };

    [Theory]
    [MemberData(nameof(InsTypes))]
    public void getInsType_tells_key_value_and_list_types(Type? type, LuaIdeDebugInsTypeEnum expected) =>
        Assert.Equal(expected, LuaDebugTool.getInsType(type));

    /// <summary>
    /// The rule is wider than Type.IsPrimitive, which is false for decimal and string, yet an enum
    /// such as DayOfWeek does not count as a value.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), true)]
    [InlineData(typeof(byte), true)]
    [InlineData(typeof(ulong), true)]
    [InlineData(typeof(char), true)]
    [InlineData(typeof(decimal), true)]
    [InlineData(typeof(float), true)]
    [InlineData(typeof(nint), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(object), false)]
    [InlineData(typeof(DayOfWeek), false)]
    [InlineData(typeof(List<int>), false)]
    public void checkIsValue_is_true_for_plain_values(Type type, bool expected) =>
        Assert.Equal(expected, LuaDebugTool.checkIsValue(type));

    [Fact]
    public void SearchDataInfo_keys_elements_entries_and_members()
    {
        // Elements of a sequence are keyed by their zero-based index in brackets, and dictionary
        // entries by their key; an entry whose value is null is still listed.
        Assert.Equal(["[0]", "[1]"], LuaDebugTool.SearchDataInfo(new[] { "a", "b" }).Keys);
        Assert.Equal(["[0]"], LuaDebugTool.SearchDataInfo(new List<int> { 5 }).Keys);
        Assert.Equal(["x", "y"], LuaDebugTool.SearchDataInfo(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }).Keys);
        Assert.Equal(["k"], LuaDebugTool.SearchDataInfo(new Hashtable { ["k"] = null }).Keys);

        var infos = LuaDebugTool.SearchDataInfo(new Sample());
        Assert.Equal(["level", "title", "items", "Speed", "Broken"], infos.Keys);
        var level = infos["level"].luaValueInfo;
        Assert.Equal(("level", "Int32", "3", true), (level.name, level.valueType, level.valueStr, level.isValue));
        Assert.Equal("Null", infos["title"].luaValueInfo.valueStr);
        Assert.True(infos["title"].luaValueInfo.isValue);
        Assert.False(infos["items"].luaValueInfo.isValue);
        // A getter that throws must not end the inspection: the entry stays and shows the type
        // name of the exception in place of a value.
        Assert.Equal("(InvalidOperationException)", infos["Broken"].luaValueInfo.valueStr);
    }

    [Fact]
    public void The_lookup_by_key_gives_nothing_for_absent_or_Null_values()
    {
        var s = new Sample();
        Assert.Equal(3, LuaDebugTool.getUserDataValue(s, "level"));
        Assert.Same(s.items, LuaDebugTool.getUserDataValue(s, "items"));
        // A member that holds null and a member that does not exist both give null, so a caller
        // cannot tell them apart by this lookup.
        Assert.Null(LuaDebugTool.getUserDataValue(s, "title"));
        Assert.Null(LuaDebugTool.getUserDataValue(s, "missing"));
        Assert.Null(LuaDebugTool.getUserDataValue(new Hashtable { ["k"] = null }, "k"));
    }

    [Fact]
    public void Lua_uses_the_tool_through_the_bindings_generated_in_the_client_assembly()
    {
        // The client's bindings only: both assemblies bind the engine's SceneObject.
        using var lua = new TestLua(bind: false);
        global::Velmoranth.Client.LuaGenerated.LuaBindings.Register(lua.State);
        lua.State.SetGlobal("S", new Sample());
        // Seen from Lua the list starts at 1, so infos[1] is level and infos[4] is Speed, shown as
        // 1.5.
        var r = lua.Run("""
            local infos = LuaDebugTool.getUserDataInfo(S)
            local v = LuaValueInfo.New()
            v.name = 'n' v.valueType = 't' v.valueStr = 's' v.isValue = true
            return #infos, infos[1].name, infos[1].valueStr, infos[4].valueStr,
                   v.name .. v.valueType .. v.valueStr .. tostring(v.isValue),
                   LuaIdeDebugInsTypeEnum.KeyValue, LuaDebugTool.getUserDataValue(S, 'level'),
                   LuaDebugTool.SearchDataInfo(S).level.luaValueInfo.valueType
            """);
        // Numbers leave Lua as doubles, which is why the count, the enum value and the level are
        // compared with 5.0, 1.0 and 3.0.
        Assert.Equal([5.0, "level", "3", "1.5", "ntstrue", 1.0, 3.0, "Int32"], r);
    }
}
