using FrameworkX;
using FrameworkX.Manager;

namespace Velmoranth.Engine.Desktop.Tests.Client;

/// <summary>The sample world's plates, floating texts and the villager's bubble in a real window, kept as a
/// picture for a person to look at.</summary>
[Trait("Category", "Window")]
[Collection(RaylibCollection.Name)]
public sealed class HudWindowTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(40);

    private static EntityManager? Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity);

    private static LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    [Fact]
    public async Task The_town_shows_plates_over_heads_a_rising_crit_and_the_villagers_bubble()
    {
        await using var client = new ClientInWindow("velmoranth-hud-test");
        await client.StartServersAsync();
        var deadline = DateTime.UtcNow + Deadline;
        string picture = Path.Combine(Repository.PictureFolder(), "town-hud.png");
        File.Delete(picture);
        bool shot = false;
        int framesSince = -1;

        void Shoot(string file) => client.Start("import", "-window", "root", "-depth", "8", "png:" + file).WaitForExit(15_000);

        bool Ready() => Entities is { } m && m._dicEntitys.Count == 5 && m.MainCamera is not null
            && m._dicEntitys.Values.Count(e => e.GetPart((int)PartName.HUD) is HudPart { m_go: not null }) == 4
            && AssetPool.Instance.HasPool(HudPart.critHitPrefabName);

        var result = client.Run(host =>
        {
            if (framesSince < 0 && Ready())
            {
                framesSince = 0;
                Lua!.CallFunction("SampleWorld.TouchNpc");
                Lua.CallFunction("SampleHud.Tapped", "2001");
                Lua.CallFunction("SampleHud.Hit", "2001", 480, true);
                Lua.CallFunction("SampleHud.Hit", "2002", 120, false);
                Lua.CallFunction("SampleHud.Hit", "2003", 60, false);
            }
            else if (framesSince >= 0) framesSince++;
            // A third of a second on: the crit is on its way up, the damage numbers rising, the bubble in place.
            if (!shot && framesSince == 10)
            {
                Shoot(picture);
                shot = true;
                host.Application.Quit();
            }
            if (DateTime.UtcNow > deadline) host.Application.Quit();
        });

        Assert.True(shot, "the town never showed its plates:\n" + client.AllLines);
        Assert.Equal(StopReason.Quit, result.Reason);
        Assert.True(File.Exists(picture), "the picture was not written");
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal) || l.Contains("Hud", StringComparison.Ordinal));
    }
}
