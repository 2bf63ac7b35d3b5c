using System.Numerics;

namespace Velmoranth.Engine;

public static partial class AssetCodecs
{
    public static AssetCodec<Mesh> Mesh { get; } = new MeshCodec();
    public static AssetCodec<MaterialData> Material { get; } = new MaterialCodec();
    public static AssetCodec<MotionClip> Clip { get; } = new ClipCodec();
    public static AssetCodec<ReadOnlyMemory<byte>> AudioClip { get; } = new AudioClipCodec();
    public static AssetCodec<SceneData> Scene { get; } = new SceneCodec();

    // ---- mesh: counts first, then each array; every size is checked against the payload before anything is made ----

    private const byte HasNormals = 1, HasUv = 2, HasColors = 4, HasWeights = 8;
    private const int BoneWeightSize = 4 * (4 + 4);

    private sealed class MeshCodec() : AssetCodec<Mesh>((ushort)BundleEntryKind.Mesh, "mesh", typeof(Engine.Mesh))
    {
        public override byte[] Encode(string listedName, Mesh m)
        {
            var w = new ByteWriter();
            byte flags = (byte)((m.Normals.Length > 0 ? HasNormals : 0) | (m.Uv.Length > 0 ? HasUv : 0)
                | (m.Colors.Length > 0 ? HasColors : 0) | (m.BoneWeights.Length > 0 ? HasWeights : 0));
            w.WriteUInt32((uint)m.VertexCount);
            w.WriteByte(flags);
            w.WriteUInt32((uint)m.Triangles.Length);
            w.WriteUInt32((uint)m.BindPoses.Length);
            foreach (var v in m.Vertices) w.WriteVector3(v);
            foreach (var n in m.Normals) w.WriteVector3(n);
            foreach (var t in m.Uv) w.WriteVector2(t);
            foreach (var c in m.Colors) w.WriteVector4(new Vector4(c.R, c.G, c.B, c.A));
            foreach (int i in m.Triangles) w.WriteInt32(i);
            foreach (var b in m.BoneWeights)
                for (int k = 0; k < 4; k++)
                {
                    w.WriteInt32(b.IndexAt(k));
                    w.WriteSingle(b.WeightAt(k));
                }
            foreach (var p in m.BindPoses) WriteMatrix(w, p);
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            var r = new ByteReader(e.Payload.Span);
            uint vertices = r.ReadUInt32("vertex count");
            byte flags = r.ReadByte("mesh flags");
            uint indices = r.ReadUInt32("index count");
            uint poses = r.ReadUInt32("bind pose count");
            if ((flags & ~(HasNormals | HasUv | HasColors | HasWeights)) != 0) throw new BundleFormatException($"mesh \"{e.ListedName}\" has unknown flags {flags}");
            long perVertex = 12 + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUv) != 0 ? 8 : 0)
                + ((flags & HasColors) != 0 ? 16 : 0) + ((flags & HasWeights) != 0 ? BoneWeightSize : 0);
            long expected = vertices * perVertex + indices * 4L + poses * 64L;
            if (expected != r.Remaining)
                throw new BundleFormatException($"mesh \"{e.ListedName}\": {vertices} vertices, {indices} indices and {poses} bind poses need {expected} bytes, not {r.Remaining}");
            var mesh = new Mesh(e.LookupName);
            try
            {
                mesh.SetVertices(ReadArray((int)vertices, ref r, static (ref ByteReader x) => x.ReadVector3()));
                if ((flags & HasNormals) != 0) mesh.SetNormals(ReadArray((int)vertices, ref r, static (ref ByteReader x) => x.ReadVector3()));
                if ((flags & HasUv) != 0) mesh.SetUv(ReadArray((int)vertices, ref r, static (ref ByteReader x) => x.ReadVector2()));
                if ((flags & HasColors) != 0)
                    mesh.SetColors(ReadArray((int)vertices, ref r, static (ref ByteReader x) => { var c = x.ReadVector4(); return new Color(c.X, c.Y, c.Z, c.W); }));
                mesh.SetTriangles(ReadArray((int)indices, ref r, static (ref ByteReader x) => x.ReadInt32()));
                var weights = (flags & HasWeights) != 0
                    ? ReadArray((int)vertices, ref r, static (ref ByteReader x) => new BoneWeight(x.ReadInt32(), x.ReadSingle(), x.ReadInt32(), x.ReadSingle(), x.ReadInt32(), x.ReadSingle(), x.ReadInt32(), x.ReadSingle()))
                    : [];
                mesh.SetBindPoses(ReadArray((int)poses, ref r, static (ref ByteReader x) => ReadMatrix(ref x)));
                mesh.SetBoneWeights(weights);
            }
            catch (ArgumentException x) { throw new BundleFormatException(x.Message); }
            return mesh;
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            // The decoded mesh was checked whole; the bundle's own mesh takes its arrays.
            var d = (Mesh)decoded!;
            var mesh = new Mesh(c.Bundle, e.ListedName, e.LookupName);
            mesh.SetVertices(d.Vertices);
            mesh.SetNormals(d.Normals);
            mesh.SetUv(d.Uv);
            mesh.SetColors(d.Colors);
            mesh.SetTriangles(d.Triangles);
            mesh.SetBindPoses(d.BindPoses);
            mesh.SetBoneWeights(d.BoneWeights);
            return mesh;
        }
    }

    private delegate T ItemReader<T>(ref ByteReader r);

    private static T[] ReadArray<T>(int count, ref ByteReader r, ItemReader<T> read)
    {
        var a = new T[count];
        for (int i = 0; i < a.Length; i++) a[i] = read(ref r);
        return a;
    }

    private static void WriteMatrix(ByteWriter w, in Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) w.WriteSingle(m[row, col]);
    }

    private static Matrix4x4 ReadMatrix(ref ByteReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) m[row, col] = r.ReadSingle("matrix");
        return m;
    }

    // ---- material: shader name, queue, colours, floats, textures of the same bundle ----

    private sealed record MaterialDecoded(MaterialData Data, int[] TextureIndices);

    private sealed class MaterialCodec() : AssetCodec<MaterialData>((ushort)BundleEntryKind.Material, "material", typeof(Engine.Material))
    {
        public override IReadOnlyList<string> Extensions => [".mat"];

        public override byte[] Encode(string listedName, MaterialData m)
        {
            var w = new ByteWriter();
            w.WriteString(m.Shader);
            w.WriteInt32(m.RenderQueue);
            w.WriteUInt32((uint)m.Colors.Count);
            foreach (var (name, c) in m.Colors)
            {
                w.WriteString(name);
                w.WriteVector4(new Vector4(c.R, c.G, c.B, c.A));
            }
            w.WriteUInt32((uint)m.Floats.Count);
            foreach (var (name, f) in m.Floats)
            {
                w.WriteString(name);
                w.WriteSingle(f);
            }
            w.WriteUInt32((uint)m.Textures.Count);
            foreach (var t in m.Textures)
            {
                w.WriteString(t.Property);
                w.WriteString(t.Texture);
                w.WriteVector2(t.Scale);
                w.WriteVector2(t.Offset);
            }
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            var r = new ByteReader(e.Payload.Span);
            var shader = r.ReadString("shader name");
            int queue = r.ReadInt32("render queue");
            var colors = ReadArray(r.ReadCount(4 + 16, "colour count"), ref r, static (ref ByteReader x) =>
            {
                var name = x.ReadString("colour name");
                var c = x.ReadVector4("colour");
                return (name, new Color(c.X, c.Y, c.Z, c.W));
            });
            var floats = ReadArray(r.ReadCount(4 + 4, "float count"), ref r, static (ref ByteReader x) => (x.ReadString("float name"), x.ReadSingle("float")));
            var textures = ReadArray(r.ReadCount(4 + 4 + 16, "texture count"), ref r, static (ref ByteReader x) =>
                new MaterialTexture(x.ReadString("texture property"), x.ReadString("texture"), x.ReadVector2("texture scale"), x.ReadVector2("texture offset")));
            r.ExpectEnd("material");
            var indices = new int[textures.Length];
            for (int i = 0; i < textures.Length; i++)
            {
                if (textures[i].Texture.Length == 0) { indices[i] = -1; continue; }
                indices[i] = contents.IndexOf(textures[i].Texture, Texture);
                if (indices[i] < 0) throw new BundleFormatException($"material \"{e.ListedName}\" names the texture \"{textures[i].Texture}\", which the bundle does not hold");
            }
            return new MaterialDecoded(new MaterialData(shader, queue, colors, floats, textures), indices);
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var (data, indices) = (MaterialDecoded)decoded!;
            var m = new Material(c.Bundle, e.ListedName, e.LookupName, data.Shader) { RenderQueue = data.RenderQueue };
            foreach (var (name, color) in data.Colors) m.SetColor(name, color);
            foreach (var (name, f) in data.Floats) m.SetFloat(name, f);
            for (int i = 0; i < indices.Length; i++)
            {
                var t = data.Textures[i];
                m.SetTexture(t.Property, indices[i] < 0 ? null : ((TextureAsset)c.AssetAt(indices[i])).AsTexture());
                m.SetTextureScale(t.Property, t.Scale);
                m.SetTextureOffset(t.Property, t.Offset);
            }
            return m;
        }

        public override byte[] FromSource(AssetSource s) => Encode(s.ListedName, MaterialSource.Read(s));
    }

    // ---- clip: length, wrap, curves by bone path and channel, events ----

    private const int MinTrackSize = 4 + 4, MinCurveSize = 3 + 4, KeySize = 16, MinEventSize = 4 + 4 + 4 + 4 + 4 + 1;

    private sealed class ClipCodec() : AssetCodec<MotionClip>((ushort)BundleEntryKind.Clip, "clip", typeof(MotionClip))
    {
        public override byte[] Encode(string listedName, MotionClip clip)
        {
            var w = new ByteWriter();
            w.WriteSingle(clip.Length);
            w.WriteByte((byte)clip.WrapMode);
            w.WriteUInt32((uint)clip.Tracks.Count);
            foreach (var t in clip.Tracks)
            {
                w.WriteString(t.Path);
                var curves = t.Curves.Select((c, i) => (Curve: c, Channel: i)).Where(x => x.Curve is not null).ToList();
                w.WriteUInt32((uint)curves.Count);
                foreach (var (curve, channel) in curves)
                {
                    w.WriteByte((byte)channel);
                    w.WriteByte((byte)curve!.PreWrap);
                    w.WriteByte((byte)curve.PostWrap);
                    w.WriteUInt32((uint)curve.KeyCount);
                    foreach (var k in curve.Keys)
                    {
                        w.WriteSingle(k.Time);
                        w.WriteSingle(k.Value);
                        w.WriteSingle(k.InTangent);
                        w.WriteSingle(k.OutTangent);
                    }
                }
            }
            w.WriteUInt32((uint)clip.Events.Length);
            foreach (var ev in clip.Events)
            {
                w.WriteSingle(ev.Time);
                w.WriteString(ev.FunctionName);
                w.WriteString(ev.StringParameter);
                w.WriteSingle(ev.FloatParameter);
                w.WriteInt32(ev.IntParameter);
                w.WriteBool(ev.RequiresReceiver);
            }
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            // A clip made here, checked whole; the bundle's clip copies it when made.
            var r = new ByteReader(e.Payload.Span);
            float length = r.ReadSingle("clip length");
            var wrap = ReadWrap(ref r, "clip wrap mode");
            if (!float.IsFinite(length) || length < 0) throw new BundleFormatException($"clip \"{e.ListedName}\" has the length {length}");
            var clip = new MotionClip(e.LookupName, length, wrap);
            int tracks = r.ReadCount(MinTrackSize, "track count");
            for (int t = 0; t < tracks; t++)
            {
                var path = r.ReadString("bone path");
                int curves = r.ReadCount(MinCurveSize, "curve count");
                for (int c = 0; c < curves; c++)
                {
                    byte channel = r.ReadByte("channel");
                    if (channel > (byte)TransformChannel.ScaleZ) throw new BundleFormatException($"clip \"{e.ListedName}\": unknown channel {channel} on \"{path}\"");
                    var pre = ReadWrap(ref r, "curve wrap mode");
                    var post = ReadWrap(ref r, "curve wrap mode");
                    var keys = ReadArray(r.ReadCount(KeySize, "key count"), ref r, static (ref ByteReader x) => new CurveKey(x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle()));
                    if (clip.GetCurve(path, (TransformChannel)channel) is not null) throw new BundleFormatException($"clip \"{e.ListedName}\": \"{path}\" has channel {(TransformChannel)channel} twice");
                    KeyCurve curve;
                    try { curve = new KeyCurve(keys) { PreWrap = pre, PostWrap = post }; }
                    catch (ArgumentException x) { throw new BundleFormatException($"clip \"{e.ListedName}\": {x.Message}"); }
                    clip.SetCurve(path, (TransformChannel)channel, curve);
                }
            }
            int events = r.ReadCount(MinEventSize, "event count");
            for (int i = 0; i < events; i++)
            {
                var ev = new ClipEvent
                {
                    Time = r.ReadSingle("event time"), FunctionName = r.ReadString("event function"), StringParameter = r.ReadString("event text"),
                    FloatParameter = r.ReadSingle("event float"), IntParameter = r.ReadInt32("event int"), RequiresReceiver = r.ReadBool("event flag"),
                };
                if (!float.IsFinite(ev.Time)) throw new BundleFormatException($"clip \"{e.ListedName}\": an event's time is not a number");
                clip.AddEvent(ev);
            }
            r.ExpectEnd("clip");
            return clip;
        }

        private static WrapMode ReadWrap(ref ByteReader r, string what)
        {
            byte b = r.ReadByte(what);
            return b <= (byte)WrapMode.ClampForever ? (WrapMode)b : throw new BundleFormatException($"{what} {b} is unknown");
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var d = (MotionClip)decoded!;
            var clip = new MotionClip(c.Bundle, e.ListedName, e.LookupName, d.Length, d.WrapMode);
            foreach (var t in d.Tracks)
                for (int ch = 0; ch < t.Curves.Length; ch++)
                    if (t.Curves[ch] is { } curve) clip.SetCurve(t.Path, (TransformChannel)ch, curve);
            foreach (var ev in d.Events) clip.AddEvent(ev);
            return clip;
        }
    }

    // ---- audio clip: the WAV file as it is, decoded while the bundle loads ----

    private sealed class AudioClipCodec() : AssetCodec<ReadOnlyMemory<byte>>((ushort)BundleEntryKind.AudioClip, "audio", typeof(Engine.AudioClip))
    {
        public override IReadOnlyList<string> Extensions => [".wav"];

        public override byte[] Encode(string listedName, ReadOnlyMemory<byte> wav)
        {
            try { WavFile.Decode(wav.Span); }
            catch (BundleFormatException x) { throw new ArgumentException($"\"{listedName}\": {x.Message}", nameof(wav)); }
            return wav.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            try { return WavFile.Decode(e.Payload.Span); }
            catch (BundleFormatException x) { throw new BundleFormatException($"audio clip \"{e.ListedName}\": {x.Message}"); }
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var w = (WavData)decoded!;
            return new AudioClip(c.Bundle, e.ListedName, e.LookupName, w.SampleRate, w.Channels, w.Samples);
        }

        public override byte[] FromSource(AssetSource s)
        {
            try { WavFile.Decode(s.Bytes); }
            catch (BundleFormatException x) { throw new AssetSourceException($"{s.Where}: {x.Message}"); }
            return s.Bytes;
        }
    }
}

/// <summary>What a material entry stores: its shader name, queue (-1 for the shader's), and its properties;
/// textures are named by the listed names of texture entries of the same bundle ("" for none).</summary>
public sealed record MaterialData(string Shader, int RenderQueue, IReadOnlyList<(string Name, Color Value)> Colors,
    IReadOnlyList<(string Name, float Value)> Floats, IReadOnlyList<MaterialTexture> Textures);

public sealed record MaterialTexture(string Property, string Texture, Vector2 Scale, Vector2 Offset);
