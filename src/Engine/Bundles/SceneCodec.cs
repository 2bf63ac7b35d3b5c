/*
 * Stores a scene as a bundle entry and rebuilds it in a host. Encode writes flags, ambient colour,
 * optional blocks, models, roots and components without field tags, so Decode must read them in
 * the same order. Decode also checks values and resolves asset names to entry indices; Create
 * turns the indices into assets and hands SceneAsset a callback that runs SceneBuild.Make for a
 * host. Make relies on the mesh and material pairs it gets being in the same order as the models
 * in the SceneData.
 */
using System.Numerics;

namespace Velmoranth.Engine;

public static partial class AssetCodecs
{
    private const byte SceneFogFlag = 1, SceneLightFlag = 2, SceneCameraFlag = 4, SceneTerrainFlag = 8;
    // After the roots: the further components of the terrain (when there is one) and of each model.
    private const byte SceneComponentsFlag = 16;
    /// <summary>
    /// 53 bytes, the least a model can take: three 4-byte string lengths, position 12, rotation 16,
    /// scale 12 and the collider byte. Decode passes it to ReadCount, so a field added to the
    /// stored model must be added here too.
    /// </summary>
    private const int MinModelSize = 3 * 4 + 12 + 16 + 12 + 1;

    /// <summary>The scene with its assets found in its bundle: meshes, materials, root templates by entry index.</summary>
    private sealed record SceneDecoded(SceneData Data, int TerrainMaterial, (int Mesh, int Material)[] Models, int[] Roots);

    private sealed class SceneCodec() : AssetCodec<SceneData>((ushort)BundleEntryKind.Scene, "scene", typeof(SceneAsset))
    {
        public override IReadOnlyList<string> Extensions => [".scene"];

