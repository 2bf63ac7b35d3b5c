/*
 * Draws a running knight with after-images and four skill effects in a real window, then judges
 * the result by counting coloured pixels in one screenshot. The two small components move the
 * knight and the fireball as frames run, and Runner also feeds ghost requests to the GhostPart
 * built in the test. SceneKit advances the frames, so the lengths of the three runs decide how far
 * things have moved and how old each effect is in the picture.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.TestSupport;
using Xunit.Abstractions;
using Color = Velmoranth.Engine.Color;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SkillEffectsWindowTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Runs the knight along x and asks its after-image part for ghosts every third frame; they drift
    /// back slowly in the knight's own axes.</summary>
    private sealed class Runner : Component
    {
        public GhostPart? Ghosts;
        public Vector3 Velocity;
        private int _frame;

        protected override void OnUpdate()
        {
            Transform.Position += Velocity * Host.Time.DeltaTime;
            // The post-increment makes the first update send a request, then each third one after
            // it. One update a frame over the test's 18 + 5 + 4 = 27 frames gives nine requests.
            if (_frame++ % 3 == 0)
                Ghosts?.OnMessage(new Message(EntityMessageName.ENTITY_CREATE_GHOST, new GhostRequest("0,0,-1", "0.6", "0.35,0.85,1,0.55")));
        }
    }

    /// <summary>Moves the fireball along x.</summary>
    private sealed class Flight : Component
    {
        public Vector3 Velocity;

        protected override void OnUpdate() => Transform.Position += Velocity * Host.Time.DeltaTime;
    }

    [WindowFact]
    public void A_running_knight_leaves_tinted_after_images_from_its_ghost_part_beside_the_skill_effects()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var log = new MemoryLogSink();
        kit.Host.Log.AddSink(log);
        var bundles = new BuiltBundles(kit.Host);
        var ground = kit.SampleTown(bundles);

        var knight = bundles.Instantiate("model/role/knight.ab", "knight");
        knight.SetLayerInTree(Layers.Entity);
        knight.Transform.Position = ground(-4, -8);
        knight.Transform.EulerAngles = new Vector3(0, 90, 0);   // running to the right
        knight.Get<ClipPlayer>()!.Play("RunFront");
        var ghosts = new GhostPart(knight.Add<FrameworkX.Manager.MonsterController>());
        // Assert.Single also returns the element, so this is the one ghost motion whose active and
        // dead lists are counted at the end.
        var body = Assert.Single(ghosts.ghostMotionList);
        knight.Add<Runner>(r => { r.Ghosts = ghosts; r.Velocity = new Vector3(3, 0, 0); });

        // The effects start at different frames: at the picture the fireball has run 27 frames,
        // the blast 9, the slash and the spark 4. Changing a run length changes these ages.
        var fireball = bundles.Instantiate("effect/skill/fireball.ab", "fireball");
        fireball.Transform.Position = ground(-3, -6) + new Vector3(0, 2.2f, 0);
        fireball.Add<Flight>().Velocity = new Vector3(3, 0, 0);
        kit.Run(18);
        bundles.Instantiate("effect/skill/blast.ab", "blast").Transform.Position = ground(5, -7) + Vector3.UnitY;
        kit.Run(5);
        bundles.Instantiate("effect/skill/slash.ab", "slash").Transform.Position = ground(0.5f, -8) + Vector3.UnitY;
        bundles.Instantiate("effect/skill/spark.ab", "spark").Transform.Position = ground(2, -9) + new Vector3(0, 1.2f, 0);
        var shot = kit.Run(4, "skill-effects.png");

        var container = kit.Host.Objects.Find(GhostShared.ContainerName)!.Transform;
        int showing = body.m_oActiveGhosts.Count;
        // Blue must lead red by more than 50: (100, 200, 230) counts, (130, 200, 170) does not.
        var tinted = shot.Where(c => c.B > 150 && c.G > 120 && c.R < 140 && c.B > c.R + 50);
        var fire = shot.Where(c => c.R > 200 && c.G > 80 && c.B < 110);
        output.WriteLine($"ghosts showing {showing}, parked {body.m_oDeadGhosts.Count}, in the container {container.ChildCount}; "
            + $"ghost pixels {tinted.Count} around {tinted.Centre}; fire pixels {fire.Count} around {fire.Centre}");
        Assert.InRange(showing, 5, 8);
        Assert.True(tinted.Count > 200, "the after-images are not drawn");
        Assert.True(fire.Count > 200, "the fireball and the blast are not drawn");
        // The sink was added before the bundles were loaded, so a warning or error logged while
        // loading also fails the test.
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
    }
}
