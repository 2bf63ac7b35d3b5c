/*
 * Turns the bytes of a JSON template into a TemplateNode tree; the mistakes it finds end the read
 * with an AssetSourceException that names the place. Read parses and starts at the root, Node
 * builds one object and calls itself for its children, and Component hands each field to Value,
 * which picks a TemplateValue kind from the JSON shape and calls itself for array items and record
 * fields. Nothing is kept between calls: the location text and the asset resolver travel down as
 * arguments, and the text grows on the way. References within the tree are checked last, since
 * they need the finished tree.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// Reads a template source:
/// <code>
/// { "name": "messageBoxPanel", "active": true, "layer": "UI",
///   "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
///   "components": [ { "type": "UIMessageBox", "fields": { "title": "提示", "count": 3, "speed": 1.5,
///                     "offset": { "vector": [1, 2, 3] }, "tint": { "colour": [1, 0, 0, 1] },
///                     "icon": { "ref": { "bundle": "ui/common.ab", "asset": "btn", "kind": "sprite" } } } } ],
///   "children": [ { "name": "Title" } ] }
/// </code>
/// The root's name defaults to the file's stem; children need one. "rotation" is Euler degrees (3 numbers) or a
/// quaternion (4). Field values: true/false, whole numbers (int), other numbers (float), strings, an array (a
/// list of values of one kind; whole and other numbers together are all floats), or an object with one of
/// "int", "float", "vector" (2 to 4 numbers), "colour" (3 or 4 numbers, or "#rrggbb[aa]"), "ref" ("bundle" left
/// out for the template's own bundle), "record" (an object of named field values), "curve"
/// (<c>{ "keys": [[time, value], [time, value, inTangent, outTangent]], "preWrap": "Loop", "postWrap": "Once" }</c>,
/// keys in rising time), and the in-tree references "object" and "transform" (a path from the template's root,
/// "" for the root) and "component" (<c>{ "path": "Body/Head", "type": "Camera" }</c>). An in-tree reference
/// that names no object of the tree, or a component the object does not have, is an error.
/// </summary>
internal static class TemplateSource
{
    /// <summary>The tree of a template source; references are resolved by <paramref name="resolve"/>.</summary>
    public static TemplateNode Read(byte[] json, string defaultName, string where, IAssetSourceContext resolve)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, SourceJson.Options); }
        catch (JsonException e) { throw new AssetSourceException($"{where}: not valid JSON: {e.Message}"); }
        // Disposes the document on every way out; doc is assigned in the try above only so that a
        // parse error can be rewrapped. The tree holds strings, numbers and arrays copied out of
        // the elements, never a JsonElement, so it stays usable afterwards.
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: a template is a JSON object");
        var root = Node(doc.RootElement, defaultName, where, 0, resolve);
        // This has to wait for the whole tree, because a field may name an object that comes later
        // in the source than the field itself.
        return TemplateTree.Problem(root) is { } problem ? throw new AssetSourceException($"{where}: {problem}") : root;
    }

    /// <summary>
    /// A null defaultName makes "name" required, which is how children differ from the root. The
    /// values are read with the extended location, so an error reads like: source "panel" &gt;
    /// "Title": scale.
    /// </summary>
    private static TemplateNode Node(JsonElement e, string? defaultName, string where, int depth, IAssetSourceContext resolve)
    {
        // Depth counts from 0 at the root, so depth 127 is level 128, the last one allowed, and
        // depth 128 is refused before any of that object is read.
        if (depth >= TemplateNode.MaxDepth) throw new AssetSourceException($"{where}: the tree is deeper than {TemplateNode.MaxDepth} levels");
        SourceJson.OnlyKeys(e, where, "name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children");
        var name = SourceJson.OptionalString(e, "name", where) ?? defaultName ?? throw new AssetSourceException($"{where}: a child needs a \"name\"");
        where = $"{where} \"{name}\"";

        var rotation = Quaternion.Identity;
        if (e.TryGetProperty("rotation", out var r))
        {
            var v = SourceJson.Floats(r, 3, 4, $"{where}: rotation");
            // A quaternion need not have unit length in the source: [0, 0, 0, 2] becomes the
            // identity (0, 0, 0, 1).
            rotation = v.Length == 3 ? MathEx.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        var components = Components(e, where, resolve);
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{where}: \"children\" must be an array");
            foreach (var c in ch.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: a child is a JSON object");
                // The null default name forces the child to carry its own, and depth + 1 is what
                // makes the level limit work.
                children.Add(Node(c, null, where + " >", depth + 1, resolve));
            }
        }

        // Members left out get neutral values: active, the default layer, zero position, scale
        // one. Rect stays null only when "rect" is absent; an empty "rect" object still yields
        // rect data, filled with its own defaults.
        return new TemplateNode
        {
            Name = name,
            Active = SourceJson.OptionalBool(e, "active", where) ?? true,
            Layer = e.TryGetProperty("layer", out var l) ? Layer(l, where) : Layers.Default,
            Position = e.TryGetProperty("position", out var p) ? V3(p, $"{where}: position") : Vector3.Zero,
            Rotation = rotation,
            Scale = e.TryGetProperty("scale", out var s) ? V3(s, $"{where}: scale") : Vector3.One,
            Rect = e.TryGetProperty("rect", out var rect) ? Rect(rect, where) : null,
            Components = components,
            Children = children,
        };
    }

    /// <summary>
    /// A string is looked up by layer name, where a negative result means the name is unknown. A
    /// number must be whole and within 0..31, so 3.5 and 32 both end at the last throw.
    /// </summary>
    private static int Layer(JsonElement l, string where)
    {
        if (l.ValueKind == JsonValueKind.String)
        {
            int n = Layers.NameToLayer(l.GetString()!);
            return n >= 0 ? n : throw new AssetSourceException($"{where}: no layer is named \"{l.GetString()}\"");
        }
        if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int i) && i is >= 0 and <= 31) return i;
        throw new AssetSourceException($"{where}: layer {l.GetRawText()} is not a layer name or a number 0..31");
    }

    private static RectTransformData Rect(JsonElement e, string where)
    {
        where += ": rect";
        if (e.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where} must be an object");
        SourceJson.OnlyKeys(e, where, "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta");
        // Each member falls back on its own, so a source can give "sizeDelta" alone and keep
        // anchors and pivot at the centre (0.5, 0.5) with a zero position.
        Vector2 Get(string name, Vector2 fallback) => e.TryGetProperty(name, out var v) ? SourceJson.V2(v, $"{where}.{name}") : fallback;
        var half = new Vector2(0.5f, 0.5f);
        return new RectTransformData(Get("anchorMin", half), Get("anchorMax", half), Get("pivot", half), Get("anchoredPosition", Vector2.Zero), Get("sizeDelta", Vector2.Zero));
    }

    /// <summary>The "components" array of an object (none when it has no such member).</summary>
    internal static List<TemplateComponent> Components(JsonElement e, string where, IAssetSourceContext resolve)
    {
        var components = new List<TemplateComponent>();
        if (!e.TryGetProperty("components", out var cs)) return components;
        if (cs.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{where}: \"components\" must be an array");
        foreach (var c in cs.EnumerateArray()) components.Add(Component(c, where, resolve));
        return components;
    }

    /// <summary>
    /// The type id is only required to be non-empty; it is not looked up in a ComponentTypeRegistry
    /// here, so an id that is not registered still reads without error. Fields keep their source
    /// order.
    /// </summary>
    private static TemplateComponent Component(JsonElement c, string where, IAssetSourceContext resolve)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: a component is a JSON object");
        SourceJson.OnlyKeys(c, where, "type", "fields");
        var type = SourceJson.String(c, "type", $"{where}: component");
        if (type.Length == 0) throw new AssetSourceException($"{where}: a component type id cannot be empty");
        var fields = new List<TemplateField>();
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: \"fields\" of \"{type}\" must be an object");
            foreach (var f in fs.EnumerateObject()) fields.Add(new TemplateField(f.Name, Value(f.Value, $"{where}: {type}.{f.Name}", resolve)));
        }
        return new TemplateComponent { TypeId = type, Fields = fields };
    }

    /// <summary>
    /// The JSON shape alone decides the kind; the type of the component member that will take the
    /// value is not known here. A shape that fits no case breaks out of the switch and reaches the
    /// general error at the end.
    /// </summary>
    private static TemplateValue Value(JsonElement v, string where, IAssetSourceContext resolve)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return TemplateValue.Bool(true);
            case JsonValueKind.False: return TemplateValue.Bool(false);
            case JsonValueKind.String: return TemplateValue.String(v.GetString()!);
            case JsonValueKind.Number:
                var raw = v.GetRawText();
                // The spelling decides, not the amount: 3 is an int, while 3.0 and 1e3 are floats.
                // A whole number beyond the int range, such as 3000000000, is refused rather than
                // turned into a float silently.
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0)
                    return v.TryGetInt32(out int i) ? TemplateValue.Int(i) : throw new AssetSourceException($"{where}: {raw} does not fit an int (write {{\"float\": {raw}}})");
                return TemplateValue.Float(SourceJson.Float(v, where));
            case JsonValueKind.Array:
                // Items are read in full first, each with its own location, because one float
                // among them changes how the ints are stored.
                var items = v.EnumerateArray().Select(i => Value(i, where + "[]", resolve)).ToArray();
                // A list must hold one kind, so [1, 2.5] becomes the floats 1 and 2.5, while [1,
                // 2] stays ints. Only direct items are converted: in [[1], [2.5]] the inner lists
                // keep an int and a float. Other mixtures, such as [1, "a"], are refused by
                // TemplateValue.List.
                if (items.Any(i => i.Kind == TemplateValueKind.Float))
                    for (int k = 0; k < items.Length; k++)
                        if (items[k].Kind == TemplateValueKind.Int) items[k] = TemplateValue.Float(items[k].AsInt);
                return Made(() => TemplateValue.List(items), where);
            case JsonValueKind.Object:
                var props = v.EnumerateObject().ToList();
                // The single member's name acts as the tag, so an empty object or one with two
                // members has no meaning and goes to the general error.
                if (props.Count != 1) break;
                var (tag, x) = (props[0].Name, props[0].Value);
                // A break inside a case below leaves only this inner switch; the break after it
                // then leads to the general error. That is the path for a tag whose content has
                // the wrong JSON type.
                switch (tag)
                {
                    case "int":
                        return x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int n) ? TemplateValue.Int(n) : throw new AssetSourceException($"{where}: {x.GetRawText()} is not an int");
                    case "float":
                        return TemplateValue.Float(SourceJson.Float(x, where));
                    case "vector":
                        var f = SourceJson.Floats(x, 2, 4, where);
                        // The count of numbers picks the kind, so vectors of different lengths
                        // cannot share one list.
                        return f.Length switch
                        {
                            2 => TemplateValue.Vector(new Vector2(f[0], f[1])),
                            3 => TemplateValue.Vector(new Vector3(f[0], f[1], f[2])),
                            _ => TemplateValue.Vector(new Vector4(f[0], f[1], f[2], f[3])),
                        };
                    case "colour" or "color":
                        return TemplateValue.Colour(Colour(x, where));
                    case "ref":
                        if (x.ValueKind != JsonValueKind.Object) break;
                        SourceJson.OnlyKeys(x, where, "bundle", "asset", "kind");
                        var bundle = SourceJson.OptionalString(x, "bundle", where);
                        var asset = SourceJson.String(x, "asset", where);
                        AssetCodec? kind = null;
                        var kindText = SourceJson.OptionalString(x, "kind", where);
                        // A kind must be known by name and also have FromMap set; a name that is
                        // found without it is refused like an unknown one. With no "kind" given,
                        // null goes to the resolver.
                        if (kindText is not null)
                            kind = resolve.Kinds.ByName(kindText) is { FromMap: true } k
                                ? k
                                : throw new AssetSourceException($"{where}: kind \"{kindText}\" is not one of {resolve.Kinds.MapNames}");
                        return resolve.Reference(bundle, asset, kind, where);
                    case "record":
                        if (x.ValueKind != JsonValueKind.Object) break;
                        // ToArray reads the nested values here, outside Made, so a bad one is
                        // reported under its own dotted location. Empty and repeated field names
                        // are left to TemplateValue.Record.
                        var fields = x.EnumerateObject().Select(f => new TemplateField(f.Name, Value(f.Value, $"{where}.{f.Name}", resolve))).ToArray();
                        return Made(() => TemplateValue.Record(fields), where);
                    case "curve":
                        if (x.ValueKind != JsonValueKind.Object) break;
                        return Curve(x, where);
                    case "object" or "transform":
                        if (x.ValueKind != JsonValueKind.String) break;
                        // Only the form is checked at this point; whether the path names an object
                        // is settled in Read once the tree is complete.
                        return TemplateValue.InTree(x.GetString()!, tag == "object" ? TreeReferenceTarget.Object : TreeReferenceTarget.Transform);
                    case "component":
                        if (x.ValueKind != JsonValueKind.Object) break;
                        SourceJson.OnlyKeys(x, where, "path", "type");
                        var type = SourceJson.String(x, "type", where);
                        // TemplateValue.InTree would reject an empty type with an
                        // ArgumentException, and this call does not go through Made, so the check
                        // is made here to give a located source error.
                        if (type.Length == 0) throw new AssetSourceException($"{where}: a component reference needs a \"type\"");
                        return TemplateValue.InTree(SourceJson.String(x, "path", where), TreeReferenceTarget.Component, type);
                }
                break;
        }
        throw new AssetSourceException($"{where}: {Short(v)} is not a field value (true/false, a number, a string, an array, or an object with \"int\", \"float\", \"vector\", \"colour\", \"ref\", \"record\", \"curve\", \"object\", \"transform\" or \"component\")");
    }

    private static TemplateValue Curve(JsonElement x, string where)
    {
        SourceJson.OnlyKeys(x, where, "keys", "preWrap", "postWrap");
        if (!x.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{where}: a curve needs \"keys\", an array");
        // Checked on the array length, before any key is converted.
        if (ks.GetArrayLength() > TemplateValue.MaxItems) throw new AssetSourceException($"{where}: a curve holds at most {TemplateValue.MaxItems} keys");
        var keys = ks.EnumerateArray().Select(k =>
        {
            var f = SourceJson.Floats(k, 2, 4, $"{where}: curve key (time, value[, in, out])");
            // Floats accepts any count from 2 to 4, so three has to be ruled out separately:
            // tangents come as a pair or not at all.
            if (f.Length == 3) throw new AssetSourceException($"{where}: a curve key has 2 numbers or 4, not 3");
            return f.Length == 2 ? new CurveKey(f[0], f[1]) : new CurveKey(f[0], f[1], f[2], f[3]);
        }).ToArray();
        // TemplateValue.Curve checks the order of the keys: times 0, 0.5, 0.5 fail at key 2, since
        // each must be later than the one before.
        return Made(() => TemplateValue.Curve(keys, Wrap("preWrap"), Wrap("postWrap")), where);

        // Enum.TryParse also accepts numeric text and comma-joined names, so IsDefined refuses
        // results that are no declared mode and the first-character test refuses text such as "2".
        // Empty text already fails TryParse, so text[0] is only reached when there is a character.
        // Letter case counts.
        WrapMode Wrap(string name) => SourceJson.OptionalString(x, name, where) is not { } text ? WrapMode.ClampForever
            : Enum.TryParse<WrapMode>(text, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !char.IsDigit(text[0]) ? mode
            : throw new AssetSourceException($"{where}: \"{name}\" is \"{text}\", not one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
    }

    // The value's own checks (one kind per list, unique names, keys in order, nesting) as source errors.
    private static TemplateValue Made(Func<TemplateValue> make, string where)
    {
        // TemplateValue reports a broken rule without knowing the source position, which is added
        // here. Only ArgumentException and its subclasses are converted; other exceptions pass
        // through unchanged.
        try { return make(); }
        catch (ArgumentException e) { throw new AssetSourceException($"{where}: {e.Message}"); }
    }

    private static Vector4 Colour(JsonElement x, string where)
    {
        if (x.ValueKind == JsonValueKind.String)
        {
            var s = x.GetString()!;
            // The lengths include the "#", so 7 means six digits and 9 means eight, which is as
            // much as a uint holds.
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
            {
                // Six digits get an opaque alpha byte appended, so both forms unpack alike:
                // #ff8000 becomes 0xFF8000FF, giving red 1, green 128/255 (about 0.502), blue 0
                // and alpha 1.
                if (s.Length == 7) rgb = (rgb << 8) | 0xFF;
                return new Vector4((rgb >> 24) / 255f, ((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
            }
            throw new AssetSourceException($"{where}: colour \"{s}\" is not #rrggbb or #rrggbbaa");
        }
        var c = SourceJson.Floats(x, 3, 4, where);
        // Numbers are taken as written, without scaling or clamping here; a missing fourth one
        // means opaque.
        return new Vector4(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    private static Vector3 V3(JsonElement e, string where)
    {
        // Equal lower and upper counts make exactly three numbers the only accepted length.
        var f = SourceJson.Floats(e, 3, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static string Short(JsonElement v)
    {
        var t = v.GetRawText();
        // Keeps a large array or object from flooding the error message: 40 characters stay whole,
        // while 41 or more are cut to the first 40 plus "...".
        return t.Length > 40 ? t[..40] + "..." : t;
    }
}
