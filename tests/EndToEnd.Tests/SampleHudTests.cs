/*
 * Drives a headless client, logged in to the dev server, and checks what the sample world draws
 * over its entities. The single test is one long sequence on one client: plates are compared with
 * the camera's projection, two hits are followed from spawn to pool, then a monster is tapped and
 * the villager made to talk. Engine frames advance only when the test runs them, through RunFrame
 * or RunUntil, so nothing moves between two reads. Hits and the villager's touch are called in Lua
 * directly, while the tap goes through client input.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample world's name plates, floating texts and the villager's bubble, headless after login.</summary>
public sealed class SampleHudTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static EntityManager Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)!;

    private static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    /// <summary>
    /// Projects through the canvas the object sits under, which gives plates and texts the same
    /// screen space as the camera's own projection.
    /// </summary>
    private static Vector2 ScreenOf(EngineHost host, Transform t) =>
        CanvasSystem.Of(host).WorldToScreen(t.Position, t.SceneObject.FindInParent<Canvas>());

    [Fact]
    public void Plates_stand_over_the_monsters_projected_points_and_their_texts_rise_and_go_back_to_their_pool()
    {
        using var client = _rig.StartClient();
        // Looked up afresh on each call and empty while there is no entity manager, so the wait
        // below can poll it from the first frame.
        List<MonoEntity> Monsters() => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)?._dicEntitys.Values
            .Where(e => e.entityType == MonoEntity.EntityType.Monster).ToList() ?? [];
        // The count is tested first: once it is 3 the manager exists, and Entities can be used
        // without a null check.
        client.RunUntil(() => Monsters().Count == 3 && Entities.MainCamera is not null
            && Monsters().All(m => m.GetPart((int)PartName.HUD) is HudPart { m_go: not null }), "three monsters with their plates");
        client.RunUntil(() => AssetPool.Instance.HasPool(HudPart.beingHitPrefabName) && AssetPool.Instance.HasPool(HudPart.critHitPrefabName), "the texts' templates");

        // The monsters wander and the camera follows the player: each frame every plate is where its point is seen.
        var camera = Entities.MainCamera!;
        for (int frame = 0; frame < 20; frame++)
        {
            client.Host.RunFrame(1f / 30f);
            foreach (var monster in Monsters())
            {
                var hud = (HudPart)monster.GetPart((int)PartName.HUD)!;
                // The plate's anchor is 2.2 units above the monster's position; less than one
                // pixel of difference is allowed.
                var expected = camera.WorldToScreenPoint(monster.Transform.Position + new Vector3(0, 2.2f, 0));
                var actual = ScreenOf(client.Host, hud._trMyHud!);
                Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), actual) < 1f, $"{monster.ID}: plate at {actual}, point at {expected}");
            }
            Assert.Equal("Wolf", ((HudPart)Entities._dicEntitys["2001"].GetPart((int)PartName.HUD)!)._textHudName!.Content);
        }

        // A hit and a crit on the wolf: both rise over it, then go back to their pools.
        var wolf = Entities._dicEntitys["2001"];
        var wolfHud = (HudPart)wolf.GetPart((int)PartName.HUD)!;
        Lua.CallFunction("SampleHud.Hit", "2001", 120, false);
        Lua.CallFunction("SampleHud.Hit", "2001", 480, true);
        // No frame has run since the two calls, so both texts must be listed at once, in call
        // order: index 1 is the crit's 480.
        Assert.Equal(2, wolfHud.lstHUD.Count);
        var texts = wolfHud.lstHUD.ToList();
        Assert.Equal("480", texts[1].Transform.Find("text_num")!.SceneObject.Get<Text>()!.Content);
        // Height is measured from the wolf's own projected point, so a walking wolf or a moving
        // camera does not pass for a rising text.
        float Above(HudTextEntity t) => ScreenOf(client.Host, t.Transform).Y - camera.WorldToScreenPoint(wolf.Transform.Position).Y;
        // One frame runs before the first heights are read; the six after it, 0.2 seconds in all,
        // must lift both texts.
        client.Host.RunFrame(1f / 30f);
        var first = texts.Select(Above).ToList();
        for (int i = 0; i < 6; i++) client.Host.RunFrame(1f / 30f);
        Assert.All(texts.Select(Above).Zip(first), p => Assert.True(p.First > p.Second, $"a text did not rise: {p.Second} then {p.First}"));
        client.RunUntil(() => texts.All(t => !t.hasInit), "the texts ending");
        Assert.Empty(wolfHud.lstHUD);
        // The pool is looked up by the text object's name, so a renamed text would not be found
        // here.
        Assert.All(texts, t => Assert.Same(AssetPool.Instance.assetPools[t.SceneObject.Name].poolRoot, t.Transform.Parent));
        Assert.True(wolfHud._imageBloodBar!.FillAmount < 0.5f);

        // A tap on the monster furthest right (the stick has the left half): its name turns yellow, the others'
        // stay white. The villager touched: he talks.
        client.RunUntil(() => client.Host.Objects.Find("TapCatcher") is { ActiveInHierarchy: true }, "the tap catcher");
        var tapped = Monsters().OrderBy(m => camera.WorldToScreenPoint(m.Transform.Position).X).Last();
        var at = camera.WorldToScreenPoint(tapped.Transform.Position + new Vector3(0, 0.8f, 0));
        client.Click(new Vector2(at.X, at.Y));
        foreach (var monster in Monsters())
        {
            var name = ((HudPart)monster.GetPart((int)PartName.HUD)!)._textHudName!.Content;
            // Comparing two booleans checks both sides: the tapped monster must have the colour
            // tag and the others must not.
            Assert.Equal(monster == tapped, name.StartsWith("<color=#ffd700>", StringComparison.Ordinal));
        }
        Lua.CallFunction("SampleWorld.TouchNpc");
        var villager = (HudTalkPart)Entities._dicEntitys["3001"].GetPart((int)PartName.HUDTalk)!;
        // The bubble has to be both active and initialised before its text is read.
        client.RunUntil(() => villager._go is { ActiveSelf: true } && villager._bInit, "the villager's bubble");
        Assert.Contains("Welcome", villager._go!.FindInChildren<Text>()!.Content);
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal) || l.Contains("Hud", StringComparison.Ordinal));
    }
}
