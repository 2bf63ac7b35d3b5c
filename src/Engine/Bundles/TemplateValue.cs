using System.Globalization;
using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>The kinds of field values a template stores. The codes are part of the file format.</summary>
public enum TemplateValueKind : byte
{
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Vector2 = 5,
    Vector3 = 6,
    Vector4 = 7,
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    Colour = 8,
    /// <summary>An asset by bundle key and asset name; an empty key means the template's own bundle.</summary>
    Reference = 9,
    /// <summary>Values of one kind, in order (an array or list member).</summary>
    List = 10,
    /// <summary>Named fields set onto a new instance of a plain class or struct member.</summary>
    Record = 11,
    /// <summary>A key-frame curve (a <see cref="KeyCurve"/> member; each spawn gets its own).</summary>
    Curve = 12,
    /// <summary>An object, its transform or one of its components in the same template tree, by path from the
    /// template's root; resolved to the spawned copy.</summary>
    TreeReference = 13,
}

/// <summary>What an in-tree reference gives: the object, its transform, or one of its components.</summary>
public enum TreeReferenceTarget : byte
{
    Object = 0,
    Transform = 1,
    /// <summary>The first component of the named template type id on the object.</summary>
    Component = 2,
}

/// <summary>One field value of a template component. A reference value handed to a field setter (an asset
/// reference or an in-tree one) carries the object it resolved to in <see cref="Asset"/>.</summary>
public readonly record struct TemplateValue
{
    /// <summary>The most items a list, fields a record or keys a curve may hold.</summary>
    public const int MaxItems = 1 << 16;

    /// <summary>How deep lists and records may nest inside one another (a plain value is level 0).</summary>
    public const int MaxNesting = 16;

    private readonly Vector4 _v;
    // An int's value; a list's or record's nesting level; an in-tree reference's target.
    private readonly int _i;
    private readonly string? _s;
    // A reference's bundle key, a component target's type id, a list's items, a record's fields or a curve.
    private readonly object? _o;

    private sealed record CurveValue(CurveKey[] Keys, WrapMode PreWrap, WrapMode PostWrap);

    private TemplateValue(TemplateValueKind kind, Vector4 v = default, int i = 0, string? s = null, object? o = null, EngineObject? asset = null)
    {
        Kind = kind;
        _v = v;
        _i = i;
        _s = s;
        _o = o;
        Asset = asset;
    }

    public TemplateValueKind Kind { get; }

    public static TemplateValue Bool(bool value) => new(TemplateValueKind.Bool, i: value ? 1 : 0);

    public static TemplateValue Int(int value) => new(TemplateValueKind.Int, i: value);

    public static TemplateValue Float(float value) => new(TemplateValueKind.Float, v: new Vector4(value, 0, 0, 0));

    public static TemplateValue String(string value) => new(TemplateValueKind.String, s: value ?? "");

    public static TemplateValue Vector(Vector2 value) => new(TemplateValueKind.Vector2, v: new Vector4(value, 0, 0));

    public static TemplateValue Vector(Vector3 value) => new(TemplateValueKind.Vector3, v: new Vector4(value, 0));

    public static TemplateValue Vector(Vector4 value) => new(TemplateValueKind.Vector4, v: value);

    public static TemplateValue Colour(Vector4 rgba) => new(TemplateValueKind.Colour, v: rgba);

    /// <summary>A reference to an asset (by listed name or lookup name) in the bundle <paramref name="bundleKey"/>;
    /// "" for the template's own bundle.</summary>
    public static TemplateValue Reference(string bundleKey, string assetName) =>
        new(TemplateValueKind.Reference, s: assetName ?? "", o: bundleKey ?? "");

    /// <summary>A list of values, all of one kind (an empty list fits any array or list member).</summary>
    public static TemplateValue List(params TemplateValue[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Length > MaxItems) throw new ArgumentException($"a list holds at most {MaxItems} items, not {items.Length}");
        int level = 0;
        foreach (var item in items)
        {
            if (item.Kind == 0) throw new ArgumentException("a list item has no value");
            if (item.Kind != items[0].Kind) throw new ArgumentException($"a list holds values of one kind, not {items[0].Kind} and {item.Kind}");
            level = Math.Max(level, item.Level);
        }
        return Nested(TemplateValueKind.List, level, (TemplateValue[])items.Clone());
    }

    /// <summary>Named fields set onto a new instance of a plain class or struct member (its marked members,
    /// public fields and public settable properties, named as component fields are).</summary>
    public static TemplateValue Record(params TemplateField[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Length > MaxItems) throw new ArgumentException($"a record holds at most {MaxItems} fields, not {fields.Length}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        int level = 0;
        foreach (var f in fields)
        {
            if (string.IsNullOrEmpty(f.Name)) throw new ArgumentException("a record field needs a name");
            if (!names.Add(f.Name)) throw new ArgumentException($"a record names the field \"{f.Name}\" twice");
            if (f.Value.Kind == 0) throw new ArgumentException($"record field \"{f.Name}\" has no value");
            level = Math.Max(level, f.Value.Level);
        }
        return Nested(TemplateValueKind.Record, level, (TemplateField[])fields.Clone());
    }

    private static TemplateValue Nested(TemplateValueKind kind, int inner, object items) =>
        inner + 1 > MaxNesting
            ? throw new ArgumentException($"lists and records nest at most {MaxNesting} deep")
            : new(kind, i: inner + 1, o: items);

    /// <summary>A key-frame curve: keys in strictly rising time, finite times and values, tangents numbers or
    /// infinite (a step).</summary>
    public static TemplateValue Curve(IReadOnlyList<CurveKey> keys, WrapMode preWrap = WrapMode.ClampForever, WrapMode postWrap = WrapMode.ClampForever)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count > MaxItems) throw new ArgumentException($"a curve holds at most {MaxItems} keys, not {keys.Count}");
        if (!Enum.IsDefined(preWrap) || !Enum.IsDefined(postWrap)) throw new ArgumentException($"wrap modes {(int)preWrap}, {(int)postWrap} are not both known");
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException($"curve key {i} needs a finite time and value and tangents that are numbers");
            if (i > 0 && !(k.Time > keys[i - 1].Time)) throw new ArgumentException($"curve key {i} is not later than the key before it");
        }
        return new(TemplateValueKind.Curve, o: new CurveValue(keys.ToArray(), preWrap, postWrap));
    }

    /// <summary>The keys and wrap modes of <paramref name="curve"/> as they are now.</summary>
    public static TemplateValue Curve(KeyCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return Curve(curve.Keys.ToArray(), curve.PreWrap, curve.PostWrap);
    }

    /// <summary>A reference to the object at <paramref name="path"/> ("/" between child names from the
    /// template's root; "" is the root), its transform, or its first component of template type id
    /// <paramref name="componentType"/>.</summary>
    public static TemplateValue InTree(string path, TreeReferenceTarget target = TreeReferenceTarget.Object, string componentType = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        componentType ??= "";
        if (!Enum.IsDefined(target)) throw new ArgumentException($"in-tree reference target {(int)target} is not known");
        if ((target == TreeReferenceTarget.Component) != (componentType.Length > 0))
            throw new ArgumentException("a component type id is given exactly for a component target");
        return new(TemplateValueKind.TreeReference, i: (int)target, s: path, o: componentType);
    }

    internal TemplateValue WithAsset(EngineObject? asset) => new(Kind, _v, _i, _s, _o, asset);

    // The same list or record over items whose references were resolved.
    internal TemplateValue WithItems(object items) => new(Kind, _v, _i, _s, items, Asset);

    // Lists and records count their own level; other values are level 0.
    private int Level => Kind is TemplateValueKind.List or TemplateValueKind.Record ? _i : 0;

    public bool AsBool => Kind == TemplateValueKind.Bool ? _i != 0 : throw WrongKind(TemplateValueKind.Bool);

    public int AsInt => Kind == TemplateValueKind.Int ? _i : throw WrongKind(TemplateValueKind.Int);

    /// <summary>A float value; an int value converts.</summary>
    public float AsFloat => Kind switch
    {
        TemplateValueKind.Float => _v.X,
        TemplateValueKind.Int => _i,
        _ => throw WrongKind(TemplateValueKind.Float),
    };

    public string AsString => Kind == TemplateValueKind.String ? _s! : throw WrongKind(TemplateValueKind.String);

    public Vector2 AsVector2 => Kind == TemplateValueKind.Vector2 ? new Vector2(_v.X, _v.Y) : throw WrongKind(TemplateValueKind.Vector2);

    public Vector3 AsVector3 => Kind == TemplateValueKind.Vector3 ? new Vector3(_v.X, _v.Y, _v.Z) : throw WrongKind(TemplateValueKind.Vector3);

    public Vector4 AsVector4 => Kind == TemplateValueKind.Vector4 ? _v : throw WrongKind(TemplateValueKind.Vector4);

    public Vector4 AsColour => Kind == TemplateValueKind.Colour ? _v : throw WrongKind(TemplateValueKind.Colour);

    /// <summary>The bundle key of a reference ("" for the template's own bundle).</summary>
    public string ReferenceBundle => Kind == TemplateValueKind.Reference ? (string)_o! : throw WrongKind(TemplateValueKind.Reference);

    /// <summary>The asset name of a reference.</summary>
    public string ReferenceAsset => Kind == TemplateValueKind.Reference ? _s! : throw WrongKind(TemplateValueKind.Reference);

    /// <summary>The items of a list.</summary>
    public IReadOnlyList<TemplateValue> AsList => Kind == TemplateValueKind.List ? (TemplateValue[])_o! : throw WrongKind(TemplateValueKind.List);

    /// <summary>The fields of a record, in order.</summary>
    public IReadOnlyList<TemplateField> AsRecord => Kind == TemplateValueKind.Record ? (TemplateField[])_o! : throw WrongKind(TemplateValueKind.Record);

    /// <summary>The keys of a curve, in time order.</summary>
    public IReadOnlyList<CurveKey> CurveKeys => CurveOf.Keys;

    public WrapMode CurvePreWrap => CurveOf.PreWrap;

    public WrapMode CurvePostWrap => CurveOf.PostWrap;

    /// <summary>A new curve of a curve value's keys and wrap modes.</summary>
    public KeyCurve ToCurve()
    {
        var c = CurveOf;
        return new KeyCurve(c.Keys) { PreWrap = c.PreWrap, PostWrap = c.PostWrap };
    }

    private CurveValue CurveOf => Kind == TemplateValueKind.Curve ? (CurveValue)_o! : throw WrongKind(TemplateValueKind.Curve);

    /// <summary>The path of an in-tree reference from the template's root ("" for the root).</summary>
    public string TreePath => Kind == TemplateValueKind.TreeReference ? _s! : throw WrongKind(TemplateValueKind.TreeReference);

    public TreeReferenceTarget TreeTarget => Kind == TemplateValueKind.TreeReference ? (TreeReferenceTarget)_i : throw WrongKind(TemplateValueKind.TreeReference);

    /// <summary>The template type id of an in-tree reference to a component ("" for other targets).</summary>
    public string TreeComponentType => Kind == TemplateValueKind.TreeReference ? (string)_o! : throw WrongKind(TemplateValueKind.TreeReference);

    /// <summary>The object a reference (to an asset, or in the tree) resolved to while instantiating; nothing otherwise.</summary>
    public EngineObject? Asset { get; }

    private InvalidOperationException WrongKind(TemplateValueKind wanted) => new($"template value is {Kind}, not {wanted}");

    public override string ToString() => Kind switch
    {
        TemplateValueKind.Bool => AsBool ? "true" : "false",
        TemplateValueKind.Int => _i.ToString(CultureInfo.InvariantCulture),
        TemplateValueKind.Float => _v.X.ToString("R", CultureInfo.InvariantCulture),
        TemplateValueKind.String => "\"" + _s + "\"",
        TemplateValueKind.Vector2 => AsVector2.ToString(),
        TemplateValueKind.Vector3 => AsVector3.ToString(),
        TemplateValueKind.Vector4 or TemplateValueKind.Colour => _v.ToString(),
        TemplateValueKind.Reference => $"{(ReferenceBundle.Length == 0 ? "(own bundle)" : ReferenceBundle)}:{_s}",
        TemplateValueKind.List => "[" + string.Join(", ", AsList) + "]",
        TemplateValueKind.Record => "{" + string.Join(", ", AsRecord.Select(f => f.Name + ": " + f.Value)) + "}",
        TemplateValueKind.Curve => $"curve of {CurveKeys.Count} keys",
        TemplateValueKind.TreeReference => $"tree:/{_s}" + TreeTarget switch
        {
            TreeReferenceTarget.Transform => " (transform)",
            TreeReferenceTarget.Component => $" ({TreeComponentType})",
            _ => "",
        },
        _ => Kind.ToString(),
    };

    // Lists, records and curves compare by their contents; resolved assets by identity.
    public bool Equals(TemplateValue other) =>
        Kind == other.Kind && _v == other._v && _i == other._i && _s == other._s && ReferenceEquals(Asset, other.Asset) && (_o, other._o) switch
        {
            (TemplateValue[] a, TemplateValue[] b) => a.AsSpan().SequenceEqual(b),
            (TemplateField[] a, TemplateField[] b) => a.AsSpan().SequenceEqual(b),
            (CurveValue a, CurveValue b) => a.PreWrap == b.PreWrap && a.PostWrap == b.PostWrap && a.Keys.AsSpan().SequenceEqual(b.Keys),
            var (a, b) => Equals(a, b),
        };

    public override int GetHashCode() => HashCode.Combine(Kind, _v, _i, _s, _o is string o ? o : null);
}
