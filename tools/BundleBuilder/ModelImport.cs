/*
 * Turns one glTF file into a list of encoded engine entries. Read loads the optional settings and
 * parses the model, then Convert fills one shared entry list: materials with their pictures,
 * meshes, clips, and last the template that refers to them by listed name. Paths runs before the
 * clips and the template, because both address nodes by the path strings it builds. The x mirror
 * is applied separately to vertices, bind poses, node transforms and curves, so these must change
 * together or skinning and animation come apart.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Velmoranth.Engine;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Velmoranth.Engine.Mesh;

namespace Velmoranth.BundleBuilder;

/// <summary>One entry a model source gives: its kind, names and payload.</summary>
public sealed record ImportedEntry(AssetCodec Kind, string ListedName, string LookupName, byte[] Payload);

/// <summary>What a model source gives, and the files it was read from besides itself (for the build stamp).</summary>
public sealed record ImportedModel(IReadOnlyList<ImportedEntry> Entries, IReadOnlyList<(string Path, byte[] Bytes)> Extra);

/// <summary>
/// Reads a glTF 2.0 model (".gltf" with its buffers, or ".glb") into the engine's own entries: a mesh per
/// triangle primitive (positions, normals, texture coordinates, colours, four bone weights per vertex and the
/// skin's bind poses), a material per glTF material (its base colour and PNG picture, alpha cut and a shader
/// name), a texture per picture they use, and a clip
/// per animation (transform curves by bone path from the model's root, linear, step and cubic keys). glTF is
/// right-handed with +x to the left of the model; the engine's +x is to its right, so x is mirrored (and the
/// triangles' winding with it). The small JSON beside the model, "NAME.model.json", gives the shader, each
/// clip's wrap mode and its events:
/// <code>
/// { "shader": "ShaderLevel/SL_Charactor/AlphaTest", "defaultClip": "Idle",
///   "clips": { "Idle": { "wrap": "Loop" }, "Hit": { "wrap": "Once", "events": [ { "time": 0.2, "function": "OnHit", "string": "", "float": 0, "int": 0, "requiresReceiver": false } ] } } }
/// </code>
/// Entries are listed under "assets/DIR/NAME/" (".mesh", ".mat", ".png", ".anim") and looked up by their glTF names;
/// the template "assets/DIR/NAME.prefab" (looked up as NAME) makes the model: its node tree under a root named NAME that
/// holds a clip player with every clip, plain meshes on their nodes and each skinned mesh on a last child of
/// the root with its bones by path (glTF places skinned vertices by their joints alone).
/// The model is input: sizes, counts and indices are checked before anything is made from them, and a bad one is
/// a build error naming the file.
/// </summary>
public static class ModelImport
{
    /// <summary>
    /// Lower case with the dot, because IsModel compares them with a lowered extension.
    /// </summary>
    public static readonly IReadOnlyList<string> Extensions = [".gltf", ".glb"];

    /// <summary>
    /// Replaces the model's extension: "hero/knight.glb" takes its settings from
    /// "hero/knight.model.json".
    /// </summary>
    public const string SidecarSuffix = ".model.json";
    /// <summary>
    /// Used both when there is no sidecar and when the sidecar has no "shader".
    /// </summary>
    public const string DefaultShader = "ShaderLevel/SL_Charactor/AlphaTest";

    // Bounds for one model, so a garbled count is an error and not an allocation.
    public const int MaxVertices = 1 << 20;
    /// <summary>
    /// 6,291,456 indices, a multiple of three: 2,097,152 whole triangles per primitive.
    /// </summary>
    public const int MaxIndices = 3 << 21;
    /// <summary>
    /// Counted per animation channel, not per clip.
    /// </summary>
    public const int MaxKeys = 1 << 20;
    /// <summary>
    /// Joints in one skin; Convert tests this before MeshOf sizes the bind-pose array from the
    /// count.
    /// </summary>
    public const int MaxBones = 1024;

    /// <summary>
    /// The extension is lowered first, so "HERO.GLB" counts as a model too.
    /// </summary>
    public static bool IsModel(string path) => Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Reads the model at <paramref name="relative"/> (content-relative) from its bytes; satellites
    /// and the sidecar come from beside it inside <paramref name="content"/>.</summary>
    public static ImportedModel Read(string content, string relative, byte[] bytes, string where)
    {
        // Gathers each further file that is read, with the very bytes used, so the caller's stamp
        // can cover the sidecar and the buffers as well as the model.
        var extra = new List<(string, byte[])>();
        // Empty for a model at the top of the content folder; the path joins below test for that
        // so no path starts with "/".
        var dir = Path.GetDirectoryName(relative)!.Replace('\\', '/');
        var stem = Path.GetFileNameWithoutExtension(relative);
        var sidecarPath = (dir.Length == 0 ? "" : dir + "/") + stem + SidecarSuffix;
        // A null result means the path leaves the content folder; here that counts as having no
        // sidecar, while for a file the model itself names it is an error.
        var sidecarFull = BundleNames.ResolveUnder(content, sidecarPath);
        // The settings that hold without a sidecar: default shader, no chosen default clip, and no
        // clip entries, so each clip plays once and has no events.
        Sidecar sidecar = new(DefaultShader, null, new Dictionary<string, ClipSetting>(StringComparer.Ordinal));
        if (sidecarFull is not null && File.Exists(sidecarFull))
        {
            var sb = File.ReadAllBytes(sidecarFull);
            extra.Add((sidecarPath, sb));
            // Outside the try blocks below, so a bad sidecar reaches the caller as the
            // AssetSourceException that ReadSidecar throws, not as a BuildException about the
            // glTF.
            sidecar = ReadSidecar(sb, $"{where} ({sidecarPath})");
        }

        ModelRoot model;
        try
        {
            // Strict validation makes the reader refuse a model that breaks the glTF rules, so the
            // conversion below need not handle such cases one by one.
            var settings = new ReadSettings { Validation = ValidationMode.Strict };
            if (relative.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            {
                // Must come before ParseGLB, which works from the sizes written in the file.
                CheckGlb(bytes, where);
                model = ModelRoot.ParseGLB(bytes, settings);
            }
            else
            {
                // Called by the reader for a file the model names by URI. Names are relative to
                // the model's folder, may be percent-encoded ("my%20mesh.bin" is "my mesh.bin")
                // and must stay under the content folder.
                var context = ReadContext.Create(uri =>
                {
                    var path = (dir.Length == 0 ? "" : dir + "/") + Uri.UnescapeDataString(uri);
                    var full = BundleNames.ResolveUnder(content, path);
                    if (full is null) throw new BuildException($"{where}: the file \"{uri}\" it names lies outside the content folder");
                    if (!File.Exists(full)) throw new BuildException($"{where}: the file \"{uri}\" it names does not exist");
                    var b = File.ReadAllBytes(full);
                    // Recorded under the content-relative path, so a change to a buffer can be
                    // noticed even when the ".gltf" stays the same.
                    extra.Add((path, b));
                    return b;
                }).WithSettingsFrom(settings);
                using var s = new MemoryStream(bytes, writable: false);
                model = context.ReadTextSchema2(s);
            }
        }
        catch (BuildException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader adds which program wrote the file; the file's name says enough.
            var message = e.Message;
            // IndexOf gives -1 when the phrase is missing and 0 when the message starts with it;
            // in both cases the whole message is kept, so the error text is not cut to nothing.
            int tail = message.IndexOf("Model generated by", StringComparison.Ordinal);
            throw new BuildException($"{where}: not a valid glTF 2.0 model: {(tail > 0 ? message[..tail] : message).Trim()}");
        }

        // A second try, because accessor data is decoded during conversion and can still fail
        // after a successful parse. A BuildException passes unchanged, since its text already
        // names the file.
        try { return new ImportedModel(Convert(model, dir, stem, sidecar, where), extra); }
        catch (BuildException) { throw; }
        catch (ArgumentException e) { throw new BuildException($"{where}: {e.Message}"); }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException or OverflowException
                                   or InvalidDataException or NotSupportedException || e.GetType().Namespace?.StartsWith("SharpGLTF", StringComparison.Ordinal) == true)
        {
            // Reached for the listed exception types and for those from the SharpGLTF namespaces.
            // Other types go through unwrapped, so a failure unrelated to the model's data is not
            // reported as a bad model.
            throw new BuildException($"{where}: the model cannot be read: {e.Message}");
        }
    }

    // The binary container's own sizes, before the reader trusts them.
    private static void CheckGlb(ReadOnlySpan<byte> b, string where)
    {
        // 20 bytes are the 12-byte file header and one 8-byte chunk header, the least a container
        // can hold. The length test comes first so the reads at offsets 0, 4 and 8 stay inside the
        // span.
        if (b.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x46546C67) throw new BuildException($"{where}: it is not a binary glTF file");
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[4..]) != 2) throw new BuildException($"{where}: only glTF 2.0 is read");
        // The lengths must be equal: both a truncated file and one with bytes added at the end are
        // refused.
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[8..]) != (uint)b.Length) throw new BuildException($"{where}: its header gives {BinaryPrimitives.ReadUInt32LittleEndian(b[8..])} bytes, the file has {b.Length}");
        // The first chunk header follows directly on the 12-byte file header.
        int pos = 12;
        while (pos < b.Length)
        {
            // A chunk header is 8 bytes, its length and its type. This test also keeps the
            // subtraction in the next check from going below zero.
            if (b.Length - pos < 8) throw new BuildException($"{where}: a chunk header is cut short");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b[pos..]);
            // Compared as unsigned, so a length near 4 GB cannot turn negative and slip through.
            // In a 100-byte file the chunk at 12 may hold at most 100 - 12 - 8 = 80 bytes.
            if (len > (uint)(b.Length - pos - 8)) throw new BuildException($"{where}: a chunk of {len} bytes runs past the end of the file");
            // The cast cannot overflow, as len was just bounded by the file's size. Each step
            // moves at least 8 bytes, so the loop ends even on empty chunks.
            pos += 8 + (int)len;
        }
    }

    // ---- the sidecar ----

    private sealed record ClipSetting(WrapMode Wrap, IReadOnlyList<ClipEvent> Events);

    /// <summary>
    /// Clips is keyed by the clip's exact glTF name, or by the generated name such as "clip0" for
    /// an unnamed animation. A null DefaultClip leaves the choice to Prefab, which takes the first
    /// animation.
    /// </summary>
    private sealed record Sidecar(string Shader, string? DefaultClip, Dictionary<string, ClipSetting> Clips);

    /// <summary>
    /// Each top-level key may be left out, but an unknown one is refused, so a misspelt setting
    /// does not go unnoticed. Whether the named clips exist is checked later in Convert, where the
    /// model is at hand.
    /// </summary>
    private static Sidecar ReadSidecar(byte[] bytes, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, SourceJson.Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: the model settings are an object");
            SourceJson.OnlyKeys(root, where, "shader", "defaultClip", "clips");
            var shader = SourceJson.OptionalString(root, "shader", where) ?? DefaultShader;
            var clips = new Dictionary<string, ClipSetting>(StringComparer.Ordinal);
            if (root.TryGetProperty("clips", out var c))
            {
                if (c.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: \"clips\" must be an object by clip name");
                foreach (var p in c.EnumerateObject())
                {
                    var w = $"{where} clip \"{p.Name}\"";
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{w}: must be an object");
                    SourceJson.OnlyKeys(p.Value, w, "wrap", "events");
                    // Stays Once when "wrap" is missing. Names match by case, so "loop" is an
                    // error although "Loop" is accepted.
                    var wrap = WrapMode.Once;
                    if (SourceJson.OptionalString(p.Value, "wrap", w) is { } ws && !Enum.TryParse(ws, ignoreCase: false, out wrap))
                        throw new AssetSourceException($"{w}: wrap \"{ws}\" is not one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
                    var events = new List<ClipEvent>();
                    if (p.Value.TryGetProperty("events", out var evs))
                    {
                        if (evs.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{w}: \"events\" must be an array");
                        foreach (var ev in evs.EnumerateArray())
                        {
                            if (ev.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{w}: an event is an object with \"time\" and \"function\"");
                            SourceJson.OnlyKeys(ev, w, "time", "function", "string", "float", "int", "requiresReceiver");
                            // Stays 0 when "int" is missing. TryGetInt32 fails for a fraction such
                            // as 1.5 and for a number outside the 32-bit range, and both become
                            // errors.
                            int iv = 0;
                            if (ev.TryGetProperty("int", out var ie) && !(ie.ValueKind == JsonValueKind.Number && ie.TryGetInt32(out iv)))
                                throw new AssetSourceException($"{w}: an event's \"int\" must be a whole number");
                            // "time" and "function" are required; the parameters default to empty
                            // or zero and requiresReceiver to true. The time's range is tested in
                            // ClipOf, since the clip's length is not known here.
                            events.Add(new ClipEvent
                            {
                                Time = ev.TryGetProperty("time", out var t) ? SourceJson.Float(t, $"{w} time") : throw new AssetSourceException($"{w}: an event needs \"time\""),
                                FunctionName = SourceJson.String(ev, "function", w),
                                StringParameter = SourceJson.OptionalString(ev, "string", w) ?? "",
                                FloatParameter = ev.TryGetProperty("float", out var f) ? SourceJson.Float(f, $"{w} float") : 0,
                                IntParameter = iv,
                                RequiresReceiver = SourceJson.OptionalBool(ev, "requiresReceiver", w) ?? true,
                            });
                        }
                    }
                    clips[p.Name] = new ClipSetting(wrap, events);
                }
            }
            // A missing "defaultClip" stays null, which later code tells apart from a chosen name.
            return new Sidecar(shader, SourceJson.OptionalString(root, "defaultClip", where), clips);
        }
        catch (JsonException e) { throw new AssetSourceException($"{where}: not valid JSON: {e.Message}"); }
    }

    // ---- conversion ----

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// A rotation axis reflects with the opposite sign to a direction, so x stays and y and z turn.
    /// A quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), the same turn
    /// the other way; a turn about x is unchanged.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Mirrors what goes in and what comes out, the scale being its own inverse. Mirror(a) *
    /// Mirror(b) therefore equals Mirror(a * b), and the translation's x changes sign just as in
    /// the vector version.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    /// <summary>
    /// Entries are added in order of need: Prefab finds meshes, materials and clips by searching
    /// the list, so it has to come after all of them. One failure throws and no partial list is
    /// returned.
    /// </summary>
    private static IReadOnlyList<ImportedEntry> Convert(ModelRoot model, string dir, string stem, Sidecar sidecar, string where)
    {
        // For dir "Models/Hero" and stem "Knight" this is "assets/models/hero/knight/".
        var prefix = "assets/" + (dir.Length == 0 ? "" : dir.ToLowerInvariant() + "/") + stem.ToLowerInvariant() + "/";
        var entries = new List<ImportedEntry>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // The listed name is lowered while the lookup name keeps its case, so "Run" and "run"
        // clash and stop the build. The extension is part of the listed name, so a mesh and a
        // material may share a name.
        void Add(AssetCodec kind, string name, string ext, byte[] payload)
        {
            var l = prefix + name.ToLowerInvariant() + ext;
            // The name comes from the model and becomes part of a path, so the joined result is
            // checked rather than the name alone.
            if (!BundleNames.IsSafeRelativePath(l)) throw new BuildException($"{where}: the name \"{name}\" cannot be used in an entry name");
            if (!listed.Add(l)) throw new BuildException($"{where}: two {kind.Name}s are named \"{name}\"");
            entries.Add(new ImportedEntry(kind, l, name, payload));
        }

        // Pictures the materials use, each once, as texture entries.
        var images = new Dictionary<int, string>();
        // Returns the picture's listed name and adds its entry on first use. Pictures that no base
        // colour uses are not visited and so need not be PNG.
        string ImageEntry(SharpGLTF.Schema2.Image image)
        {
            if (images.TryGetValue(image.LogicalIndex, out var known)) return known;
            var name = NameOf(image.Name, "image", image.LogicalIndex);
            if (!image.Content.IsPng) throw new BuildException($"{where}: image \"{name}\" is not a PNG (only PNG pictures are read)");
            Add(AssetCodecs.Texture, name, ".png", AssetCodecs.Texture.Encode(name, image.Content.Content));
            // Add has just appended the texture, so the last entry is this picture's.
            return images[image.LogicalIndex] = entries[^1].ListedName;
        }

        // Goes over the model's whole material list, so a material no primitive uses still gets an
        // entry.
        foreach (var m in model.LogicalMaterials)
        {
            var name = NameOf(m.Name, "material", m.LogicalIndex);
            var colors = new List<(string, Color)>();
            var textures = new List<MaterialTexture>();
            // A material without this channel gets neither colour nor texture, and the shader's
            // own values are left to apply.
            if (m.FindChannel("BaseColor") is { } bc)
            {
                var c = bc.Color;
                colors.Add((Engine.Material.MainColor, new Color(c.X, c.Y, c.Z, c.W)));
                if (bc.Texture?.PrimaryImage is { } image)
                {
                    // glTF counts v from the top of the picture, the engine from the bottom.
                    var (scale, offset) = bc.TextureTransform is { } t ? (t.Scale, t.Offset) : (Vector2.One, Vector2.Zero);
                    // With v = 1 - v' on both sides, v' * s + o turns into v * s + (1 - s - o).
                    // For s = 0.5 and o = 0, the picture's top half in glTF, the offset is 0.5,
                    // which is the top half counted from the bottom; without a transform it is 0.
                    textures.Add(new MaterialTexture(Engine.Material.MainTexture, ImageEntry(image), scale, new Vector2(offset.X, 1 - scale.Y - offset.Y)));
                }
            }
            var floats = new List<(string, float)>();
            // The cutoff has meaning in glTF for masked materials, so opaque and blended ones
            // leave it out.
            if (m.Alpha == AlphaMode.MASK) floats.Add(("_Cutoff", m.AlphaCutoff));
            Add(AssetCodecs.Material, name, ".mat", AssetCodecs.Material.Encode(name, new MaterialData(sidecar.Shader, -1, colors, floats, textures)));
        }

        // A mesh on several nodes is made once (with the first node's skin).
        var made = new HashSet<int>();
        // Meshes are reached through nodes because the skin belongs to the node, not the mesh. A
        // mesh on no node gets no entry.
        foreach (var node in model.LogicalNodes)
        {
            if (node.Mesh is not { } gm || !made.Add(gm.LogicalIndex)) continue;
            var skin = node.Skin;
            // Checked before MeshOf makes an array of this size, and so that joint 0 exists for
            // the root bone.
            if (skin is not null && (skin.JointsCount == 0 || skin.JointsCount > MaxBones))
                throw new BuildException($"{where}: skin {skin.LogicalIndex} has {skin.JointsCount} joints (1 to {MaxBones} are read)");
            for (int p = 0; p < gm.Primitives.Count; p++)
            {
                // A mesh "Body" with two primitives gives "Body_0" and "Body_1", with one just
                // "Body". Prefab builds the same name to find the entry, so the two places must
                // follow one rule.
                var name = NameOf(gm.Name, "mesh", gm.LogicalIndex) + (gm.Primitives.Count > 1 ? "_" + p : "");
                var mesh = MeshOf(gm.Primitives[p], skin, name, where);
                Add(AssetCodecs.Mesh, name, ".mesh", AssetCodecs.Mesh.Encode(name, new MeshData(mesh.Vertices.ToArray(), mesh.Triangles.ToArray(),
                    mesh.Normals.ToArray(), mesh.Uv.ToArray(), mesh.Colors.ToArray(), mesh.BoneWeights.ToArray(), mesh.BindPoses.ToArray())));
            }
        }

        // Needed by the clips and the template. It also limits the nesting depth before Prefab
        // recurses through the same nodes.
        var paths = Paths(model, where);
        foreach (var a in model.LogicalAnimations)
        {
            var name = NameOf(a.Name, "clip", a.LogicalIndex);
            // Null when the sidecar says nothing about this clip; the match is by exact case.
            var setting = sidecar.Clips.GetValueOrDefault(name);
            var clip = ClipOf(a, name, setting, paths, where);
            Add(AssetCodecs.Clip, name, ".anim", AssetCodecs.Clip.Encode(name, clip));
        }
        // A setting for a clip the model lacks would otherwise be ignored without a word. OfType
        // drops the null of an unset default clip.
        foreach (var named in sidecar.Clips.Keys.Append(sidecar.DefaultClip).OfType<string>())
            if (!model.LogicalAnimations.Any(a => NameOf(a.Name, "clip", a.LogicalIndex) == named))
                throw new BuildException($"{where}: the settings name the clip \"{named}\", which the model does not have");

        // Listed sees just the entries added so far, so this call must stay below the loops above.
        var prefab = Prefab(model, stem, sidecar, paths, Listed, where);
        // Beside the model's other entries, looked up by the model's own name.
        entries.Add(new ImportedEntry(AssetCodecs.Template, prefix[..^1] + ".prefab", stem, AssetCodecs.Template.Encode(stem, prefab)));
        return entries;

        // Turns a glTF name into its listed name, for example "Body" into
        // "assets/hero/knight/body.mesh". A missing entry stops the build instead of leaving a
        // reference to nothing in the template.
        string Listed(AssetCodec kind, string name, string ext) =>
            entries.FirstOrDefault(e => e.Kind == kind && e.LookupName == name)?.ListedName ?? throw new BuildException($"{where}: no {kind.Name} \"{name}\"");
    }

    private static TemplateValue Own(string listed) => TemplateValue.Reference("", listed);

    /// <summary>
    /// Builds the tree from the same scene that Paths walked, with the same node names, so the bone
    /// paths and the clips' curve paths match the nodes made here.
    /// </summary>
    private static TemplateNode Prefab(ModelRoot model, string stem, Sidecar sidecar, Dictionary<Node, string> paths,
        Func<AssetCodec, string, string, string> listed, string where)
    {
        // Filled while NodeOf walks the tree and placed after the scene's roots at the end.
        var skinnedNodes = new List<TemplateNode>();
        // A skinned mesh's own node, when it holds nothing else, is left out: its renderer goes last.
        TemplateNode? NodeOf(Node n)
        {
            // A glTF node may hold a matrix instead of separate parts; the template stores
            // position, rotation and scale, so it is split here.
            var t = n.LocalTransform.GetDecomposed();
            var components = new List<TemplateComponent>();
            // Children are made first. A child that returns null is dropped by OfType.
            var children = n.VisualChildren.Select(NodeOf).OfType<TemplateNode>().ToList();
            if (n.Mesh is { } gm)
                for (int p = 0; p < gm.Primitives.Count; p++)
                {
                    var meshName = NameOf(gm.Name, "mesh", gm.LogicalIndex) + (gm.Primitives.Count > 1 ? "_" + p : "");
                    // The mesh must stay the first field: below, fields[0] goes to the filter and
                    // the rest to the renderer.
                    var fields = new List<TemplateField> { new("sharedMesh", Own(listed(AssetCodecs.Mesh, meshName, ".mesh"))) };
                    // A primitive without a material gets a renderer without this field.
                    if (gm.Primitives[p].Material is { } mat)
                        fields.Add(new("sharedMaterial", Own(listed(AssetCodecs.Material, NameOf(mat.Name, "material", mat.LogicalIndex), ".mat"))));
                    if (n.Skin is { } skin)
                    {
                        // Bones are listed in joint order, because the vertices' bone indices and
                        // the bind poses in MeshOf use that same order. A joint without a path is
                        // not in the scene, so nothing in the template could stand for it.
                        var bones = Enumerable.Range(0, skin.JointsCount).Select(j => paths.TryGetValue(skin.GetJoint(j).Item1, out var path)
                            ? path : throw new BuildException($"{where}: a joint of skin {skin.LogicalIndex} is outside the model's scene")).ToList();
                        fields.Add(new("bones", TemplateValue.List(bones.Select(b => TemplateValue.InTree(b, TreeReferenceTarget.Transform)).ToArray())));
                        // Joint 0 serves as the root bone.
                        fields.Add(new("rootBone", TemplateValue.InTree(bones[0], TreeReferenceTarget.Transform)));
                        // No position, rotation or scale is given, since the joints alone place
                        // the vertices.
                        skinnedNodes.Add(new TemplateNode
                        {
                            Name = NameOf(n.Name, "node", n.LogicalIndex) + (gm.Primitives.Count > 1 ? "_" + p : ""),
                            Components = [new TemplateComponent { TypeId = nameof(SkinnedMeshRenderer), Fields = fields }],
                        });
                    }
                    else if (p == 0)
                    {
                        // The first primitive sits on the node itself. Further ones each need
                        // their own filter and renderer, so they become children named after their
                        // mesh entry, with no transform and thus in the same place.
                        components.Add(new TemplateComponent { TypeId = nameof(MeshFilter), Fields = [fields[0]] });
                        components.Add(new TemplateComponent { TypeId = nameof(MeshRenderer), Fields = fields.Skip(1).ToList() });
                    }
                    else
                        children.Add(new TemplateNode
                        {
                            Name = meshName,
                            Components = [new TemplateComponent { TypeId = nameof(MeshFilter), Fields = [fields[0]] },
                                          new TemplateComponent { TypeId = nameof(MeshRenderer), Fields = fields.Skip(1).ToList() }],
                        });
                }
            // A skinned node that has children is kept, because their paths run through it.
            if (n.Skin is not null && n.Mesh is not null && children.Count == 0) return null;
            // The scale is copied as it is: mirroring x before and after a scale along the axes
            // cancels out.
            return new TemplateNode
            {
                Name = NameOf(n.Name, "node", n.LogicalIndex), Position = Mirror(t.Translation), Rotation = Mirror(t.Rotation), Scale = t.Scale,
                Components = components, Children = children,
            };
        }

        // Must choose the scene just as Paths does. A model without a scene gives no roots, and
        // the template is then a bare root with perhaps a clip player.
        var roots = ((model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren ?? []).Select(NodeOf).OfType<TemplateNode>().ToList();
        // The field "clip" is repeated once per animation, in the model's order.
        var player = new List<TemplateField>();
        foreach (var a in model.LogicalAnimations)
            player.Add(new("clip", Own(listed(AssetCodecs.Clip, NameOf(a.Name, "clip", a.LogicalIndex), ".anim"))));
        // The sidecar's choice wins, then the model's first animation. It is null for a model
        // without animations, which leaves the field list empty and the root without a clip
        // player.
        var first = sidecar.DefaultClip ?? model.LogicalAnimations.Select(a => NameOf(a.Name, "clip", a.LogicalIndex)).FirstOrDefault();
        if (first is not null) player.Add(new("defaultClip", Own(listed(AssetCodecs.Clip, first, ".anim"))));
        return new TemplateNode
        {
            Name = stem,
            Components = player.Count == 0 ? [] : [new TemplateComponent { TypeId = nameof(ClipPlayer), Fields = player }],
            Children = [.. roots, .. skinnedNodes],
        };
    }

    /// <summary>
    /// The index keeps unnamed items apart, as in "node4" or "clip0", and gives the same item the
    /// same name wherever it is asked for. A real name equal to a generated one is caught by the
    /// duplicate checks.
    /// </summary>
    private static string NameOf(string? name, string what, int index) => string.IsNullOrWhiteSpace(name) ? $"{what}{index}" : name;

    /// <summary>Every node's path from the model's root; paths must be unique (bones are found by them) and no
    /// deeper than a template may be.</summary>
    private static Dictionary<Node, string> Paths(ModelRoot model, string where)
    {
        // Holds just the nodes of the chosen scene, so a failed lookup elsewhere means that a node
        // lies outside it.
        var paths = new Dictionary<Node, string>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Walk(Node n, string parent, int depth)
        {
            // The template adds the model's root above the scene's nodes.
            if (depth >= TemplateNode.MaxDepth - 1) throw new BuildException($"{where}: its nodes nest deeper than {TemplateNode.MaxDepth - 1} levels");
            var name = NameOf(n.Name, "node", n.LogicalIndex);
            // A node "a/b" would read like a node "b" under "a".
            if (name.Contains('/')) throw new BuildException($"{where}: the node name \"{name}\" holds \"/\", which bone paths use");
            var path = (parent.Length == 0 ? "" : parent + "/") + name;
            // Equal names are fine under different parents, as in "L/Hand" and "R/Hand"; two
            // siblings of one name are refused.
            if (!taken.Add(path)) throw new BuildException($"{where}: two nodes have the path \"{path}\"; bones are found by path");
            paths[n] = path;
            foreach (var c in n.VisualChildren) Walk(c, path, depth + 1);
        }
        foreach (var root in (model.DefaultScene ?? model.LogicalScenes.FirstOrDefault())?.VisualChildren ?? []) Walk(root, "", 0);
        return paths;
    }

    /// <summary>
    /// Reads one primitive as a mesh of its own. Positions are required and set the vertex count;
    /// the other attributes may be missing, and the mesh then goes without them.
    /// </summary>
    private static Mesh MeshOf(MeshPrimitive prim, Skin? skin, string name, string where)
    {
        var w = $"{where}: mesh \"{name}\"";
        if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new BuildException($"{w} is drawn as {prim.DrawPrimitiveType}; only triangles are read");
        var pos = prim.GetVertexAccessor("POSITION") ?? throw new BuildException($"{w} has no positions");
        int n = pos.Count;
        // Tested before the arrays are made, as their sizes follow from this count.
        if (n is 0 or > MaxVertices) throw new BuildException($"{w} has {n} vertices (1 to {MaxVertices} are read)");
        // Gives null for a missing attribute and refuses one whose count differs, so the loops
        // below can index every attribute by vertex number.
        Accessor? Same(string attribute)
        {
            var a = prim.GetVertexAccessor(attribute);
            if (a is not null && a.Count != n) throw new BuildException($"{w}: {attribute} has {a.Count} values for {n} vertices");
            return a;
        }
        var normal = Same("NORMAL");
        var uv = Same("TEXCOORD_0");
        var color = Same("COLOR_0");
        var joints = Same("JOINTS_0");
        var weights = Same("WEIGHTS_0");

        var mesh = new Mesh(name);
        mesh.SetVertices(pos.AsVector3Array().Select(Mirror).ToArray());
        if (normal is not null) mesh.SetNormals(normal.AsVector3Array().Select(Mirror).ToArray());
        // The other half of the v flip; the texture offset in Convert is worked out for
        // coordinates turned this way.
        if (uv is not null) mesh.SetUv(uv.AsVector2Array().Select(t => new Vector2(t.X, 1 - t.Y)).ToArray());
        // The argument is the alpha for colours stored without one, which makes them opaque.
        if (color is not null) mesh.SetColors(color.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToArray());

        int[] indices;
        if (prim.IndexAccessor is { } ia)
        {
            // The count is checked before the array is made. A whole number of triangles also lets
            // the corner swap below read i + 2 without running off the end.
            if (ia.Count > MaxIndices || ia.Count % 3 != 0) throw new BuildException($"{w} has {ia.Count} indices (whole triangles, at most {MaxIndices})");
            indices = new int[ia.Count];
            var src = ia.AsIndicesArray();
            for (int i = 0; i < indices.Length; i++)
            {
                uint x = src[i];
                // Compared while still unsigned, so an index above the int range is refused rather
                // than turned negative by the cast.
                if (x >= (uint)n) throw new BuildException($"{w}: index {x} at {i} is out of its {n} vertices");
                indices[i] = (int)x;
            }
        }
        else
        {
            if (n % 3 != 0) throw new BuildException($"{w}: {n} vertices without indices do not make whole triangles");
            // Without indices each three vertices in a row make a triangle, written out as 0, 1, 2
            // and so on so that the swap below works for both cases.
            indices = Enumerable.Range(0, n).ToArray();
        }
        // Mirroring turns each triangle over; swapping two corners turns it back.
        for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        mesh.SetTriangles(indices);

        // Skinning needs joints, weights and the node's skin together. Joints or weights without
        // the rest are an error below, not dropped.
        if (joints is not null && weights is not null && skin is not null)
        {
            var binds = new Matrix4x4[skin.JointsCount];
            // Item2 is the joint's inverse bind matrix. It is mirrored like the node transforms,
            // so that bone and bind pose still cancel out in the rest pose.
            for (int j = 0; j < binds.Length; j++) binds[j] = Mirror(skin.GetJoint(j).Item2);
            mesh.SetBindPoses(binds);
            var js = joints.AsVector4Array();
            var ws = weights.AsVector4Array();
            var bw = new BoneWeight[n];
            for (int v = 0; v < n; v++)
            {
                var j = js[v];
                var x = ws[v];
                for (int k = 0; k < 4; k++)
                {
                    float jk = k switch { 0 => j.X, 1 => j.Y, 2 => j.Z, _ => j.W };
                    float wk = k switch { 0 => x.X, 1 => x.Y, 2 => x.Z, _ => x.W };
                    // A slot with weight 0 may name any joint, as it moves nothing. Joints are
                    // read as floats, so a fraction is refused here before the cast below would
                    // cut it off.
                    if (wk != 0 && (jk < 0 || jk >= binds.Length || jk != MathF.Floor(jk)))
                        throw new BuildException($"{w}: vertex {v} names joint {jk}, out of the skin's {binds.Length}");
                }
                float sum = x.X + x.Y + x.Z + x.W;
                // Written as !(sum > 0) so that NaN fails too, since a comparison with NaN is
                // false. It also keeps the division below from dividing by zero.
                if (!(sum > 0) || !float.IsFinite(sum)) throw new BuildException($"{w}: vertex {v} has no bone weight");
                // Scales the weights to add up to 1: 0.6 and 0.2 have the sum 0.8 and become 0.75
                // and 0.25.
                bw[v] = new BoneWeight((int)j.X, x.X / sum, (int)j.Y, x.Y / sum, (int)j.Z, x.Z / sum, (int)j.W, x.W / sum);
            }
            mesh.SetBoneWeights(bw);
        }
        else if (joints is not null || weights is not null)
            throw new BuildException($"{w} has {(joints is null ? "weights without joints" : weights is null ? "joints without weights" : "joints on a node without a skin")}");
        return mesh;
    }

    /// <summary>
    /// Makes up to three groups of curves per node, each under the node's path. Without a setting
    /// the clip plays once and has no events.
    /// </summary>
    private static MotionClip ClipOf(Animation a, string name, ClipSetting? setting, Dictionary<Node, string> paths, string where)
    {
        var w = $"{where}: clip \"{name}\"";
        float length = a.Duration;
        if (!float.IsFinite(length) || length < 0) throw new BuildException($"{w} has the length {length}");
        var clip = new MotionClip(name, length, setting?.Wrap ?? WrapMode.Once);
        foreach (var ch in a.Channels)
        {
            // glTF allows a channel without a target node; there is nothing to move, so it is
            // skipped.
            if (ch.TargetNode is not { } node) continue;
            if (!paths.TryGetValue(node, out var path)) throw new BuildException($"{w} moves a node outside the model's scene");
            // A channel for anything else, such as morph weights, matches no case and adds no
            // curves.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    // SetCurves counts on from the channel passed here, so X, Y and Z must stay
                    // next to each other in TransformChannel; the same holds for scale and for the
                    // four parts of a rotation.
                    SetCurves(clip, path, TransformChannel.PositionX, Keys(ch.GetTranslationSampler(), w), v => Mirror(v), 3, Components3);
                    break;
                case PropertyPath.scale:
                    SetCurves(clip, path, TransformChannel.ScaleX, Keys(ch.GetScaleSampler(), w), v => v, 3, Components3);
                    break;
                case PropertyPath.rotation:
                    // The signs are settled before mirroring, which is sound because turning y and
                    // z in both quaternions leaves their dot product the same.
                    SetCurves(clip, path, TransformChannel.RotationX, SameHemisphere(Keys(ch.GetRotationSampler(), w)), q => Mirror(q), 4, Components4);
                    break;
            }
        }
        foreach (var ev in setting?.Events ?? [])
        {
            // An event at exactly 0 or exactly at the clip's length is allowed.
            if (ev.Time < 0 || ev.Time > length) throw new BuildException($"{w}: the event \"{ev.FunctionName}\" at {ev.Time} s lies outside its {length} s");
            clip.AddEvent(ev);
        }
        return clip;
    }

    /// <summary>q and -q are one rotation, but curves per component between them would pass through nothing:
    /// each key is turned to the side of the one before.</summary>
    private static (List<(float Time, Quaternion In, Quaternion Value, Quaternion Out, bool Step)>, bool Cubic) SameHemisphere(
        (List<(float Time, Quaternion In, Quaternion Value, Quaternion Out, bool Step)> Keys, bool Cubic) sampled)
    {
        var keys = sampled.Keys;
        // Goes forward, so each key is compared with a neighbour that has already been turned: q,
        // -q, q becomes q, q, q. The first key keeps its sign.
        for (int k = 1; k < keys.Count; k++)
            if (Quaternion.Dot(keys[k - 1].Value, keys[k].Value) < 0)
            {
                var (t, i, v, o, step) = keys[k];
                // The tangents are slopes of the value, so they must change sign with it.
                keys[k] = (t, -i, -v, -o, step);
            }
        // The key list was changed in place; this is the same list the caller passed in.
        return sampled;
    }

    private static float Components3(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static float Components4(Quaternion q, int i) => i switch { 0 => q.X, 1 => q.Y, 2 => q.Z, _ => q.W };

    /// <summary>(time, in-tangent, value, out-tangent) per key, tangents per second; step keys leave with an infinite tangent.</summary>
    private static (List<(float Time, T In, T Value, T Out, bool Step)>, bool Cubic) Keys<T>(IAnimationSampler<T> s, string where) where T : struct
    {
        // For linear and step keys the value also fills both tangent places. SetCurves does not
        // read those unless Cubic is set, and works out slopes instead.
        var list = new List<(float, T, T, T, bool)>();
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            foreach (var (t, (i, v, o)) in s.GetCubicKeys()) { list.Add((t, i, v, o, false)); Bound(list.Count, where); }
        else
            foreach (var (t, v) in s.GetLinearKeys()) { list.Add((t, v, v, v, s.InterpolationMode == AnimationInterpolationMode.STEP)); Bound(list.Count, where); }
        return (list, s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE);

        static void Bound(int count, string where)
        {
            // Called after each key, so reading stops at the first one over the limit and not
            // after the whole channel has been stored.
            if (count > MaxKeys) throw new BuildException($"{where} has more than {MaxKeys} keys on one channel");
        }
    }

    /// <summary>
    /// Splits a channel of vectors or quaternions into one curve per component, all with the same
    /// key times.
    /// </summary>
    private static void SetCurves<T>(MotionClip clip, string path, TransformChannel first, (List<(float Time, T In, T Value, T Out, bool Step)> Keys, bool Cubic) sampled,
        Func<T, T> mirror, int count, Func<T, int, float> component) where T : struct
    {
        var (keys, cubic) = sampled;
        for (int c = 0; c < count; c++)
        {
            var ck = new CurveKey[keys.Count];
            for (int k = 0; k < keys.Count; k++)
            {
                var (t, i, v, o, step) = keys[k];
                // The whole value is mirrored before a component is picked, as the mirror function
                // works on the full vector or quaternion.
                float value = component(mirror(v), c);
                float inT, outT;
                if (cubic)
                {
                    // Mirroring just changes signs, so it applies to tangents as it does to
                    // values.
                    inT = component(mirror(i), c);
                    outT = component(mirror(o), c);
                }
                else
                {
                    // Linear: each side takes its span's slope.
                    inT = k > 0 ? Slope(keys[k - 1], keys[k]) : 0;
                    // The infinite tangent marks a step key. The last key has no span after it and
                    // leaves flat, as the first arrives flat.
                    outT = step ? float.PositiveInfinity : k + 1 < keys.Count ? Slope(keys[k], keys[k + 1]) : 0;
                }
                ck[k] = new CurveKey(t, value, inT, outT);
            }
            clip.SetCurve(path, first + c, new KeyCurve(ck));

            // Change per second between two keys: from 1 at 0 s to 2 at 0.5 s gives 2. Keys at the
            // same time, or out of order, give 0 instead of a division by zero or a reversed
            // slope.
            float Slope((float Time, T In, T Value, T Out, bool Step) a, (float Time, T In, T Value, T Out, bool Step) b) =>
                b.Time > a.Time ? (component(mirror(b.Value), c) - component(mirror(a.Value), c)) / (b.Time - a.Time) : 0;
        }
    }
}
