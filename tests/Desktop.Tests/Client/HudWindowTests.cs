/*
 * Runs the client against local servers until the sample town is ready, then acts on it from the
 * frame callback by counting frames. One test triggers the villager's bubble and several hits
 * through Lua and takes a picture while they show. The other times the bare town, adds many plates
 * and floating texts, and times it again, writing both averages to the test output. In both, a
 * frame counter of -1 means the town is not ready yet.
 */
using System.Diagnostics;
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Xunit.Abstractions;

namespace Velmoranth.Engine.Desktop.Tests.Client;

/// <summary>The sample world's plates, floating texts and the villager's bubble in a real window, kept as a
/// picture for a person to look at.</summary>
[Trait("Category", "Window")]
[Collection(RaylibCollection.Name)]
public sealed class HudWindowTests(ITestOutputHelper output)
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

        // Waits for the picture program inside the frame callback, up to 15 seconds. This holds
        // the player loop, so the window doesn't move on while it is captured.
        void Shoot(string file) => client.Start("import", "-window", "root", "-depth", "8", "png:" + file).WaitForExit(15_000);

        // Ready needs at least five entities, a main camera, exactly four HUD parts with their
        // object present, and the crit text's pool. Adding an entity with a plate to the sample
        // town means changing the count of four, or the test runs into its deadline.
        bool Ready() => Entities is { } m && m._dicEntitys.Count >= 5 && m.MainCamera is not null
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
        // The match is case sensitive and covers error lines only, so other errors in the log
        // don't fail this test.
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal) || l.Contains("Hud", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_frame_time_with_two_hundred_plates_and_a_hundred_texts_is_reported()
    {
        await using var client = new ClientInWindow("velmoranth-hud-load-test");
        await client.StartServersAsync();
        var deadline = DateTime.UtcNow + Deadline;
        int framesSince = -1;
        var clock = new Stopwatch();
        double bare = 0, ms = 0;
        const int Plates = 200, Texts = 100, Measured = 60;

        // Asks for the HUD root and both pools that AddLoad relies on, since the load uses them
        // without checking again.
        bool Ready() => Entities is { } m && m._dicEntitys.Count >= 5 && m.MainCamera is not null && HUDRoot.Instance is not null
            && AssetPool.Instance.HasPool("HudPlate") && AssetPool.Instance.HasPool(HudPart.beingHitPrefabName);

        // The town alone, unpaced, then with the load: a few frames to settle, then the measured ones.
        var result = client.Run(host =>
        {
            if (framesSince < 0 && Ready())
            {
                framesSince = 0;
                host.Application.TargetFrameRate = 0;
            }
            else if (framesSince >= 0) framesSince++;
            // The schedule in frames: the bare town is timed from 10 to 70, the load is added at
            // 70, the clock restarts at 80 after ten frames to settle, and the loaded town is
            // timed until 140.
            if (framesSince == 10) clock.Restart();
            if (framesSince == 10 + Measured)
            {
                // The average is taken before AddLoad runs, so the cost of creating the load stays
                // out of the bare figure. The later restart keeps it out of the loaded one as
                // well.
                bare = clock.Elapsed.TotalMilliseconds / Measured;
                AddLoad(host);
            }
            if (framesSince == 20 + Measured) clock.Restart();
            if (framesSince == 20 + 2 * Measured)
            {
                ms = clock.Elapsed.TotalMilliseconds / Measured;
                host.Application.Quit();
            }
            if (DateTime.UtcNow > deadline) host.Application.Quit();
        });

        void AddLoad(EngineHost host)
        {
            // A row that never ends, rising a little, for texts that stay for the whole measure.
            int row = HUDRoot.Instance!.animationDefineList.Count;
            HUDRoot.Instance.animationDefineList.Add(new HUDTextAnimationDefine { offset = true, offsetY = KeyCurve.Linear(0, 0, 10, 0.2f),
                offsetX = KeyCurve.Linear(0, 0, 1, 0), scale = true, scaleCurve = KeyCurve.Linear(0, 1, 10, 1.5f) });
            var centre = Entities!.MainPlayer!.Transform.Position;
            for (int i = 0; i < Plates; i++)
            {
                var obj = new SceneObject("load " + i, host);
                // Lays the plates out in rows of 20, centred on the player in x, with z from 3 to
                // 12 ahead. For i = 45 the offset is x 5 - 9.5 = -4.5 and z 3 + 45 / 20 = 5, by
                // integer division.
                obj.Transform.Position = centre + new Vector3(i % 20 - 9.5f, 0, 3 + i / 20);
                // Padding to three digits gives each entity its own id of equal length, such as
                // 29007 and 29123.
                var id = "29" + i.ToString("000");
                Entities.OnMessage(new Message(EntityMessageName.CREATE_MONSTER, obj, id));
                // The controller is fetched straight after the message, so this relies on
                // OnMessage having added it to the object by the time it returns.
                var entity = obj.Get<MonsterController>()!;
                // The part is entered in both the dictionary and the key list, which have to stay
                // in step.
                entity.dic_Parts.Add((int)PartName.HUD, new HudPart(entity, "HudPlate", null, ""));
                entity._lstKeyForParts.Add((int)PartName.HUD);
                // Only the first 100 entities get a text. The body joins the shown text and the
                // animation row with a bar, as in "-7|" followed by the row number.
                if (i < Texts) Entities.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-" + i + "|" + row, id));
            }
        }

        // ms stays 0 until the second measure is complete, so this also catches a run that was
        // ended by the deadline.
        Assert.True(ms > 0, "the load never ran:\n" + client.AllLines);
        Assert.Equal(StopReason.Quit, result.Reason);
        // Not a goal checked here (timed assertions mislead on this machine): the frame time to report.
        output.WriteLine($"{Plates} plates with bars and {Texts} floating texts over the town, {ClientInWindow.Width}x{ClientInWindow.Height}, " +
            $"unpaced: {ms:0.0} ms a frame in the window, {bare:0.0} ms without them");
    }
}
