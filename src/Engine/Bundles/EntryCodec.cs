/*
 * Turns templates, sprites, atlases and the manifest into payload bytes and back. The layout holds
 * no field names, so each write method and its read method must handle the same fields in the same
 * order and change together. Templates go through a recursion over nodes, which store their
 * components, whose field values may nest further lists and records. The class keeps no state:
 * progress lives in the writer or in the one reader handed down by ref. Read methods report
 * content that breaks their rules as BundleFormatException, while the template writers throw
 * ArgumentException for a tree they will not store.
 */
namespace Velmoranth.Engine;

/// <summary>Encodes and decodes the payloads of the entry kinds that have a structure.</summary>
internal static class EntryCodec
{
    // Deeper template trees are treated as damage, so a crafted file cannot exhaust the stack.
    internal const int MaxTemplateDepth = TemplateNode.MaxDepth;

    // name, flags, layer, position, rotation, scale, component count, child count
    private const int MinNodeSize = 4 + 1 + 4 + 12 + 16 + 12 + 4 + 4;
    /// <summary>
    /// An empty type id (4 bytes for the string's length) and a field count of zero (4), 8 bytes in
    /// all. ReadCount takes these sizes as the least one item can occupy, so a change to the layout
    /// must be carried over here.
    /// </summary>
    private const int MinComponentSize = 4 + 4;
    /// <summary>
    /// Name, kind tag and a one-byte bool, 6 bytes in all; record fields have the same layout and
    /// use it too.
    /// </summary>
    private const int MinFieldSize = 4 + 1 + 1;
    /// <summary>
    /// Name, rectangle, pivot and border as an atlas stores them, 44 bytes with an empty name. A
    /// sprite entry of its own does not store the name.
    /// </summary>
    private const int MinSpriteSize = 4 + 16 + 8 + 16;

    /// <summary>
    /// Bits of a node's flags byte. ReadNode refuses a byte with other bits set, so a new flag must
    /// join its mask as well.
    /// </summary>
    private const byte NodeActive = 1;
    private const byte NodeHasRect = 2;

    // ---- template ----

    public static void WriteTemplate(ByteWriter w, TemplateNode root)
    {
        // The whole tree is checked before the first byte goes out, so a tree refused here leaves
        // the writer as it was. ReadTemplate applies the same check to what it has read.
        if (TemplateTree.Problem(root) is { } problem) throw new ArgumentException($"template \"{root.Name}\": {problem}");
        WriteNode(w, root, 0);
    }

    /// <summary>
    /// Writes a node before its children, each child's whole subtree in place, so the reader can
    /// rebuild the tree in one forward pass without offsets.
    /// </summary>
    private static void WriteNode(ByteWriter w, TemplateNode n, int depth)
    {
        // The root has depth 0, so the deepest node accepted has depth MaxTemplateDepth - 1.
        // ReadNode counts the same way.
        if (depth >= MaxTemplateDepth) throw new ArgumentException($"template tree deeper than {MaxTemplateDepth} levels");
        // ReadNode tests the same range, so a layer that gets past this line is also accepted on
        // reading.
        if (n.Layer is < 0 or > 31) throw new ArgumentException($"layer {n.Layer} of \"{n.Name}\" is not in 0..31");
        w.WriteString(n.Name);
        // An active node with a rectangle gives 1 | 2 = 3, an inactive one without gives 0. The
        // rectangle bit is the reader's only sign that five vectors follow the scale.
        w.WriteByte((byte)((n.Active ? NodeActive : 0) | (n.Rect is null ? 0 : NodeHasRect)));
        w.WriteInt32(n.Layer);
        w.WriteVector3(n.Position);
        w.WriteQuaternion(n.Rotation);
        w.WriteVector3(n.Scale);
        if (n.Rect is { } r)
        {
            w.WriteVector2(r.AnchorMin);
            w.WriteVector2(r.AnchorMax);
            w.WriteVector2(r.Pivot);
            w.WriteVector2(r.AnchoredPosition);
            w.WriteVector2(r.SizeDelta);
        }
        WriteComponents(w, n.Components);
        // The count comes before the children because nothing marks the end of the list; a leaf
        // stores a zero.
        w.WriteUInt32((uint)n.Children.Count);
        foreach (var child in n.Children) WriteNode(w, child, depth + 1);
    }