        public override byte[] Encode(string listedName, SceneData s)
        {
            // The two sample counts alone tell Decode how many heights follow, so a mismatch would
            // shift the fields after them. The product is taken in long to keep it from
            // overflowing.
            if (s.Terrain is { } t && t.Heights.Length != (long)t.SamplesX * t.SamplesZ)
                throw new ArgumentException($"scene \"{listedName}\": {t.Heights.Length} heights for {t.SamplesX} by {t.SamplesZ} samples", nameof(s));
            var w = new ByteWriter();
            // One non-empty list is enough to store a list for the terrain and each model, empty
            // ones included, because they are matched by position. With three models of which only
            // the second has components, the lists are empty, filled, empty.
            bool components = s.Terrain is { Components.Count: > 0 } || s.Models.Any(m => m.Components.Count > 0);
            // A scene with fog, a camera and components gets 1 + 4 + 16 = 21. The bits must follow
            // the same tests as the blocks below, or Decode would look for a block that is not
            // there.
            w.WriteByte((byte)((s.Fog is null ? 0 : SceneFogFlag) | (s.Light is null ? 0 : SceneLightFlag)
                | (s.Camera is null ? 0 : SceneCameraFlag) | (s.Terrain is null ? 0 : SceneTerrainFlag) | (components ? SceneComponentsFlag : 0)));
            WriteColor(w, s.Ambient);
            if (s.Fog is { } fog)
            {
                WriteColor(w, fog.Color);
                w.WriteSingle(fog.Start);
                w.WriteSingle(fog.End);
            }
            if (s.Light is { } light)
            {
                w.WriteString(light.Name);
                w.WriteQuaternion(light.Rotation);
                WriteColor(w, light.Color);
                w.WriteSingle(light.Intensity);
            }
            if (s.Camera is { } cam)
            {
                w.WriteString(cam.Name);
                w.WriteVector3(cam.Position);
                w.WriteQuaternion(cam.Rotation);
                w.WriteSingle(cam.FieldOfView);
                w.WriteSingle(cam.Near);
                w.WriteSingle(cam.Far);
                WriteColor(w, cam.Background);
            }
            if (s.Terrain is { } terrain)
            {
                w.WriteString(terrain.Name);
                w.WriteVector3(terrain.Position);
                w.WriteVector3(terrain.Size);
                w.WriteString(terrain.Material);
                w.WriteUInt32((uint)terrain.SamplesX);
                w.WriteUInt32((uint)terrain.SamplesZ);
                foreach (var h in terrain.Heights) w.WriteSingle(h);
            }
            // Mesh and material are stored by name, not by index, so the entry does not depend on
            // where those assets lie in the bundle.
            w.WriteUInt32((uint)s.Models.Count);
            foreach (var m in s.Models)
            {
                w.WriteString(m.Name);
                w.WriteString(m.Mesh);
                w.WriteString(m.Material);
                w.WriteVector3(m.Position);
                w.WriteQuaternion(m.Rotation);
                w.WriteVector3(m.Scale);
                w.WriteBool(m.Collider);
            }
            w.WriteUInt32((uint)s.Roots.Count);
            foreach (var r in s.Roots) w.WriteString(r);
            if (components)
            {
                if (s.Terrain is { } withComponents) EntryCodec.WriteComponents(w, withComponents.Components);
                foreach (var m in s.Models) EntryCodec.WriteComponents(w, m.Components);
            }
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            var r = new ByteReader(e.Payload.Span);
            byte flags = r.ReadByte("scene flags");
            // An unknown bit could announce data this reader cannot measure, which would misplace
            // the reads after it.
            if ((flags & ~(SceneFogFlag | SceneLightFlag | SceneCameraFlag | SceneTerrainFlag | SceneComponentsFlag)) != 0) throw new BundleFormatException($"scene \"{e.ListedName}\" has unknown flags {flags}");
            var ambient = ReadColor(ref r);
            SceneFog? fog = null;
            // Arguments are evaluated left to right, so in this and the following constructor
            // calls their order is the byte order. Reordering the parameters of these records
            // would change how stored scenes are read.
            if ((flags & SceneFogFlag) != 0) fog = new SceneFog(ReadColor(ref r), r.ReadSingle("fog start"), r.ReadSingle("fog end"));
            SceneLight? light = null;
            if ((flags & SceneLightFlag) != 0) light = new SceneLight(r.ReadString("light name"), r.ReadQuaternion(), ReadColor(ref r), r.ReadSingle("light intensity"));
            SceneCamera? camera = null;
            if ((flags & SceneCameraFlag) != 0)
                camera = new SceneCamera(r.ReadString("camera name"), r.ReadVector3(), r.ReadQuaternion(), r.ReadSingle("field of view"),
                    r.ReadSingle("near plane"), r.ReadSingle("far plane"), ReadColor(ref r));
            SceneTerrain? terrain = null;
            int terrainMaterial = -1;
            if ((flags & SceneTerrainFlag) != 0)
            {
                var name = r.ReadString("terrain name");
                var pos = r.ReadVector3("terrain position");
                var size = r.ReadVector3("terrain size");
                var material = r.ReadString("terrain material");
                uint sx = r.ReadUInt32("terrain samples"), sz = r.ReadUInt32("terrain samples");
                // The size test uses long and 4 bytes a height: 3 by 3 samples need 36 bytes.
                // Passing it also makes the cast of sx * sz to int fit, as the product is then at
                // most a quarter of the bytes left.
                if (sx is < 2 or > TerrainData.MaxSamples || sz is < 2 or > TerrainData.MaxSamples || sx * (long)sz * 4 > r.Remaining)
                    throw new BundleFormatException($"scene \"{e.ListedName}\": a terrain of {sx} by {sz} samples does not fit its data");
                var heights = ReadArray((int)(sx * sz), ref r, static (ref ByteReader x) => x.ReadSingle("height"));
                foreach (var h in heights)
                    if (float.IsNaN(h)) throw new BundleFormatException($"scene \"{e.ListedName}\": a terrain height is not a number");
                // Written as !(x > 0) because a NaN fails the comparison and is refused that way,
                // where x <= 0 would let it by. A size of 0 is allowed in Y, for flat ground.
                if (!(size.X > 0) || !(size.Z > 0) || !(size.Y >= 0) || !MathEx.IsFinite(size) || !MathEx.IsFinite(pos))
                    throw new BundleFormatException($"scene \"{e.ListedName}\": the terrain size {size} is not usable");
                terrain = new SceneTerrain(name, pos, size, (int)sx, (int)sz, heights, material);
                // -1 marks a terrain without a material, which Create turns into null; a name that
                // the bundle does not hold fails in Find.
                terrainMaterial = material.Length == 0 ? -1 : Find(contents, material, Material, e, "material");
            }
            var models = ReadArray(r.ReadCount(MinModelSize, "model count"), ref r, static (ref ByteReader x) =>
                new SceneModel(x.ReadString("model name"), x.ReadString("model mesh"), x.ReadString("model material"), x.ReadVector3("model position"),
                    x.ReadQuaternion("model rotation"), x.ReadVector3("model scale"), x.ReadBool("model collider")));
            var roots = ReadArray(r.ReadCount(4, "root count"), ref r, static (ref ByteReader x) => x.ReadString("root template"));
            if ((flags & SceneComponentsFlag) != 0)
            {
                if (terrain is not null) terrain = terrain with { Components = EntryCodec.ReadComponents(ref r) };
                for (int i = 0; i < models.Length; i++) models[i] = models[i] with { Components = EntryCodec.ReadComponents(ref r) };
                // Problem gives null when it has no complaint. The terrain is asked first, then
                // the models in order, and the lazy query stops at the first complaint.
                var problem = (terrain is null ? null : TemplateTree.Problem(terrain.Name, terrain.Components))
                    ?? models.Select(m => TemplateTree.Problem(m.Name, m.Components)).FirstOrDefault(p => p is not null);
                if (problem is not null)
                    throw new BundleFormatException($"scene \"{e.ListedName}\": {problem}");
            }
            // Comes before the camera, light and model checks and the remaining lookups, so an
            // entry of the wrong length is reported as that and not as a bad value.
            r.ExpectEnd("scene");
            // The whole condition is negated so that a NaN in these numbers is refused. Near needs
            // no finite test of its own, since it must lie between 0 and a finite Far.
            if (camera is { } cam && !(cam.FieldOfView > 0 && cam.FieldOfView < 180 && cam.Near > 0 && cam.Far > cam.Near && float.IsFinite(cam.Far) && MathEx.IsFinite(cam.Position)))
                throw new BundleFormatException($"scene \"{e.ListedName}\": the camera's field of view {cam.FieldOfView} or planes {cam.Near}..{cam.Far} are not usable");
            if (light is { } l && !float.IsFinite(l.Intensity)) throw new BundleFormatException($"scene \"{e.ListedName}\": the light's intensity is not a number");
            foreach (var m in models)
                if (!MathEx.IsFinite(m.Position) || !MathEx.IsFinite(m.Scale))
                    throw new BundleFormatException($"scene \"{e.ListedName}\": model \"{m.Name}\" is not at a finite place and scale");
            // Only the material may be left out: its empty name gives -1, while the mesh name goes
            // to Find whatever it is. ToArray runs the lookups now; left lazy, a missing asset
            // would surface only in Create.
            var modelIndices = models.Select(m =>
                (Find(contents, m.Mesh, Mesh, e, "mesh"), m.Material.Length == 0 ? -1 : Find(contents, m.Material, Material, e, "material"))).ToArray();
            var rootIndices = roots.Select(n => Find(contents, n, Template, e, "template")).ToArray();
            var data = new SceneData { Fog = fog, Ambient = ambient, Light = light, Camera = camera, Terrain = terrain, Models = models, Roots = roots };
            return new SceneDecoded(data, terrainMaterial, modelIndices, rootIndices);
        }

