/*
 * Follows a skill from the cast message to its end, as seen from the skill part, the clip player
 * and the recorded Lua calls. Giving a skill puts one event per action on its clip, with the text
 * "id|index"; casting plays the clip, whose events come back through callSkillEventTrigger and run
 * the actions. The tests therefore give a skill before casting it and move time on with
 * kit.Frames, at 1/30 s a frame. Some skip the clip and send an event text by hand to check which
 * ones are accepted.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.World;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.Skills.SkillKit;

namespace Velmoranth.Client.Tests.Skills;

[Collection(ClientStaticsCollection.Name)]
public sealed class SkillCastTests
{
    private const string Idle = "Idle";

    private static MotionClip[] Clips() => [new MotionClip(SkillClip, 1f), new MotionClip(Idle, 1f, WrapMode.Loop), new MotionClip("Death", 1f)];

    /// <summary>
    /// A body that cannot be parsed leaves the xinfa id at its preset 9, while a readable one
    /// overwrites it: with 0 when it names none, as for the unknown skill 999. The main player's
    /// message requires the second number, so a bare "1001" is refused there but accepted as an
    /// entity cast.
    /// </summary>
    [Theory]
    // message, body -> cast, xinfa id kept
    [InlineData(EntityMessageName.ENTITY_CAST_SKILL, "1001", true, 0)]
    [InlineData(EntityMessageName.ENTITY_CAST_SKILL, "1001|3", true, 3)]
    [InlineData(EntityMessageName.MAIN_PLAYER_CASTING_SKILL, "1001|3", true, 3)]
    [InlineData(EntityMessageName.MAIN_PLAYER_CASTING_SKILL, "1001", false, 9)]
    [InlineData(EntityMessageName.ENTITY_CAST_SKILL, "10x1", false, 9)]
    [InlineData(EntityMessageName.ENTITY_CAST_SKILL, "1001|", false, 9)]
    [InlineData(EntityMessageName.ENTITY_CAST_SKILL, "999", false, 0)]
    public void A_cast_stops_the_walk_plays_the_clip_and_tells_lua(string message, string body, bool casts, int xinfa)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster(clips: Clips());
        var move = EntityKit.Record(caster, PartName.Move);
        Give(caster, Skill(1001));
        SkillPartOf(caster).m_iXinfaId = 9;

        caster.SendMessageToPart(PartName.Skill, new Message(message, body));

        Assert.Equal(xinfa, SkillPartOf(caster).m_iXinfaId);
        Assert.Equal(casts ? (object)1001 : null, SkillPartOf(caster).CastingSkillId);
        Assert.Equal(casts, Player(caster).IsPlayingClip(SkillClip));
        Assert.Equal(casts ? ["MOVE_PART_STOP_MOVING"] : [], move.Names);
        Assert.Equal(casts ? ["2,1,1001"] : [], kit.CallsOf("BattleMgr.SkillBeginCallBack"));
        Assert.Equal(body == "999", kit.Log.Lines(LogLevel.Error).Contains("可能SKILL ENVET 表没有配置 ！NO THIS SKILL  : 999"));
    }

    [Fact]
    public void A_main_player_request_in_the_command_slot_already_casting_is_ignored_and_drops_the_xinfa()
    {
        using var kit = new SkillKit();
        var player = kit.MainPlayer(clips: [new MotionClip(SkillClip, 1f), new MotionClip("Attack02", 1f)]);
        Give(player, Skill(1001));
        Give(player, Skill(1002, "Attack02"));   // command index 100 for both
        kit.Send(player, EntityMessageName.MAIN_PLAYER_CASTING_SKILL, "1001|3");
        // Six frames move the clip to about 0.2 s, so a restart by the second request would show
        // as a changed time.
        kit.Frames(6);
        float before = Player(player)[SkillClip]!.Time;

        kit.Send(player, EntityMessageName.MAIN_PLAYER_CASTING_SKILL, "1002|4");

        Assert.Equal(1001, SkillPartOf(player).CastingSkillId);
        // The refused request still touches the part: the id is neither the running cast's 3 nor
        // the new 4, but 0.
        Assert.Equal(0, SkillPartOf(player).m_iXinfaId);
        Assert.False(Player(player).IsPlayingClip("Attack02"));
        Assert.Equal(before, Player(player)[SkillClip]!.Time);
        Assert.Single(kit.CallsOf("BattleMgr.SkillBeginCallBack"));
    }

    [Fact]
    public void The_clip_runs_the_actions_at_their_times_and_its_end_tells_lua_the_skill_is_over()
    {
        using var kit = new SkillKit();
        var caster = kit.Monster(clips: Clips());
        Give(caster, Skill(1001,
            Action(SkillActionType.PlaySkill, 0.1f, "11"), Action(SkillActionType.PlaySkill, 0.5f, "12"), Action(SkillActionType.PlaySkill, 0.9f, "13")));
        Cast(caster, "1001");

        kit.Frames(10);   // a third of a second
        Assert.Equal(["2,1,11"], kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
        // Thirty frames in total reach about 1.0 s: past the triggers at 0.5 and 0.9, with the end
        // not yet reported. The three frames after that carry the clip beyond its length of 1 s.
        kit.Frames(20);
        Assert.Equal(["2,1,11", "2,1,12", "2,1,13"], kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
        Assert.Empty(kit.CallsOf("BattleMgr.SkillOverCallBack"));

        kit.Frames(3);

        Assert.Equal(["2,1,1001"], kit.CallsOf("BattleMgr.SkillOverCallBack"));
        Assert.Null(SkillPartOf(caster).CastingSkillId);
        Assert.True(Player(caster).IsPlayingClip(Idle));
    }

    [Theory]
    // event text arriving while skill 1001 casts -> runs
    [InlineData("1001|1", true)]
    [InlineData("1002|1", false)]
    [InlineData("1001|2", false)]
    [InlineData("1001|-1", false)]
    [InlineData("1001", false)]
    [InlineData("x|1", false)]
    [InlineData(null, false)]
    public void Events_of_another_skill_or_out_of_range_are_dropped(string? text, bool runs)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        // The triggers lie at 0.9 s and no frame runs, so a recorded call can only come from the
        // text sent by hand. Index 1 is the second action, "12"; with two actions, 2 is already
        // out of range.
        Give(caster, Skill(1001, Action(SkillActionType.PlaySkill, 0.9f, "11"), Action(SkillActionType.PlaySkill, 0.9f, "12")));
        Give(caster, Skill(1002, Action(SkillActionType.PlaySkill, 0.9f, "21"), Action(SkillActionType.PlaySkill, 0.9f, "22")));
        Cast(caster, "1001");

        caster.callSkillEventTrigger(text);

        Assert.Equal(runs ? ["2,1,12"] : [], kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
    }

    [Fact]
    public void Events_of_a_replaced_skill_do_nothing()
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        Give(caster, Skill(1001, Action(SkillActionType.PlaySkill, 0.5f, "11")));
        Give(caster, Skill(1002, "Other", Action(SkillActionType.PlaySkill, 0.5f, "21")));
        Cast(caster, "1001");
        Cast(caster, "1002");

        // If 1001 were still the current skill, this valid text would record "2,1,11".
        caster.callSkillEventTrigger("1001|0");

        Assert.Empty(kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
    }

    [Theory]
    [InlineData(false, "Idle")]
    [InlineData(true, "Death")]
    public void A_stop_plays_idle_or_death_and_tells_lua_nothing(bool dead, string clip)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster(clips: Clips());
        Give(caster, Skill(1001, Action(SkillActionType.PlaySkill, 0.5f, "11")));
        Cast(caster, "1001");
        // Set after the cast and without a death message, so the stop alone has to choose the clip
        // from this flag.
        caster._bDead = dead;

        caster.OnMessage(new Message(EntityMessageName.STOP_CASTING_SKILL));
        // Twenty frames are about 0.67 s, beyond the action's 0.5 s trigger, so the missing call
        // shows that the stopped skill runs no more actions.
        kit.Frames(20);

        Assert.True(Player(caster).IsPlayingClip(clip));
        Assert.False(Player(caster).IsPlayingClip(SkillClip));
        Assert.Null(SkillPartOf(caster).CastingSkillId);
        Assert.Empty(kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
        Assert.Empty(kit.CallsOf("BattleMgr.SkillOverCallBack"));
    }

    /// <summary>
    /// The comparison has to cover the whole text: "1001|1" is a prefix of "1001|10" and "1001|11",
    /// and "1|1" is contained in "11|1", so a partial match would leave events out. Events of
    /// another skill on the same clip do not block new ones.
    /// </summary>
    [Theory]
    // actions of the skill, events already on the clip -> texts added
    [InlineData(1001, 2, new string[0], new[] { "1001|0", "1001|1" })]
    [InlineData(1001, 2, new[] { "1001|0", "1001|1" }, new string[0])]
    [InlineData(1002, 2, new[] { "1001|0", "1001|1" }, new[] { "1002|0", "1002|1" })]
    [InlineData(1001, 12, new[] { "1001|1" }, new[] { "1001|0", "1001|2", "1001|3", "1001|4", "1001|5", "1001|6", "1001|7", "1001|8", "1001|9", "1001|10", "1001|11" })]
    [InlineData(11, 2, new[] { "1|1" }, new[] { "11|0", "11|1" })]
    public void A_skill_puts_one_event_per_action_on_its_clip_unless_that_exact_event_is_there(int id, int actions, string[] present, string[] added)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        var clip = Player(caster)[SkillClip]!.Clip;
        foreach (var text in present) clip.AddEvent(new ClipEvent { Time = 0.9f, FunctionName = "callSkillEventTrigger", StringParameter = text });

        Give(caster, Skill(id, Enumerable.Range(0, actions).Select(i => Action(SkillActionType.CameraFocus, i * 0.05f)).ToArray()));

        var texts = clip.Events.ToArray().Select(e => e.StringParameter).Except(present).ToList();
        Assert.Equal(added.OrderBy(t => t), texts.OrderBy(t => t));
        Assert.All(clip.Events.ToArray(), e => Assert.Equal("callSkillEventTrigger", e.FunctionName));
    }

    [Fact]
    public void A_skill_without_actions_or_for_a_missing_clip_adds_no_events_and_still_casts()
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        Give(caster, Skill(1001));
        // 1002 names a clip the player lacks; its action must not land on the skill clip instead.
        Give(caster, Skill(1002, "Missing", Action(SkillActionType.CameraFocus)));

        Cast(caster, "1001");

        Assert.Empty(Player(caster)[SkillClip]!.Clip.Events.ToArray());
        Assert.Equal(["2,1,1001"], kit.CallsOf("BattleMgr.SkillBeginCallBack"));
    }

    /// <summary>
    /// The first PlaySkill action alone decides: with "x" before "1003" the answer is 0, not 1003.
    /// An unknown skill or entity also gives 0.
    /// </summary>
    [Theory]
    // entity, skill asked, data of its PlaySkill actions -> next id
    [InlineData("2_1", 1001, new[] { "1002", "1003" }, 1002)]
    [InlineData("2_1", 1001, new[] { "x", "1003" }, 0)]
    [InlineData("2_1", 1001, new string[0], 0)]
    [InlineData("2_1", 1009, new[] { "1002" }, 0)]
    [InlineData("2_9", 1001, new[] { "1002" }, 0)]
    public void The_next_auto_play_skill_is_the_first_chained_id(string entity, int asked, string[] chained, int expected)
    {
        using var kit = new SkillKit();
        var caster = kit.Monster();
        // The leading CameraFocus shows that an action of another type is passed over, and keeps
        // the action list non-empty when nothing is chained.
        Give(caster, Skill(1001, [Action(SkillActionType.CameraFocus), .. chained.Select(c => Action(SkillActionType.PlaySkill, 0.2f, c))]));

        Assert.Equal(expected, kit.Entities.Manager.GetEntityNextAutoPlaySkillId(entity, asked));
    }
}
