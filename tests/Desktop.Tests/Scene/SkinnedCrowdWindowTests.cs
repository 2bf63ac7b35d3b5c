/*
 * Builds 200 skinned columns that share one mesh, clip and material, and checks in a real window
 * that they are drawn and that they move. Body makes the mesh, Sway the clip, and Crowd gives each
 * character its own chain of bones and a player for the clip. The three must agree on bone count,
 * segment length and bone names, or the skin and the curves no longer fit the skeleton. Movement
 * is shown by comparing two screenshots, and Time then measures the frame cost with and without
 * drawing, for the output alone.
 */
using System.Diagnostics;
using System.Numerics;
using Velmoranth.Engine;
using Xunit.Abstractions;
using Color = Velmoranth.Engine.Color;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class SkinnedCrowdWindowTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// These fix the vertex count the test asserts: 20 bones x 2 rings x (24 + 1) vertices = 1,000.
    /// </summary>
    private const int Bones = 20, Sides = 24, Characters = 200;
    private const float Segment = 0.1f, Radius = 0.25f;

    /// <summary>A column of <see cref="Bones"/> rings of bones, 1,000 vertices: each segment's lower ring on
    /// its bone, its upper ring shared with the next bone.</summary>
    private static Mesh Body()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var w = new List<BoneWeight>();
        var idx = new List<int>();
        for (int k = 0; k < Bones; k++)
        {
            int start = v.Count;
            for (int ring = 0; ring < 2; ring++)
                for (int s = 0; s <= Sides; s++)
                {
                    // At s == Sides the angle is a full turn, so a ring's last vertex repeats the
                    // position of its first and closes the tube.
                    float a = s * MathF.Tau / Sides;
                    var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    v.Add(radial * Radius + new Vector3(0, (k + ring) * Segment, 0));
                    n.Add(radial);
                    // An upper ring is pulled half by each of two neighbouring bones, which bends
                    // the joint smoothly. Segment 19 has no bone 20 above it, so its upper ring
                    // stays wholly on bone 19.
                    w.Add(ring == 0 || k == Bones - 1 ? new BoneWeight(k, 1) : new BoneWeight(k, 0.5f, k + 1, 0.5f));
                }
            for (int s = 0; s < Sides; s++)
            {
                // a and b are neighbours on the lower ring, c and d the vertices above them, one
                // ring (25 vertices) further on. For k = 0 and s = 0 they are 0, 1, 25, 26, giving
                // triangles (0, 25, 1) and (1, 25, 26).
                int a = start + s, b = a + 1, c = a + Sides + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        }
        var mesh = new Mesh("body");
        mesh.SetVertices(v.ToArray());
        mesh.SetNormals(n.ToArray());
        mesh.SetTriangles(idx.ToArray());
        // Each bind pose undoes its bone's rest height: bone 3 rests at 0.3, so its matrix moves
        // vertices down by 0.3. The heights must match the local positions set in Crowd.
        mesh.SetBindPoses(Enumerable.Range(0, Bones).Select(k => Matrix4x4.CreateTranslation(0, -k * Segment, 0)).ToArray());
        mesh.SetBoneWeights(w.ToArray());
        return mesh;
    }

    /// <summary>Every bone swaying about z, a whole sway in two seconds.</summary>
    private static MotionClip Sway()
    {
        var clip = new MotionClip("Sway", 2, WrapMode.Loop);
        string path = "";
        for (int k = 0; k < Bones; k++)
        {
            // The path grows as "b0", "b0/b1", "b0/b1/b2" and must follow the names and parenting
            // Crowd gives the bones under the object that holds the player.
            path = k == 0 ? "b0" : path + "/b" + k;
            var z = new KeyCurve();
            var wq = new KeyCurve();
            foreach (var (t, deg) in new[] { (0f, 0f), (0.5f, 5f), (1f, 0f), (1.5f, -5f), (2f, 0f) })
            {
                // A quaternion holds the sine and cosine of half the angle, so degrees are
                // multiplied by pi / 360: 5 degrees gives 0.0436 radians. As the bones are nested
                // the turns add up, and at the peak the 20th bone has turned 100 degrees.
                float half = deg * MathF.PI / 360;
                z.AddKey(new CurveKey(t, MathF.Sin(half)));
                wq.AddKey(new CurveKey(t, MathF.Cos(half)));
            }
            clip.SetCurve(path, TransformChannel.RotationZ, z);
            clip.SetCurve(path, TransformChannel.RotationW, wq);
        }
        return clip;
    }

    /// <summary>
    /// Sets out the characters in ten rows of twenty and returns their renderers, so the test can
    /// ask each whether it was drawn.
    /// </summary>
    private static List<SkinnedMeshRenderer> Crowd(SceneKit kit)
    {
        var mesh = Body();
        var clip = Sway();
        var material = SceneKit.Material(ShaderProgram.LitCutout, new Color(0.8f, 0.6f, 0.5f));
        var list = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < Characters; i++)
        {
            var root = new SceneObject("character " + i, kit.Host);
            // The integer division i / 20 picks the row before it is scaled. Character 45 is in
            // column 5 of row 2, at x = (5 - 9.5) * 1.2 = -5.4 and z = 8.
            root.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.2f, 0, 4 + i / 20 * 2f);
            var bones = new Transform[Bones];
            for (int k = 0; k < Bones; k++)
            {
                bones[k] = new SceneObject("b" + k, kit.Host).Transform;
                // Going up from bone 0 means the parent already exists. The local position is set
                // after parenting, so it is the offset from that parent.
                bones[k].SetParent(k == 0 ? root.Transform : bones[k - 1]);
                bones[k].LocalPosition = new Vector3(0, k == 0 ? 0 : Segment, 0);
            }
            var r = root.Add<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.RootBone = bones[0];
            r.LocalBounds = new Bounds(new Vector3(-1, -0.5f, -1), new Vector3(1, 2.5f, 1));
            r.SharedMaterial = material;
            var player = root.Add<ClipPlayer>();
            player.AddClip(clip);
            player.Play("Sway");
            list.Add(r);
        }
        return list;
    }

    [WindowFact]
    public void Two_hundred_skinned_characters_are_drawn_from_the_skinned_vertices_and_move_in_the_window()
    {
        Assert.True(window.Open, "the window did not open");
        using var kit = new SceneKit();
        kit.Camera(new Vector3(0, 9, -10), new Vector3(32, 0, 0), new Color(0.2f, 0.25f, 0.3f));
        kit.Ground(new Vector3(-20, 0, -5), new Vector3(40, 1, 40), new Color(0.4f, 0.5f, 0.35f));
        kit.Sun(new Vector3(55, 150, 0), new Color(0.3f, 0.3f, 0.35f));
        var crowd = Crowd(kit);

        var first = kit.Run(10);
        // The camera, ground and sun stay as they are between the two pictures, so the changed
        // pixels come from the characters.
        var second = kit.Run(8, "scene-skinned-crowd.png");
        Assert.All(crowd, r => Assert.True(r.IsVisible, $"{r.Name} was not drawn"));
        Assert.Equal(1000, crowd[0].SkinnedMesh!.VertexCount);
        int changed = first.Differences(second);
        output.WriteLine($"{changed} pixels changed over 8 frames");
        Assert.True(changed > 500, "the characters do not move in the window");

        // Not a goal checked here (timed assertions mislead on this machine): the frame time to report.
        double drawn = Time(kit, 60);
        // The same scene runs on with a renderer that draws nothing, which separates the cost of
        // animation and skinning from that of drawing. The kit's renderer is put back afterwards.
        kit.Host.Renderer = NullRenderer.Instance;
        double headless = Time(kit, 60);
        kit.Host.Renderer = kit.Renderer;
        output.WriteLine($"{Characters} skinned characters ({Bones} bones, 1,000 vertices), {WindowFixture.Width}x{WindowFixture.Height}: " +
            $"{drawn:0.0} ms a frame in the window, {headless:0.0} ms of it without drawing");
    }

    /// <summary>
    /// Returns the mean wall-clock milliseconds a frame. Five frames run before the clock starts,
    /// so first-time costs after a change of renderer stay out of the mean.
    /// </summary>
    private static double Time(SceneKit kit, int frames)
    {
        kit.Host.RunFrames(5, 1f / 30);
        var clock = Stopwatch.StartNew();
        kit.Host.RunFrames(frames, 1f / 30);
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
