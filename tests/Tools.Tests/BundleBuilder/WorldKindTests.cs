/*
 * Writes bundles in memory with BundleWriter and reads them back through Bundle.FromBytes, without
 * source files or a build. Small builders (TwoBoneQuad, Wave, Scene) make the sample data, and
 * Everything packs them into one bundle whose entries refer to each other by path. Three tests
 * load such bundles and check the assets, the objects of a loaded scene, and the components added
 * to them. The last one loads damaged bundles, often an encoded payload cut short or patched at a
 * byte offset, and expects null and a single error line.
 */
using System.Buffers.Binary;
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Tools.Tests.BundleBuilder;

/// <summary>The world's entry kinds: what is written reads back, and damaged payloads load as no bundle with
/// a line saying what is wrong.</summary>
public class WorldKindTests
{
    /// <summary>
    /// Copies the mesh's streams into arrays in the form the mesh codec encodes.
    /// </summary>
    private static MeshData Data(Mesh m) => new(m.Vertices.ToArray(), m.Triangles.ToArray(), m.Normals.ToArray(), m.Uv.ToArray(), m.Colors.ToArray(),
        m.BoneWeights.ToArray(), m.BindPoses.ToArray());

    /// <summary>
    /// Fills all the streams that Data copies, so a stream lost or mixed up with another shows in
    /// the comparison. The third vertex is split between both bones, 0.75 and 0.25. The damage rows
    /// depend on its size: four vertices and two bind poses.
    /// </summary>
    private static Mesh TwoBoneQuad()
    {
        var m = new Mesh("quad");
        m.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetUv([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetColors([Color.White, Color.Red, Color.Green, Color.Blue]);
        m.SetTriangles([0, 2, 1, 0, 3, 2]);
        m.SetBindPoses([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
        m.SetBoneWeights([new(0, 1), new(0, 1), new(1, 0.75f, 0, 0.25f), new(1, 1)]);
        return m;
    }

    /// <summary>
    /// Covers the less common clip content: an infinite value in a key, a wrap mode on a single
    /// curve, a track with an empty path, and an event with all its parameters set.
    /// </summary>
    private static MotionClip Wave()
    {
        var c = new MotionClip("Wave", 2f, WrapMode.Loop);
        c.SetCurve("Arm/Hand", TransformChannel.RotationZ, new KeyCurve(new CurveKey(0, 0, 0, 1), new CurveKey(2, 0.5f, 1, float.PositiveInfinity)) { PostWrap = WrapMode.Loop });
        c.SetCurve("", TransformChannel.PositionY, KeyCurve.Linear(0, 1, 2, 3));
        c.AddEvent(new ClipEvent { Time = 1.5f, FunctionName = "OnWave", StringParameter = "hi", FloatParameter = 2.5f, IntParameter = 7, RequiresReceiver = false });
        return c;
    }

    /// <summary>
    /// The paths must match the entries that Everything adds; the mesh path is a parameter so that
    /// a damage row can name an entry that is not there.
    /// </summary>
    private static SceneData Scene(string mesh = "assets/m.mesh") => new()
    {
        Fog = new SceneFog(Color.Grey, 10, 50),
        Ambient = new Color(0.3f, 0.3f, 0.3f),
        Light = new SceneLight("Sun", MathEx.FromEuler(50, 0, 0), Color.White, 1.2f),
        Camera = new SceneCamera("Cam", new Vector3(0, 5, -10), Quaternion.Identity, 45, 0.5f, 90, Color.Black),
        Terrain = new SceneTerrain("Ground", new Vector3(-1, 0, -1), new Vector3(2, 4, 2), 2, 2, [0, 0.25f, 0.5f, 1], "assets/m.mat"),
        Models = [new SceneModel("Box", mesh, "assets/m.mat", new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One, Collider: true)],
        Roots = ["assets/extra.json"],
    };

    private static byte[] Bundle_(Action<BundleWriter> add)
    {
        var w = new BundleWriter();
        add(w);
        return w.ToArray();
    }

    /// <summary>
    /// The material refers to the texture, and the scene to the mesh, the material and the extra
    /// template, so changing a path here means changing it there too. Without an argument the scene
    /// is the one Scene makes.
    /// </summary>
    private static byte[] Everything(SceneData? scene = null) => Bundle_(w =>
    {
        w.AddTexture("assets/skin.png", ContentFolder.Png(2, 2));
        w.Add(AssetCodecs.Mesh, "assets/m.mesh", Data(TwoBoneQuad()));
        w.Add(AssetCodecs.Material, "assets/m.mat", new MaterialData("ShaderLevel/SL_Charactor/AlphaTest", 2450,
            [("_Color", new Color(1, 0.5f, 0.25f))], [("_Cutoff", 0.4f)], [new MaterialTexture("_MainTex", "assets/skin.png", new Vector2(2, 2), new Vector2(0.5f, 0))]));
        w.Add(AssetCodecs.Clip, "assets/wave.anim", Wave());
        w.Add(AssetCodecs.AudioClip, "assets/beep.wav", WavFile.Encode16(8000, 2, [0.5f, -0.5f, 1f, -1f]));
        w.AddTemplate("assets/extra.json", new TemplateNode { Name = "Extra" });
        w.Add(AssetCodecs.Scene, "assets/town.scene", scene ?? Scene());
    });

    [Fact]
    public void Meshes_materials_clips_sounds_and_scenes_read_back_what_was_written()
    {
        var b = Bundle.FromBytes(Everything())!;
        Assert.NotNull(b);

        var mesh = b.Get<Mesh>("m")!;
        // Built a second time from the same code, so the loaded mesh is compared with fresh
        // values.
        var source = TwoBoneQuad();
        Assert.Equal(source.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(source.Normals.ToArray(), mesh.Normals.ToArray());
        Assert.Equal(source.Uv.ToArray(), mesh.Uv.ToArray());
        Assert.Equal(source.Colors.ToArray(), mesh.Colors.ToArray());
        Assert.Equal(source.Triangles.ToArray(), mesh.Triangles.ToArray());
        Assert.Equal(source.BoneWeights.ToArray(), mesh.BoneWeights.ToArray());
        Assert.Equal(source.BindPoses.ToArray(), mesh.BindPoses.ToArray());
        Assert.Equal(source.Bounds, mesh.Bounds);
        Assert.Same(b, mesh.Bundle);

        var mat = b.Get<Material>("m")!;
        Assert.Equal(("ShaderLevel/SL_Charactor/AlphaTest", 2450, 0.4f), (mat.ShaderName, mat.RenderQueue, mat.GetFloat("_Cutoff")));
        Assert.Equal(new Color(1, 0.5f, 0.25f), mat.Color);
        // The texture reached through the material is the same instance that the bundle gives for
        // the entry itself.
        Assert.Same(b.Get<TextureAsset>("skin")!.AsTexture(), mat.Texture);
        Assert.Equal((new Vector2(2, 2), new Vector2(0.5f, 0)), (mat.MainTextureScale, mat.MainTextureOffset));

        var clip = b.Get<MotionClip>("wave")!;
        // The clip was made as "Wave" but comes back as "wave": its name follows the entry path
        // assets/wave.anim.
        Assert.Equal(("wave", 2f, WrapMode.Loop), (clip.Name, clip.Length, clip.WrapMode));
        var hand = clip.GetCurve("Arm/Hand", TransformChannel.RotationZ)!;
        Assert.Equal(Wave().GetCurve("Arm/Hand", TransformChannel.RotationZ)!.Keys.ToArray(), hand.Keys.ToArray());
        Assert.Equal(WrapMode.Loop, hand.PostWrap);
        // The line runs from value 1 at time 0 to value 3 at time 2, so at time 1 it gives 2.
        Assert.Equal(2f, clip.GetCurve("", TransformChannel.PositionY)!.Evaluate(1f), 4);
        var ev = Assert.Single(clip.Events.ToArray());
        Assert.Equal((1.5f, "OnWave", "hi", 2.5f, 7, false), (ev.Time, ev.FunctionName, ev.StringParameter, ev.FloatParameter, ev.IntParameter, ev.RequiresReceiver));

        var sound = b.Get<AudioClip>("beep")!;
        // Four samples over two channels make two frames.
        Assert.Equal((8000, 2, 2), (sound.SampleRate, sound.Channels, sound.Frames));
        // Samples are stored in 16 bits, which loses up to a few hundred-thousandths, so they are
        // rounded before they are compared.
        Assert.Equal([0.5f, -0.5f, 1f, -1f], sound.Samples.ToArray().Select(s => MathF.Round(s, 3)));

        var scene = b.Get<SceneAsset>("town")!;
        Assert.Equal("Extra", Assert.Single(scene.Roots).Root.Name);

        // Unloading with the objects takes the world's assets too.
        b.Unload(withObjects: true);
        Assert.All(new EngineObject[] { mesh, mat, clip, sound, scene }, o => Assert.True(o.IsDestroyed));
    }

    /// <summary>
    /// Loads the default scene into a host and checks its settings, its objects and the order of
    /// the root objects.
    /// </summary>
    [Fact]
    public void A_scene_entry_makes_its_settings_and_objects_before_its_roots()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var b = Bundle.FromBytes(Everything(), "town.ab", host.Log)!;
        host.Scenes.AddBundle(b);
        Assert.True(host.Scenes.Load("town"));

        var settings = RenderSettings.Of(host);
        Assert.Equal((true, 10f, 50f, Color.Grey), (settings.Fog, settings.FogStartDistance, settings.FogEndDistance, settings.FogColor));
        Assert.Equal("Sun", settings.Sun!.SceneObject.Name);
        Assert.Equal(1.2f, settings.Sun.Intensity);
        var cam = host.Objects.Find("Cam")!.Get<Camera>()!;
        Assert.Equal((45f, 0.5f, 90f), (cam.FieldOfView, cam.NearClipPlane, cam.FarClipPlane));
        var terrain = host.Objects.Find("Ground")!.Get<Terrain>()!;
        // The terrain starts at (-1, 0, -1) and is 2 by 2 wide, so (1, 0, 1) is its far corner.
        // The last height there is 1, and 1 times the height of 4 gives 4.
        Assert.Equal(4f, terrain.SampleHeight(new Vector3(1, 0, 1)), 4);
        Assert.Same(b.Get<Material>("m"), terrain.MaterialTemplate);
        var box = host.Objects.Find("Box")!;
        Assert.Same(b.Get<Mesh>("m"), box.Get<MeshFilter>()!.SharedMesh);
        // The collider takes the triangles of the quad: two of them, with three indices each.
        Assert.Equal(6, box.Get<MeshCollider>()!.Triangles.Count);
        // The scene's own objects come first and the template root "Extra" last, so a root can
        // count on them being there.
        Assert.Equal(["Sun", "Cam", "Ground", "Box", "Extra"], host.Objects.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Shows when fields are filled in. SeenAtCreation is -1 until OnCreate copies Distance, so a
    /// value of 20 there with a later Distance of 35 would mean that the fields were set too late.
    /// </summary>
    public sealed class Marker : Component
    {
        [TemplateField] public float Distance = 20;
        [TemplateField] public SceneObject? Self;
        public float SeenAtCreation = -1;

        protected override void OnCreate() => SeenAtCreation = Distance;
    }

    [Fact]
    public void Scene_objects_carry_further_components_by_type_id_made_as_a_template_makes_them()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        // Only "Marker" is registered. "Nobody" is left unknown to get the warning checked at the
        // end.
        TemplateServices.For(host).ComponentTypes.Register<Marker>("Marker");
        var marked = Scene() with
        {
            Terrain = Scene().Terrain! with { Components = [new TemplateComponent { TypeId = "Marker" }] },
            Models =
            [
                Scene().Models[0] with
                {
                    Components =
                    [
                        new TemplateComponent { TypeId = "Marker", Fields = [new("Distance", TemplateValue.Float(35)), new("Self", TemplateValue.InTree(""))] },
                        new TemplateComponent { TypeId = "Nobody" },
                    ],
                },
            ],
        };
        var b = Bundle.FromBytes(Everything(marked), "town.ab", host.Log)!;
        host.Scenes.AddBundle(b);
        Assert.True(host.Scenes.Load("town"));

        var box = host.Objects.Find("Box")!;
        // Both are 35, so the entry's value was in place before OnCreate ran.
        Assert.Equal((35f, 35f), (box.Get<Marker>()!.Distance, box.Get<Marker>()!.SeenAtCreation));
        Assert.Same(box, box.Get<Marker>()!.Self);   // an in-tree reference of an entry names its own object
        Assert.True(box.ActiveSelf);
        // This entry sets no fields, so the default of the class stays.
        Assert.Equal(20f, host.Objects.Find("Ground")!.Get<Marker>()!.Distance);
        // An unknown component costs a warning and not the scene: Load returned true and the other
        // component was made.
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("unknown component type \"Nobody\"", StringComparison.Ordinal));
    }

    // ---- damage ----

    private static byte[] One(AssetCodec kind, byte[] payload, Action<BundleWriter>? more = null) => Bundle_(w =>
    {
        more?.Invoke(w);
        w.AddEntry(kind.Code, "assets/x", payload);
    });

    private static byte[] Encoded<T>(AssetCodec<T> kind, T data) => kind.Encode("x", data);

    /// <summary>
    /// Overwrites four bytes in a copy, little-endian. One write can cover two 16-bit fields: in
    /// the WAV header 1 | (3 &lt;&lt; 16) at offset 20 sets the format to 1 and the channels to 3.
    /// Offset 40 is the size of the sample data.
    /// </summary>
    private static byte[] Patched(byte[] payload, int at, uint value)
    {
        var p = (byte[])payload.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(at), value);
        return p;
    }

    // Counts and flags, then per vertex a position, normal, uv, colour and four weighted bones, then the indices.
    private const int MeshWeightsAt = 13 + 4 * (12 + 12 + 8 + 16), MeshIndicesAt = MeshWeightsAt + 4 * 32;

    /// <summary>
    /// Each row holds a label, a function that makes the bundle, and a part of the expected
    /// message. The mesh offsets follow from the quad: the weights start at 13 + 4 * 48 = 205 and
    /// the indices at 205 + 4 * 32 = 333. They must change along with the mesh layout or the vertex
    /// count. Index 4 is the first one past four vertices, and a vertex count of int.MaxValue must
    /// be refused as too large for the payload.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "scene entry component refers past its object", () => Everything(Scene() with
            {
                Models = [Scene().Models[0] with { Components = [new TemplateComponent { TypeId = "Marker", Fields = [new("Self", TemplateValue.InTree("Nope"))] }] }],
            }), "refers to \"Nope\", which is no object of the tree" },
        { "mesh cut short", () => One(AssetCodecs.Mesh, Encoded(AssetCodecs.Mesh, Data(TwoBoneQuad()))[..^4]), "do not fill its" },
        { "mesh with a huge vertex count", () => One(AssetCodecs.Mesh, Patched(Encoded(AssetCodecs.Mesh, Data(TwoBoneQuad())), 0, int.MaxValue)), "do not fill its" },
        { "mesh index past its vertices", () => One(AssetCodecs.Mesh, Patched(Encoded(AssetCodecs.Mesh, Data(TwoBoneQuad())), MeshIndicesAt, 4)), "index out of 4 vertices" },
        { "mesh bone past its bind poses", () => One(AssetCodecs.Mesh, Patched(Encoded(AssetCodecs.Mesh, Data(TwoBoneQuad())), MeshWeightsAt, 9)), "bone index out of 2 bind poses" },
        { "material naming a missing texture", () => One(AssetCodecs.Material, Encoded(AssetCodecs.Material,
            new MaterialData("s", -1, [], [], [new MaterialTexture("_MainTex", "assets/gone.png", Vector2.One, Vector2.Zero)]))), "does not hold" },
        { "clip with a huge track count", () => One(AssetCodecs.Clip, Patched(Encoded(AssetCodecs.Clip, Wave()), 5, 1 << 30)), "does not fit" },
        { "clip cut short", () => One(AssetCodecs.Clip, Encoded(AssetCodecs.Clip, Wave())[..^3]), "past the end" },
        { "sound whose samples run past the file", () => One(AssetCodecs.AudioClip, Patched(WavFile.Encode16(8000, 1, [0.1f, 0.2f]), 40, 1000)), "runs past the end" },
        { "sound of three channels", () => One(AssetCodecs.AudioClip, Patched(WavFile.Encode16(8000, 1, [0.1f, 0.2f, 0.3f]), 20, 1 | (3 << 16))), "3 channels" },
        { "sound that is no WAV", () => One(AssetCodecs.AudioClip, "RIFF????JUNK"u8.ToArray()), "not a WAV file" },
        { "scene naming a missing mesh", () => Everything(Scene(mesh: "assets/gone.mesh")), "does not hold" },
        { "scene with a terrain bigger than its data", () => One(AssetCodecs.Scene, TerrainSamplesPatched(4000)), "4000 by 2 samples does not fit its data" },
    };

