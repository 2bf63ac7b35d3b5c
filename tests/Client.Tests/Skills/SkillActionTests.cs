/*
 * Calls doAction on a caster's skill part and checks what each skill action does for a monster,
 * the main player and another player. Each test builds its own SkillKit, which records calls into
 * Lua and requests to the camera, then makes a caster, runs an action and reads the records back.
 * The first theory folds what it observes into one list of texts, so a row states its whole
 * outcome. The others look closer at hit stop, effect placement and lifetime, and a caster that is
 * gone.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.World;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.Skills.SkillKit;

namespace Velmoranth.Client.Tests.Skills;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters
/// because AppConst and AssetPool.Instance are static state.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SkillActionTests
{
    private static MonoEntity Caster(SkillKit kit, string kind) => kind switch
    {
        "main" => kit.MainPlayer("1_1", new Vector3(1, 0, 2)),
        "other" => kit.Caster<OtherPlayerController>(EntityMessageName.CREATE_OTHER_PLAYER, "1_2", new Vector3(1, 0, 2)),
        _ => kit.Monster("2_1", new Vector3(1, 0, 2)),
    };

    /// <summary>What an action did: Lua calls (but the cast's), camera requests, the time scale, ghost requests, logged errors.</summary>
    private static List<string> Observe(SkillKit kit, GhostWatch ghost)
    {
        var seen = new List<string>();
        foreach (var (name, args) in kit.Calls)
            if (name is not ("BattleMgr.SkillBeginCallBack" or "EntityMgr.EntitySkillEffectPlaying")) seen.Add(name + ":" + string.Join(",", kit.CallsOfOne(args)));
        // The type name is part of the text, so a body of 7 sent as a string would not match the
        // expected "7:Int32".
        seen.AddRange(kit.Camera.Received.Select(m => "camera:" + m.Name + ":" + m.Body + ":" + m.Body?.GetType().Name));
        if (kit.Host.Time.TimeScale != 1) seen.Add("scale:" + kit.Host.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        seen.AddRange(ghost.Recorder.Names.Select(n => "ghost:" + n));
        seen.AddRange(kit.Log.Lines(LogLevel.Error).Select(l => "error:" + l));
        return seen;
    }

    private sealed record GhostWatch(EntityKit.Recorder Recorder);

    /// <summary>
    /// Bad data ends differently by type: "x" for a camera shake logs an error, "slow" for a time
    /// scale is dropped silently, and "x" as the second timeline value becomes 0 while the call
    /// still goes out.
    /// </summary>
    [Theory]
    // caster, action type, m_strData, m_strData1, m_fDuration -> what happened ("" = nothing)
    [InlineData("monster", SkillActionType.PlaySound, "swing|01", null, 0, "AudioManager.PlaySkillFightSound:swing,01,(1 0 2),2_1,1001")]
    [InlineData("monster", SkillActionType.PlaySound, "swing", null, 0, "")]
    [InlineData("main", SkillActionType.CameraShake, "7", null, 0, "camera:CAMERA_SHAKE_BY_SKILLEVENT:7:Int32")]
    [InlineData("main", SkillActionType.CameraShake, "x", null, 0, "error:error")]
    [InlineData("other", SkillActionType.CameraShake, "7", null, 0, "")]
    [InlineData("monster", SkillActionType.CameraShake, "7", null, 0, "")]
    [InlineData("main", SkillActionType.FramesForzen, "0.25", null, 500, "scale:0.25")]
    [InlineData("main", SkillActionType.FramesForzen, "slow", null, 500, "")]
    [InlineData("monster", SkillActionType.FramesForzen, "0.25", null, 500, "")]
    [InlineData("monster", SkillActionType.PlaySkill, "1002", null, 0, "BattleMgr.SkillActionPlaySkill:2,1,1002")]
    [InlineData("other", SkillActionType.PlaySkill, "x", null, 0, "")]
    [InlineData("monster", SkillActionType.CreateGhost, null, null, 0, "ghost:ENTITY_CREATE_GHOST")]
    [InlineData("main", SkillActionType.CreateTimeLine, "3", "1.5", 0, "BattleMgr.PowerSkillCreateTimeLine:3,1.5")]
    [InlineData("main", SkillActionType.CreateTimeLine, "3", "x", 0, "BattleMgr.PowerSkillCreateTimeLine:3,0")]
    [InlineData("other", SkillActionType.CreateTimeLine, "3", "1.5", 0, "")]
    [InlineData("monster", SkillActionType.PlayRandomEffect, "first|second", null, 0, "BattleMgr.FireRandomSkillEffect:2_1,1001,second,first")]
    [InlineData("monster", SkillActionType.PlayRandomEffect, "first", null, 0, "")]
    [InlineData("main", SkillActionType.CameraFocus, "1", "1", 100, "")]
    [InlineData("monster", (SkillActionType)42, "1", "1", 100, "")]
    public void Each_action_type_by_caster_kind(string kind, SkillActionType type, string? data, string? data1, int duration, string expected)
    {
        using var kit = new SkillKit();
        var caster = Caster(kit, kind);
        var ghost = new GhostWatch(EntityKit.Record(caster, PartName.Ghost));
        var action = Action(type, 0.5f, data, data1, duration: duration);
        Give(caster, Skill(1001, action));
        Cast(caster, "1001");
        // Drops the Lua calls the cast made, so those listed later come from the direct doAction
        // call; no frame runs here, so the clip cannot fire the action at 0.5 s.
        kit.Calls.Clear();

        SkillPartOf(caster).skillAction.doAction(1001, action, caster);

        Assert.Equal(expected.Length == 0 ? [] : [expected], Observe(kit, ghost));
    }

    [Fact]
    public void Hit_stop_lasts_its_real_milliseconds()
    {
        using var kit = new SkillKit();
        var caster = kit.MainPlayer();
        SkillPartOf(caster).skillAction.doAction(1, Action(SkillActionType.FramesForzen, data: "0.1", duration: 300), caster);

        kit.Frames(9);   // 0.3 s of real time
        Assert.Equal(0.1f, kit.Host.Time.TimeScale);
        // Eleven frames are about 0.37 s of real time but only 0.037 s at scale 0.1, so the reset
        // to 1 shows that the 300 ms are not slowed by the hit stop itself.
        kit.Frames(2);
        Assert.Equal(1f, kit.Host.Time.TimeScale);
    }

    /// <summary>
    /// A null or empty filter lets the cast through; "3" needs the cast to carry xinfa 3, so
    /// "1001|4" and a bare "1001" place nothing. The block holds back the other player's effects
    /// but not those of the monster or the main player.
    /// </summary>
    [Theory]
    // caster, xinfa of the cast, filter (m_strData1), other players' effects blocked -> placed
    [InlineData("monster", "1001", null, false, true)]
    [InlineData("monster", "1001", "", false, true)]
    [InlineData("monster", "1001|3", "3", false, true)]
    [InlineData("monster", "1001|4", "3", false, false)]
    [InlineData("monster", "1001", "3", false, false)]
    [InlineData("monster", "1001|3", "x", false, false)]
    [InlineData("monster", "1001", null, true, true)]
    [InlineData("other", "1001", null, true, false)]
    [InlineData("other", "1001", null, false, true)]
    [InlineData("main", "1001", null, true, true)]
    public void An_effect_plays_under_its_xinfa_filter_and_the_other_player_block(string kind, string cast, string? filter, bool block, bool placed)
    {
        using var kit = new SkillKit();
        var caster = Caster(kit, kind);
        AppConst.IsBlockOtherPlayerEffect = block;
        var action = Action(SkillActionType.PlayEffect, data: EffectBundle + "|slash", data1: filter);
        Give(caster, Skill(1001, action));
        Cast(caster, cast);

        SkillPartOf(caster).skillAction.doAction(1001, action, caster);
        // One frame is 1/30 s, short of the action's default 0.1 s trigger, so the clip does not
        // place a second effect.
        kit.Frame();

        Assert.Equal(placed ? 1 : 0, kit.Active("slash").Count);
    }

    [Theory]
    // m_fDuration, bind, scale -> life, parent is the caster, scale
    [InlineData(0, "", "", 5f, false, 1f)]
    [InlineData(1500, "1", "2,2", 1.5f, true, 2f)]
    public void An_effect_lives_its_milliseconds_or_five_seconds_and_turns_with_the_caster_unless_bound(int duration, string bind, string scale, float life, bool bound, float scaleXY)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster(at: new Vector3(3, 0, 0));
        caster.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var action = Action(SkillActionType.PlayEffect, data: EffectBundle + "|slash", data2: bind, data3: scale, duration: duration);

        SkillPartOf(caster).skillAction.doAction(1001, action, caster);

        var effect = Assert.Single(kit.Active("slash"));
        var pending = Assert.Single(AssetPool.Instance.lstDespawns);
        // Despantime is a point in time, so Now is taken off to get the remaining life: 1500 ms
        // gives 1.5, and 0 falls back to 5.
        Assert.Equal(life, pending.Despantime - AssetPool.Instance.Now, 2);
        Assert.Equal(bound, effect.Transform.Parent == caster.Transform);
        // The bound row is also the one with a scale text; "2,2" has no third number and the
        // expected z is then 0, while an empty text leaves (1, 1, 1).
        Assert.Equal(new Vector3(scaleXY, scaleXY, bound ? 0 : 1), effect.Transform.LocalScale);
        Assert.Equal(90f, effect.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_destroyed_caster_runs_nothing()
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        var skills = SkillPartOf(caster);
        caster.SceneObject.Destroy();

        skills.skillAction.doAction(1, Action(SkillActionType.PlaySkill, data: "5"), caster);
        // A null caster must be tolerated as well; with a live monster this action would call
        // BattleMgr.SkillActionPlaySkill.
        skills.skillAction.doAction(1, Action(SkillActionType.PlaySkill, data: "5"), null);

        Assert.Empty(kit.Calls);
    }
}
