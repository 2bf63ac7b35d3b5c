using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Engine;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample world after login against the dev server: its entities, and the main player steered by
/// the keys over the town's height map.</summary>
public sealed class SampleWorldTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static EntityManager? Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity);

    private static void Hold(ClientRun client, Key? key)
    {
        var input = new InputSnapshot();
        if (key is { } k) input.KeysHeld.Add(k);
        client.Host.SetInput(input);
    }

    private static MonoEntity WaitForTheWorld(ClientRun client)
    {
        client.RunUntil(() => Entities is { } m && m._dicEntitys.Values.Count(e => e is not CgCameraController) == 5 && m.MainCamera is not null
            && client.Host.Objects.FindAll<UI_JoyStick>().Count == 1 && client.Log.Contains("SampleCutScene: ends", LogLevel.Info),
            "the player, three monsters, the villager, the camera, the stick and the cut-scene over");
        return Entities!.MainPlayer!;
    }

    [Fact]
    public void After_login_the_player_walks_round_the_wall_to_a_point_behind_it_by_path_following()
    {
        using var client = _rig.StartClient();
        var player = WaitForTheWorld(client);
        Assert.NotNull(player.GetPart((int)PartName.FindPath));

        // The wall's blocked cells are x 29 to 34 on row z 33; the player stands before it, the target is behind it.
        var target = new Vector3(32.5f, 0, 36.5f);
        Entities!.OnMessage(new Message(EntityMessageName.ENTITY_AUTO_MOVETO, "32.5|36.5", player.ID));
        var crossings = new List<float>();
        client.RunUntil(() =>
        {
            var p = player.Transform.Position;
            if (p.Z is > 33 and < 34) crossings.Add(p.X);
            // The walker takes its height a step ahead of where it lands: close to, not at, the ground under it.
            Assert.True(MathF.Abs(Util.GetTerrainHeight(p.X, p.Z, -100) - p.Y) < 0.02f, $"off the ground at {p}");
            return client.Log.Lines(LogLevel.Info).Contains("SampleWorld: walk ended 0");
        }, "the player reaching the point behind the wall");
        Assert.NotEmpty(crossings);
        // Round an end of the wall: the straightened line may cut the end cell's corner, never its middle.
        Assert.All(crossings, x => Assert.True(x is < 29.5f or > 34.5f, $"the player went through the wall at x {x}"));
        var end = player.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(target.X, target.Z)) < 0.6f, $"the walk ended at {end}");
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_on_the_ground_walks_the_player_there_and_a_tap_on_the_villager_touches_him()
    {
        using var client = _rig.StartClient();
        var player = WaitForTheWorld(client);
        var camera = Entities!.MainCamera!;
        client.RunUntil(() => client.Host.Objects.Find("TapCatcher") is { ActiveInHierarchy: true }, "the tap catcher");

        var npc = Assert.Single(Entities._dicEntitys.Values, e => e.entityType == MonoEntity.EntityType.Npc);
        var screen = camera.WorldToScreenPoint(npc.Transform.Position + new Vector3(0, 1, 0));
        client.Click(new Vector2(screen.X, screen.Y));
        Assert.Contains("SampleWorld: the villager greets you", client.Log.Lines(LogLevel.Info));

        var ground = new Vector3(36.4f, 0, 26.3f);
        ground.Y = Util.GetTerrainHeight(ground.X, ground.Z, 0);
        screen = camera.WorldToScreenPoint(ground);
        client.Click(new Vector2(screen.X, screen.Y));
        client.RunUntil(() => client.Log.Lines(LogLevel.Info).Contains("SampleWorld: walk ended 0"), "the player reaching the tapped point");
        // The path ends in the tapped cell (its waypoints are cell centres).
        var end = player.Transform.Position;
        Assert.True((MathF.Floor(end.X), MathF.Floor(end.Z)) == (36f, 26f), $"the walk ended at {end}");
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }

    [Fact]
    public void After_login_the_world_fills_in_and_the_keys_walk_the_player_over_the_height_map()
    {
        using var client = _rig.StartClient();
        var player = WaitForTheWorld(client);
        var entities = Entities!;
        Assert.Equal("1_1", player.ID);
        Assert.Same(player, SceneMgr.Instance.MainPlayer);
        Assert.Equal(["2001", "2002", "2003"], entities._dicEntitys.Values.Where(e => e.entityType == MonoEntity.EntityType.Monster).Select(e => e.ID).Order());
        var npc = Assert.Single(entities._dicEntitys.Values, e => e.entityType == MonoEntity.EntityType.Npc);
        Assert.True(HeightMapParser.Instance.IsInited());
        Assert.Equal(0.1f, client.Host.Objects.FindAll<UI_JoyStick>()[0].updateLap);

        // The monsters wander off their starting points by themselves.
        var monsters = entities._dicEntitys.Values.Where(e => e.entityType == MonoEntity.EntityType.Monster).ToList();
        var starts = monsters.Select(m => m.Transform.Position).ToList();
        client.RunUntil(() => monsters.Select((m, i) => Vector3.Distance(m.Transform.Position, starts[i]) > 0.5f).All(b => b), "the monsters wandering");

        // Their looks: the knight's main-player look (a fake shadow only below the top quality), the others faded
        // in on fake shadows.
        var look = Assert.IsType<SkinRenderPart>(player.GetPart((int)PartName.SkinRender));
        Assert.Equal(ShaderType.MainPlayer, look._enumShaderType);
        Assert.Equal("ShaderLevel/MainPlayerMainLight", look.m_lstSkinMats[0]!.ShaderName);
        if (AppConst.RenderQuality < 2) client.RunUntil(() => look._goFakeShadow is not null, "the knight's fake shadow");
        else Assert.Null(look._goFakeShadow);
        var looks = monsters.Append(npc).Select(e => Assert.IsType<SkinRenderPart>(e.GetPart((int)PartName.SkinRender))).ToList();
        client.RunUntil(() => looks.All(l => l.curRenderEffect.Type == eRenderEffectType.Normal), "the monsters' fade-ins ending");
        Assert.All(monsters.Append(npc), e =>
        {
            var part = (SkinRenderPart)e.GetPart((int)PartName.SkinRender)!;
            Assert.Equal("ShaderLevel/SL_Charactor/AlphaTest", part.m_lstSkinMats[0]!.ShaderName);
            Assert.Same(e.Transform, part._goFakeShadow!.Transform.Parent);
        });

        // D walks the player right (the camera looks along +z), each frame on the ground under it.
        var start = player.Transform.Position;
        Hold(client, Key.D);
        var heights = new List<float>();
        client.RunUntil(() =>
        {
            var p = player.Transform.Position;
            Assert.Equal(Util.GetTerrainHeight(p.X, p.Z, -100), p.Y, 3);
            heights.Add(p.Y);
            return p.X > start.X + 3;
        }, "the player walking right by D");
        Assert.Equal(start.Z, player.Transform.Position.Z, 1);
        Assert.True(heights.Max() - heights.Min() > 0.01f, "the walk crossed no slope");

        // Letting go stops it; S then walks it back towards the camera.
        Hold(client, null);
        client.RunUntil(() => !player.IsMoving(), "the player stopping");
        var stopped = player.Transform.Position;
        Hold(client, Key.S);
        client.RunUntil(() => player.Transform.Position.Z < stopped.Z - 2, "the player walking back by S");
        Hold(client, null);
        client.RunUntil(() => !player.IsMoving(), "the player stopping again");

        // A drag on the left half moves the knob: the player walks right again until the button is let go.
        stopped = player.Transform.Position;
        var press = new Vector2(200, 320);
        foreach (var (dx, down) in new[] { (0f, true), (30f, true), (60f, true) })
        {
            var s = new InputSnapshot { MousePosition = press + new Vector2(dx, 0) };
            s.MouseButtons[0] = down;
            client.Host.SetInput(s);
            client.Host.RunFrame(1f / 60f);
        }
        client.RunUntil(() => player.Transform.Position.X > stopped.X + 2, "the player walking right by the stick");
        client.Host.SetInput(new InputSnapshot { MousePosition = press + new Vector2(60, 0) });
        client.RunUntil(() => !player.IsMoving(), "the player stopping when the stick is let go");

        // The villager answers a touch.
        Util.CallMethod("SampleWorld", "TouchNpc");
        Assert.Contains("SampleWorld: the villager greets you", client.Log.Lines(LogLevel.Info));
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }
}
