/*
 * Checks the projectiles a skill launches: they fly to a target or a point, run a list of hit
 * sub-actions there, report the hit to Lua and go back to the effect pool. A test runs the
 * launching action on a caster, finds the active "fireball" and lets frames of about 1/30 second
 * pass. Whether one is still flying is read from its being active, since a finished projectile is
 * parked for reuse and not destroyed. The target comes from a Lua function that is asked at
 * launch, so Scene prepares its answers first.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Loading;
using Velmoranth.Engine;
using static Velmoranth.Client.Tests.Skills.SkillKit;

namespace Velmoranth.Client.Tests.Skills;

/// <summary>
/// In the same xUnit collection as the other skill tests here, so that it does not run beside them.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ProjectileTests
{
    /// <summary>
    /// Two sub-actions with an empty entry between them, which has to be skipped. The first plays
    /// the sound boom with 01, the second sets the time scale to 0.5; both effects are looked for
    /// in the tests below.
    /// </summary>
    private const string Hits = """[{"m_type":1,"m_strData":"boom|01"},null,{"m_type":5,"m_strData":"0.5","m_strData1":"1"}]""";
    private const string Hit = "BattleMgr.BulletHitTarget";

    /// <summary>
    /// At the default speed of 30 the projectile covers about one unit per frame and needs some ten
    /// frames for the ten units to the target. The life is in milliseconds.
    /// </summary>
    private static SkillActionData Follow(string speed = "30", string height = "1", int life = 2000, string hits = Hits, string asset = EffectBundle + "|fireball") =>
        Action(SkillActionType.CreateFollowTargetBullet, data: asset, data1: hits, data2: speed, data3: height, duration: life);

    /// <summary>A monster caster at the origin facing +z and its current target ten units ahead.</summary>
    private static (MonsterController Caster, MonsterController Target) Scene(SkillKit kit)
    {
        var caster = kit.Monster();
        var target = kit.Entities.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_10", new Vector3(0, 0, 10));
        // Both questions get the same answer, whichever kind of caster asks. The position is read
        // from the live object, so a test can move or destroy the target in flight.
        kit.Answers["BattleMgr.GetMonsterCurrentTarget"] = _ => target.SceneObject;
        kit.Answers["BattleMgr.GetPlayerCurrentTarget"] = _ => target.SceneObject;
        return (caster, target);
    }

    /// <summary>
    /// Gives null when none is flying, and throws if two are, so a projectile launched twice cannot
    /// go unnoticed.
    /// </summary>
    private static SceneObject? Fireball(SkillKit kit) => kit.Active("fireball").SingleOrDefault();

    [Fact]
    public void A_follow_projectile_flies_to_its_target_runs_the_hit_at_once_then_tells_lua_and_goes_back()
    {
        using var kit = new SkillKit();
        var (caster, target) = Scene(kit);

        SkillPartOf(caster).skillAction.doAction(1001, Follow(), caster);
        var ball = Fireball(kit)!;
        // Launched from the caster's place, raised by the height of 1 given in the action.
        Assert.Equal(new Vector3(0, 1, 0), ball.Transform.Position);
        kit.Frames(5);
        Assert.Equal(5f, ball.Transform.Position.Z, 2);
        // Moved in mid-flight: from z = 5 a bit over five units are left, within reach of six
        // frames. The sound at 2 0 10 shows that the projectile followed and hit at the new place.
        target.Transform.Position = new Vector3(2, 0, 10);
        kit.Frames(6);

        Assert.Null(Fireball(kit));
        Assert.Equal(["boom,01,(2 0 10)"], kit.CallsOf("AudioManager.PlayFightSound"));
        Assert.Equal(["2_1,2_10,1001,Hit"], kit.CallsOf(Hit));
        // The hit list runs before Lua hears of the hit, so Lua finds its effects already started.
        Assert.True(kit.Calls.FindIndex(c => c.Name == "AudioManager.PlayFightSound") < kit.Calls.FindIndex(c => c.Name == Hit));
        // A monster's projectile applies its hit stop.
        Assert.Equal(0.5f, kit.Host.Time.TimeScale);
    }

    /// <summary>
    /// A life of 2000 ms is 60 frames and one of 200 ms is 6. With a life of 0 the projectile is
    /// there after the launch and gone after the first frame. Running out of life is no hit, so Lua
    /// is not told.
    /// </summary>
    [Theory]
    // life ms, target destroyed in flight -> frames until it goes back (0 = never seen flying), hit
    [InlineData(2000, true, 60, false)]
    [InlineData(0, false, 1, false)]
    [InlineData(200, false, 6, false)]
    public void A_projectile_goes_back_when_its_life_is_over_even_after_losing_its_target(int life, bool lose, int frames, bool hit)
    {
        using var kit = new SkillKit();
        var (caster, target) = Scene(kit);
        // A speed of 3 covers 0.1 units per frame, six units in the longest row, so the target ten
        // units away is out of reach and the life alone ends the flight.
        SkillPartOf(caster).skillAction.doAction(1001, Follow(speed: "3", life: life), caster);
        var ball = Fireball(kit)!;
        if (lose) target.SceneObject.Destroy();

        // Stopping one frame short pins the end to the exact frame: still flying here, gone after
        // the next.
        kit.Frames(frames - 1);
        Assert.NotNull(Fireball(kit));
        kit.Frames(1);

        Assert.Null(Fireball(kit));
        Assert.Equal(hit, kit.CallsOf(Hit).Count == 1);
        if (lose) Assert.Equal(1f, ball.Transform.Position.Y, 2);   // flew straight on
    }

    /// <summary>
    /// Numbers that cannot be read and an empty hit list cancel the launch silently. Broken JSON
    /// and an asset text without a bundle part cancel it too, but leave an error line.
    /// </summary>
    [Theory]
    // speed, height, hit list, asset text -> error line
    [InlineData("fast", "1", Hits, EffectBundle + "|fireball", null)]
    [InlineData("30", "high", Hits, EffectBundle + "|fireball", null)]
    [InlineData("30", "1", "[]", EffectBundle + "|fireball", null)]
    [InlineData("30", "1", "", EffectBundle + "|fireball", null)]
    [InlineData("30", "1", "[{", EffectBundle + "|fireball", "SkillInfo: a projectile's hit list is not a valid JSON list")]
    [InlineData("30", "1", Hits, "fireball", "actionPlayEffect:fireball")]
    public void A_projectile_with_bad_numbers_or_no_hits_is_not_launched(string speed, string height, string hits, string asset, string? error)
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit);

        SkillPartOf(caster).skillAction.doAction(1001, Follow(speed, height, hits: hits, asset: asset), caster);
        // Longer than the ten frames of a normal flight, so a projectile launched by mistake would
        // have reported its hit by now.
        kit.Frames(15);

        Assert.Null(Fireball(kit));
        Assert.Empty(kit.CallsOf(Hit));
        if (error is null) Assert.Empty(kit.Log.Lines(LogLevel.Error));
        else Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_pooled_projectile_used_again_carries_one_component()
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit);
        SkillPartOf(caster).skillAction.doAction(1001, Follow(), caster);
        var first = Fireball(kit)!;
        // Enough to reach the target and go back to the pool, from where the second launch must
        // take the same object.
        kit.Frames(12);

        SkillPartOf(caster).skillAction.doAction(1002, Follow(), caster);

        Assert.Same(first, Fireball(kit));
        // The component stays on the parked object. Adding another at reuse would make two of them
        // move the projectile and report the hit twice; instead the one there gets the new skill
        // id and starts from the launch point again.
        Assert.Single(first.GetAll<FollowTargetBullet>());
        Assert.Equal((1002, new Vector3(0, 1, 0)), (first.Get<FollowTargetBullet>()!.skillId, first.Transform.Position));
    }

    [Theory]
    // caster creation, id -> the Lua function asked for the target (follow projectile)
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_7", "BattleMgr.GetMonsterCurrentTarget:7")]
    [InlineData(EntityMessageName.CREATE_MAIN_PLAYER, "1_7", "BattleMgr.GetPlayerCurrentTarget:7")]
    [InlineData(EntityMessageName.CREATE_NPC, "3_7", "")]
    public void The_target_is_asked_by_caster_kind_when_the_action_runs(string create, string id, string asked)
    {
        using var kit = new SkillKit();
        var caster = kit.Caster<MonoEntity>(create, id);
        // A bundle that is not loaded yet, so the action runs now and the projectile can appear
        // only later.
        kit.Entities.Loading.WriteBundle("effect/late", LoadingKit.Node("fireball"));
        // Creating the caster may have called Lua as well; clearing leaves just the calls of the
        // action, so the check below can demand an exact list.
        kit.Calls.Clear();

        SkillPartOf(caster).skillAction.doAction(1001, Follow(asset: "effect/late|fireball"), caster);

        Assert.Null(Fireball(kit));   // the bundle is still on its way
        // The target was asked for although no projectile exists yet: it is the one at the time of
        // the action, not of the finished load. An NPC has no such question, so its list is empty.
        Assert.Equal(asked.Length == 0 ? [] : [asked], kit.Calls.Select(c => c.Name + ":" + string.Join(",", kit.CallsOfOne(c.Args))));
    }

    /// <summary>
    /// The offset 1,0,2 is subtracted from a point ahead of the caster. With a target ten units
    /// away that is z = 10 - 2 = 8, without one five units ahead and so 5 - 2 = 3; x is 0 - 1 = -1
    /// in both.
    /// </summary>
    [Theory]
    // with a Lua target -> aim point (x z)
    [InlineData(false, -1f, 3f)]
    [InlineData(true, -1f, 8f)]
    public void An_explode_projectile_aims_before_the_caster_shifted_by_the_negated_offset(bool withTarget, float x, float z)
    {
        using var kit = new SkillKit();
        var (caster, target) = Scene(kit);
        if (!withTarget) kit.Answers.Clear();
        var action = Action(SkillActionType.CreateExplodeEffect, data: EffectBundle + "|fireball", data1: Hits, data2: "1,0,2", duration: 30);

        SkillPartOf(caster).skillAction.doAction(1001, action, caster);
        var bullet = Fireball(kit)!.Get<FollowTargetBullet>()!;
        Assert.True(bullet.toTargetPos);
        // Aims at a fixed point, not at the object, so a target that moves later would not change
        // the flight.
        Assert.Equal(new Vector3(x, 0, z), bullet.targetPosition);
        kit.Frames(12);

        Assert.Null(Fireball(kit));
        // The hit's target is the projectile itself, which is no entity.
        Assert.Equal(["2_1,,1001,"], kit.CallsOf(Hit));
        Assert.Single(kit.CallsOf("AudioManager.PlayFightSound"));
        _ = target;
    }

    [Fact]
    public void A_caster_destroyed_before_the_hit_is_no_caster()
    {
        using var kit = new SkillKit();
        var (caster, _) = Scene(kit);
        SkillPartOf(caster).skillAction.doAction(1001, Follow(), caster);

        // The projectile does not depend on its caster once launched: it still flies and hits, and
        // Lua gets an empty caster id in place of 2_1.
        caster.SceneObject.Destroy();
        kit.Frames(12);

        Assert.Equal([",2_10,1001,Hit"], kit.CallsOf(Hit));
        Assert.Empty(kit.Log.Lines(LogLevel.Error));
    }
}
