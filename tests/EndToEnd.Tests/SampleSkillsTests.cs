/*
 * Casts the hero's skills in three ways, by button, by key and by entity message, and reads the
 * outcome from the lines the sample logs under its own prefix. Each test starts a client, waits in
 * World until hero, monsters and controls are there, and uses Before to put monster 2001 at a
 * chosen distance. It then casts and waits for a closing log line before comparing the sequence.
 * Those lines are the contract here: changing their wording or order in the sample breaks these
 * tests.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using FrameworkX.UI;
using Velmoranth.Engine.UI;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample hero's skills against the dev server: the combo kills a monster, which is removed and
/// comes back at its home.</summary>
public sealed class SampleSkillsTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static EntityManager Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)!;

    /// <summary>
    /// The prefix is cut off, so expected lines are written without it; the log's order is kept.
    /// </summary>
    private static List<string> SkillLines(ClientRun client) =>
        client.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("SampleSkills: ", StringComparison.Ordinal)).Select(l => l["SampleSkills: ".Length..]).ToList();

    private static MonoEntity World(ClientRun client)
    {
        // The pattern on Entities lets the poll run before the manager exists, despite the
        // property's null-forgiving mark.
        client.RunUntil(() => Entities is { } m && m._dicEntitys.Count >= 5 && m.MainCamera is not null
            && client.Host.Objects.FindAll<UI_JoyStick>().Count == 1
            && client.Host.Objects.Find("SkillButtons") is { ActiveInHierarchy: true }, "the sample world and its skill buttons");
        return Entities.MainPlayer!;
    }

    /// <summary>Monster 2001 stops and stands this far before the hero.</summary>
    private static MonoEntity Before(MonoEntity hero, float distance)
    {
        var monster = Entities._dicEntitys["2001"];
        // Stopped before it is placed, so that a walk under way does not carry it off from the new
        // spot.
        monster.OnMessage(new Message(EntityMessageName.MOVE_PART_STOP_MOVING));
        monster.Transform.Position = hero.Transform.Position + hero.Transform.Forward * distance;
        return monster;
    }

    [Fact]
    public void The_blast_button_hurts_a_monster_within_its_reach()
    {
        using var client = _rig.StartClient();
        var hero = World(client);
        Before(hero, 4.5f);
        var button = client.Host.Objects.Find("SkillButtons")!.Find("btn_3")!;

        client.Click(CanvasSystem.Of(client.Host)!.ScreenBounds((RectTransform)button.Transform).Center);
        client.RunUntil(() => SkillLines(client).Contains("over 301"), "the blast over");

        // Every live monster within the blast's reach is hurt, the one before the hero among them.
        var lines = SkillLines(client);
        Assert.Equal(["begin 301", "action damage check 301 blast"], lines.Take(2));
        Assert.Contains("damage 2001 40 hp 60", lines);
        // Between the two opening lines and the closing one there may be one to three damage
        // lines, depending on where the other monsters have wandered. Each must show a first hit:
        // 40 taken from 100 leaves 60.
        Assert.All(lines.Skip(2).SkipLast(1), l => Assert.Matches("^damage 200[123] 40 hp 60$", l));
        Assert.Equal("over 301", lines[^1]);
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Key_2_throws_at_the_nearest_monster()
    {
        using var client = _rig.StartClient();
        var hero = World(client);
        Before(hero, 6f);
        var down = new InputSnapshot();
        down.KeysHeld.Add(Key.Alpha2);
        client.Host.SetInput(down);
        client.Host.RunFrame(1f / 30f);
        // The key is down for a single frame; the empty snapshot releases it before the wait
        // begins.
        client.Host.SetInput(new InputSnapshot());

        client.RunUntil(() => SkillLines(client).Contains("over 201"), "the throw over");

        // The fireball's flight outlasts the clip, so its hit (once its effect content is there) comes after the end.
        Assert.Equal(["begin 201", "action sound skill|fire", "over 201"], SkillLines(client).Take(3));
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void The_combo_chains_its_three_swings_kills_a_monster_in_reach_and_the_monster_comes_back()
    {
        using var client = _rig.StartClient();
        var hero = World(client);
        var monster = Before(hero, 1.5f);

        // Only skill 101 is requested; 102 and 103 must follow from the chain actions.
        Entities.OnMessage(new Message(EntityMessageName.MAIN_PLAYER_CASTING_SKILL, "101|0"));
        client.RunUntil(() => SkillLines(client).Contains("removed 2001"), "the monster killed and removed");
        Assert.True(monster.IsDestroyed);
        // The id is the same but the entity is a new one, the old having been destroyed;
        // TryGetValue covers the frames in which 2001 is missing.
        client.RunUntil(() => Entities._dicEntitys.TryGetValue("2001", out var back) && !back.IsDestroyed, "the monster back");

        // Health goes 100, 75, 50 and then 0: the finisher's 60 exceeds the 50 left, and the log
        // shows 0 rather than -10. As the whole list is compared, a hit on any other monster would
        // fail the test.
        Assert.Equal(
        [
            "begin 101", "action sound skill|swing", "action damage check 101 swing", "damage 2001 25 hp 75", "action chain 102", "over 101",
            "begin 102", "action sound skill|swing", "action damage check 102 swing", "damage 2001 25 hp 50", "action chain 103", "over 102",
            "begin 103", "action sound skill|swing", "action damage check 103 finisher", "damage 2001 60 hp 0", "killed 2001", "over 103",
            "removed 2001", "respawn 2001",
        ], SkillLines(client));
        Assert.False(Entities._dicEntitys["2001"].IsDead());
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }
}
