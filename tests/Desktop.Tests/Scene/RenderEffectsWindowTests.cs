/*
 * Draws three knights side by side in the town scene, one plain, one flashing from a hit and one
 * fading out, and checks both effects twice. The first check reads the host's draw list for added
 * light and opacity, and the second reads pixels of the window's screenshot, so a fault in the
 * effect can be told from a fault in the painting. The plain knight is the reference for both.
 * Render parts advance only through the PartTicker, which therefore has to hold each part before
 * the frames run.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.TestSupport;
using Xunit.Abstractions;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class RenderEffectsWindowTests(WindowFixture window, ITestOutputHelper output)
{
    private static Bundle Open(EngineHost host, string key) =>
        Bundle.FromFile(Path.Combine(RepositoryContent.Built, key), host.Log) ?? throw new InvalidOperationException($"{key} did not load");

    /// <summary>Ticks render parts as the entity manager does.</summary>
    private sealed class PartTicker : Component
    {
        public readonly List<Part> Parts = new();

        protected override void OnUpdate()
        {
            foreach (var p in Parts) p.OnUpdate();
        }
    }

    [WindowFact]
    public void Three_knights_on_fake_shadows_one_flashing_one_fading_out_draw_brighter_and_see_through()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        kit.Host.MakeCurrent();
        ClientShaders.Register(kit.Host);
        WorldTemplateTypes.Register(kit.Host);
        TemplateServices.For(kit.Host).ComponentTypes.RegisterAssembly(typeof(SceneObjectInfo).Assembly);
        kit.Host.Scenes.AddBundle(Open(kit.Host, "scene/town.ab"));
        Assert.True(kit.Host.Scenes.Load("town"));
        var terrain = kit.Host.Objects.Find("Terrain")!.Get<Terrain>()!;
        var camera = kit.Host.Objects.Find("Main Camera")!.Get<Camera>()!;
        // Offsets count from the point (32, 32), and the height is sampled from the terrain so
        // that each knight stands on the ground.
        Vector3 Ground(float x, float z) => new(32 + x, terrain.SampleHeight(new Vector3(32 + x, 0, 32 + z)), 32 + z);
        var knights = Open(kit.Host, "model/role/knight.ab").Get<Template>("knight")!;
        var shadows = Open(kit.Host, "model/others/fake_shadow.ab").Get<Template>("fake_shadow")!;
        var ticker = new SceneObject("ticker", kit.Host).Add<PartTicker>();

        (MonoEntity Entity, SkinRenderPart Part) Knight(string id, float x)
        {
            var go = knights.Instantiate(host: kit.Host)!;
            go.Transform.Position = Ground(x, -8);
            go.Transform.EulerAngles = new Vector3(0, 180, 0);
            var entity = go.Add<MonsterController>();
            entity.SetID(id);
            var part = new SkinRenderPart(entity, ShaderType.AlphaTest);
            var shadow = shadows.Instantiate(host: kit.Host)!;
            // With keepWorld false the shadow keeps its local placement and so lands at the
            // knight's feet. As a child it also belongs to the draws that Light looks through.
            shadow.Transform.SetParent(go.Transform, keepWorld: false);
            shadow.Transform.LocalScale = Vector3.One * 1.3f;
            ticker.Parts.Add(part);
            return (entity, part);
        }

        var plain = Knight("2_1", -2.6f);
        var flash = Knight("2_2", 0);
        var fade = Knight("2_3", 2.6f);
        kit.Run(20);
        // The fade starts 24 steps before the hit, so one screenshot catches both effects midway:
        // 30 steps into the fade and 6 into the flash.
        fade.Part.OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_OUT));
        kit.Run(24);
        flash.Part.OnMessage(new Message(EntityMessageName.ENTITY_BEING_HIT));
        var shot = kit.Run(6, "render-effects.png");

        // The frame description: the flash adds light, the fade draws blended at about half opacity.
        var draws = kit.Host.Frame.Cameras.SelectMany(c => c.DrawList).ToList();
        // Takes the strongest added light among all draws under the entity. Max throws if nothing
        // was drawn, so a missing knight fails here and does not pass as unlit.
        float Light(MonoEntity e) => draws.Where(d => d.Renderer.Transform.IsChildOf(e.Transform)).Max(d => d.AddedLight);
        // Only skinned meshes are kept, so the opacity range below is not applied to other
        // renderers under the knight.
        var fading = draws.Where(d => d.Renderer.Transform.IsChildOf(fade.Entity.Transform) && d.Renderer is SkinnedMeshRenderer).ToList();
        output.WriteLine($"added light {Light(plain.Entity):0.00} / {Light(flash.Entity):0.00}; fade opacity {fading.Min(d => d.Opacity):0.00}..{fading.Max(d => d.Opacity):0.00}");
        Assert.Equal(0, Light(plain.Entity));
        Assert.InRange(Light(flash.Entity), 0.6f, 0.85f);
        // Assert.All would pass on an empty list, but Min in the line written above has already
        // thrown in that case.
        Assert.All(fading, d => Assert.True(d.Blended && d.Opacity is > 0.35f and < 0.65f, $"opacity {d.Opacity}"));

        // The window: the flashing knight's chest is brighter than the plain one's, the fading one's lets the ground through.
        int Brightness(MonoEntity e)
        {
            // The sample point is 1.1 units above the entity's position, about chest height,
            // projected to the screen.
            var at = camera.WorldToScreenPoint(e.Transform.Position + new Vector3(0, 1.1f, 0));
            int sum = 0;
            for (int dx = -2; dx <= 2; dx++)
                for (int dy = -2; dy <= 2; dy++)
                {
                    var c = shot.At(new Vector2(at.X + dx, at.Y + dy));
                    sum += c.R + c.G + c.B;
                }
            // Averages red + green + blue over a 5 by 5 block, which evens out texture detail. The
            // result runs from 0 to 765, so the margin of 60 below means about 20 per channel.
            return sum / 25;
        }
        var plainShade = shot.At(camera.WorldToScreenPoint(plain.Entity.Transform.Position + new Vector3(0, 1.1f, 0)));
        var fadeShade = shot.At(camera.WorldToScreenPoint(fade.Entity.Transform.Position + new Vector3(0, 1.1f, 0)));
        output.WriteLine($"brightness plain {Brightness(plain.Entity)}, flash {Brightness(flash.Entity)}, fade {Brightness(fade.Entity)}; "
            + $"plain ({plainShade.R},{plainShade.G},{plainShade.B}) fade ({fadeShade.R},{fadeShade.G},{fadeShade.B})");
        Assert.True(Brightness(flash.Entity) > Brightness(plain.Entity) + 60, "the flash does not brighten the knight");
        // The difference is taken as an absolute value because the ground showing through may be
        // lighter or darker than the knight.
        Assert.True(Math.Abs(Brightness(fade.Entity) - Brightness(plain.Entity)) > 15, "the fading knight looks like the plain one");
    }
}
