/*
 * Draws small scenes into the test window and checks the pixels that come back. Each test builds
 * its own SceneKit, adds cameras, objects and settings, and calls Run, which returns the last
 * frame as a Picture. The points to sample mostly come from projecting world positions through the
 * same camera, so a camera must not move between Run and the checks. Screen points count from the
 * bottom left, so a larger Y is higher up. Near compares colours, Luma compares brightness, and
 * ShadowOfTop finds a shadowed and an open point on the ground.
 */
using System.Numerics;
using Velmoranth.Engine;
using Xunit.Abstractions;
using Color = Velmoranth.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Desktop.Tests.Painting;

/// <summary>
/// xUnit runs the tests of one collection one after another and hands them the same fixture, which
/// keeps two tests from drawing into the window at once.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SceneWindowTests(WindowFixture window, ITestOutputHelper output)
{
    private static readonly Color Sky = new(0.45f, 0.6f, 0.85f);
    private static readonly Color FogColor = new(0.8f, 0.82f, 0.88f);
    /// <summary>
    /// Used twice: as the ground's texture and as a factor in the expected colour of the lit
    /// ground, so both follow a change here.
    /// </summary>
    private static readonly Color Grass = new(0.35f, 0.65f, 0.3f);

    /// <summary>
    /// Works on the byte channels, so the result runs from 0 to 255; the limits in the tests are on
    /// that scale.
    /// </summary>
    private static float Luma(RlColor c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static string Show(RlColor c) => $"({c.R}, {c.G}, {c.B})";

    /// <summary>
    /// Compares channel by channel in byte steps and leaves alpha out. With a tolerance of 2, an
    /// expected 0 accepts 0 to 2; one channel outside its range fails the check even if the others
    /// match exactly.
    /// </summary>
    private static void Near(Color expected, RlColor actual, int tolerance, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(Math.Abs(r - actual.R) <= tolerance && Math.Abs(g - actual.G) <= tolerance && Math.Abs(b - actual.B) <= tolerance,
            $"{what}: expected about ({r}, {g}, {b}), drawn {Show(actual)}");
    }

    [WindowFact]
    public void A_lit_scene_draws_light_fog_shadow_canvas_a_marker_right_of_centre_and_the_error_look()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var camera = kit.Camera(new Vector3(0, 5, -12), new Vector3(15, 0, 0), Sky);
        // The ground spans x -40 to 40 and z -20 to 100, so it lies under all the cubes and under
        // the open point at x = -9 that ShadowOfTop samples.
        kit.Ground(new Vector3(-40, 0, -20), new Vector3(80, 2, 120), Grass);
        // Light travelling down, towards -x and -z: shadows fall towards the camera and to the left.
        kit.Sun(new Vector3(50, 210, 0), new Color(0.35f, 0.35f, 0.4f));
        kit.Settings.Fog = true;
        kit.Settings.FogColor = FogColor;
        // The near cubes and the sampled ground are about 13 to 15 units deep, in front of the
        // fog's start, so their expected colours need no fog term.
        kit.Settings.FogStartDistance = 20;
        kit.Settings.FogEndDistance = 60;
        var orange = new Color(1f, 0.5f, 0.1f);
        // Size 2 around (-2.5, 1, 2) gives y 0 to 2 and z 1 to 3. The checks below rely on this:
        // the top is sampled at y = 2 and the front at z = 1.
        kit.Cube("lit", new Vector3(-2.5f, 1, 2), 2, SceneKit.Material(ShaderProgram.LitCutout, orange));
        var blue = SceneKit.Material(ShaderProgram.UnlitCutout, Color.Blue);
        // Casts no shadow, so the shadow sampled further down can only come from the lit cube.
        kit.Cube("marker", new Vector3(4, 1, 2), 1, blue, ShadowCasting.Off);
        var yellow = new Color(1f, 1f, 0f);
        // Size 8 around z = 48 puts the front face at z = 44, between the start and the end of the
        // fog, so a mix is seen and not one pure colour.
        kit.Cube("far", new Vector3(0, 6, 48), 8, SceneKit.Material(ShaderProgram.UnlitCutout, yellow), ShadowCasting.Off);
        kit.Cube("no shader", new Vector3(0.5f, 3.5f, 4), 1, new Material((Shader?)null, "bare"), ShadowCasting.Off);
        var cyan = new Color(0.1f, 0.9f, 0.9f);
        kit.CanvasPatch(new Vector2(90, 40), cyan);

        var shot = kit.Run(3, "scene-lit-fog-shadow.png");

        // The marker at +x: its blue pixels sit right of the centre, where the camera puts its centre.
        var marker = shot.Where(c => c.B > 200 && c.R < 40 && c.G < 40);
        var expected = camera.WorldToScreenPoint(new Vector3(4, 1, 2));
        output.WriteLine($"marker drawn around {marker.Centre} ({marker.Count} px), projected at {expected}");
        // Checked before the position because Where gives a NaN centre when no pixel matches, and
        // this message then names the real cause.
        Assert.True(marker.Count > 50, "the marker was not drawn");
        Assert.True(marker.Centre.X > WindowFixture.Width / 2f + 40, $"the marker at +x is drawn at x {marker.Centre.X}");
        // The mean of the visible pixels is not exactly the projected middle of the cube, since
        // perspective and the visible top face shift it a little; hence the 4 pixels of slack.
        Assert.InRange(marker.Centre.X, expected.X - 4, expected.X + 4);
        Assert.InRange(marker.Centre.Y, expected.Y - 4, expected.Y + 4);

        // Lit: the top of the cube faces the light, its front faces away and has only the ambient.
        var top = shot.At(camera.WorldToScreenPoint(new Vector3(-2.5f, 2, 2)));
        // The light travels towards -z, so the face looking to -z gets none of it. The top gets
        // sin 50° = 0.77 on top of the ambient 0.35, which makes it about three times as bright as
        // the front, well over the 1.8 asked for.
        var front = shot.At(camera.WorldToScreenPoint(new Vector3(-2.5f, 1, 1)));
        output.WriteLine($"lit cube top {Show(top)}, front {Show(front)}");
        Assert.True(top.R > top.G && top.G > top.B && front.R > front.G && front.G > front.B, "the lit cube is not orange");
        Assert.True(Luma(top) > Luma(front) * 1.8f, $"the lit top {Show(top)} is not much brighter than the unlit front {Show(front)}");
        // The factor 0.35 is the ambient's red and green. Its blue is 0.4, but on orange's blue of
        // 0.1 that is a difference of about one byte step, which the tolerance covers.
        Near(orange * 0.35f, front, 12, "the face away from the light, in the ambient");

        // Fog: the far cube takes the linear mix of its colour and the fog's at its depth.
        var farAt = camera.WorldToScreenPoint(new Vector3(0, 6, 44));
        // The share of the cube's own colour: 1 at depth 20, 0 at depth 60. The face is about 53.8
        // deep, so f is about 0.15 and the expected colour is roughly (0.83, 0.85, 0.74), mostly
        // fog.
        float f = Math.Clamp((60 - farAt.Z) / 40, 0, 1);
        Near(Color.Lerp(FogColor, yellow, f), shot.At(farAt), 10, $"the far cube at depth {farAt.Z:0.0} (fog {1 - f:0.00})");

        // The shadow of the cube's top lies on the ground in front of it, translucent.
        var (shade, open) = ShadowOfTop(kit, camera, shot, new Vector3(-2.5f, 2, 2));
        Assert.InRange(Luma(shade), Luma(open) * 0.35f, Luma(open) * 0.75f);
        // The open ground: the grass in the ambient and the sun, 50 degrees above the horizon.
        float sunOnGround = MathF.Sin(50 * MathF.PI / 180);
        // Each channel is grass times ambient plus sun, with 0.4 as the ambient's blue. With sin
        // 50° = 0.766 this gives about (0.39, 0.73, 0.35).
        Near(new Color(Grass.R * (0.35f + sunOnGround), Grass.G * (0.35f + sunOnGround), Grass.B * (0.4f + sunOnGround)), open, 8, "the lit ground");

        // The shader-less material: flat magenta.
        Near(new Color(1, 0, 1), shot.At(camera.WorldToScreenPoint(new Vector3(0.5f, 3.5f, 3.5f))), 2, "the error look");

        // The canvas over everything, at the top left.
        Near(cyan, shot.At(new Vector2(20, WindowFixture.Height - 20)), 2, "the canvas patch");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_with_a_target_texture_draws_into_it_and_a_material_shows_it_the_right_way_up(bool topHalfOnly)
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        const int hidden = 8;
        var main = kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        // The main camera sees every layer but the hidden one and the painting camera sees only
        // that one, so the cubes can reach the window only by way of the texture.
        main.CullingMask = ~(1 << hidden);
        var picture = new RenderTexture(128, 128, name: "picture");
        var painter = kit.Camera(new Vector3(0, 100, -5), Vector3.Zero, Color.Green);
        painter.TargetTexture = picture;
        painter.CullingMask = 1 << hidden;
        // The lower depth makes this camera draw first, so the texture is filled before the board
        // shows it in the same frame.
        painter.Depth = -1;
        if (topHalfOnly) painter.Rect = new Rect(0, 0.5f, 1, 0.5f);
        // What the painting camera sees: red in the middle, blue above it.
        kit.Cube("red", new Vector3(0, 100, 0), 1.5f, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Red)).SceneObject.Layer = hidden;
        // Blue spans y 101.3 to 102.3 and red ends at 100.75. The gap keeps the two apart, so the
        // order of their centres tells which way up the picture is.
        kit.Cube("blue", new Vector3(0, 101.8f, 0), 1, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Blue)).SceneObject.Layer = hidden;
        kit.Quad("board", Vector3.Zero, 1, SceneKit.Material(ShaderProgram.UnlitCutout, Color.White, picture));
        kit.CanvasPicture(new Vector2(100, 100), picture);

        var shot = kit.Run(3, topHalfOnly ? "scene-render-texture-top-half.png" : "scene-render-texture.png");

        // The board in the middle of the window; the canvas shows the same picture at the top left.
        bool OnBoard(Vector2 p) => p.X > 200 && p.Y < WindowFixture.Height - 110;
        var red = shot.Where((c, p) => OnBoard(p) && c.R > 200 && c.G < 60 && c.B < 60);
        var blue = shot.Where((c, p) => OnBoard(p) && c.B > 200 && c.R < 60 && c.G < 60);
        var green = shot.Where((c, p) => OnBoard(p) && c.G > 200 && c.R < 60 && c.B < 60);
        output.WriteLine($"red around {red.Centre} ({red.Count}), blue around {blue.Centre} ({blue.Count}), green {green.Count}");
        Assert.True(red.Count > 100 && blue.Count > 30 && green.Count > 200, "the board does not show the painting camera's picture");
        var centre = main.WorldToScreenPoint(Vector3.Zero);
        // The board reaches from y = -1 to 1, so projecting y = 1 gives half its height in pixels,
        // and half of that is a quarter: the distance from the board's centre to the middle of its
        // top or bottom half.
        float quarter = (main.WorldToScreenPoint(Vector3.UnitY).Y - centre.Y) / 2;
        Assert.InRange(red.Centre.X, centre.X - 4, centre.X + 4);
        // Drawing only into the top half of its picture, the camera's centre is at the middle of that half;
        // the rest of the picture stays clear and the cutout shows the window's black through it.
        float redY = topHalfOnly ? centre.Y + quarter : centre.Y;
        Assert.InRange(red.Centre.Y, redY - 4, redY + 4);
        if (topHalfOnly) Near(Color.Black, shot.At(new Vector2(centre.X, centre.Y - quarter)), 2, "the bottom of the board");
        Assert.True(blue.Centre.Y > red.Centre.Y + 8, "the picture is upside down");
        var onCanvasRed = shot.Where((c, p) => !OnBoard(p) && c.R > 200 && c.G < 60 && c.B < 60);
        var onCanvasBlue = shot.Where((c, p) => !OnBoard(p) && c.B > 200 && c.R < 60 && c.G < 60);
        Assert.True(onCanvasRed.Count > 50 && onCanvasBlue.Count > 20, "the canvas does not show the picture");
        // Five pixels in from the window's corner is a corner of the picture, where only the
        // painting camera's green background shows. The top half has it in both cases.
        Near(new Color(0, 1, 0), shot.At(new Vector2(5, WindowFixture.Height - 5)), 2, "the corner of the canvas picture");
        Assert.True(onCanvasBlue.Centre.Y > onCanvasRed.Centre.Y + 10, "the canvas shows the picture upside down");
    }

    [WindowFact]
    public void Bloom_spreads_light_past_the_edge_of_a_bright_object_only_on_its_camera()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var camera = kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        kit.Cube("bright", Vector3.Zero, 1, SceneKit.Material(ShaderProgram.UnlitCutout, Color.White));
        // The right edge of the cube's front face, which is nearest to the camera at z = -0.5 and
        // so forms the outline on the screen.
        var edge = camera.WorldToScreenPoint(new Vector3(0.5f, 0, -0.5f));
        var beyond = new Vector2(edge.X + 6, edge.Y);

        // Read before the effect is added. The same kit then runs on, so the two pictures differ
        // only by the bloom.
        var plain = kit.Run(2).At(beyond);
        var bloom = camera.SceneObject.Add<Bloom>();
        // White lies above the threshold and the black background below it, so the cube is the
        // only source of glow.
        bloom.Threshold = 0.5f;
        bloom.Intensity = 1f;
        bloom.BlurSize = 2f;
        var glowing = kit.Run(2, "scene-bloom.png");

        output.WriteLine($"6 px past the edge: {Show(plain)} without bloom, {Show(glowing.At(beyond))} with it");
        Assert.True(Luma(plain) < 3, "the background is not black without bloom");
        Assert.True(Luma(glowing.At(beyond)) > 20, "no glow past the edge");
        // Ten pixels inside the edge the cube must still be white: the glow may add to it but not
        // wash it out.
        Near(Color.White, glowing.At(new Vector2(edge.X - 10, edge.Y)), 2, "the bright object itself");
        Assert.True(Luma(glowing.At(new Vector2(20, 20))) < 3, "the glow reaches the far corner");
    }

    /// <summary>
    /// Half opacity leaves half of the red and adds half of the white: (1, 0.5, 0.5). The particle
    /// rows expect the tint to count double: 0.25 green adds 0.5, and a tint alpha of 0.25 covers
    /// half. Grey UI turns pure green into its brightness, 0.587. The flash adds 0.5 to 0.2. In the
    /// two rows below the cut the pixel is dropped, so the red behind stays.
    /// </summary>
    public static TheoryData<string, ShaderProgram, Action<Material>, Color, Color> Blends => new()
    {
        // case, program over the red background, its material colour and other properties, the colour
        // expected where it covers red (lit programs in a white ambient show their colour as it is)
        { "transparent at half opacity", ShaderProgram.Transparent, m => m.SetFloat("_AlphaValue", 0.5f), Color.White, new(1, 0.5f, 0.5f) },
        { "transparent without an opacity", ShaderProgram.Transparent, m => { }, new(0, 0, 1), new(0, 0, 1) },
        { "additive particle", ShaderProgram.AdditiveParticle, m => m.SetColor("_TintColor", new Color(0, 0.25f, 0, 1)), Color.White, new(1, 0.5f, 0) },
        { "blended particle", ShaderProgram.BlendedParticle, m => m.SetColor("_TintColor", new Color(0, 0.5f, 0, 0.25f)), Color.White, new(0.5f, 0.5f, 0) },
        { "ghost", ShaderProgram.Ghost, m => m.Color = new Color(0, 0, 1, 0.25f), Color.White, new(0.75f, 0, 0.25f) },
        { "grey UI", ShaderProgram.GreyUi, m => m.Color = new Color(0, 1, 0, 1), Color.White, new(0.587f, 0.587f, 0.587f) },
        { "lit cutout with a hit flash", ShaderProgram.LitCutout, m => { m.Color = new Color(0.2f, 0.2f, 0.2f); m.SetFloat("_AddValue", 0.5f); }, Color.White, new(0.7f, 0.7f, 0.7f) },
        // The quad has no normals, so it reads as facing up: seen edge-on from the level camera, all rim.
        { "lit cutout rim on a face seen edge-on", ShaderProgram.LitCutout, m => { m.Color = Color.Black; m.SetColor("_RimColor", Color.Blue); m.SetFloat("_RimPower", 1); }, Color.White, Color.Blue },
        { "lit cutout below its cut", ShaderProgram.LitCutout, m => m.Color = new Color(0, 1, 0, 0.3f), Color.White, Color.Red },
        { "cutout below its cut", ShaderProgram.UnlitCutout, m => { m.Color = new Color(0, 1, 0, 0.4f); m.SetFloat("_Cutoff", 0.5f); }, Color.White, Color.Red },
    };

    [WindowTheory]
    [MemberData(nameof(Blends))]
    public void Programs_mix_with_what_is_behind_them_as_their_properties_say(string name, ShaderProgram program, Action<Material> setUp, Color color, Color expected)
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        kit.Settings.AmbientLight = Color.White;   // lit programs show their colour as it is
        kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        kit.Quad("behind", new Vector3(0, 0, 2), 3, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Red));
        var material = SceneKit.Material(program, color);
        // Runs after the material has its colour, so a row that sets Color itself replaces the one
        // passed in.
        setUp(material);
        kit.Quad(name, Vector3.Zero, 1, material);

        var shot = kit.Run(2, program == ShaderProgram.AdditiveParticle ? "scene-additive.png" : null);

        // Both quads are centred on the camera's axis, so the middle of the window shows the
        // tested material over the red one.
        Near(expected, shot.At(new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f)), 3, name);
    }

    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_and_a_depth_only_clear_keeps_the_picture_below()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        const int back = 8, front = 9;
        var under = kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        under.CullingMask = 1 << back;
        // The blue background should not appear anywhere, as a depth-only clear leaves the colour
        // alone; blue in the right half would mean that the colour was cleared too.
        var over = kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Blue);
        over.CullingMask = 1 << front;
        over.Depth = 1;
        over.ClearFlags = CameraClear.DepthOnly;
        over.Rect = new Rect(0.5f, 0, 0.5f, 1);
        under.Depth = 0;
        // The wall stands at z = 10 and the cube's front at z = 11. With the first camera's depth
        // still in place the wall would hide the cube.
        kit.Quad("wall", new Vector3(0, 0, 10), 20, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Red)).SceneObject.Layer = back;
        // Behind the wall for the first camera, but the second camera's depth was cleared.
        kit.Cube("cube", new Vector3(0, 0, 12), 2, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Green)).SceneObject.Layer = front;

        var shot = kit.Run(2, "scene-camera-stack.png");

        float w = WindowFixture.Width, h = WindowFixture.Height;
        Near(Color.Red, shot.At(new Vector2(w * 0.25f, h / 2)), 2, "the left half, the first camera alone");
        Near(Color.Green, shot.At(new Vector2(w * 0.75f, h / 2)), 2, "the middle of the second camera's viewport");
        Near(Color.Red, shot.At(new Vector2(w * 0.75f, h * 0.95f)), 2, "the right half above the cube, kept from the first camera");
        var green = shot.Where(c => c.G > 200 && c.R < 60 && c.B < 60);
        // The second camera covers x from 0.5 to 1 of the window, so its own centre is at 0.75.
        Assert.InRange(green.Centre.X, w * 0.75f - 3, w * 0.75f + 3);
    }

    [WindowFact]
    public void An_effect_draws_its_particles_as_coloured_squares_facing_the_camera_added_over_the_scene()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var camera = kit.Camera(new Vector3(0, 1, -8), Vector3.Zero, new Color(0.1f, 0.1f, 0.2f));
        var o = new SceneObject("effect", kit.Host);
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.EulerAngles = new Vector3(-90, 0, 0);   // the cone opens upwards
        var emitter = o.Add<ParticleEmitter>();
        // A fixed seed is set so that the random part of the emission does not change from run to
        // run.
        emitter.Seed = 7;
        emitter.Rate = 60;
        emitter.Lifetime = 1.5f;
        emitter.Speed = 2;
        emitter.Size = 0.3f;
        emitter.StartColor = new Color(1f, 0.6f, 0.2f);
        var renderer = o.Add<ParticleRenderer>();
        var material = SceneKit.Material(ShaderProgram.AdditiveParticle, Color.White);
        material.SetColor("_TintColor", Color.Grey);
        renderer.SharedMaterial = material;

        // Thirty frames of 1/30 s make one second: about 60 particles at this rate, none of them
        // past its lifetime of 1.5 s. The check asks for more than 20.
        var shot = kit.Run(30, "scene-effect.png");

        // The background has more blue than green, so asking for less blue than green leaves it
        // out.
        var glow = shot.Where(c => c.R > 150 && c.G > 80 && c.B < c.G);
        var source = camera.WorldToScreenPoint(Vector3.Zero);
        output.WriteLine($"{emitter.ParticleCount} particles; {glow.Count} glowing pixels around {glow.Centre}, the emitter at {source}");
        Assert.True(emitter.ParticleCount > 20 && glow.Count > 200, "the particles are not drawn");
        Assert.True(glow.Centre.Y > source.Y + 10, "the particles do not rise from the emitter");
        Assert.InRange(glow.Centre.X, source.X - 30, source.X + 30);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shadow_shades_the_ground_once_however_many_faces_of_its_caster_overlap(bool intoTexture)
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var camera = kit.Camera(new Vector3(0, 5, -12), new Vector3(15, 0, 0), Sky);
        if (intoTexture)
        {
            // The texture has the window's size and the canvas shows it over the whole window, so
            // points projected by the camera fit the picture unscaled in both cases.
            var picture = new RenderTexture(WindowFixture.Width, WindowFixture.Height, name: "scene picture");
            camera.TargetTexture = picture;
            kit.CanvasPicture(new Vector2(WindowFixture.Width, WindowFixture.Height), picture);
        }
        kit.Ground(new Vector3(-40, 0, -20), new Vector3(80, 2, 120), Grass);
        kit.Sun(new Vector3(50, 210, 0), new Color(0.35f, 0.35f, 0.4f));
        kit.Cube("caster", new Vector3(-2.5f, 1, 2), 2, SceneKit.Material(ShaderProgram.LitCutout, Color.White));

        var shot = kit.Run(3, intoTexture ? "scene-shadow-in-texture.png" : null);

        var (shade, open) = ShadowOfTop(kit, camera, shot, new Vector3(-2.5f, 2, 2));
        // One layer of the shadow's 45 % opacity; two overlapping faces would leave 30 %.
        Assert.InRange(Luma(shade), Luma(open) * 0.5f, Luma(open) * 0.6f);
        // The shadow is hidden where the cube stands in front of it (the target keeps depth).
        var faceLow = shot.At(camera.WorldToScreenPoint(new Vector3(-2.5f, 0.15f, 1)));
        // Both points lie on the same flat face, which has only the ambient light, so they should
        // match. A shadow drawn over the cube would darken the lower one, close to the ground.
        var faceMiddle = shot.At(camera.WorldToScreenPoint(new Vector3(-2.5f, 1, 1)));
        Assert.True(Math.Abs(Luma(faceLow) - Luma(faceMiddle)) < 6, $"the cube's face is {Show(faceLow)} low down and {Show(faceMiddle)} in the middle");
    }

    /// <summary>The ground where the shadow of <paramref name="top"/> falls, and the open ground at x = -9 at the
    /// same distance.</summary>
    private (RlColor Shade, RlColor Open) ShadowOfTop(SceneKit kit, Camera camera, Picture shot, Vector3 top, float windowPixelsPerScreenPixel = 1)
    {
        // Needs a sun set through the kit beforehand, and one that is not level, because the next
        // step divides by its Y.
        var light = kit.Settings.Sun!.Direction;
        // Follows the light from the top down to the height at which shadows are drawn. For a top
        // at (-2.5, 2, 2) and the 50° sun the step is about 2 / 0.766 = 2.6, which lands near
        // (-3.3, 0, 0.55), just in front of the cube.
        var shadowPoint = top - light * ((top.Y - TerrainRendering.ShadowLift) / light.Y);
        // The factor turns the camera's screen pixels into window pixels: 1 when both have the
        // same size, 2 when the screen is half the window. At uses only X and Y, so scaling Z as
        // well does no harm.
        var shade = shot.At(camera.WorldToScreenPoint(shadowPoint) * windowPixelsPerScreenPixel);
        // Only x changes, so the distance along z stays the same, and -9 is well to the left of
        // the shadow, which ends near x = -4.3.
        var open = shot.At(camera.WorldToScreenPoint(shadowPoint with { X = -9 }) * windowPixelsPerScreenPixel);
        output.WriteLine($"ground in shadow {Show(shade)}, in the open {Show(open)}");
        return (shade, open);
    }

    [WindowFact]
    public void A_camera_canvas_draws_among_the_blended_draws_by_sorting_order()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        var camera = kit.Camera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        var red = SceneKit.Material(ShaderProgram.Transparent, Color.Red);
        var blue = SceneKit.Material(ShaderProgram.Transparent, Color.Blue);
        kit.Settings.AmbientLight = Color.White;
        kit.Quad("under", new Vector3(0, 0, 1), 2, red).SortingOrder = 0;
        kit.Quad("over", Vector3.Zero, 0.3f, blue).SortingOrder = 10;
        // The patch reaches 100 pixels to each side of the centre and 60 up and down. The samples
        // below follow from that: 80 to the right is still on the patch, 80 up is past it.
        kit.CameraCanvasPatch(camera, 5, new Vector2(200, 120), Color.Green);

        var shot = kit.Run(2, "scene-camera-canvas-order.png");

        var centre = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
        Near(Color.Blue, shot.At(centre), 2, "the draw of order 10 over the canvas of order 5");
        Near(Color.Green, shot.At(centre + new Vector2(80, 0)), 2, "the canvas over the draw of order 0");
        Near(Color.Red, shot.At(centre + new Vector2(0, 80)), 2, "the draw of order 0 above the canvas");
    }

    [WindowFact]
    public void A_set_resolution_draws_the_scene_at_its_size_stretched_over_the_window()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        // Half the window each way, so every screen pixel covers two window pixels in each
        // direction.
        kit.Host.Screen.SetResolution(WindowFixture.Width / 2, WindowFixture.Height / 2, false);
        var camera = kit.Camera(new Vector3(0, 5, -12), new Vector3(15, 0, 0), Sky);
        kit.Ground(new Vector3(-40, 0, -20), new Vector3(80, 2, 120), Grass);
        kit.Sun(new Vector3(50, 210, 0), new Color(0.35f, 0.35f, 0.4f));
        kit.Cube("caster", new Vector3(-2.5f, 1, 2), 2, SceneKit.Material(ShaderProgram.LitCutout, Color.White));
        kit.Cube("marker", new Vector3(4, 1, 2), 1, SceneKit.Material(ShaderProgram.UnlitCutout, Color.Blue), ShadowCasting.Off);

        var shot = kit.Run(3, "scene-set-resolution.png");

        Assert.True(kit.Renderer.LastFrameScaled, "the frame was not drawn at its own size");
        var marker = shot.Where(c => c.B > 200 && c.R < 40 && c.G < 40);
        // The camera projects into the smaller screen while the picture is read from the window,
        // hence the doubling, and the 2 passed to ShadowOfTop.
        var expected = camera.WorldToScreenPoint(new Vector3(4, 1, 2)) * 2;
        Assert.InRange(marker.Centre.X, expected.X - 4, expected.X + 4);
        Assert.InRange(marker.Centre.Y, expected.Y - 4, expected.Y + 4);
        var (shade, open) = ShadowOfTop(kit, camera, shot, new Vector3(-2.5f, 2, 2), windowPixelsPerScreenPixel: 2);
        Assert.InRange(Luma(shade), Luma(open) * 0.5f, Luma(open) * 0.6f);
    }
}
