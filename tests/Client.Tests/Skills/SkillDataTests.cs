/*
 * Checks how SkillInfo.New turns a Lua table into a skill record and how that record is cached.
 * Build runs the call in the kit's Lua state and hands the record back to C#, where fields,
 * actions and defaults are compared. Tables that cannot be read must raise an error inside Lua and
 * leave the cache empty, whereas a nil table is logged and still yields a record. The cache is
 * static and keyed by id, so the class belongs to the collection that keeps such tests from
 * running side by side.
 */
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.Skills;

[Collection(ClientStaticsCollection.Name)]
public sealed class SkillDataTests
{
    /// <summary>
    /// The table is pasted into the chunk as Lua source, so it may refer to globals or be a plain
    /// nil.
    /// </summary>
    private static SkillInfo Build(SkillKit kit, string table) =>
        (SkillInfo)kit.LuaValue("SkillInfo.New(" + table + ")")!;

    [Theory]
    // the Lua value of "_id" and of "_name" -> the record's id and name
    [InlineData("1001", "12", 1001, "12")]
    [InlineData("'1001'", "'slash'", 1001, "slash")]
    [InlineData("1001.0", "3.5", 1001, "3.5")]
    [InlineData("-7", "true", -7, "true")]
    [InlineData("' 42 '", "1e20", 42, "1e+20")]
    public void Numbers_and_texts_convert_through_their_lua_text_form(string id, string name, int expectedId, string expectedName)
    {
        using var kit = new SkillKit();
        // The separate index is given as text and must still convert to 4; the unknown key named
        // other is ignored.
        var skill = Build(kit, $"{{ _id = {id}, _name = {name}, _command_index = 3, _separate_index = '4', _next_id = 5, _ani_name = 'Attack01', other = {{}} }}");

        Assert.Equal(expectedId, skill._id);
        Assert.Equal(expectedName, skill._strSkillname);
        Assert.Equal((3, 4, 5), (skill._iSkillCommandIndex, skill._iSkillCommandSeperateIndex, skill._iNextSkillID));
        Assert.Equal("Attack01", skill._strAnimationName);
        Assert.Null(skill._actionSkillData);
    }

    [Fact]
    public void Actions_keep_their_order_with_member_defaults_and_damage_checks_read_their_sub_actions()
    {
        using var kit = new SkillKit();
        // The first action's m_strData is itself a JSON list in text form, hence the second level
        // of escaped quotes; it becomes that action's _events.
        const string actions = """[{"m_type":0,"m_fTriggerTime":0.25,"m_strData":"[{\"m_type\":2,\"m_fDelay\":0.3,\"m_strData\":\"effect/skill|spark\"}]","m_strData1":"near"},{"m_type":2,"m_fDuration":1500,"m_strData":"effect/skill|slash"},{"m_type":4},{"m_type":0,"m_strData":"[]"}]""";
        // Handed over as a global so that the quotes and backslashes need no further escaping for
        // Lua source.
        kit.Lua.SetGlobal("actions", actions);

        var skill = Build(kit, "{ _id = 1, _actions = actions }");

        var list = skill._actionSkillData!;
        Assert.Equal([SkillActionType.CheckDamage, SkillActionType.PlayEffect, SkillActionType.CameraFocus, SkillActionType.CheckDamage], list.Select(a => a.m_type));
        Assert.Equal(0.25f, list[0].m_fTriggerTime);
        Assert.Equal("near", list[0].m_strData1);
        var sub = Assert.Single(list[0]._events!);
        Assert.Equal((SkillActionType.PlayEffect, 0.3f, "effect/skill|spark", ""), (sub.m_type, sub.m_fDelay, sub.m_strData, sub.m_strData1));
        // Members left out keep the defaults: no text for the first two data fields, "" for the last two.
        Assert.Equal((1500, (string?)null, "", ""), (list[1].m_fDuration, list[1].m_strData1, list[1].m_strData2, list[1].m_strData3));
        // Sub-actions belong to damage checks: the effect's m_strData is not JSON and leaves
        // _events null, while "[]" on a damage check gives an empty, non-null list.
        Assert.Null(list[1]._events);
        Assert.Null(list[2].m_strData);
        Assert.Empty(list[3]._events!);
    }

