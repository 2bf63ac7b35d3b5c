/*
 * Builds a set of models, images and sounds from formulas and fixed numbers, and writes them under
 * the one folder named on the command line. Main runs the builders in turn and hands each result
 * to Write as finished bytes. For a model, Geometry gathers vertices and triangles, and GltfWriter
 * turns them into glTF accessors, meshes and materials inside one ModelRoot. The height map is
 * computed once and also drives the splat control, so the two images agree cell for cell. Noise
 * and Wind take their random numbers from fixed seeds, so a rerun draws the same sequence.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Velmoranth.Engine;

namespace Velmoranth.SampleModels;

/// <summary>
/// Writes the sample content the project makes itself: a skinned character of boxes on a bone tree with its
/// clips, a few static props, the terrain's height map with its splat control and tiles, a short sound, two
/// music pieces, the town's wind and the buttons' click. The output is committed under
/// content/; run again (<c>dotnet run --project tools/SampleModels -- content</c>) after changing this file.
/// Models follow glTF's own axes (y up, the front towards +z, the model's left towards +x).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The pattern binds as args[0] is ("-h" or "--help"), and the length test comes first, so
        // args[0] is not read when there are no arguments. Inside the branch a length of 1 can
        // only mean a help request, which exits with 0; a wrong count exits with 2.
        if (args.Length != 1 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("usage: sample-models <content folder>");
            return args.Length == 1 ? 0 : 2;
        }
        var content = args[0];
        Write(content, "model/role/knight/knight.glb", Knight().WriteGLB().ToArray());
        Write(content, "scene/town/props.glb", Props().WriteGLB().ToArray());
        Write(content, "model/others/fake_shadow/fake_shadow.glb", FakeShadow().WriteGLB().ToArray());
        // Kept in a local because both the height image and the control image are made from this
        // same grid.
        var heights = Heights();
        Write(content, "scene/town/height.png", PngPixels.EncodeGrey(HeightSide, HeightSide, heights));
        Write(content, "scene/town/control.png", Control(heights));
        Write(content, "scene/town/grass.png", Noise(16, (86, 128, 60), 1));
        Write(content, "scene/town/rock.png", Noise(16, (120, 116, 108), 2));
        Write(content, "scene/town/dirt.png", Noise(16, (128, 96, 64), 3));
        Write(content, "scene/town/sand.png", Noise(16, (190, 176, 130), 4));
        Write(content, "effect/spark/spark.wav", Spark());
        // Twelve notes at half a second each fill the six seconds exactly. The numbers are
        // semitones above the root: 12 gives 440 Hz from 220, and a negative number goes below the
        // root.
        Write(content, "audio/bgm/town_day.wav", Tune([0, 2, 4, 7, 9, 7, 4, 2, 0, 4, 7, 12], 220));
        Write(content, "audio/bgm/town_dusk.wav", Tune([9, 7, 4, 2, 4, 0, -3, 0, 2, 4, 2, 0], 196));
        Write(content, "scene/town/wind.wav", Wind());
        Write(content, "audio/ui/click.wav", Click());
        return 0;
    }

    /// <summary>
    /// Creates missing folders and overwrites a file that is already there. The relative path must
    /// contain a folder and must not be rooted, since Path.Combine would then drop the content
    /// folder.
    /// </summary>
    private static void Write(string content, string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"sample-models: {relative} ({bytes.Length} bytes)");
    }

    // ---- the character: a box per bone, each vertex on one bone ----

    private static ModelRoot Knight()
    {
        var w = new GltfWriter();
        var armature = w.Scene.CreateNode("Armature");
        // Each translation is relative to the parent node, so heights add up: the spine stands at
        // 1.15, the head at 1.75 and the arms at 1.65. The legs stand at 0.95, which is the top of
        // their boxes (centre 0.5, height 0.9), so a leg swings from its upper end.
        var hips = armature.CreateNode("Hips").WithTranslation(new Vector3(0, 1.0f, 0));
        var spine = hips.CreateNode("Spine").WithTranslation(new Vector3(0, 0.15f, 0));
        var head = spine.CreateNode("Head").WithTranslation(new Vector3(0, 0.6f, 0));
        var armL = spine.CreateNode("ArmL").WithTranslation(new Vector3(0.3f, 0.5f, 0));
        var armR = spine.CreateNode("ArmR").WithTranslation(new Vector3(-0.3f, 0.5f, 0));
        var legL = hips.CreateNode("LegL").WithTranslation(new Vector3(0.12f, -0.05f, 0));
        var legR = hips.CreateNode("LegR").WithTranslation(new Vector3(-0.12f, -0.05f, 0));
        // The order is a contract: the bone numbers in the parts below are indices into this array
        // and end up in the mesh's JOINTS_0 data. Reordering one without the other ties boxes to
        // the wrong bones.
        Node[] joints = [hips, spine, head, armL, armR, legL, legR];

        // Boxes in model space at the bind pose: centre, size, bone.
        var parts = new (Vector3 Centre, Vector3 Size, int Bone)[]
        {
            (new(0, 1.0f, 0), new(0.36f, 0.2f, 0.22f), 0),
            (new(0, 1.45f, 0), new(0.44f, 0.6f, 0.26f), 1),
            (new(0, 1.9f, 0), new(0.26f, 0.26f, 0.26f), 2),
            (new(0.36f, 1.4f, 0), new(0.12f, 0.55f, 0.12f), 3),
            (new(-0.36f, 1.4f, 0), new(0.12f, 0.55f, 0.12f), 4),
            (new(0.12f, 0.5f, 0), new(0.14f, 0.9f, 0.14f), 5),
            (new(-0.12f, 0.5f, 0), new(0.14f, 0.9f, 0.14f), 6),
        };
        var geometry = new Geometry();
        foreach (var (c, s, bone) in parts) geometry.Box(c, s, bone);
        // With alpha 1 against a cutoff of 0.5 the whole surface passes the mask.
        var material = w.Material("KnightSkin", new Vector4(0.75f, 0.7f, 0.62f, 1), cutoff: 0.5f);
        var body = w.Scene.CreateNode("Body");
        body.Mesh = w.Mesh("KnightBody", geometry, material, skinned: true);
        // The joints must have their bind-pose translations before this, because the inverse
        // matrices are taken from their world matrices. Moving a joint later would shift its box
        // away from the bone.
        var skin = w.Model.CreateSkin("KnightSkin");
        // Each joint's inverse bind matrix from where it stands now (the mesh node sits at the origin).
        skin.BindJoints(joints.Select(j => (j, Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity)).ToList());
        body.Skin = skin;

        // Positive X turns +y towards +z: it leans the spine forwards but swings a hanging limb
        // backwards, so raising an arm to the front takes a negative angle. Positive Z swings a
        // hanging limb towards +x, which is outwards for the left arm and inwards for the right;
        // mirrored poses therefore use opposite signs.
        Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);
        Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
        Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

        // Key times are in seconds and the final true asks for linear interpolation. The first and
        // last keys are equal, so the clip can repeat without a jump.
        var idle = w.Model.CreateAnimation("Idle");
        idle.CreateRotationChannel(spine, Keys((0, X(0)), (1, X(4)), (2, X(0))), true);
        idle.CreateRotationChannel(head, Keys((0, Y(0)), (1, Y(-8)), (2, Y(0))), true);
        idle.CreateRotationChannel(armL, Keys((0, Z(4)), (1, Z(8)), (2, Z(4))), true);
        idle.CreateRotationChannel(armR, Keys((0, Z(-4)), (1, Z(-8)), (2, Z(-4))), true);

        var run = w.Model.CreateAnimation("RunFront");
        // Each leg moves in step with the opposite arm, and the two legs are half a cycle (0.4 s)
        // apart.
        run.CreateRotationChannel(legL, Keys((0, X(35)), (0.4f, X(-35)), (0.8f, X(35))), true);
        run.CreateRotationChannel(legR, Keys((0, X(-35)), (0.4f, X(35)), (0.8f, X(-35))), true);
        run.CreateRotationChannel(armL, Keys((0, X(-30)), (0.4f, X(30)), (0.8f, X(-30))), true);
        run.CreateRotationChannel(armR, Keys((0, X(30)), (0.4f, X(-30)), (0.8f, X(30))), true);
        // Two equal keys hold a constant forward lean for the whole clip.
        run.CreateRotationChannel(spine, Keys((0, X(12)), (0.8f, X(12))), true);
        // A translation channel replaces the node's own translation, so the rest height of 1.0 is
        // repeated in the keys. The hips rise twice per cycle, at 0.2 and 0.6 s, when the legs
        // pass each other.
        run.CreateTranslationChannel(hips, Keys((0, new Vector3(0, 1.0f, 0)), (0.2f, new Vector3(0, 1.06f, 0)), (0.4f, new Vector3(0, 1.0f, 0)),
            (0.6f, new Vector3(0, 1.06f, 0)), (0.8f, new Vector3(0, 1.0f, 0))), true);

        var death = w.Model.CreateAnimation("Death");
        // This clip does not return to its start: the hips end turned back by 90 degrees at height
        // 0.2, leaving the body lying on its back.
        death.CreateRotationChannel(hips, Keys((0, X(0)), (0.5f, X(-40)), (1.2f, X(-90))), true);
        death.CreateTranslationChannel(hips, Keys((0, new Vector3(0, 1.0f, 0)), (1.2f, new Vector3(0, 0.2f, 0))), true);

        var hit = w.Model.CreateAnimation("Hit");
        hit.CreateRotationChannel(spine, Keys((0, X(0)), (0.15f, X(-20)), (0.4f, X(0))), true);
        hit.CreateRotationChannel(head, Keys((0, X(0)), (0.15f, X(-15)), (0.4f, X(0))), true);

        // The skills: a three-swing combo, a throw and a blast over the head.
        var swing1 = w.Model.CreateAnimation("Attack01");
        // The arm is drawn up over 0.2 s and comes down in 0.15 s, which makes the strike faster
        // than the wind-up. The last key is the unrotated pose, as in the other two swings, so one
        // can follow another without a jump.
        swing1.CreateRotationChannel(armR, Keys((0, X(0)), (0.2f, X(-120)), (0.35f, X(40)), (0.6f, X(0))), true);
        swing1.CreateRotationChannel(spine, Keys((0, Y(0)), (0.2f, Y(-25)), (0.35f, Y(20)), (0.6f, Y(0))), true);
        var swing2 = w.Model.CreateAnimation("Attack02");
        swing2.CreateRotationChannel(armL, Keys((0, X(0)), (0.2f, X(-120)), (0.35f, X(40)), (0.6f, X(0))), true);
        swing2.CreateRotationChannel(spine, Keys((0, Y(0)), (0.2f, Y(25)), (0.35f, Y(-20)), (0.6f, Y(0))), true);
        var swing3 = w.Model.CreateAnimation("Attack03");
        swing3.CreateRotationChannel(armR, Keys((0, Z(0)), (0.3f, Z(-150)), (0.5f, Z(-20)), (0.8f, Z(0))), true);
        swing3.CreateRotationChannel(armL, Keys((0, Z(0)), (0.3f, Z(150)), (0.5f, Z(20)), (0.8f, Z(0))), true);
        // The hop peaks at 0.3 s, together with the raised arms, and lands at 0.5 s as they come
        // down; the repeated 1.0 keeps the hips still until the clip ends.
        swing3.CreateTranslationChannel(hips, Keys((0, new Vector3(0, 1.0f, 0)), (0.3f, new Vector3(0, 1.3f, 0)), (0.5f, new Vector3(0, 1.0f, 0)), (0.8f, new Vector3(0, 1.0f, 0))), true);
        var throwing = w.Model.CreateAnimation("Skill01");
        throwing.CreateRotationChannel(armR, Keys((0, X(0)), (0.3f, X(-160)), (0.45f, X(-60)), (0.8f, X(0))), true);
        var blast = w.Model.CreateAnimation("Skill02");
        blast.CreateRotationChannel(armL, Keys((0, Z(0)), (0.4f, Z(160)), (1.0f, Z(0))), true);
        blast.CreateRotationChannel(armR, Keys((0, Z(0)), (0.4f, Z(-160)), (1.0f, Z(0))), true);
        return w.Model;
    }

    /// <summary>
    /// Two keys with the same time make ToDictionary throw, so the times within a channel must
    /// differ.
    /// </summary>
    private static Dictionary<float, T> Keys<T>(params (float Time, T Value)[] keys) => keys.ToDictionary(k => k.Time, k => k.Value);

    // ---- static props: one mesh and material each ----

    private static ModelRoot Props()
    {
        // Every prop stands on y = 0, its lowest box centred at half its own height. The bone
        // number 0 is only a filler, since these meshes are written unskinned.
        var w = new GltfWriter();
        var rock = new Geometry();
        rock.Box(new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.8f, 1.0f), 0);
        w.Scene.CreateNode("Rock").Mesh = w.Mesh("Rock", rock, w.Material("Stone", new Vector4(0.5f, 0.5f, 0.52f, 1)), skinned: false);
        var pine = new Geometry();
        pine.Box(new Vector3(0, 0.5f, 0), new Vector3(0.25f, 1f, 0.25f), 0);
        // The base sits at y = 1, the top of the trunk, and the tip reaches 3.4.
        pine.Cone(new Vector3(0, 1f, 0), 0.9f, 2.4f, 8);
        w.Scene.CreateNode("Pine").Mesh = w.Mesh("Pine", pine, w.Material("Needles", new Vector4(0.2f, 0.45f, 0.22f, 1)), skinned: false);
        var hut = new Geometry();
        hut.Box(new Vector3(0, 1f, 0), new Vector3(3f, 2f, 2.5f), 0);
        // Four sides make a pyramid roof whose base corners lie on the x and z axes.
        hut.Cone(new Vector3(0, 2f, 0), 2.2f, 1.4f, 4);
        w.Scene.CreateNode("Hut").Mesh = w.Mesh("Hut", hut, w.Material("Timber", new Vector4(0.55f, 0.38f, 0.22f, 1)), skinned: false);
        // One walk-grid cell: the town's wall is a row of them on blocked cells.
        var block = new Geometry();
        block.Box(new Vector3(0, 0.6f, 0), new Vector3(1f, 1.2f, 1f), 0);
        w.Scene.CreateNode("Block").Mesh = w.Mesh("Block", block, w.Material("Wall", new Vector4(0.62f, 0.6f, 0.56f, 1)), skinned: false);
        return w.Model;
    }

    // ---- the fake shadow: a dark translucent disc on the ground, its mesh on the node "fakeShadow" ----

    private static ModelRoot FakeShadow()
    {
        var w = new GltfWriter();
        var disc = new Geometry();
        // Raised 0.03 above the ground plane so that the two surfaces do not fight for the same
        // depth.
        disc.Disc(new Vector3(0, 0.03f, 0), 0.55f, 16);
        w.Scene.CreateNode("fakeShadow").Mesh = w.Mesh("fakeShadow", disc, w.Material("FakeShadow", new Vector4(0, 0, 0, 0.45f)), skinned: false);
        return w.Model;
    }

    // ---- the height map: a few soft hills over a low plain, 65 by 65 ----

    private const int HeightSide = 65;

    /// <summary>
    /// Returns heights from 0 to 1 in rows, the cell (x, y) at y * n + x. Each hill adds its height
    /// times exp(-d²/r²), so at distance r about 37% of it is left.
    /// </summary>
    private static float[] Heights()
    {
        const int n = HeightSide;
        var v = new float[n * n];
        (float X, float Y, float R, float H)[] hills = [(14, 12, 10, 0.9f), (50, 18, 12, 0.7f), (44, 52, 14, 1f), (10, 50, 8, 0.5f)];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The plain's level is also the lowest height possible, since hills only add to
                // it. On the top of the third hill the sum is at least 0.08 + 1 = 1.08, which the
                // clamp below brings to 1.
                float h = 0.08f;
                foreach (var (hx, hy, r, hh) in hills)
                {
                    float d2 = ((x - hx) * (x - hx) + (y - hy) * (y - hy)) / (r * r);
                    h += hh * MathF.Exp(-d2);
                }
                v[y * n + x] = Math.Clamp(h, 0, 1);
            }
        return v;
    }

    // ---- the splat control: grass on the plain, rock up the hills, a dirt track across, sand at the lowest ----

    private static byte[] Control(float[] heights)
    {
        const int n = HeightSide;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float h = heights[y * n + x];
                // No rock up to height 0.35, then a ramp to full rock at about 0.68.
                float rock = Math.Clamp((h - 0.35f) * 3, 0, 1);
                // The track's middle line is y = 32 + 6 sin(x / 9), and cells less than 2 from it
                // count as track. Rock takes its share first, so the dirt fades where the track
                // climbs a hill.
                float dirt = MathF.Abs(y - 32 - 6 * MathF.Sin(x / 9f)) < 2 ? 1 - rock : 0;
                // Sand appears only below height 0.1, where rock is zero. On the plain at 0.08,
                // off the track, it is 0.02 * 20 = 0.4 and grass takes the other 0.6, giving bytes
                // 102 and 153. The four weights add up to 1, apart from rounding.
                float sand = Math.Clamp((0.1f - h) * 20, 0, 1) * (1 - dirt);
                float grass = Math.Max(0, 1 - rock - dirt - sand);
                int i = (y * n + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (ToByte(grass), ToByte(rock), ToByte(dirt), ToByte(sand));
            }
        return PngPixels.EncodeRgba(n, n, px);

        static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
    }

    /// <summary>A small tile of one colour with a little repeatable noise.</summary>
    private static byte[] Noise(int side, (int R, int G, int B) colour, int seed)
    {
        var random = new Random(seed);
        var px = new byte[side * side * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // The upper bound is exclusive, so the offset runs from -18 to 18. One offset serves
            // all three channels, which varies the brightness rather than the hue; the clamps stop
            // a byte from wrapping round.
            int d = random.Next(-18, 19);
            px[i] = (byte)Math.Clamp(colour.R + d, 0, 255);
            px[i + 1] = (byte)Math.Clamp(colour.G + d, 0, 255);
            px[i + 2] = (byte)Math.Clamp(colour.B + d, 0, 255);
            px[i + 3] = 255;
        }
        return PngPixels.EncodeRgba(side, side, px);
    }

    // ---- music: a plucked note every half second, 6 s at 16 kHz ----

    private static byte[] Tune(int[] semitones, double root)
    {
        const int rate = 16000;
        var s = new float[rate * 6];
        int step = rate / 2;
        for (int n = 0; n < semitones.Length; n++)
        {
            // Twelve semitones double the frequency, so 7 above 220 Hz is about 329.6 Hz.
            double f = root * Math.Pow(2, semitones[n] / 12.0);
            // Each note rings for two steps, one second, over the start of the next; that is why
            // samples are added and not assigned. The second condition cuts a note at the end of
            // the buffer: the twelfth starts at sample 88000 and has only 8000 left.
            for (int i = 0; i < step * 2 && n * step + i < s.Length; i++)
            {
                double t = (double)i / rate;
                // The note plus its octave at 0.3 strength, fading to about 5% after one second.
                // One note peaks below 1.3 * 0.25 = 0.325, so two overlapping notes stay within -1
                // to 1.
                double v = (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)) * Math.Exp(-3 * t);
                s[n * step + i] += (float)(v * 0.25);
            }
        }
        return WavFile.Encode16(rate, 1, s);
    }

    // ---- wind: filtered noise that swells and settles, 4 s at 16 kHz, its ends matching for the loop ----

    private static byte[] Wind()
    {
        const int rate = 16000;
        var s = new float[rate * 4];
        var random = new Random(7);
        double low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // A low-pass filter: the value moves 2% of the way towards each new random sample,
            // which removes the hiss and leaves a much weaker rumble. It must carry over from
            // sample to sample.
            low += (random.NextDouble() * 2 - 1 - low) * 0.02;
            // One full sine over the buffer, so the loudness factor is 0.6 at both ends; it peaks
            // at 1.0 after one second and sinks to 0.2 after three.
            double swell = 0.6 + 0.4 * Math.Sin(2 * Math.PI * i / s.Length);
            s[i] = (float)(low * swell * 1.5);
        }
        return WavFile.Encode16(rate, 1, s);
    }

    // ---- a click: 40 ms of a quickly fading high tone ----

    private static byte[] Click()
    {
        const int rate = 16000;
        var s = new float[rate / 25];
        // The tone drops to about 37% every 80 samples (5 ms), so by the end of the 640 samples it
        // is practically silent and stops without a second click.
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)(Math.Sin(2 * Math.PI * 1400 * i / rate) * Math.Exp(-i / 80.0) * 0.5);
        return WavFile.Encode16(rate, 1, s);
    }

    // ---- a short falling chirp, 0.15 s at 22050 Hz ----

    private static byte[] Spark()
    {
        const int rate = 22050;
        var s = new float[rate * 15 / 100];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / s.Length;
            // The frequency falls from 1800 to 600 Hz. The phase is summed step by step because
            // multiplying the changing frequency by the elapsed time would sweep the pitch too
            // far.
            phase += 2 * Math.PI * (1800 - 1200 * t) / rate;
            s[i] = (float)(Math.Sin(phase) * (1 - t) * 0.5);
        }
        return WavFile.Encode16(rate, 1, s);
    }
}

/// <summary>Triangles with normals, each vertex on one bone.</summary>
internal sealed class Geometry
{
    /// <summary>
    /// Positions, Normals and Bones run in parallel, one entry per vertex at the same index, and
    /// every three entries of Indices form a triangle. The shape methods append, so one Geometry
    /// can hold several shapes; each offsets its indices by the vertex count it found.
    /// </summary>
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Bones = new();
    public readonly List<int> Indices = new();

    /// <summary>
    /// Gives each face four vertices of its own, 24 in all, because corners shared between faces
    /// could not carry a flat normal for each.
    /// </summary>
    public void Box(Vector3 centre, Vector3 size, int bone)
    {
        var h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face, ordered so the corners wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With v = n × u, u × v points back along n. The corner order below therefore runs
            // counter-clockwise for all six faces; swapping the operands would turn the box inside
            // out.
            var v = Vector3.Cross(n, u);
            int start = Positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The product with h works per component, stretching the unit cube's corner to the
                // half size on each axis.
                Positions.Add(centre + (n + u * a + v * b) * h);
                Normals.Add(n);
                Bones.Add(bone);
            }
            Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    /// <summary>A flat disc facing up, wound both ways so it shows from either side.</summary>
    public void Disc(Vector3 centre, float radius, int sides)
    {
        int middle = Positions.Count;
        Positions.Add(centre);
        Normals.Add(Vector3.UnitY);
        Bones.Add(0);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            Positions.Add(centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius);
            Normals.Add(Vector3.UnitY);
            Bones.Add(0);
        }
        for (int i = 0; i < sides; i++)
        {
            // The rim starts right after the middle vertex, and the modulo joins the last rim
            // vertex to the first: with 16 sides, i = 15 gives middle + 16 and middle + 1.
            int a = middle + 1 + i, b = middle + 1 + (i + 1) % sides;
            Indices.AddRange([middle, a, b, middle, b, a]);
        }
    }

    /// <summary>
    /// Builds only the sloping sides, with no base cap. Each side has three vertices of its own and
    /// one flat normal, so the edges look sharp. The radius must not be zero, or the cross product
    /// vanishes and the normals become NaN.
    /// </summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides)
    {
        var tip = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, tip - p0));
            int start = Positions.Count;
            foreach (var p in new[] { p0, tip, p1 })
            {
                Positions.Add(p);
                Normals.Add(n);
                Bones.Add(0);
            }
            // The vertices were added as p0, tip, p1; this order turns them into p0, p1, tip,
            // which is counter-clockwise from outside and agrees with the normal.
            Indices.AddRange([start, start + 2, start + 1]);
        }
    }
}

/// <summary>The little of SharpGLTF's writer the samples need: accessors over typed arrays, meshes, materials.</summary>
internal sealed class GltfWriter
{
    public ModelRoot Model { get; } = ModelRoot.CreateModel();

    public Scene Scene { get; }

    public GltfWriter() => Scene = Model.UseScene("Scene");

    /// <summary>
    /// Copies the array's raw memory into a buffer view of its own and describes it with an
    /// accessor. Nothing checks that T fits dims and encoding, so the caller must match them, as
    /// Vector3 with VEC3 and FLOAT. In index mode both are ignored and the data is read as 32-bit
    /// unsigned integers.
    /// </summary>
    private Accessor Data<T>(T[] data, DimensionType dims, EncodingType encoding, BufferMode? mode) where T : struct
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = Model.UseBufferView(bytes, 0, null, 0, mode);
        var a = Model.CreateAccessor();
        if (mode == BufferMode.ELEMENT_ARRAY_BUFFER) a.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_INT);
        else a.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dims, encoding, false));
        return a;
    }

    public SharpGLTF.Schema2.Material Material(string name, Vector4 colour, float? cutoff = null)
    {
        var m = Model.CreateMaterial(name);
        // Must come before the lookup, as it gives the material its BaseColor channel.
        m.InitializePBRMetallicRoughness();
        var bc = m.FindChannel("BaseColor")!.Value;
        bc.Color = colour;
        if (cutoff is { } c)
        {
            m.Alpha = AlphaMode.MASK;
            m.AlphaCutoff = c;
        }
        return m;
    }

    /// <summary>
    /// Writes one primitive from the geometry's lists. Without skinned the bone numbers are left
    /// out; with it, the node that carries the mesh needs a skin whose joint order matches them.
    /// </summary>
    public SharpGLTF.Schema2.Mesh Mesh(string name, Geometry g, SharpGLTF.Schema2.Material material, bool skinned)
    {
        var mesh = Model.CreateMesh(name);
        var p = mesh.CreatePrimitive();
        var pos = Data(g.Positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER);
        // glTF requires minimum and maximum values on the POSITION accessor.
        pos.UpdateBounds();
        p.SetVertexAccessor("POSITION", pos);
        p.SetVertexAccessor("NORMAL", Data(g.Normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER));
        if (skinned)
        {
            // Each vertex follows a single bone: its number in the first slot with weight 1, the
            // other three slots zero.
            var joints = g.Bones.Select(b => new Vector4(b, 0, 0, 0)).ToArray();
            var weights = g.Bones.Select(_ => new Vector4(1, 0, 0, 0)).ToArray();
            var ja = Model.CreateAccessor();
            // glTF does not allow float joint indices, so each is narrowed to four 16-bit values
            // here instead of passing the Vector4 array through Data.
            var jv = Model.UseBufferView(joints.SelectMany(j => new[] { (ushort)j.X, (ushort)0, (ushort)0, (ushort)0 }).SelectMany(BitConverter.GetBytes).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            ja.SetVertexData(jv, 0, joints.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
            p.SetVertexAccessor("JOINTS_0", ja);
            p.SetVertexAccessor("WEIGHTS_0", Data(weights, DimensionType.VEC4, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER));
        }
        p.SetIndexAccessor(Data(g.Indices.Select(i => (uint)i).ToArray(), DimensionType.SCALAR, EncodingType.UNSIGNED_INT, BufferMode.ELEMENT_ARRAY_BUFFER));
        p.Material = material;
        return mesh;
    }
}

internal static class NodeExtensions
{
    public static Node WithTranslation(this Node n, Vector3 t)
    {
        // Replaces the whole local transform: the nulls stand for no scale and no rotation, so any
        // set earlier is lost. Returning the node lets the call follow CreateNode directly.
        n.LocalTransform = new AffineTransform(null, null, t);
        return n;
    }
}
