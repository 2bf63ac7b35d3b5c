/*
 * Checks the damage step of a skill: Lua is asked whom it hits, and the sub-actions of the step,
 * such as effects, sounds, camera shakes and hit stop, are then queued with their delays. The
 * tests mostly run the action directly through the caster's skill part, with a prepared Lua
 * result, and compare the number of queued calls with what shows after some frames of about 1/30
 * second. Targets and caster are looked at when a delay is over, not when it is queued, so what
 * happens in between changes the outcome.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.Skills.SkillKit;

namespace Velmoranth.Client.Tests.Skills;

/// <summary>
/// Shares its xUnit collection with the other classes here that name it, so they run one after
/// another.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class DamageCheckTests
{
    private const string SkillCallBack = "BattleMgr.SkillCallBack";

    private static SubActionData Sub(SkillActionType type, float delay, string data = "", string data1 = "") =>
        new() { m_type = type, m_fDelay = delay, m_strData = data, m_strData1 = data1 };

    private static SkillActionData Check(params SubActionData[] subs)
    {
        // The text "near" is carried to Lua as the last argument of the damage question, which is
        // how a test sees that the data of the action arrives there.
        var action = Action(SkillActionType.CheckDamage, data1: "near");
        action._events = subs;
        return action;
    }

    /// <summary>A caster at the origin facing +z, three target monsters and a plain object, all known to Lua as
    /// t1, t2, t3 and plain; Lua's damage result is the chunk given.</summary>
    private static (MonoEntity Caster, MonoEntity[] Targets) Scene(SkillKit kit, string? result, bool main = false)
    {
        var caster = main ? (MonoEntity)kit.MainPlayer() : kit.Monster();
        var targets = new MonoEntity[3];
        for (int i = 0; i < 3; i++)
        {
            // The targets stand at x = 1, 2 and 3 with z = 5, so a position in a result tells
            // which of them was meant.
            targets[i] = kit.Entities.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_" + (i + 10), new Vector3(i + 1, 0, 5));
            kit.Lua.SetGlobal("t" + (i + 1), targets[i].SceneObject);
        }
        // A scene object without an entity, far from the others: a result may name it, and it is a
        // valid place for effects and sounds.
        var plain = new SceneObject("plain", kit.Host);
        plain.Transform.Position = new Vector3(-4, 0, 1);
        kit.Lua.SetGlobal("plain", plain);
        // The chunk is run at each question, so each one gets a fresh table. Without a chunk no
        // answer is set up.
        if (result is not null) kit.Answers[SkillCallBack] = _ => kit.LuaValue(result);
        return (caster, targets);
    }

    /// <summary>
    /// Sorted, because the order in which the pool lists its active effects says nothing about the
    /// targets.
    /// </summary>
    private static List<string> Sparks(SkillKit kit) =>
        kit.Active("spark").Select(s => $"{s.Transform.Position.X:0.#} {s.Transform.Position.Z:0.#}").OrderBy(p => p).ToList();

    /// <summary>
    /// Effects are queued per target and the sound once, for the first: three targets give 3 + 1 =
    /// 4 calls. Without a second value in the result nothing is queued, and a number given as text
    /// will do. An empty list still queues the sound, which then finds no target and stays silent.
    /// An entry that is no object gets its effect two units before the caster, at 0 2.
    /// </summary>
    [Theory]
    // Lua's result -> delayed calls, sparks (x z), sounds (at x z)
    [InlineData("nil", 0, "", "")]
    [InlineData("{}", 0, "", "")]
    [InlineData("{ {t1, t2, t3} }", 0, "", "")]
    [InlineData("{ {t1, t2, t3}, 2 }", 4, "1 5;2 5;3 5", "1 5")]
    [InlineData("{ {t1, t2, t3}, '2' }", 4, "1 5;2 5;3 5", "1 5")]
    [InlineData("{ {}, 2 }", 1, "", "")]
    [InlineData("{ 'x', 2 }", 1, "", "")]
    [InlineData("{ {t1, 'x'}, 2 }", 3, "0 2;1 5", "1 5")]
    [InlineData("{ {plain}, 3 }", 2, "-4 1", "-4 1")]
    public void Each_target_gets_the_effect_and_the_first_one_the_rest(string result, int delayed, string sparks, string sounds)
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit, result);
        var action = Check(Sub(SkillActionType.PlayEffect, 0.2f, EffectBundle + "|spark"), Sub(SkillActionType.PlaySound, 0.1f, "hit|02"));

        SkillPartOf(caster).skillAction.doAction(1001, action, caster);

        Assert.Equal(["2,1,1001,near"], kit.CallsOf(SkillCallBack));
        Assert.Equal(delayed, kit.Game.m_delayCallFunc!.Count);
        // Four frames are 0.13 seconds: the sound due at 0.1 has been played and the effects due
        // at 0.2 are still to come. Three more frames bring them.
        kit.Frames(4);
        Assert.Empty(kit.Active("spark"));
        Assert.Equal(sounds.Length == 0 ? 0 : 1, kit.CallsOf("AudioManager.PlayFightSound").Count);
        kit.Frames(3);
        Assert.Equal(sparks, string.Join(";", Sparks(kit)));
        Assert.Equal(sounds.Length == 0 ? [] : [$"hit,02,({sounds.Replace(" ", " 0 ")})"], kit.CallsOf("AudioManager.PlayFightSound"));
        Assert.Empty(kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Lua_is_asked_without_sub_actions_and_its_result_is_released()
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit, "{ {t1}, 2 }");
        int references = kit.Lua.ReferenceCount;

        // No sub-actions, so nothing is queued, but Lua must still be asked, as the question
        // itself reports the hit. That makes two questions and one queued call.
        SkillPartOf(caster).skillAction.doAction(1001, Check(), caster);
        SkillPartOf(caster).skillAction.doAction(1001, Check(Sub(SkillActionType.PlaySound, 0, "a|b")), caster);

        Assert.Equal(2, kit.CallsOf(SkillCallBack).Count);
        Assert.Equal(1, kit.Game.m_delayCallFunc!.Count);
        // The result holds tables and objects of Lua; the count is back where it was, so none of
        // them stays referenced after the action.
        Assert.Equal(references, kit.Lua.ReferenceCount);
    }

    /// <summary>
    /// The id is split at the underscore into the two numbers Lua is given. An id of "9" has no
    /// second one, and a cut-scene caster is turned away in spite of a good id.
    /// </summary>
    [Theory]
    // caster id, a cut-scene caster -> Lua asked
    [InlineData("2_1", false, true)]
    [InlineData("2_1", true, false)]
    [InlineData("9", false, false)]
    public void A_cut_scene_caster_or_one_without_kind_and_serial_checks_nothing(string id, bool cg, bool asked)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster(id);
        if (cg) caster.entityType = MonoEntity.EntityType.Cg;

        SkillPartOf(caster).skillAction.doAction(1001, Check(Sub(SkillActionType.PlaySound, 0, "a|b")), caster);

        Assert.Equal(asked, kit.CallsOf(SkillCallBack).Count == 1);
    }

    /// <summary>
    /// For another caster the sub-actions are dropped before they are queued, not when they are
    /// due, hence a count of 0 and not 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "camera:7;scale:0.5")]
    [InlineData(false, 0, "")]
    public void Camera_and_hit_stop_sub_actions_are_the_main_players_only(bool main, int delayed, string seen)
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit, "{ {t1}, 2 }", main);

        SkillPartOf(caster).skillAction.doAction(1001, Check(Sub(SkillActionType.CameraShake, 0, "7"), Sub(SkillActionType.FramesForzen, 0, "0.5", "1")), caster);
        Assert.Equal(delayed, kit.Game.m_delayCallFunc!.Count);
        kit.Frame();

        var observed = kit.Camera.Received.Select(m => "camera:" + m.Body).ToList();
        // A time scale of 1 is the normal state and is not listed. The invariant culture keeps the
        // decimal point whatever the machine's settings are.
        if (kit.Host.Time.TimeScale != 1) observed.Add("scale:" + kit.Host.Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(seen, string.Join(";", observed));
    }

    [Fact]
    public void Delays_count_real_time_under_hit_stop()
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit, "{ {t1}, 2 }", main: true);

        // The hit stop slows game time to a tenth at once. The sound due in 0.5 seconds needs 15
        // real frames; counted in scaled time it would have covered less than 0.06 seconds after
        // the 17 frames run here.
        SkillPartOf(caster).skillAction.doAction(1001, Check(Sub(SkillActionType.FramesForzen, 0, "0.1", "2"), Sub(SkillActionType.PlaySound, 0.5f, "a|b")), caster);
        kit.Frames(14);
        Assert.Equal(0.1f, kit.Host.Time.TimeScale);
        Assert.Empty(kit.CallsOf("AudioManager.PlayFightSound"));
        kit.Frames(3);

        Assert.Single(kit.CallsOf("AudioManager.PlayFightSound"));
    }

    [Fact]
    public void A_stop_or_a_new_cast_leaves_the_delayed_sub_actions_running()
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit, "{ {t1}, 2 }");
        Give(caster, Skill(1001, Check(Sub(SkillActionType.PlaySound, 0.2f, "a|b"))));
        Give(caster, Skill(1002, "Other"));
        Cast(caster, "1001");
        // Raises the first action of the skill by hand, without waiting for its clip, so the sound
        // is queued before the skill is stopped and replaced.
        caster.callSkillEventTrigger("1001|0");

        caster.OnMessage(new Message(EntityMessageName.STOP_CASTING_SKILL));
        Cast(caster, "1002");
        kit.Frames(8);

        Assert.Single(kit.CallsOf("AudioManager.PlayFightSound"));
    }

    [Fact]
    public void A_caster_or_target_destroyed_before_its_delay_counts_as_absent()
    {
        using var kit = new SkillKit();
        var (caster, targets) = Scene(kit, "{ {t1, t2}, 2 }");
        SkillPartOf(caster).skillAction.doAction(1001, Check(Sub(SkillActionType.PlayEffect, 0.1f, EffectBundle + "|spark"), Sub(SkillActionType.PlaySound, 0.1f, "a|b")), caster);

        // The two effects and the sound are queued by now, and their targets were named while they
        // were alive. Both objects go before the 0.1 seconds are over.
        targets[0].SceneObject.Destroy();
        caster.SceneObject.Destroy();
        kit.Frames(5);

        // t1's effect has neither target nor caster to stand at; t2's shows at t2, unturned; t1's sound has no target.
        Assert.Equal(["2 5"], Sparks(kit));
        Assert.Equal(0f, kit.Active("spark")[0].Transform.EulerAngles.Y, 2);
        Assert.Empty(kit.CallsOf("AudioManager.PlayFightSound"));
        Assert.Empty(kit.Log.Lines(LogLevel.Error));
    }
}
