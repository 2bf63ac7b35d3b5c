/*
 * Loads the built sample town, places a knight, a spark effect and two cubes before its camera,
 * and checks the last frame read back from the window. SceneKit supplies the host and runs the
 * frames, and BuiltBundles supplies the models. The checks cover object state, pixel colours and
 * the log, where one warning or error is enough to fail.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.TestSupport;
using Xunit.Abstractions;
using Color = Velmoranth.Engine.Color;
using Material = Velmoranth.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SampleContentWindowTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void The_sample_town_knight_and_spark_draw_from_their_bundles_with_a_marker_right_of_centre()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var log = new MemoryLogSink();
        // The sink goes in before the first bundle is opened, so warnings from loading reach the
        // last check as well as those from drawing.
        kit.Host.Log.AddSink(log);
        var bundles = new BuiltBundles(kit.Host);
        var ground = kit.SampleTown(bundles);
        var camera = kit.Host.Objects.Find("Main Camera")!.Get<Camera>()!;

        var knight = bundles.Instantiate("model/role/knight.ab", "knight");
        // Offsets count from the town's middle at (32, 32): (0, -8) is world x 32, z 24, at the
        // terrain's height there.
        knight.Transform.Position = ground(0, -8);
        knight.Transform.EulerAngles = new Vector3(0, 180, 0);   // facing the camera
        var spark = bundles.Instantiate("effect/spark.ab", "spark");
        spark.Transform.Position = ground(-2, -9) + Vector3.UnitY;
        // A marker at +x of the camera, and a model whose material has no shader.
        kit.Cube("marker", ground(5, -8) + Vector3.UnitY, 1, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Blue), ShadowCasting.Off);
        kit.Cube("no shader", ground(2.5f, -11) + new Vector3(0, 1, 0), 1, new Material((Shader?)null, "bare"));
        kit.CanvasPatch(new Vector2(120, 36), new Color(0.15f, 0.2f, 0.35f, 0.85f));

        // Twelve frames of 1/30 s give the clip and the emitter 0.4 s to run.
        var shot = kit.Run(12, "sample-town.png");

        var body = knight.Transform.Find("Body")!.SceneObject.Get<SkinnedMeshRenderer>()!;
        Assert.True(body.IsVisible, "the knight was not drawn");
        Assert.True(knight.Get<ClipPlayer>()!.IsPlayingClip("Idle"), "the knight is not idling");
        var marker = shot.Where(c => c.B > 200 && c.R < 40 && c.G < 40);
        output.WriteLine($"marker around {marker.Centre} ({marker.Count} px); spark particles {spark.Get<ParticleEmitter>()!.ParticleCount}");
        Assert.True(marker.Count > 30 && marker.Centre.X > WindowFixture.Width / 2f + 40, $"the marker at +x is drawn at {marker.Centre}");
        // The cube is 1 wide, so z - 0.5 is the middle of its face towards the camera.
        var bare = shot.At(camera.WorldToScreenPoint(ground(2.5f, -11) + new Vector3(0, 1, -0.5f)));
        Assert.True(bare is { R: > 250, G: < 5, B: > 250 }, $"the shader-less model is ({bare.R}, {bare.G}, {bare.B})");
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
    }
}