        /// <summary>
        /// Turns a failed lookup into a load error that names the scene and the asset, so the only
        /// negative index that reaches SceneDecoded is the -1 its callers set for no material.
        /// </summary>
        private static int Find(BundleContents contents, string listed, AssetCodec kind, AssetEntry e, string what)
        {
            int i = contents.IndexOf(listed, kind);
            return i >= 0 ? i : throw new BundleFormatException($"scene \"{e.ListedName}\" names the {what} \"{listed}\", which the bundle does not hold");
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var d = (SceneDecoded)decoded!;
            // Inside AssetCodecs, Template, Material and Mesh are codecs when passed as values, as
            // to Find, and asset types in casts like these. ToList and ToArray fetch the assets
            // here, not when the scene is made.
            var roots = d.Roots.Select(i => (Template)c.AssetAt(i)).ToList();
            var terrainMaterial = d.TerrainMaterial < 0 ? null : (Material)c.AssetAt(d.TerrainMaterial);
            var models = d.Models.Select(m => ((Mesh)c.AssetAt(m.Mesh), m.Material < 0 ? null : (Material)c.AssetAt(m.Material))).ToArray();
            // The callback keeps the decoded data and the fetched assets, so each run makes new
            // objects that share the same meshes and materials.
            return new SceneAsset(c.Bundle, e.ListedName, e.LookupName, roots, host => SceneBuild.Make(host, d.Data, terrainMaterial, models));
        }