    [Fact]
    public void An_empty_action_text_leaves_no_actions_and_the_skill_still_casts()
    {
        using var kit = new SkillKit();
        var skill = Build(kit, "{ _id = 5, _ani_name = 'Attack01', _actions = '' }");
        var caster = kit.Monster();
        SkillKit.Give(caster, skill);

        SkillKit.Cast(caster, "5");

        Assert.Null(skill._actionSkillData);
        Assert.Equal(["2,1,5"], kit.CallsOf("BattleMgr.SkillBeginCallBack"));
        Assert.True(SkillKit.Player(caster).IsPlayingClip("Attack01"));
    }

    [Theory]
    [InlineData("{ _id = 'abc' }", "_id")]
    [InlineData("{ _id = 1, _command_index = 1.5 }", "_command_index")]
    [InlineData("{ _id = 1, _actions = '[{' }", "_actions")]
    [InlineData("{ _id = 1, _actions = '[{\"m_type\":\"two\"}]' }", "_actions")]
    [InlineData("{ _id = 1, _actions = '[{\"m_type\":0,\"m_strData\":\"{bad\"}]' }", "damage check")]
    public void A_table_that_cannot_be_read_raises_to_lua_and_caches_nothing(string table, string named)
    {
        using var kit = new SkillKit();

        // pcall turns the raised error into false plus a message, which must contain the row's
        // second text. Rows with a readable _id of 1 show that a record is not left in the cache
        // when a later field fails.
        var results = kit.Lua.DoString($"local ok, e = pcall(SkillInfo.New, {table}) return ok, tostring(e)");

        Assert.Equal(false, results[0]);
        Assert.Contains(named, (string)results[1]!);
        Assert.Empty(SkillInfo.SkillInfoCacheDic);
    }

    [Fact]
    public void A_missing_table_logs_and_caches_an_empty_record_under_zero()
    {
        using var kit = new SkillKit();

        var skill = Build(kit, "nil");

        Assert.Contains("_skilldata is null, pls check lua code!", kit.Log.Lines(LogLevel.Error));
        Assert.Equal((0, (string?)null, (SkillActionData[]?)null), (skill._id, skill._strAnimationName, skill._actionSkillData));
        Assert.Same(skill, SkillInfo.GetSkillInfoCache(0));
    }

    [Fact]
    public void The_first_record_of_an_id_stays_cached_until_the_scene_switch_empties_the_cache()
    {
        using var kit = new SkillKit();
        var first = Build(kit, "{ _id = 1001, _name = 'first' }");
        // The text '1001' converts to the same id. New still returns this second record, but a
        // lookup keeps finding the first.
        var second = Build(kit, "{ _id = '1001', _name = 'second' }");

        Assert.Equal("second", second._strSkillname);
        Assert.Same(first, kit.LuaValue("SkillInfo.GetSkillInfoCache(1001)"));
        Assert.Null(kit.LuaValue("SkillInfo.GetSkillInfoCache(1002)"));

        // Clearing empties the lookup only; a record still held keeps its fields.
        AppFacade.Instance.Composition.ClearSkillCache();

        Assert.Null(SkillInfo.GetSkillInfoCache(1001));
        Assert.Equal("first", first._strSkillname);
    }

    [Fact]
    public void Lua_reads_and_writes_the_fields()
    {
        using var kit = new SkillKit();
        kit.Lua.DoString("""
            s = SkillInfo.New({ _id = 7, _ani_name = 'Attack01', _actions = '[{"m_type":6,"m_strData":"8"}]' })
            s._strSkillname = 'renamed'
            s._iNextSkillID = 8
            """);

        var results = kit.Lua.DoString("return s._id, s._strAnimationName, #s._actionSkillData");
        // The cache returns the very object Lua wrote to, so both writes are visible here.
        var skill = SkillInfo.GetSkillInfoCache(7)!;

        Assert.Equal([7.0, "Attack01", 1.0], results);
        Assert.Equal(("renamed", 8), (skill._strSkillname, skill._iNextSkillID));
    }
}