    /// <summary>A scene payload whose terrain claims <paramref name="samplesX"/> samples a row (its 2 by 2 heights follow).</summary>
    private static byte[] TerrainSamplesPatched(uint samplesX)
    {
        var p = Encoded(AssetCodecs.Scene, new SceneData { Terrain = new SceneTerrain("T", Vector3.Zero, Vector3.One, 2, 2, [0, 0.25f, 0.5f, 1], "") });
        var counts = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(counts, 2);
        BinaryPrimitives.WriteUInt32LittleEndian(counts.AsSpan(4), 2);
        // Finds the two sample counts by their bytes, 2 and 2 as 32-bit numbers, instead of a
        // fixed offset. The first match is taken, so nothing before the counts may hold the same
        // eight bytes. Only the first count is patched, hence "4000 by 2".
        int at = p.AsSpan().IndexOf(counts);
        return Patched(p, at, samplesX);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_payloads_load_as_no_bundle_with_a_line_saying_why(string what, Func<byte[]> file, string message)
    {
        _ = what;
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var sink = new MemoryLogSink();
        host.Log.AddSink(sink);
        Assert.Null(Bundle.FromBytes(file(), "bad.ab", host.Log));
        // There must be exactly one error line, so a fault that is reported twice fails as well.
        var line = Assert.Single(sink.Lines(LogLevel.Error));
        Assert.StartsWith("bundle \"bad.ab\" could not be loaded: ", line);
        Assert.Contains(message, line);
    }
}
