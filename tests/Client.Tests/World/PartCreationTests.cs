/*
 * Checks what a monster, player, NPC or UI model entity does with the messages that create its
 * parts, and a few direct entity messages such as set-active, hit and death. Most tests build an
 * EntityKit, create an entity through it, send messages, then read back the entity's two part
 * stores: dic_Parts, keyed by part id, and _lstKeyForParts, the ordered list of ids. FillSlots
 * swaps factories in the static EntityPartTable.Current for ones that build a recording Made part,
 * so a test can see the argument, resets and messages a part got. The kit is created before any
 * static such as AppConst or the part table is changed.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// The tests write to process-wide statics (AppConst, EntityPartTable.Current, AppFacade.Instance).
/// Classes in one xUnit collection do not run in parallel with each other, so another class that
/// changes the same statics has to join this collection.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class PartCreationTests
{
    /// <summary>
    /// Stands in for a real part class and keeps what it was built with, so a test can check the
    /// argument the entity passed to the factory.
    /// </summary>
    private sealed class Made(PartName name, object? argument) : Part
    {
        public PartName Name { get; } = name;
        public object? Argument { get; } = argument;
        public int Resets;
        public readonly List<Message> Received = new();

        public override void ResetPart() => Resets++;

        /// <summary>
        /// Stores a new Message made from the name and body, so the list does not depend on the
        /// sender's instance after the call returns.
        /// </summary>
        public override void OnMessage(Message message) => Received.Add(new Message(message.Name, message.Body));
    }

    /// <summary>
    /// Replaces the factory in seven slots and adds each part built to the caller's list. Slots not
    /// named here, such as Move, Trigger, Billboard and CheckVisible, keep the factory they had, so
    /// tests that use those get the part from the existing table. The foreach variable is new in
    /// each round, so each lambda keeps its own name.
    /// </summary>
    private static void FillSlots(List<Made> made)
    {
        foreach (var name in new[] { PartName.Animate, PartName.Skill, PartName.HUD, PartName.SkinRender, PartName.Ghost, PartName.HUDTalk, PartName.FindPath })
            EntityPartTable.Current[name] = (entity, argument) =>
            {
                var part = new Made(name, argument);
                part.SetEntity(entity);
                made.Add(part);
                return part;
            };
    }

    [Theory]
    [InlineData(EntityMessageName.ENTITY_ADD_MOVE_PART, 3.0)]
    [InlineData(EntityMessageName.ENTITY_ADD_FOLLOW_PART, null)]
    [InlineData(EntityMessageName.ENTITY_ADD_GHOST_PART, null)]
    [InlineData(EntityMessageName.ENTITY_ADD_FINDPATH_PART, null)]
    [InlineData(EntityMessageName.ENTITY_ADD_TRIGGER_PART, null)]
    [InlineData(EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART, null)]
    public void A_second_untested_creation_fails_to_the_caller_and_keeps_the_present_part(string message, object? body)
    {
        using var kit = new EntityKit();
        FillSlots(new List<Made>());
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        entity.OnMessage(new Message(message, body));
        // Single also proves that creating the monster added no part of its own and that the
        // message added exactly one.
        var first = entity.dic_Parts.Values.Single();

        Assert.Throws<ArgumentException>(() => entity.OnMessage(new Message(message, body)));

        Assert.Same(first, entity.dic_Parts.Values.Single());
        // The id list is checked apart from the dictionary: a failed second creation that had
        // already appended its id would leave the part listed twice.
        Assert.Single(entity._lstKeyForParts);
    }

    [Theory]
    [InlineData(EntityMessageName.ENTITY_ADD_BILLBOARD_PART, PartName.Billboard)]
    [InlineData(EntityMessageName.ENTITY_ADD_CHECK_VISIBLE_PART, PartName.CheckVisible)]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_TALK_PART, PartName.HUDTalk)]
    public void A_creation_made_once_does_nothing_the_second_time(string message, PartName name)
    {
        using var kit = new EntityKit();
        FillSlots(new List<Made>());
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        entity.OnMessage(new Message(message));
        var first = entity.GetPart((int)name);

        entity.OnMessage(new Message(message));

        // Without this check two null results would pass the Same assertion below, and a creation
        // that did nothing at all would look right.
        Assert.NotNull(first);
        Assert.Same(first, entity.GetPart((int)name));
        Assert.Equal([(int)name], entity._lstKeyForParts);
    }

    [Fact]
    public void The_animation_part_takes_a_childs_clip_player_and_a_second_creation_resets_it()
    {
        using var kit = new EntityKit();
        var made = new List<Made>();
        FillSlots(made);
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        // The clip player sits on a child object, not on the entity's own object, so the creation
        // has to search below the entity to find it.
        var model = new SceneObject("model", entity.Transform);
        var player = model.Add<ClipPlayer>();

        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART, false));

        var part = Assert.Single(made);
        Assert.Same(player, part.Argument);
        // The helper is found on the object that holds the clip player and points back to the
        // entity, which links the child model to its owner.
        Assert.Same(entity, model.Get<EntityAnimationHelper>()!.myEntity);
        Assert.Equal(1, part.Resets);
        // The first creation had no body and the part still received true, so a missing body
        // counts as true. The second passes its false on to the part that already exists, after
        // which Made holds one reset and two of these messages.
        Assert.Equal([(object?)true, false], part.Received.Where(m => m.Name == EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE).Select(m => m.Body));
        Assert.Equal([(int)PartName.Animate], entity._lstKeyForParts);
    }

    [Fact]
    public void Without_a_clip_player_there_is_no_animation_part()
    {
        using var kit = new EntityKit();
        var made = new List<Made>();
        FillSlots(made);
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");

        // The entity has no ClipPlayer below it, so the factory must not be called and no id may
        // be listed, although the Animate slot is filled.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART));

        Assert.Empty(made);
        Assert.Empty(entity._lstKeyForParts);
    }

    [Theory]
    // creation, id -> visibility part added
    [InlineData(EntityMessageName.CREATE_MAIN_PLAYER, "1_1", false)]
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_1", true)]
    [InlineData(EntityMessageName.CREATE_UI_MODEL, "12_1", false)]
    [InlineData(EntityMessageName.CREATE_NPC, "3_1", true)]
    public void The_render_part_adds_the_visibility_part_except_for_the_main_player_and_ui_models(string create, string id, bool visibility)
    {
        using var kit = new EntityKit();
        var made = new List<Made>();
        FillSlots(made);
        var entity = kit.Create<MonoEntity>(create, id);
        // Set after the entity exists and before the render message, so the 2 found in the part's
        // argument shows that the quality is read when the part is created.
        AppConst.RenderQuality = 2;

        kit.Send(EntityMessageName.ENTITY_ADD_RENDER_PART, id);

        var render = made.Single();
        Assert.Equal(2, render.Argument);
        // The CheckVisible slot is not replaced by FillSlots, so the part here is the real class.
        // GetPart gives null when the part was not added, and the type test turns that into false.
        Assert.Equal(visibility, entity.GetPart((int)PartName.CheckVisible) is CheckVisiblePart);
        // The controller's shadow mode, and a monster's fade-in from the router.
        var expected = new List<string?> { EntityMessageName.ENTITY_RENDERPART_REAL_SHADOW_MODE };
        if (entity.IsMonster()) expected.Add(EntityMessageName.ENTITY_RENDERPART_FADE_IN);
        Assert.Equal(expected, render.Received.Select(m => m.Name));
    }

    [Fact]
    public void An_empty_slot_warns_once_when_debugging_and_the_rest_of_the_rule_still_runs()
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = true;
        // An empty slot means there is no class for this part. The render message must still go on
        // to add the visibility part, which is why CheckVisible is the one id listed at the end.
        EntityPartTable.Current[PartName.SkinRender] = null;
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");

        kit.Send(EntityMessageName.ENTITY_ADD_RENDER_PART, "2_1", 1.0);

        Assert.Single(kit.Log.Lines(LogLevel.Warning), l => l.Contains("no SkinRender part"));
        Assert.Equal([(int)PartName.CheckVisible], entity._lstKeyForParts);
    }

    [Fact]
    public void A_second_skill_part_is_an_error_line_and_nothing_else()
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = true;
        var made = new List<Made>();
        FillSlots(made);
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");

        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL_PART));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL_PART));

        Assert.Single(made);
        // Unlike the move or follow part, a duplicate skill part does not throw: the second
        // message returns normally, leaves one part built and writes this exact line.
        Assert.Contains("Skill part already had !", kit.Log.Lines(LogLevel.Error));
    }

    [Theory]
    // the names text -> idle, run, death, hit, rest
    [InlineData("Stand", "Idle", "RunFront", "Death", "Hit", "Rest")]
    [InlineData("Stand|Walk|Fall", "Stand", "Walk", "Fall", "Hit", "Rest")]
    [InlineData("a|b|c|d|e", "a", "b", "c", "d", "e")]
    public void Default_clip_names_need_two_fields(string names, string idle, string run, string death, string hit, string rest)
    {
        // Fields are split at the bar and fill idle, run, death, hit and rest in that order.
        // "Stand" alone is a single field and changes nothing, so Idle stays; "Stand|Walk|Fall"
        // sets the first three and leaves Hit and Rest at their defaults.
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");

        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_DEFAULT_ANIMATION_NAME, names));

        Assert.Equal((idle, run, death, hit, rest),
            (entity.IdleAnimationName, entity.RunAnimationName, entity.DeathAnimationName, entity.HitAnimationName, entity.RestAnimationName));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData(null, false)]
    public void Set_active_compares_with_true_exactly(string? body, bool active)
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        // Starts from the opposite state, so the assertion fails if the message is ignored. For
        // the null body the object starts active and must end inactive.
        entity.SceneObject.SetActive(!active);

        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_ACTIVE, body));

        Assert.Equal(active, entity.SceneObject.ActiveSelf);
        // The body is cast to string, so a boxed bool throws instead of counting as true. Senders
        // have to pass the text "true".
        Assert.Throws<InvalidCastException>(() => entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_ACTIVE, true)));
    }

    [Fact]
    public void Being_hit_plays_the_hit_clip_for_an_empty_name_then_tells_the_render_part_and_death_marks_first()
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        // Both recorders write to one journal, which makes the order between the two parts
        // visible; their separate Received lists could not show it.
        var journal = new List<string>();
        var animate = EntityKit.Record(entity, PartName.Animate, journal);
        var render = EntityKit.Record(entity, PartName.SkinRender, journal);

        entity.OnMessage(new Message(EntityMessageName.ENTITY_BEING_HIT, ""));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_DEAD));

        // The hit message carried an empty clip name, so the entity falls back to its
        // HitAnimationName, "Hit" by default.
        Assert.Equal("Hit", animate.Received[0].Body);
        Assert.Equal(["Animate:PLAY_ANIMATION", "SkinRender:ENTITY_BEING_HIT", "SkinRender:ENTITY_UPDATE_FAKE_SHADOW",
            "Animate:ENTITY_DEAD", "SkinRender:ENTITY_DEAD"], journal);
        Assert.True(entity.IsDead());
        entity.OnMessage(new Message(EntityMessageName.ENTITY_REALIVE));
        Assert.False(entity.IsDead());
    }

    [Fact]
    public void Ticks_follow_the_part_order_and_a_listed_id_without_a_part_is_logged_late()
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = true;
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        var a = EntityKit.Record(entity, PartName.Ghost);
        // Lists an id with no entry in dic_Parts, a state the creation messages should not
        // produce, to see how the tick loop copes with it.
        entity._lstKeyForParts.Add((int)PartName.HUD);

        kit.Frame();
        kit.Frame();

        Assert.Equal(2, a.Ticks);
        // Two frames give two lines, so the gap is reported once a frame and not once for each of
        // the update and late-update passes. The text says that the part was not found, and 4 is
        // the number of PartName.HUD.
        Assert.Equal(2, kit.Log.Lines(LogLevel.Error).Count(l => l == "找不到部件 key=4"));
    }

    [Fact]
    public void A_hud_creation_without_its_part_class_takes_no_lua_reference()
    {
        using var kit = new EntityKit();
        EntityPartTable.Current[PartName.HUD] = null;
        using var lua = new Velmoranth.Lua.LuaState();
        var table = (Velmoranth.Lua.LuaTable)lua.DoString("done = function() end return { prefabName = 'hud', entityType = 2, onAddHudPartDone = done }")[0]!;
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        // Counted after the script has run, so later differences come from the HUD messages alone.
        int before = lua.ReferenceCount;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_NAME, table));

        Assert.Empty(entity._lstKeyForParts);
        Assert.Equal(before, lua.ReferenceCount);
        // Filling the slots gives HUD a factory again, and the same table now yields a part. The
        // numeric entityType 2 arrives as the text "2", and the count rises by one, for the stored
        // callback.
        var made = new List<Made>();
        FillSlots(made);
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_NAME, table));
        var args = Assert.IsType<HudPartArgs>(Assert.Single(made).Argument);
        Assert.Equal(("hud", "2"), (args.prefabName, args.entityType));
        Assert.NotNull(args.onAddHudPartDone);
        Assert.Equal(before + 1, lua.ReferenceCount);
    }

    [Theory]
    // id -> the Lua call of a skill's begin, or none
    [InlineData("2_7", "BattleMgr.SkillBeginCallBack 2 7 1001")]
    [InlineData("1_12", "BattleMgr.SkillBeginCallBack 1 12 1001")]
    [InlineData("10_3", null)]
    [InlineData("x_3", null)]
    [InlineData("2", null)]
    public void Skill_callbacks_split_the_id_and_skip_cut_scene_actors(string id, string? call)
    {
        using var kit = new EntityKit();
        var calls = new List<string>();
        // Installed before the entity is created, and it returns null for each call, so the test
        // sees the function name and values joined by spaces.
        AppFacade.Instance.Composition.Lua = new Velmoranth.Client.Tests.Net.RecordingLua((name, values) =>
        {
            calls.Add(name + " " + string.Join(" ", values));
            return null;
        });
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, id);

        entity.callLuaSkillBegin(1001);

        // "2_7" is split into 2 and 7, followed by the skill number 1001. Type 10, a type that is
        // no number and an id without a second field must make no call and must not throw.
        Assert.Equal(call is null ? [] : [call], calls);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(13)]
    [InlineData(int.MaxValue)]
    public void An_id_that_names_no_part_finds_nothing(int id)
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, 1.0));

        Assert.Null(entity.GetPart(id));
        // The Move part is still found, so the null above comes from the id being outside the
        // parts and not from an entity whose lookup fails for everything.
        Assert.NotNull(entity.GetPart((int)PartName.Move));
    }
}