    /// <summary>A list of components by type id with their field values (as a template node stores them).</summary>
    public static void WriteComponents(ByteWriter w, IReadOnlyList<TemplateComponent> components)
    {
        w.WriteUInt32((uint)components.Count);
        foreach (var c in components)
        {
            w.WriteString(c.TypeId);
            w.WriteUInt32((uint)c.Fields.Count);
            foreach (var f in c.Fields)
            {
                w.WriteString(f.Name);
                WriteValue(w, f.Value);
            }
        }
    }

    /// <summary>
    /// Leaves the reader just after the last component and does not expect the payload to end
    /// there, since in a node the child count follows.
    /// </summary>
    public static TemplateComponent[] ReadComponents(ref ByteReader r)
    {
        int componentCount = r.ReadCount(MinComponentSize, "component count");
        var components = new TemplateComponent[componentCount];
        for (int i = 0; i < componentCount; i++)
        {
            var typeId = r.ReadString("component type id");
            int fieldCount = r.ReadCount(MinFieldSize, "field count");
            var fields = new TemplateField[fieldCount];
            // Each field's value starts again at level 0, so the nesting limit applies to one
            // value and is independent of the node's depth. Arguments are evaluated left to right,
            // which reads the name before the value.
            for (int f = 0; f < fieldCount; f++)
                fields[f] = new TemplateField(r.ReadString("field name"), ReadValue(ref r, 0));
            components[i] = new TemplateComponent { TypeId = typeId, Fields = fields };
        }
        return components;
    }

    private static void WriteValue(ByteWriter w, TemplateValue v)
    {
        // The numeric value of the kind is what gets stored, so renumbering TemplateValueKind
        // would change the meaning of existing payloads.
        w.WriteByte((byte)v.Kind);
        switch (v.Kind)
        {
            case TemplateValueKind.Bool: w.WriteBool(v.AsBool); break;
            case TemplateValueKind.Int: w.WriteInt32(v.AsInt); break;
            case TemplateValueKind.Float: w.WriteSingle(v.AsFloat); break;
            case TemplateValueKind.String: w.WriteString(v.AsString); break;
            case TemplateValueKind.Vector2: w.WriteVector2(v.AsVector2); break;
            case TemplateValueKind.Vector3: w.WriteVector3(v.AsVector3); break;
            case TemplateValueKind.Vector4: w.WriteVector4(v.AsVector4); break;
            case TemplateValueKind.Colour: w.WriteVector4(v.AsColour); break;
            case TemplateValueKind.Reference:
                w.WriteString(v.ReferenceBundle);
                w.WriteString(v.ReferenceAsset);
                break;
            case TemplateValueKind.List:
                w.WriteUInt32((uint)v.AsList.Count);
                // Each item carries its own kind tag, even though a list holds a single kind;
                // ReadValue relies on that to read items like any other value.
                foreach (var item in v.AsList) WriteValue(w, item);
                break;
            case TemplateValueKind.Record:
                w.WriteUInt32((uint)v.AsRecord.Count);
                foreach (var f in v.AsRecord)
                {
                    w.WriteString(f.Name);
                    WriteValue(w, f.Value);
                }
                break;
            case TemplateValueKind.Curve:
                // Each wrap mode takes one byte, and each key after the count takes four floats,
                // 16 bytes, which is the item size ReadValue passes for keys.
                w.WriteByte((byte)v.CurvePreWrap);
                w.WriteByte((byte)v.CurvePostWrap);
                w.WriteUInt32((uint)v.CurveKeys.Count);
                foreach (var k in v.CurveKeys)
                {
                    w.WriteSingle(k.Time);
                    w.WriteSingle(k.Value);
                    w.WriteSingle(k.InTangent);
                    w.WriteSingle(k.OutTangent);
                }
                break;
            case TemplateValueKind.TreeReference:
                w.WriteByte((byte)v.TreeTarget);
                w.WriteString(v.TreePath);
                // The type is written only for a component target. The target byte goes first so
                // that the reader knows whether to expect this string.
                if (v.TreeTarget == TreeReferenceTarget.Component) w.WriteString(v.TreeComponentType);
                break;
            // The kind tag is already in the writer when this throws, so the output must then be
            // discarded.
            default: throw new ArgumentException($"template value kind {v.Kind} cannot be stored");
        }
    }