        public override byte[] FromSource(AssetSource s) => Encode(s.ListedName, SceneSource.Read(s));
    }

    private static void WriteColor(ByteWriter w, Color c) => w.WriteVector4(new Vector4(c.R, c.G, c.B, c.A));

    /// <summary>
    /// Takes 16 bytes as R, G, B, A, the order of WriteColor. The reader comes by ref so that the
    /// caller's position moves on.
    /// </summary>
    private static Color ReadColor(ref ByteReader r)
    {
        var v = r.ReadVector4("colour");
        return new Color(v.X, v.Y, v.Z, v.W);
    }
}

/// <summary>What a scene entry makes in a host before its root templates.</summary>
internal static class SceneBuild
{
    public static void Make(EngineHost host, SceneData d, Material? terrainMaterial, (Mesh Mesh, Material? Material)[] models)
    {
        var settings = RenderSettings.Of(host);
        settings.AmbientLight = d.Ambient;
        // Set both ways, so a scene without fog turns off fog that was on before. The fog colour
        // and distances then keep their old values.
        settings.Fog = d.Fog is not null;
        if (d.Fog is { } fog)
        {
            settings.FogColor = fog.Color;
            settings.FogStartDistance = fog.Start;
            settings.FogEndDistance = fog.End;
        }
        if (d.Light is { } l)
        {
            var o = new SceneObject(l.Name, host);
            o.Transform.LocalRotation = l.Rotation;
            var light = o.Add<Light>();
            light.Color = l.Color;
            light.Intensity = l.Intensity;
            settings.Sun = light;
        }
        if (d.Camera is { } c)
        {
            var o = new SceneObject(c.Name, host);
            o.Transform.LocalPosition = c.Position;
            o.Transform.LocalRotation = c.Rotation;
            var cam = o.Add<Camera>();
            cam.FieldOfView = c.FieldOfView;
            cam.NearClipPlane = c.Near;
            cam.FarClipPlane = c.Far;
            cam.BackgroundColor = c.Background;
        }
        if (d.Terrain is { } t)
        {
            var o = new SceneObject(t.Name, host);
            o.Transform.LocalPosition = t.Position;
            // One TerrainData serves both the drawn terrain and its collider, so the two have the
            // same ground. Its heights are set before either component receives it.
            var data = new TerrainData(t.SamplesX, t.SamplesZ, t.Size, t.Name);
            data.SetHeights(t.Heights);
            o.Add<Terrain>(x =>
            {
                x.Data = data;
                x.MaterialTemplate = terrainMaterial;
            });
            o.Add<TerrainCollider>(x => x.Data = data);
            AddComponents(host, o, t.Components);
        }
        // models[i] holds the assets for d.Models[i]. Decode and Create both keep the list's
        // order; a filter or sort in one of them would give models the wrong mesh.
        for (int i = 0; i < models.Length; i++)
        {
            var m = d.Models[i];
            var (mesh, material) = models[i];
            var o = new SceneObject(m.Name, host);
            o.Transform.LocalPosition = m.Position;
            o.Transform.LocalRotation = m.Rotation;
            o.Transform.LocalScale = m.Scale;
            o.Add<MeshFilter>(x => x.SharedMesh = mesh);
            // A null material is passed on as it is, so a model without one still gets a renderer.
            o.Add<MeshRenderer>(x => x.SharedMaterial = material);
            if (m.Collider) o.Add<MeshCollider>(x => x.SetTriangles(mesh.Vertices, mesh.Triangles));
            // Comes last, so that stored components are attached to an object that already has its
            // transform, mesh and collider.
            AddComponents(host, o, m.Components);
        }
    }

    // Made as a template makes them (type ids, field values, warnings for what does not fit), while the object
    // is off, so their creation hooks see the stored values.
    private static void AddComponents(EngineHost host, SceneObject o, IReadOnlyList<TemplateComponent> components)
    {
        // An object without stored components is left as it is, and not switched off and on for
        // nothing.
        if (components.Count == 0) return;
        o.SetActive(false);
        // The one-node template only wraps the list to reach AttachComponents, which works on the
        // object already made instead of creating another. Switching the object on has to wait
        // until this returns.
        new Template(o.Name, new TemplateNode { Name = o.Name, Components = components }).AttachComponents(host, o);
        o.SetActive(true);
    }
}
