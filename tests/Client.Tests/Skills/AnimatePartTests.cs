/*
 * Checks the part of an entity that chooses which animation clip plays, and what it tells others
 * when clips start and end. The tests send messages to the Animate part, let a SkillKit run frames
 * of about 1/30 second, and read the clip states, the messages recorded at other parts and the
 * calls made to Lua. The order of the messages matters, since the part remembers whether a skill
 * clip is running, whether the entity is dead and which mount it has, and later requests are
 * judged by that. Each test builds its own kit and entity and disposes of the kit at its end.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.World;
using Velmoranth.Engine;
using Velmoranth.Lua;
using static Velmoranth.Client.Tests.Skills.SkillKit;

namespace Velmoranth.Client.Tests.Skills;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with one another, which
/// matters for tests that share static client state.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class AnimatePartTests
{
    /// <summary>
    /// New clips on each call, because some tests add events to a clip and these must not show up
    /// in another test. Attack lasts 15 frames and Hit 9; Idle and RunFront loop and so do not
    /// finish by themselves.
    /// </summary>
    private static MotionClip[] Clips() =>
    [
        new("Idle", 1f, WrapMode.Loop), new("RunFront", 1f, WrapMode.Loop), new("Attack", 0.5f), new("Hit", 0.3f),
        new("Skill01", 1f), new("bitFly01", 1f), new("Death", 1f), new("Death_b", 1f),
    ];

    private static MonsterController Entity(SkillKit kit, string id = "2_1") => kit.Monster(id, default, Clips());

    private static void Send(MonoEntity entity, string name, object? body = null) =>
        entity.SendMessageToPart(PartName.Animate, new Message(name, body));

    /// <summary>
    /// Joins the names of the playing clips, so an expected "Hit" also proves that no second clip
    /// runs beside it, and an empty text that nothing plays.
    /// </summary>
    private static string Playing(MonoEntity entity) =>
        string.Join("+", Player(entity).States.Where(s => s.IsPlaying).Select(s => s.Name));

    /// <summary>
    /// Brings the entity into the state a row starts from. The two skill words go out as a skill
    /// request, which sets the skill guard; other names go out as a plain request, even if they
    /// name a skill-like clip.
    /// </summary>
    private static void Start(MonoEntity entity, string current)
    {
        switch (current)
        {
            case "": break;
            case "skill": Send(entity, EntityMessageName.PLAY_SKILL_ANIMATION, "Skill01"); break;
            // No clip of that name exists, so nothing plays, but the request still counts as a
            // running skill: the row that asks for Idle afterwards expects that nothing starts.
            case "missing skill": Send(entity, EntityMessageName.PLAY_SKILL_ANIMATION, "Nope"); break;
            default: Send(entity, EntityMessageName.PLAY_ANIMATION, current); break;
        }
    }

    /// <summary>
    /// A running Attack holds off Idle and RunFront but gives way to Hit, and a pet lets Idle cut
    /// it. A skill clip holds off Idle and Hit, yet an Attack request replaces it. The clip
    /// bitFly01 withstands Hit even when started by a plain request, and a request for an unknown
    /// clip leaves the current one running.
    /// </summary>
    [Theory]
    // current clip, requested clip, a pet -> playing afterwards
    [InlineData("", "Idle", false, "Idle")]
    [InlineData("Idle", "Attack", false, "Attack")]
    [InlineData("Attack", "Idle", false, "Attack")]
    [InlineData("Attack", "RunFront", false, "Attack")]
    [InlineData("Attack", "Idle", true, "Idle")]
    [InlineData("Attack", "Hit", false, "Hit")]
    [InlineData("Idle", "Hit", false, "Hit")]
    [InlineData("skill", "Hit", false, "Skill01")]
    [InlineData("skill", "Idle", false, "Skill01")]
    [InlineData("skill", "Attack", false, "Attack")]
    [InlineData("bitFly01", "Hit", false, "bitFly01")]
    [InlineData("missing skill", "Idle", false, "")]
    [InlineData("Idle", "Missing", false, "Idle")]
    public void Play_rules_keep_skill_and_attack_clips_from_being_cut(string current, string requested, bool pet, string expected)
    {
        using var kit = new SkillKit();
        // Just the pet row needs another creation message and id; the clips are the same, so a
        // different outcome comes from the kind of entity.
        var entity = pet ? kit.Caster<MonsterController>(EntityMessageName.CREATE_PET, "11_1", default, Clips()) : Entity(kit);
        Start(entity, current);

        Send(entity, EntityMessageName.PLAY_ANIMATION, requested);

        Assert.Equal(expected, Playing(entity));
    }

    [Fact]
    public void The_hit_clip_stops_every_clip_before_it_plays()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        // Starting a clip stops those in its own layer. With Attack moved to layer 1, Idle and
        // Attack run side by side, and a plain start of Hit would leave Attack running.
        Player(entity)["Attack"]!.Layer = 1;
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Idle");
        // Started on the player itself, past the rules of the part, so that both layers are busy
        // when Hit is asked for.
        Player(entity).Play("Attack");   // another layer

        Send(entity, EntityMessageName.PLAY_ANIMATION, "Hit");

        Assert.Equal("Hit", Playing(entity));
    }

    [Fact]
    public void A_dead_entity_plays_only_death_clips_until_it_lives_again()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Idle");

        // Death is told to the entity as a whole, which passes it on; the part plays the death
        // clip without a separate request.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_DEAD));
        Assert.Equal("Death", Playing(entity));
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Hit");
        Send(entity, EntityMessageName.PLAY_SKILL_ANIMATION, "Skill01");
        Assert.Equal("Death", Playing(entity));
        // Forty frames are 1.33 seconds, past the end of the one second clip. A living entity
        // would fall back to Idle here; a dead one stays without a clip.
        kit.Frames(40);
        Assert.Equal("", Playing(entity));   // no idle after the death clip
        // The block on a dead entity lets death clips through, so another one may still follow the
        // first.
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Death_b");
        Assert.Equal("Death_b", Playing(entity));

        entity.OnMessage(new Message(EntityMessageName.ENTITY_REALIVE));
        Assert.Equal("Idle", Playing(entity));
    }

    [Fact]
    public void A_missing_death_clip_is_logged_and_the_entity_is_dead_anyway()
    {
        using var kit = new SkillKit();
        // Leaves out the Death clip, so the part cannot play what the death message calls for.
        var entity = kit.Monster(clips: [new MotionClip("Idle", 1f, WrapMode.Loop)]);

        entity.OnMessage(new Message(EntityMessageName.ENTITY_DEAD));
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Idle");

        Assert.Contains("场景对象 entity 2_1 缺少死亡动画 Death", kit.Log.Lines(LogLevel.Error));
        // The dead state must not depend on the clip: if it were set only after a successful
        // start, the Idle request above would make the dead entity stand again.
        Assert.True(AnimatePartOf(entity)._bDead);
        Assert.Equal("", Playing(entity));
    }

    /// <summary>
    /// Messages go out when running begins or ends, not at each clip: Idle to RunFront gives START,
    /// RunFront to Idle or to a skill gives STOP, and Idle to Attack gives nothing as no run was
    /// involved.
    /// </summary>
    [Theory]
    // clips asked in turn -> what the Move and FindPath parts got
    [InlineData(new[] { "Idle", "RunFront" }, "Move:START FindPath:START")]
    [InlineData(new[] { "RunFront", "Idle" }, "Move:START FindPath:START Move:STOP FindPath:STOP")]
    [InlineData(new[] { "RunFront", "skill" }, "Move:START FindPath:START Move:STOP FindPath:STOP")]
    [InlineData(new[] { "Idle", "Attack" }, "")]
    public void Run_clips_tell_the_move_then_the_path_part(string[] clips, string expected)
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var journal = new List<string>();
        // Both parts write to one journal, which makes the order between them visible: Move has to
        // hear of the change before FindPath.
        EntityKit.Record(entity, PartName.Move, journal);
        EntityKit.Record(entity, PartName.FindPath, journal);

        foreach (var clip in clips) Start(entity, clip);

        Assert.Equal(expected, string.Join(" ", journal.Select(j => j.Replace("ENTITY_CANCEL_RUN_ANIMATE_", ""))));
    }

    [Fact]
    public void The_mount_plays_idle_and_run_with_its_rider()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var mount = new SceneObject("horse", kit.Host);
        var horse = mount.Add<ClipPlayer>();
        // Keeps the horse still until the part starts a clip on it; otherwise its first check
        // could pass without any message.
        horse.PlayOnEnable = false;
        horse.AddClip(new MotionClip("Idle", 1f, WrapMode.Loop));
        horse.AddClip(new MotionClip("RunFront", 1f, WrapMode.Loop));
        Send(entity, EntityMessageName.SET_MOUNT_ANIMATE, mount);

        Send(entity, EntityMessageName.PLAY_ANIMATION, "Idle");
        Assert.True(horse.IsPlayingClip("Idle"));
        Send(entity, EntityMessageName.PLAY_ANIMATION, "RunFront");
        Assert.True(horse.IsPlayingClip("RunFront"));

        // A null body takes the mount away. The rider then changes to Idle while the horse stays
        // on RunFront, which shows that the part has let go of it.
        Send(entity, EntityMessageName.SET_MOUNT_ANIMATE, null);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Idle");
        Assert.True(horse.IsPlayingClip("RunFront"));
    }

    /// <summary>
    /// Lua's answer is used if it names an existing clip. No callback, an empty name and an unknown
    /// name lead to Idle alike, and with automatic idle switched off nothing follows.
    /// </summary>
    [Theory]
    // what Lua's finish callback gives, automatic idle -> playing after the attack ends
    [InlineData(null, true, "Idle")]
    [InlineData("'Hit'", true, "Hit")]
    [InlineData("''", true, "Idle")]
    [InlineData("'Missing'", true, "Idle")]
    [InlineData(null, false, "")]
    public void A_finished_clip_is_reported_then_lua_may_name_the_next_else_idle_follows(string? next, bool autoIdle, string expected)
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var skill = EntityKit.Record(entity, PartName.Skill);
        // The chunk returns the function as its first value. When called it stores the name of the
        // finished clip in the global "finished", read at the end, and answers with the value of
        // the row.
        if (next is not null)
            Send(entity, EntityMessageName.ADD_ANIMATION_FINISH_CALLBACK, kit.Lua.DoString($"return function(name) finished = name return {next} end")[0]);
        Send(entity, EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE, autoIdle);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Attack");

        // Sixteen frames are 0.53 seconds, just past the 0.5 of Attack, so the finish has been
        // handled and a Hit named by Lua is still running.
        kit.Frames(16);

        Assert.Equal(expected, Playing(entity));
        Assert.Contains(EntityMessageName.CHECK_CONTINUE_SKILL, skill.Names);
        if (next is not null) Assert.Equal("Attack", kit.Lua.GetGlobal<string>("finished"));
    }

    [Fact]
    public void The_finish_check_repeats_every_frame_nothing_plays_and_waits_while_invisible()
    {
        using var kit = new SkillKit();
        // Without an Idle clip nothing takes over after Attack, so the finish condition holds in
        // each later frame.
        var entity = kit.Monster(clips: [new MotionClip("Attack", 0.2f)]);
        var skill = EntityKit.Record(entity, PartName.Skill);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Attack");
        entity.visible = false;

        // The clip of 0.2 seconds is over after six frames, but an invisible entity reports
        // nothing in all twelve.
        kit.Frames(12);
        Assert.Empty(skill.Received);

        entity.visible = true;
        kit.Frames(3);
        // One message for each of the three visible frames: the check repeats, and the frames
        // missed while invisible are not made up for.
        Assert.Equal(3, skill.Received.Count);
    }

    /// <summary>
    /// The end of the clip is reported first and Idle comes after it. If that report starts a new
    /// skill, the part must notice it before falling back to Idle, or Skill01 would be cut in the
    /// frame it began.
    /// </summary>
    [Fact]
    public void A_skill_chained_when_the_clip_finishes_is_not_cut_by_idle()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        Give(entity, Skill(1001, "Attack"));
        Give(entity, Skill(1002, "Skill01"));
        kit.Answers["BattleMgr.SkillOverCallBack"] = args =>
        {
            // Chains just once: when 1002 ends, the callback does nothing and no further cast
            // follows.
            if (args[2] is 1001) Cast(entity, "1002");
            return null;
        };
        Cast(entity, "1001");

        kit.Frames(17);

        Assert.Equal("Skill01", Playing(entity));
        Assert.Equal(1002, SkillPartOf(entity).CastingSkillId);
    }

    [Fact]
    public void A_disabled_clip_player_keeps_its_clip_playing_without_advancing()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var skill = EntityKit.Record(entity, PartName.Skill);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Attack");
        kit.Frames(3);

        // About 0.1 seconds of Attack have run. Disabling freezes its time but leaves it marked as
        // playing, so the 30 frames below, twice the clip's length, are not taken for a finish.
        Send(entity, EntityMessageName.ANIMATION_ENABLE_STATUS, false);
        float time = Player(entity)["Attack"]!.Time;
        kit.Frames(30);
        Assert.Equal("Attack", Playing(entity));
        Assert.Equal(time, Player(entity)["Attack"]!.Time);
        Assert.Empty(skill.Received);

        Send(entity, EntityMessageName.ANIMATION_ENABLE_STATUS, true);
        // The clip goes on where it stood: 0.1 seconds before plus 14 frames, about 0.47, make
        // 0.57, past its end at 0.5, and Idle follows.
        kit.Frames(14);
        Assert.Equal("Idle", Playing(entity));
    }

    /// <summary>
    /// The body names the clip to go on with. If the entity has none of that name, the skill clip
    /// is stopped all the same and nothing plays.
    /// </summary>
    [Theory]
    // body -> playing afterwards
    [InlineData("Idle", "Idle")]
    [InlineData("Missing", "")]
    public void Stopping_the_current_clip_plays_the_given_one_or_stops_everything(string clip, string expected)
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        Send(entity, EntityMessageName.PLAY_SKILL_ANIMATION, "Skill01");

        Send(entity, EntityMessageName.ANIMATE_STOP_CURRENT_ANIMATION, clip);

        Assert.Equal(expected, Playing(entity));
        Assert.False(AnimatePartOf(entity).isPlayingSkillAnim);
        // Hit cannot cut a running skill, so its start here proves that the skill guard was lifted
        // in both rows, not just its flag.
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Hit");
        Assert.Equal("Hit", Playing(entity));
    }

    /// <summary>
    /// The body holds clip, sound key and time, split by a bar. Too few fields log an error, while
    /// a time that is no number or an unknown clip is dropped without a word.
    /// </summary>
    [Theory]
    // body -> events on "Attack" (time:key), error line
    [InlineData("Attack|step|0.2", "0.2:step", null)]
    [InlineData("Attack|step", "", "SET_ANIMATE_SOUND设置动画音效参数错误 entity=entity 2_1")]
    [InlineData("Attack|step|soon", "", null)]
    [InlineData("Missing|step|0.2", "", null)]
    public void A_sound_event_is_added_once_and_crossing_it_asks_lua_to_play(string body, string events, string? error)
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        entity.Transform.Position = new Vector3(4, 0, 0);

        Send(entity, EntityMessageName.SET_ANIMATE_SOUND, body);
        // Sent twice on purpose: the second must not add the event again, or the sound would
        // double. The malformed body is reported both times, hence two equal error lines below.
        Send(entity, EntityMessageName.SET_ANIMATE_SOUND, body);
        Send(entity, EntityMessageName.PLAY_ANIMATION, "Attack");
        // Eight frames reach 0.27 seconds and cross the event at 0.2 once. Lua then gets the key
        // and the position of the entity, which was moved to x = 4 to make it recognisable.
        kit.Frames(8);

        var clip = Player(entity)["Attack"]!.Clip;
        Assert.Equal(events, string.Join(" ", clip.Events.ToArray().Select(e => $"{e.Time}:{e.StringParameter}")));
        Assert.Equal(events.Length == 0 ? [] : ["step,(4 0 0)"], kit.CallsOf("AudioManager.Play"));
        Assert.Equal(error is null ? [] : [error, error], kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_mount_sound_goes_on_the_mounts_run_clip_at_its_start()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        Send(entity, EntityMessageName.SET_MOUNT_SOUND, "hooves");   // not mounted: nothing
        var mount = new SceneObject("horse", kit.Host);
        var horse = mount.Add<ClipPlayer>();
        horse.AddClip(new MotionClip("RunFront", 1f, WrapMode.Loop));
        Send(entity, EntityMessageName.SET_MOUNT_ANIMATE, mount);

        // Repeated now that there is a mount. A first request kept for later would give two
        // events, and the check for a single one would fail.
        Send(entity, EntityMessageName.SET_MOUNT_SOUND, "hooves");

        var e = Assert.Single(horse["RunFront"]!.Clip.Events.ToArray());
        Assert.Equal((0f, "PlaySound", "hooves"), (e.Time, e.FunctionName, e.StringParameter));
    }

    [Fact]
    public void Lua_clip_events_go_on_the_named_clip_and_skill_events_need_a_skill()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var e = new ClipEvent { Time = 0.1f, FunctionName = "callSkillEventTrigger", StringParameter = "5|0" };

        // This message carries two values, the event and the name of its clip, so it cannot go
        // through Send, which passes one.
        entity.SendMessageToPart(PartName.Animate, new Message(EntityMessageName.ADD_ANIMATE_CALLBACK, e, "Attack"));
        entity.SendMessageToPart(PartName.Animate, new Message(EntityMessageName.ADD_ANIMATE_CALLBACK_BY_ACTION, "no skill", "Attack"));

        // The very object given is on the clip, and it is alone there: the second message, whose
        // body is no skill data, added nothing and left a warning.
        Assert.Same(e, Assert.Single(Player(entity)["Attack"]!.Clip.Events.ToArray()));
        Assert.Contains("skillinfo data is null", kit.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_new_model_carries_its_clip_events_to_the_entity_and_a_destroyed_player_is_taken_again()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var model = new SceneObject("model2", kit.Host);
        var player = model.Add<ClipPlayer>();
        player.AddClip(new MotionClip("Idle", 1f, WrapMode.Loop));

        Send(entity, EntityMessageName.Set_ANIMATE, model);
        Assert.Same(player, AnimatePartOf(entity).m_animation);
        // Clip events are raised on the object of the player, here the model and not the entity,
        // so the part puts a helper there that knows which entity to pass them to.
        Assert.Same(entity, model.Get<EntityAnimationHelper>()!.myEntity);

        // The part still holds the destroyed player at this moment. After a frame it has to be
        // back on a live one, set to animate whatever its visibility.
        player.SceneObject.Destroy();
        kit.Frame();
        Assert.Same(Player(entity), AnimatePartOf(entity).m_animation);
        Assert.Equal(ClipCulling.AlwaysAnimate, Player(entity).Culling);
    }

    [Fact]
    public void A_model_on_the_entitys_own_object_raises_each_skill_event_once()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var own = entity.SceneObject.Add<ClipPlayer>();
        own.AddClip(new MotionClip(SkillClip, 1f));
        Send(entity, EntityMessageName.Set_ANIMATE, entity.SceneObject);
        Give(entity, Skill(1001, Action(SkillActionType.PlaySkill, 0.1f, "11")));

        Cast(entity, "1001");
        kit.Frames(6);

        // The entity already receives the events of a player on its own object. A helper beside it
        // would pass them on again, and the action at 0.1 seconds would reach Lua twice.
        Assert.Null(entity.SceneObject.Get<EntityAnimationHelper>());
        Assert.Equal(["2,1,11"], kit.CallsOf("BattleMgr.SkillActionPlaySkill"));
    }

    [Fact]
    public void Removal_releases_the_lua_finish_callback()
    {
        using var kit = new SkillKit();
        var entity = Entity(kit);
        var fn = (LuaFunction)kit.Lua.DoString("return function() end")[0]!;
        Send(entity, EntityMessageName.ADD_ANIMATION_FINISH_CALLBACK, fn);
        // Counted after the callback was handed over, so the reference held for it is included and
        // removing the part must lower the count by one.
        int references = kit.Lua.ReferenceCount;

        entity.RemovePart(PartName.Animate);

        Assert.Equal(references - 1, kit.Lua.ReferenceCount);
    }
}