    public static TemplateNode ReadTemplate(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        var root = ReadNode(ref r, 0);
        // The root node makes up the whole payload, so the reader has to be at the end once it is
        // read.
        r.ExpectEnd("template");
        // The rule is the one WriteTemplate applies, but a problem found here lies in the stored
        // data and so counts as a format error.
        if (TemplateTree.Problem(root) is { } problem) throw new BundleFormatException(problem);
        return root;
    }

    private static TemplateNode ReadNode(ref ByteReader r, int depth)
    {
        // Tested before anything of the node is read, so recursion stops at the limit however many
        // levels the payload claims.
        if (depth >= MaxTemplateDepth) throw new BundleFormatException($"template tree deeper than {MaxTemplateDepth} levels");
        var name = r.ReadString("object name");
        byte flags = r.ReadByte("object flags");
        // The mask keeps only bits that have no meaning here: flags 3 gives 0 and passes, flags 4
        // gives 4 and is refused.
        if ((flags & ~(NodeActive | NodeHasRect)) != 0) throw new BundleFormatException($"object \"{name}\" has unknown flags {flags}");
        int layer = r.ReadInt32("layer");
        if (layer is < 0 or > 31) throw new BundleFormatException($"object \"{name}\" has layer {layer}");
        var pos = r.ReadVector3("position");
        var rot = r.ReadQuaternion("rotation");
        var scale = r.ReadVector3("scale");
        RectTransformData? rect = null;
        // The vectors are read in argument order, which matches WriteNode: minimum anchor, maximum
        // anchor, pivot, anchored position, size delta.
        if ((flags & NodeHasRect) != 0)
            rect = new RectTransformData(r.ReadVector2("anchor"), r.ReadVector2("anchor"), r.ReadVector2("pivot"),
                r.ReadVector2("anchored position"), r.ReadVector2("size delta"));
        var components = ReadComponents(ref r);
        int childCount = r.ReadCount(MinNodeSize, "child count");
        var children = new TemplateNode[childCount];
        for (int i = 0; i < childCount; i++) children[i] = ReadNode(ref r, depth + 1);
        return new TemplateNode
        {
            Name = name, Active = (flags & NodeActive) != 0, Layer = layer, Position = pos, Rotation = rot, Scale = scale,
            Rect = rect, Components = components, Children = children,
        };
    }

