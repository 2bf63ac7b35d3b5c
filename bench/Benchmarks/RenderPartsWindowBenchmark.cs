/*
 * Times window frames of one animated crowd in two engine hosts, one with entities and render
 * parts and one without. Setup opens the window, builds both worlds from the same meshes and clip,
 * adds a monster entity with a render part to each character of one world, and warms up both.
 * WithParts and WithoutParts each make their own host current and run ten frames through Timed,
 * which appends to that side's list. Check judges those lists and the last drawn frame, so it
 * needs both sides to have run and has to come before Cleanup.
 */
using System.Diagnostics;
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Raylib_cs;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Color = Velmoranth.Engine.Color;
using Material = Velmoranth.Engine.Material;
using Mesh = Velmoranth.Engine.Mesh;
using Transform = Velmoranth.Engine.Transform;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Frames drawn in a window (under xvfb-run: llvmpipe): 200 animated characters (a 10-bone clip, a skinned body
/// of 600 vertices and a plain sword each) as entities with render parts, ticked by the entity manager with
/// their visibility parts, a third of them flashing (a hit every 0.4 s) and a third fading (out, then in again
/// after 1.7 s); beside them the same models in a host of their own, drawn without entities or parts. Each
/// call runs 10 frames; each frame's time goes into the side's list, and the p95 of both lists is the goal:
/// with parts within 1.2 times without.
/// </summary>
public sealed class RenderPartsWindowBenchmark
{
    public const int Characters = 200;
    /// <summary>
    /// Fifteen rings of 40 give the 600 body vertices. Bones also fixes the nesting depth that
    /// World and Clip must agree on.
    /// </summary>
    private const int Bones = 10, Rings = 15, PerRing = 40;
    /// <summary>
    /// The pair's operation counts repeat this value as a literal 10, so a change here needs one
    /// there.
    /// </summary>
    private const int FramesPerCall = 10;
    private const float Dt = 1f / 30f;
    private static readonly Vector3 Focus = new(0, 0, 8);

    private EngineHost _parts = null!, _plain = null!;
    private readonly List<SkinRenderPart> _renderParts = new();
    private readonly List<double> _partsFrames = new(), _plainFrames = new();
    /// <summary>
    /// Runs on across calls, so flashes and fades continue where the previous ten frames stopped.
    /// </summary>
    private int _frame;

    public void Setup()
    {
        // Checked before the window is opened, so a missing display ends in a message that names
        // the remedy.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("render-parts-window needs a display: run it under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "render parts");
        // Lifts the frame cap; with one, waiting for the next frame could end up in the measured
        // times.
        Raylib.SetTargetFPS(0);
        var mesh = BodyMesh();
        var sword = SwordMesh();
        var clip = Clip();

        _plain = World(mesh, sword, clip, out _);
        _parts = World(mesh, sword, clip, out var roots);
        // Both hosts are created without becoming current, so this one is chosen before the client
        // starts and its manager is added.
        _parts.MakeCurrent();
        AppFacade.Start(new ClientComposition());
        // Distance optimisation on (the visibility parts test the camera), real shadows.
        AppConst.OptimizationStatus = true;
        AppConst.RenderQuality = 2;
        AppConst.HideOtherPlayer = false;
        AppConst.OriginScreenWidth = 640;
        AppConst.OriginScreenHeight = 360;
        new SceneObject(Facade.GameManagerObjectName, _parts);
        var manager = AppFacade.Instance.AddManager<EntityManager>(ManagerName.Entity)!;
        // The main camera follows a point in front of the crowd, from where the other world's camera stands.
        var focus = new SceneObject("focus", _parts);
        focus.Transform.Position = Focus;
        manager.OnMessage(new Message(EntityMessageName.CREATE_MAIN_PLAYER, focus, "1_1"));
        manager.OnMessage(new Message(EntityMessageName.CREATE_MAIN_CAMERA, _parts.Objects.Find("camera")));
        for (int i = 0; i < roots.Count; i++)
        {
            // The id ties the two messages together: the first creates the entity on the
            // character's root, the second adds a render part to the entity with that id. Parts
            // are stored in character order, so index i in _renderParts is character i.
            string id = "2_" + i;
            manager.OnMessage(new Message(EntityMessageName.CREATE_MONSTER, roots[i], id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_RENDER_PART, 2.0, id));
            _renderParts.Add((SkinRenderPart)roots[i].Get<MonoEntity>()!.GetPart((int)PartName.SkinRender)!);
        }
        // Forty frames are 1.33 s of engine time. They go through RunFrames and not Timed, so they
        // do not enter the lists, and both worlds get the same number.
        _parts.RunFrames(40, Dt);   // the monsters' fade-in is over
        _plain.MakeCurrent();
        _plain.RunFrames(40, Dt);
    }

    /// <summary>
    /// Called once per host with the same arguments. Everything that varies comes from the loop
    /// index or from a generator seeded anew with 5, so both worlds hold the same characters in the
    /// same poses. The roots are returned in creation order for the entity setup.
    /// </summary>
    private static EngineHost World(Mesh mesh, Mesh sword, MotionClip clip, out List<SceneObject> roots)
    {
        var host = new EngineHost(new EngineHostOptions
        {
            MakeCurrent = false,
            InMemoryPreferences = true,
            Screen = new ScreenInfo { Width = 640, Height = 360 },
        });
        ClientShaders.Register(host);
        host.Renderer = new RaylibRenderer();
        var settings = RenderSettings.Of(host);
        var sun = new SceneObject("sun", host);
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        settings.Sun = sun.Add<Light>();
        var camera = new SceneObject("camera", host);
        camera.Transform.Position = Focus + new Vector3(0, 8.8f, -7);
        camera.Transform.LookAt(Focus + new Vector3(0, 0.8f, 0));
        camera.Add<Camera>(k => k.FarClipPlane = 200);
        var body = new Material("ShaderLevel/SL_Charactor/AlphaTest", "body") { Color = new Color(0.8f, 0.7f, 0.6f) };
        var steel = new Material("ShaderLevel/SL_Charactor/AlphaTest", "steel") { Color = new Color(0.7f, 0.7f, 0.75f) };
        var rng = new Random(5);
        roots = new List<SceneObject>();
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("character " + c, host);
            // Rows of 20, centred on x = 0. The integer division c / 20 runs before the
            // multiplication, so character 45 stands in column 5 of row 2, at x = -4.95 and z =
            // 12.5.
            root.Transform.Position = new Vector3((c % 20 - 9.5f) * 1.1f, 0, 9.5f + c / 20 * 1.5f);
            var bones = new Transform?[Bones];
            var parent = root.Transform;
            // Each bone becomes the parent of the next, giving b0/b1/b2 and so on. The clip
            // addresses bones by these paths, so names and nesting must match those in Clip.
            for (int b = 0; b < Bones; b++) parent = (bones[b] = new SceneObject("b" + b, parent).Transform)!;
            var player = root.Add<ClipPlayer>();
            player.AddClip(clip);
            player.Play(clip.Name);
            // Starts each player at a random point of the one-second clip, so the crowd does not
            // move in step.
            player[clip.Name]!.Time = (float)rng.NextDouble();
            var skin = new SceneObject("body", root.Transform).Add<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.Bones = bones;
            skin.RootBone = root.Transform;
            skin.LocalBounds = new Bounds(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
            skin.SharedMaterial = body;
            // The sword hangs on the fifth bone and follows the animation without skinning. It
            // makes the second draw per character that Check expects.
            var blade = new SceneObject("sword", bones[4]!.SceneObject.Transform);
            blade.Add<MeshFilter>().Mesh = sword;
            blade.Add<MeshRenderer>().SharedMaterial = steel;
            roots.Add(root);
        }
        return host;
    }

    /// <summary>
    /// Gives every bone three looping curves: height, and the Z and W parts of its rotation. First
    /// and last keys are equal, so the loop has no jump. Sway stays within 0.05 beside W = 1, which
    /// keeps the rotation close to unit length; bone b0 gets a sway of 0.
    /// </summary>
    private static MotionClip Clip()
    {
        var clip = new MotionClip("Idle", 1f, WrapMode.Loop);
        var path = "";
        for (int b = 0; b < Bones; b++)
        {
            path = b == 0 ? "b0" : path + "/b" + b;
            clip.SetCurve(path, TransformChannel.PositionY, new KeyCurve([new CurveKey(0, 0.18f, 0, 0), new CurveKey(0.5f, 0.2f, 0, 0), new CurveKey(1, 0.18f, 0, 0)]));
            var sway = MathF.Sin(b * 0.3f) * 0.05f;
            clip.SetCurve(path, TransformChannel.RotationZ, new KeyCurve([new CurveKey(0, -sway, 0, 0), new CurveKey(0.5f, sway, 0, 0), new CurveKey(1, -sway, 0, 0)]));
            clip.SetCurve(path, TransformChannel.RotationW, new KeyCurve([new CurveKey(0, 1, 0, 0), new CurveKey(1, 1, 0, 0)]));
        }
        return clip;
    }

    private static Mesh BodyMesh()
    {
        int n = Rings * PerRing;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var weights = new BoneWeight[n];
        for (int i = 0; i < n; i++)
        {
            int ring = i / PerRing;
            float a = (i % PerRing) * MathF.Tau / PerRing, y = ring * 0.13f;
            normals[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            vertices[i] = normals[i] * 0.35f + new Vector3(0, y, 0);
            // Spreads 15 rings over 10 bones by integer division: ring 2 goes to bone 1 and ring
            // 14 to bone 9. Each vertex takes 0.7 from its bone and 0.3 from the one below; at
            // bone 0 both shares fall on the same bone, so the weights still add up to 1.
            int bone = Math.Min(Bones - 1, ring * Bones / Rings);
            weights[i] = new BoneWeight(bone, 0.7f, Math.Max(0, bone - 1), 0.3f, 0, 0, 0, 0);
        }
        var triangles = new List<int>();
        for (int r = 0; r < Rings - 1; r++)
            for (int k = 0; k < PerRing; k++)
            {
                // The remainder joins the last vertex of a ring to its first: for k = 39 the
                // neighbour is 0, which closes the tube.
                int a = r * PerRing + k, b = r * PerRing + (k + 1) % PerRing;
                triangles.AddRange([a, b + PerRing, b, a, a + PerRing, b + PerRing]);
            }
        var bind = new Matrix4x4[Bones];
        // Undoes each bone's rest height, 0.19 per level, so bone 9 rests at 1.9. That is the
        // middle of the 0.18 to 0.2 the clip moves each bone through, so the body stays near its
        // modelled shape.
        for (int b = 0; b < Bones; b++) bind[b] = Matrix4x4.CreateTranslation(0, -(b + 1) * 0.19f, 0);
        var mesh = new Mesh("body");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles.ToArray());
        mesh.SetBindPoses(bind);
        mesh.SetBoneWeights(weights);
        return mesh;
    }

    private static Mesh SwordMesh()
    {
        var m = new Mesh("sword");
        m.SetVertices([new(0.4f, 0, -0.05f), new(0.45f, 0, -0.05f), new(0.45f, 1.1f, 0), new(0.4f, 1.1f, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        // The last two triangles repeat the first two with reversed winding, so the flat blade
        // shows from both sides.
        m.SetTriangles([0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// The hosts go first, while the window and its graphics context still exist.
    /// </summary>
    public void Cleanup()
    {
        _parts.Dispose();
        _plain.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Ten frames with the parts: a third flash, a third fade out and back in.</summary>
    public void WithParts()
    {
        _parts.MakeCurrent();
        for (int f = 0; f < FramesPerCall; f++)
        {
            _frame++;
            for (int i = 0; i < _renderParts.Count; i++)
            {
                // Each character runs a cycle of 90 frames, 3 s, shifted by 7 frames per index so
                // that effects do not all start together. Character 2 fades out at frame 76, where
                // 76 + 14 reaches 90 and wraps to 0, and back in at frame 126. Characters with an
                // index divisible by 3 get no message.
                int phase = (_frame + i * 7) % 90;
                if (i % 3 == 1 && phase % 12 == 0) _renderParts[i].OnMessage(new Message(EntityMessageName.ENTITY_BEING_HIT));
                else if (i % 3 == 2 && phase == 0) _renderParts[i].OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_OUT));
                else if (i % 3 == 2 && phase == 50) _renderParts[i].OnMessage(new Message(EntityMessageName.ENTITY_RENDERPART_FADE_IN));
            }
            // Messages are sent before the clock starts, so the frame's sample covers what the
            // frame does with them and not the sending.
            Timed(_parts, _partsFrames);
        }
    }

    /// <summary>Ten frames of the same models without entities or parts.</summary>
    public void WithoutParts()
    {
        _plain.MakeCurrent();
        for (int f = 0; f < FramesPerCall; f++) Timed(_plain, _plainFrames);
    }

    /// <summary>
    /// Stores the wall time of one frame in milliseconds. The caller must have made the host
    /// current.
    /// </summary>
    private static void Timed(EngineHost host, List<double> frames)
    {
        long start = Stopwatch.GetTimestamp();
        host.RunFrame(Dt);
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>Every character is drawn on both sides, and some are flashing and fading at the end.</summary>
    public (string Text, bool Holds) Check()
    {
        // Draw counts come from the last frame of each host. Equal counts of 400, a body and a
        // sword for each of 200 characters, show that neither side gained time by drawing less.
        int drawnParts = _parts.Frame.Cameras[0].DrawList.Count, drawnPlain = _plain.Frame.Cameras[0].DrawList.Count;
        int flashing = _renderParts.Count(p => p.curRenderEffect.Type == eRenderEffectType.BeginHit);
        int fading = _renderParts.Count(p => p.curRenderEffect.Type is eRenderEffectType.FadeOut or eRenderEffectType.FadeIn);
        // The warm-up's frames are left out.
        double p95Parts = P95(_partsFrames), p95Plain = P95(_plainFrames);
        double ratio = p95Parts / p95Plain;
        // The time ratio alone is not enough: at least one part must be flashing and one fading,
        // or the run would not have measured the effects. A side without frames gives NaN, which
        // fails the comparison.
        bool holds = ratio <= 1.2 && drawnParts == drawnPlain && drawnPlain == 2 * Characters && flashing > 0 && fading > 0;
        return ($"p95 frame {p95Parts:0.00} ms with parts, {p95Plain:0.00} ms without ({ratio:0.00}x, goal 1.2x); "
            + $"draws {drawnParts}/{drawnPlain}; {flashing} flashing, {fading} fading", holds);
    }

    /// <summary>
    /// Drops the first fifth in recorded order, before sorting, so early frames go and not the
    /// fastest ones. From 120 frames 96 are kept; 95% of that is 91.2, rounded up to the 92nd,
    /// index 91.
    /// </summary>
    private static double P95(List<double> frames)
    {
        var kept = frames.Skip(frames.Count / 5).Order().ToList();
        return kept.Count == 0 ? double.NaN : kept[(int)Math.Ceiling(kept.Count * 0.95) - 1];
    }
}
