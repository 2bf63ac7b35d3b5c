/*
 * Builds bundles with ContentBuilder and checks either what loads from them or how the build
 * refuses. Three tests start from good content: the repository's sample set, the knight saved as
 * text glTF, and the knight with one animation key negated. Two theories break a source per row
 * and check that the error begins with the bundle key and the source path. Edits to the knight go
 * through Split, a change to the JSON or the bytes, and Join. A test's ContentFolder keeps its
 * sources and output, so a later build in that test sees what the earlier one left.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmoranth.BundleBuilder;
using Velmoranth.Engine;

namespace Velmoranth.Tools.Tests.BundleBuilder;

/// <summary>The sample world content builds and loads; a damaged model stops the build with its name and
/// leaves what was built before as it was.</summary>
public class WorldContentTests
{
    /// <summary>
    /// Walks up from the folder the tests run in until a parent holds the solution file, so the
    /// depth of the build output folder does not matter. With no such parent the loop ends on null
    /// and this throws, rather than giving a wrong path.
    /// </summary>
    private static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmoranth.sln"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Makes a new host on each call, which the caller disposes. The component types are registered
    /// here because a template can only be instantiated with the types its host knows; a type left
    /// out would show up as a warning in the log check of the sample test.
    /// </summary>
    private static EngineHost Host()
    {
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        WorldTemplateTypes.Register(host);
        // The scene's own objects carry the client's scene components.
        TemplateServices.For(host).ComponentTypes.RegisterAssembly(typeof(FrameworkX.Manager.SceneObjectInfo).Assembly);
        return host;
    }

    [Fact]
    public void The_sample_character_scene_and_effect_build_and_load()
    {
        using var f = new ContentFolder();
        // Only the content folder is replaced: sources come from the repository while output still
        // goes where f.OutPath looks.
        var options = f.Options with { ContentDir = RepoContent() };
        Assert.False(ContentBuilder.Build(options).UpToDate);
        using var host = Host();
        var log = new MemoryLogSink();
        // Attached before the first bundle loads, so the check for warnings near the end covers
        // the loads and spawns in between.
        host.Log.AddSink(log);

        // The character: one skinned mesh of seven boxes on seven bones, its clips, and a template that makes it.
        var knight = Bundle.FromFile(f.OutPath("model/role/knight.ab"), host.Log)!;
        var body = knight.Get<Mesh>("KnightBody")!;
        // Seven boxes with four vertices on each of six faces make 7 * 24 = 168 vertices, and two
        // triangles a face make 7 * 36 = 252 indices. There is one bind pose a bone and one weight
        // entry a vertex.
        Assert.Equal((168, 252, 7, 168), (body.VertexCount, body.Triangles.Length, body.BindPoses.Length, body.BoneWeights.Length));
        var clips = knight.GetAll<MotionClip>().ToDictionary(c => c.Name);
        // The keys are sorted first, so the expected list is alphabetical and does not depend on
        // the order of clips in the bundle.
        Assert.Equal(["Attack01", "Attack02", "Attack03", "Death", "Hit", "Idle", "RunFront", "Skill01", "Skill02"], clips.Keys.Order());
        Assert.Equal((WrapMode.Loop, WrapMode.Loop, WrapMode.ClampForever, WrapMode.Once),
            (clips["Idle"].WrapMode, clips["RunFront"].WrapMode, clips["Death"].WrapMode, clips["Hit"].WrapMode));
        var hit = Assert.Single(clips["Hit"].Events.ToArray());
        Assert.Equal((0.15f, "OnHitPeak", "hit", false), (hit.Time, hit.FunctionName, hit.StringParameter, hit.RequiresReceiver));
        Assert.Equal(0.4f, clips["Hit"].Length, 4);
        Assert.Equal("ShaderLevel/SL_Charactor/AlphaTest", knight.Get<Material>("KnightSkin")!.ShaderName);

        var model = knight.Get<Template>("knight")!.Instantiate(host: host)!;
        var skinned = model.Transform.Find("Body")!.SceneObject.Get<SkinnedMeshRenderer>()!;
        // Reference equality: the spawned model shares the bundle's mesh instead of holding a
        // copy.
        Assert.Same(body, skinned.SharedMesh);
        // The bones are in-tree transform references by path from the model's root, found in the spawn.
        var bones = knight.Get<Template>("knight")!.Root.Children.Single(c => c.Name == "Body").Components[0].Fields.Single(x => x.Name == "bones").Value;
        Assert.All(bones.AsList, b => Assert.Equal(TreeReferenceTarget.Transform, b.TreeTarget));
        Assert.Equal("Armature/Hips", bones.AsList[0].TreePath);
        Assert.Same(model.Transform.Find("Armature/Hips"), skinned.RootBone);
        Assert.Equal(["Hips", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR"], skinned.Bones.Select(b => b!.SceneObject.Name));
        var player = model.Get<ClipPlayer>()!;
        Assert.Equal(9, player.ClipCount);
        Assert.Same(clips["Idle"], player.DefaultClip);
        // The clip's event reaches the model's object once, on the way through "Hit".
        var receiver = model.Add<HitReceiver>();
        // Nothing in this test draws the model, so the clip has to advance without regard to
        // whether it is seen.
        player.Culling = ClipCulling.AlwaysAnimate;
        Assert.True(player.Play("Hit", PlayMode.StopAll));
        // "Hit" lasts 0.4 s and plays once, so it ends by itself. The frame limit turns a clip
        // that never stops into a failed assertion instead of an endless loop.
        Assert.True(host.RunUntil(() => !player.IsPlayingClip("Hit"), maxFrames: 60));
        // Comparing the whole list fails both when the event is missed and when it arrives twice.
        Assert.Equal(["hit"], receiver.Heard);
        // glTF puts the model's left at +x, the engine at -x.
        Assert.True(model.Transform.Find("Armature/Hips/Spine/ArmL")!.Position.X < 0);
        // The boxes sit on their bones: skinned at rest, the head box is where it was made.
        var baked = new Mesh();
        Assert.True(skinned.BakeMesh(baked));
        Assert.Equal(body.Bounds.Max.Y, baked.Bounds.Max.Y, 3);

        // The scene: terrain from the height map, a light, fog, a camera and the static props.
        var town = Bundle.FromFile(f.OutPath("scene/town.ab"), host.Log)!;
        host.Scenes.AddBundle(town);
        Assert.True(host.Scenes.Load("town"));
        var terrain = host.Objects.Find("Terrain")!.Get<Terrain>()!;
        // 65 samples span 64 intervals, so over a width of 64 the samples lie one unit apart.
        Assert.Equal((65, 65, new Vector3(64, 5, 64)), (terrain.Data!.SamplesX, terrain.Data.SamplesZ, terrain.Data.Size));
        Assert.Equal("ShaderLevel/Terrain/TerrainFirstSplat", terrain.MaterialTemplate!.ShaderName);
        Assert.InRange(terrain.Data.HeightRange.Max, 3f, 5f);
        var settings = RenderSettings.Of(host);
        Assert.True(settings.Fog);
        Assert.Equal("Sun", settings.Sun!.SceneObject.Name);
        Assert.NotNull(host.Objects.Find("Main Camera")!.Get<Camera>());
        Assert.Equal(36, host.Objects.Find("Hut")!.Get<MeshFilter>()!.SharedMesh!.VertexCount);
        // The props stand on the ground; the ground mixes four tiles by its control picture.
        foreach (var prop in new[] { "Hut", "Rock", "Pine", "Far Pine" })
        {
            var at = host.Objects.Find(prop)!.Transform.Position;
            // A prop may sink up to 0.3 into the ground but float no more than 0.05 above it. The
            // height is sampled at the prop's own position, so moving a prop or reshaping the
            // height map can break this.
            Assert.InRange(at.Y - terrain.SampleHeight(at), -0.3f, 0.05f);
        }
        // The control picture is as wide as the terrain has samples on a side, 65.
        Assert.Equal(65, terrain.MaterialTemplate.GetTexture("_Control")!.Width);
        Assert.Equal(new Vector2(16, 16), terrain.MaterialTemplate.GetTextureScale("_Splat0"));
        Assert.Equal("ShaderLevel/Moblie/DiffuseColor", host.Objects.Find("Rock")!.Get<MeshRenderer>()!.SharedMaterial!.ShaderName);
        // The terrain is the scene services' terrain; the props hide by their distance from the main player.
        Assert.NotNull(terrain.SceneObject.Get<FrameworkX.Manager.SceneTerrainInfo>());
        foreach (var prop in new[] { "Hut", "Rock", "Pine", "Far Pine" })
            Assert.Equal(20f, host.Objects.Find(prop)!.Get<FrameworkX.Manager.SceneObjectInfo>()!.fDisappearDistance);
        // Two objects placed from one model must share a single mesh instance.
        Assert.Same(host.Objects.Find("Pine")!.Get<MeshFilter>()!.SharedMesh, host.Objects.Find("Far Pine")!.Get<MeshFilter>()!.SharedMesh);

        // The effect: particles, their material and a sound.
        var spark = Bundle.FromFile(f.OutPath("effect/spark.ab"), host.Log)!.Get<Template>("spark")!.Instantiate(host: host)!;
        Assert.Equal((false, 40f), (spark.Get<ParticleEmitter>()!.Loop, spark.Get<ParticleEmitter>()!.Rate));
        Assert.Equal("ShaderLevel/ETC1Alpha/AdditiveNoSoft", spark.Get<ParticleRenderer>()!.SharedMaterial!.ShaderName);
        // 3307 frames at 22050 a second is a sound of about 0.15 s.
        Assert.Equal((22050, 3307), (spark.Get<AudioSource>()!.Clip!.SampleRate, spark.Get<AudioSource>()!.Clip!.Frames));

        // The fake shadow: a translucent disc on the mesh child the render part leaves alone.
        var shadow = Bundle.FromFile(f.OutPath("model/others/fake_shadow.ab"), host.Log)!.Get<Template>("fake_shadow")!.Instantiate(host: host)!;
        var disc = shadow.Find("fakeShadow")!.Get<MeshRenderer>()!;
        Assert.Equal("ShaderLevel/SL_04_TransparentEx", disc.SharedMaterial!.ShaderName);
        Assert.Equal(0.45f, disc.SharedMaterial.Color.A, 3);

        // Every field the samples set exists and takes its value.
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
        // Same options and untouched sources, so the second build must find nothing to do.
        Assert.True(ContentBuilder.Build(options).UpToDate);
    }

    [Fact]
    public void A_text_model_reads_its_buffer_and_picture_from_beside_it_and_builds_again_when_they_change()
    {
        using var f = new ContentFolder();
        f.Map("""{ "bundles": [ { "key": "model/role/knight.ab", "assets": ["model/role/knight/knight.gltf"] } ] }""");
        // The binary knight is loaded and saved again as text, which moves its buffer and picture
        // into files of their own next to the .gltf.
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(Knight());
        var picture = model.UseImage(new SharpGLTF.Memory.MemoryImage(ContentFolder.Png(4, 2)));
        picture.Name = "skin";
        model.LogicalMaterials[0].FindChannel("BaseColor")!.Value.SetTexture(0, picture);
        var dir = Path.Combine(f.Content, "model/role/knight");
        Directory.CreateDirectory(dir);
        model.SaveGLTF(Path.Combine(dir, "knight.gltf"));
        var satellites = Directory.GetFiles(dir).Select(p => Path.GetFileName(p)).Where(n => n != "knight.gltf").Order().ToList();
        // One buffer and one picture. The lookup of the .bin file below relies on there being just
        // one.
        Assert.Equal(2, satellites.Count);

        Assert.False(f.Build().UpToDate);
        var b = Bundle.FromFile(f.OutPath("model/role/knight.ab"))!;
        Assert.Equal(168, b.Get<Mesh>("KnightBody")!.VertexCount);
        var skin = b.Get<Material>("KnightSkin")!.Texture!;
        // Width and height differ on purpose in the 4 by 2 picture, so swapped sides would be
        // noticed.
        Assert.Equal((4, 2), (skin.Width, skin.Height));
        Assert.Equal(new Vector2(0, 0), b.Get<Material>("KnightSkin")!.MainTextureOffset);
        // Sets the baseline: with nothing changed there is no rebuild, so the rebuild further down
        // can only come from the edited buffer.
        Assert.True(f.Build().UpToDate);

        // The buffer is an input like the model itself: a vertex moved a little builds again.
        var bin = Path.Combine(dir, satellites.Single(n => n.EndsWith(".bin")));
        var bytes = File.ReadAllBytes(bin);
        // A buffer view may leave out byteOffset, which glTF then takes as 0.
        int positions = (int?)JsonNode.Parse(File.ReadAllBytes(Path.Combine(dir, "knight.gltf")))!["bufferViews"]![0]!["byteOffset"] ?? 0;
        // Flips the lowest bit of the first byte. Floats are little-endian, so this is the last
        // bit of the mantissa: the file keeps its length and the model stays valid, and only a
        // check of the content can notice the change.
        bytes[positions] ^= 1;
        File.WriteAllBytes(bin, bytes);
        Assert.False(f.Build().UpToDate);

        File.Delete(bin);
        // The whole message is compared: bundle key, model path, then the missing file by the name
        // the model uses for it.
        Assert.Equal("bundle \"model/role/knight.ab\": \"model/role/knight/knight.gltf\": the file \"knight.bin\" it names does not exist", f.BuildError());
    }

    [Fact]
    public void Rotation_keys_on_opposite_sides_turn_the_short_way()
    {
        // q and -q are one rotation; the Idle clip's middle spine key written as -q must still give a bend, not a
        // blend through nothing.
        var glb = Edited((j, bin) =>
        {
            var idle = j["animations"]!.AsArray().First(a => (string?)a!["name"] == "Idle")!;
            // Animation channels point at nodes by index, so the bone's name has to be turned into
            // its index first.
            int spine = j["nodes"]!.AsArray().Select((n, i) => (n, i)).First(x => (string?)x.n!["name"] == "Spine").i;
            var channel = idle["channels"]!.AsArray().First(c => (int)c!["target"]!["node"]! == spine && (string?)c["target"]!["path"] == "rotation")!;
            int output = (int)idle["samplers"]![(int)channel["sampler"]!]!["output"]!;
            // A rotation key is four floats, 16 bytes, so adding 16 skips the first key and lands
            // on the second.
            int at = DataOf(j, output) + 16;
            // All four components are negated, since only then is the result the same rotation;
            // negating some of them would give another one.
            for (int k = 0; k < 4; k++)
                BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at + 4 * k), -BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(at + 4 * k)));
        });
        using var f = new ContentFolder();
        f.Map("""{ "bundles": [ { "key": "k.ab", "assets": ["k/knight.glb"] } ] }""").File_("k/knight.glb", glb);
        f.Build();
        var idleClip = Bundle.FromFile(f.OutPath("k.ab"))!.Get<MotionClip>("Idle")!;
        var q = new Quaternion(
            idleClip.GetCurve("Armature/Hips/Spine", TransformChannel.RotationX)!.Evaluate(0.5f), idleClip.GetCurve("Armature/Hips/Spine", TransformChannel.RotationY)!.Evaluate(0.5f),
            idleClip.GetCurve("Armature/Hips/Spine", TransformChannel.RotationZ)!.Evaluate(0.5f), idleClip.GetCurve("Armature/Hips/Spine", TransformChannel.RotationW)!.Evaluate(0.5f));
        // The four curves are read separately and nothing has normalised them yet, so the length
        // shows how they blend. Halfway between q and -q each component would be 0.5q - 0.5q = 0,
        // and the length would fall far below 0.99.
        Assert.InRange(q.Length(), 0.99f, 1.01f);
        // A clip that lost its bend would give an angle near 0 and fail, even with a length of 1.
        Assert.InRange(MathEx.ToEuler(Quaternion.Normalize(q)).X, 1.5f, 2.5f);
    }

    /// <summary>
    /// Each row holds the scene text, the source the error must name, and a part of the message.
    /// The last row leaves the scene text empty, which the test replaces with a valid empty scene
    /// so that the sound is the only broken source.
    /// </summary>
    public static TheoryData<string, string, string> BadSceneSources => new()
    {
        { """{ "terrain": { "heightMap": "s/tiny.png" } }""", "s/a.scene", "the height map is 1x1; a terrain takes 2 to 4097 samples a side" },
        { """{ "terrain": { "heightMap": "s/gone.png" } }""", "s/a.scene", "source \"s/gone.png\" does not exist" },
        { """{ "terrain": { "heightMap": "s/h.png", "size": [0, 1, 4] } }""", "s/a.scene", "\"size\" needs a width and length above 0" },
        { """{ "models": [ { "mesh": "Boulder" } ] }""", "s/a.scene", "refers to \"Boulder\" (mesh), which bundle \"s.ab\" does not hold" },
        { """{ "fog": 3 }""", "s/a.scene", "\"fog\" must be an object" },
        { """{ "camera": { "fov": 40 } }""", "s/a.scene", "unknown member \"fov\"" },
        { """{ "light": """, "s/a.scene", "not valid JSON" },
        { "", "s/beep.wav", "is not a WAV file" },
    };

    [Theory]
    [MemberData(nameof(BadSceneSources))]
    public void A_bad_scene_or_sound_source_stops_the_build_naming_it(string scene, string file, string message)
    {
        using var f = new ContentFolder();
        // The same four sources are written for every row. s/h.png is a usable 3x3 height map,
        // while s/tiny.png is below the two samples a side that a terrain needs. The sound is a
        // valid one-sample WAV unless the row blames the .wav file.
        f.Map("""{ "bundles": [ { "key": "s.ab", "assets": ["s/h.png", "s/tiny.png", "s/a.scene", "s/beep.wav"] } ] }""")
            .File_("s/h.png", PngPixels.EncodeGrey(3, 3, new float[9]))
            .File_("s/tiny.png", PngPixels.EncodeGrey(1, 1, [0.5f]))
            .File_("s/a.scene", scene.Length > 0 ? scene : "{}")
            .File_("s/beep.wav", file.EndsWith(".wav") ? "RIFF-not-a-wave"u8.ToArray() : WavFile.Encode16(8000, 1, [0f]));
        var error = f.BuildError();
        Assert.StartsWith($"bundle \"s.ab\": \"{file}\"", error);
        Assert.Contains(message, error);
        // A first build that fails must not even create the output folder.
        Assert.False(Directory.Exists(f.Out));
    }

    // ---- damaged models ----

    /// <summary>A binary glTF's JSON and binary chunks, and back.</summary>
    private static (JsonNode Json, byte[] Bin) Split(byte[] glb)
    {
        // A binary glTF starts with a 12-byte header, then the JSON chunk: its length at 12, its
        // type at 16, its text from 20. The binary chunk follows in the same form, so with 100
        // bytes of JSON its length is at 120 and its data starts at 128.
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(20 + jsonLength));
        return (json, glb.AsSpan(28 + jsonLength, binLength).ToArray());
    }

    /// <summary>
    /// Writes the layout that Split reads, with the lengths worked out anew, because an edit to the
    /// JSON usually changes its size.
    /// </summary>
    private static byte[] Join(JsonNode json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Chunks must end on a multiple of four, and JSON is padded with spaces. A text of 10
        // bytes gets (4 - 2) % 4 = 2 of them; one of 12 gets none, thanks to the outer remainder.
        var padded = text.Concat(Enumerable.Repeat((byte)' ', (4 - text.Length % 4) % 4)).ToArray();
        var file = new byte[12 + 8 + padded.Length + 8 + bin.Length];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)padded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        padded.CopyTo(s[20..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(20 + padded.Length)..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(24 + padded.Length)..], 0x004E4942);
        bin.CopyTo(s[(28 + padded.Length)..]);
        return file;
    }

    /// <summary>
    /// Reads the file anew on each call, so a caller may change the array without affecting other
    /// rows.
    /// </summary>
    private static byte[] Knight() => File.ReadAllBytes(Path.Combine(RepoContent(), "model/role/knight/knight.glb"));

    /// <summary>
    /// The edit works in place on the JSON tree and the byte array. It can overwrite binary data
    /// but not lengthen it, since the array has a fixed size.
    /// </summary>
    private static byte[] Edited(Action<JsonNode, byte[]> edit)
    {
        var (json, bin) = Split(Knight());
        edit(json, bin);
        return Join(json, bin);
    }

    /// <summary>Where the data of accessor <paramref name="index"/> starts in the binary chunk.</summary>
    private static int DataOf(JsonNode json, int index)
    {
        // Both offsets are optional in glTF and count as 0 when absent. A view at 1000 with an
        // accessor at 24 gives 1024.
        var a = json["accessors"]![index]!;
        var view = json["bufferViews"]![(int)a["bufferView"]!]!;
        return ((int?)view["byteOffset"] ?? 0) + ((int?)a["byteOffset"] ?? 0);
    }

    /// <summary>
    /// Gives the accessor index of a vertex attribute in the first primitive of the first mesh,
    /// ready to pass to DataOf.
    /// </summary>
    private static int AttributeOf(JsonNode json, string name) => (int)json["meshes"]![0]!["primitives"]![0]!["attributes"]![name]!;

    /// <summary>
    /// Each row holds a label, a function that makes the broken file when the test runs, and a part
    /// of the expected message. The edited index is the third one, 2 * 4 = 8 bytes in, hence
    /// "Value[2]", and its 5000 is past the 168 vertices. The joint 200 is past the seven bones.
    /// The "Jump" row returns an intact model: there the test itself replaces the settings file.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DamagedModels => new()
    {
        { "cut short", () => Knight()[..^100], "bytes, the file has" },
        { "a chunk longer than the file", () => { var b = Knight(); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 1u << 30); return b; }, "runs past the end of the file" },
        { "more vertices than its buffer holds", () => Edited((j, _) => j["accessors"]![0]!["count"] = 1 << 24), "not a valid glTF 2.0 model: Accessor[0] BufferView[0]" },
        { "an index past its vertices", () => Edited((j, bin) =>
            BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan(DataOf(j, (int)j["meshes"]![0]!["primitives"]![0]!["indices"]!) + 8), 5000)), "Value[2] is out of bounds 168" },
        { "a joint past its skin", () => Edited((j, bin) =>
            BinaryPrimitives.WriteUInt16LittleEndian(bin.AsSpan(DataOf(j, AttributeOf(j, "JOINTS_0"))), 200)), "JOINTS_0[0]: Is out of bounds" },
        { "settings naming a clip it has not", () => Knight(), "the clip \"Jump\", which the model does not have" },
        { "a node name with a slash", () => Edited((j, _) => j["nodes"]![0]!["name"] = "Arm/ature"), "the node name \"Arm/ature\" holds" },
        { "nodes nesting deeper than a template", () => Edited((j, _) =>
            {
                var nodes = j["nodes"]!.AsArray();
                int first = nodes.Count;
                for (int i = 0; i < 130; i++)
                {
                    var node = new JsonObject { ["name"] = $"d{i}" };
                    // Node i is appended at first + i, so its child is at first + i + 1. With
                    // first = 10, d0 at 10 points to 11; d129 ends the chain and has no children.
                    if (i < 129) node["children"] = new JsonArray(first + i + 1);
                    nodes.Add(node);
                }
                var leaf = nodes.First(n => n!["name"]!.GetValue<string>() == "Head")!;
                // Hangs d0 under the head bone, so the 130 nodes add to the depth the skeleton
                // already has.
                leaf["children"] = new JsonArray(first);
            }), "its nodes nest deeper than" },
        { "a picture that is not a PNG", () => Edited((j, _) =>
            {
                j["images"] = new JsonArray(new JsonObject { ["uri"] = "data:image/jpeg;base64," + Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0]) });
                j["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
                // The picture is reached through a chain: the first material names texture 0,
                // which names image 0.
                j["materials"]![0]!["pbrMetallicRoughness"]!["baseColorTexture"] = new JsonObject { ["index"] = 0 };
            }), "is not a PNG" },
    };

    [Theory]
    [MemberData(nameof(DamagedModels))]
    public void A_damaged_model_stops_the_build_naming_it_and_leaves_the_last_build_whole(string what, Func<byte[]> model, string message)
    {
        // The label only tells the rows apart in the test results.
        _ = what;
        using var f = new ContentFolder();
        f.Map("""{ "bundles": [ { "key": "model/role/knight.ab", "assets": ["model/role/knight/knight.glb"] } ] }""")
            .File_("model/role/knight/knight.glb", Knight())
            .File_("model/role/knight/knight.model.json", """{ "clips": { "Hit": { "wrap": "Once" } } }""");
        f.Build();
        // Paths and contents after a good build, sorted so that the two lists can be paired by
        // position later.
        var before = Directory.GetFiles(f.Out, "*", SearchOption.AllDirectories).Order().Select(p => (p, File.ReadAllBytes(p))).ToList();

        f.File_("model/role/knight/knight.glb", model());
        // The row about a missing clip is recognised by its message, since its fault lies in the
        // settings and not in the model.
        if (message.Contains("Jump")) f.File_("model/role/knight/knight.model.json", """{ "clips": { "Jump": { "wrap": "Once" } } }""");
        var error = f.BuildError();
        Assert.StartsWith("bundle \"model/role/knight.ab\": \"model/role/knight/knight.glb\"", error);
        Assert.Contains(message, error);

        var after = Directory.GetFiles(f.Out, "*", SearchOption.AllDirectories).Order().Select(p => (p, File.ReadAllBytes(p))).ToList();
        // The paths are compared first because Zip stops at the shorter list and would pass over
        // an added or removed file.
        Assert.Equal(before.Select(x => x.p), after.Select(x => x.p));
        Assert.All(before.Zip(after), x => Assert.Equal(x.First.Item2, x.Second.Item2));
    }

    /// <summary>
    /// Takes the "Hit" clip's event: the method name equals the event's function name, and its
    /// argument is the event's string parameter. Calls are collected in a list so that a test can
    /// count them.
    /// </summary>
    public sealed class HitReceiver : Component
    {
        public List<string> Heard { get; } = new();

        public void OnHitPeak(string text) => Heard.Add(text);
    }
}