    /// <summary>
    /// Reads the tag, then the payload that WriteValue stores for that kind. The level counts the
    /// lists and records around this value, and only those two kinds raise it.
    /// </summary>
    private static TemplateValue ReadValue(ref ByteReader r, int level)
    {
        // The cast accepts any byte; a number without a case below ends in the default branch and
        // is refused.
        var kind = (TemplateValueKind)r.ReadByte("value kind");
        switch (kind)
        {
            case TemplateValueKind.Bool: return TemplateValue.Bool(r.ReadBool("bool value"));
            case TemplateValueKind.Int: return TemplateValue.Int(r.ReadInt32("int value"));
            case TemplateValueKind.Float: return TemplateValue.Float(r.ReadSingle("float value"));
            case TemplateValueKind.String: return TemplateValue.String(r.ReadString("string value"));
            case TemplateValueKind.Vector2: return TemplateValue.Vector(r.ReadVector2());
            case TemplateValueKind.Vector3: return TemplateValue.Vector(r.ReadVector3());
            case TemplateValueKind.Vector4: return TemplateValue.Vector(r.ReadVector4());
            case TemplateValueKind.Colour: return TemplateValue.Colour(r.ReadVector4("colour"));
            case TemplateValueKind.Reference: return TemplateValue.Reference(r.ReadString("reference bundle"), r.ReadString("reference asset"));
            case TemplateValueKind.List or TemplateValueKind.Record:
            {
                // Tested before the items are read, so the recursion is bounded. Containers at
                // levels 0 to MaxNesting - 1 are accepted, and a plain value may sit one level
                // further in.
                if (level >= TemplateValue.MaxNesting) throw new BundleFormatException($"lists and records nest deeper than {TemplateValue.MaxNesting} levels");
                bool list = kind == TemplateValueKind.List;
                int n = Items(ref r, list ? MinValueSize : MinFieldSize, list ? "list item count" : "record field count");
                if (list)
                {
                    var items = new TemplateValue[n];
                    for (int i = 0; i < n; i++) items[i] = ReadValue(ref r, level + 1);
                    // Reading is finished before the lambda is made, because a lambda cannot
                    // capture the ref reader.
                    return Checked(() => TemplateValue.List(items));
                }
                var fields = new TemplateField[n];
                for (int i = 0; i < n; i++) fields[i] = new TemplateField(r.ReadString("record field name"), ReadValue(ref r, level + 1));
                return Checked(() => TemplateValue.Record(fields));
            }
            case TemplateValueKind.Curve:
            {
                var pre = (WrapMode)r.ReadByte("curve wrap mode");
                var post = (WrapMode)r.ReadByte("curve wrap mode");
                int n = Items(ref r, 16, "curve key count");
                var keys = new CurveKey[n];
                for (int i = 0; i < n; i++) keys[i] = new CurveKey(r.ReadSingle("curve key"), r.ReadSingle("curve key"), r.ReadSingle("curve key"), r.ReadSingle("curve key"));
                return Checked(() => TemplateValue.Curve(keys, pre, post));
            }
            case TemplateValueKind.TreeReference:
            {
                var target = (TreeReferenceTarget)r.ReadByte("in-tree reference target");
                // Tested before the path is read, since the target decides whether a component
                // type follows it.
                if (!Enum.IsDefined(target)) throw new BundleFormatException($"unknown in-tree reference target {(byte)target}");
                var path = r.ReadString("in-tree reference path");
                // Other targets store no type, so nothing is read for them and the value gets an
                // empty one.
                var type = target == TreeReferenceTarget.Component ? r.ReadString("in-tree reference component type") : "";
                return Checked(() => TemplateValue.InTree(path, target, type));
            }
            default: throw new BundleFormatException($"unknown template value kind {(byte)kind}");
        }
    }

    // A value's tag and the smallest payload (a bool).
    private const int MinValueSize = 1 + 1;

    /// <summary>
    /// Reads a count for a list, record or curve and applies a fixed ceiling on top of ReadCount's
    /// own handling. Callers size their arrays from the result, so the limit is tested before they
    /// allocate; exactly MaxItems still passes.
    /// </summary>
    private static int Items(ref ByteReader r, int minItemSize, string what)
    {
        int n = r.ReadCount(minItemSize, what);
        return n <= TemplateValue.MaxItems ? n : throw new BundleFormatException($"{what} {n} is more than {TemplateValue.MaxItems}");
    }

    // The value's own checks (one kind per list, unique record names, curve keys in order) as damage.
    private static TemplateValue Checked(Func<TemplateValue> make)
    {
        // Covers exceptions derived from ArgumentException too, and keeps only the message. Other
        // exceptions pass through unchanged.
        try { return make(); }
        catch (ArgumentException e) { throw new BundleFormatException(e.Message); }
    }

    // ---- sprite: rectangle, pivot, border, then the PNG ----

    public static void WriteSprite(ByteWriter w, SpriteData s, ReadOnlySpan<byte> png)
    {
        // The geometry goes first and the image last, since no image length is written here and
        // ReadSprite only reports where the geometry ends.
        WriteSpriteGeometry(w, s);
        w.WriteBytes(png);
    }

    /// <summary>
    /// Shared by sprite entries and atlases. The name is left out, so an atlas writes it just
    /// before calling this.
    /// </summary>
    private static void WriteSpriteGeometry(ByteWriter w, SpriteData s)
    {
        w.WriteSingle(s.Rect.X);
        w.WriteSingle(s.Rect.Y);
        w.WriteSingle(s.Rect.Width);
        w.WriteSingle(s.Rect.Height);
        w.WriteVector2(s.Pivot);
        w.WriteVector4(s.Border);
    }

    /// <summary>
    /// The name comes from the caller: ReadSprite passes on its own argument, ReadAtlas the string
    /// it has just read.
    /// </summary>
    private static SpriteData ReadSpriteGeometry(ref ByteReader r, string name)
    {
        var rect = new SpriteRect(r.ReadSingle("sprite rect"), r.ReadSingle("sprite rect"), r.ReadSingle("sprite rect"), r.ReadSingle("sprite rect"));
        return new SpriteData(name, rect, r.ReadVector2("sprite pivot"), r.ReadVector4("sprite border"));
    }

    /// <summary>The sprite's geometry and the offset of its PNG bytes within the payload.</summary>
    public static (SpriteData Data, int PngOffset) ReadSprite(ReadOnlySpan<byte> payload, string name)
    {
        var r = new ByteReader(payload);
        var data = ReadSpriteGeometry(ref r, name);
        // After the geometry the reader stands at the first image byte. The image itself is
        // neither read nor checked here, so the end of the payload is not expected.
        return (data, r.Position);
    }

    // ---- atlas: material name, texture's listed name, sprites ----

    public static void WriteAtlas(ByteWriter w, string materialName, string textureListedName, IReadOnlyList<SpriteData> sprites)
    {
        w.WriteString(materialName);
        w.WriteString(textureListedName);
        w.WriteUInt32((uint)sprites.Count);
        foreach (var s in sprites)
        {
            w.WriteString(s.Name);
            WriteSpriteGeometry(w, s);
        }
    }

    public static (string Material, string Texture, SpriteData[] Sprites) ReadAtlas(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        var material = r.ReadString("atlas material");
        var texture = r.ReadString("atlas texture");
        // The minimum size counts the name as well, because each atlas sprite stores one ahead of
        // its geometry.
        int n = r.ReadCount(MinSpriteSize, "atlas sprite count");
        var sprites = new SpriteData[n];
        for (int i = 0; i < n; i++)
        {
            var name = r.ReadString("sprite name");
            sprites[i] = ReadSpriteGeometry(ref r, name);
        }
        r.ExpectEnd("atlas");
        return (material, texture, sprites);
    }

    // ---- manifest: keys with their dependency closures ----

    public static void WriteManifest(ByteWriter w, IReadOnlyList<(string Key, IReadOnlyList<string> Dependencies)> bundles)
    {
        // Bundles are written in the order given, and ReadManifest returns its keys in that same
        // order.
        w.WriteUInt32((uint)bundles.Count);
        foreach (var (key, deps) in bundles)
        {
            w.WriteString(key);
            w.WriteUInt32((uint)deps.Count);
            foreach (var d in deps) w.WriteString(d);
        }
    }

    public static ManifestData ReadManifest(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        // The smallest bundle record is 8 bytes: 4 for an empty key and 4 for a dependency count
        // of zero.
        int n = r.ReadCount(8, "bundle count");
        var keys = new string[n];
        var deps = new Dictionary<string, string[]>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var key = r.ReadString("bundle key");
            if (!BundleNames.IsSafeRelativePath(key)) throw new BundleFormatException($"manifest key \"{key}\" is not a safe relative path");
            int dn = r.ReadCount(4, "dependency count");
            var list = new string[dn];
            for (int d = 0; d < dn; d++) list[d] = r.ReadString("dependency");
            // Keys are compared ordinally, so two that differ only in case count as different
            // bundles.
            if (!deps.TryAdd(key, list)) throw new BundleFormatException($"manifest lists \"{key}\" twice");
            // The array keeps the stored order, which a dictionary does not promise.
            keys[i] = key;
        }
        r.ExpectEnd("manifest");
        // Dependencies are checked in a second pass because a bundle may name one that is listed
        // after it. With "a" depending on "b" and "b" stored second, a check inside the first loop
        // would refuse a valid manifest.
        foreach (var (key, list) in deps)
            foreach (var d in list)
                if (d == key || !deps.ContainsKey(d))
                    throw new BundleFormatException($"manifest dependency \"{d}\" of \"{key}\" is not another listed bundle");
        return new ManifestData(keys, deps);
    }

}
