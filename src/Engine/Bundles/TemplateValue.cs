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
}

/// <summary>One field value of a template component. A reference value handed to a field setter carries the
/// object it resolved to in <see cref="Asset"/>.</summary>
public readonly record struct TemplateValue
{
    private readonly Vector4 _v;
    private readonly int _i;
    private readonly string? _s;
    private readonly string? _bundle;

    private TemplateValue(TemplateValueKind kind, Vector4 v = default, int i = 0, string? s = null, string? bundle = null, EngineObject? asset = null)
    {
        Kind = kind;
        _v = v;
        _i = i;
        _s = s;
        _bundle = bundle;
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
        new(TemplateValueKind.Reference, s: assetName ?? "", bundle: bundleKey ?? "");

    internal TemplateValue WithAsset(EngineObject? asset) => new(Kind, _v, _i, _s, _bundle, asset);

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
    public string ReferenceBundle => Kind == TemplateValueKind.Reference ? _bundle! : throw WrongKind(TemplateValueKind.Reference);

    /// <summary>The asset name of a reference.</summary>
    public string ReferenceAsset => Kind == TemplateValueKind.Reference ? _s! : throw WrongKind(TemplateValueKind.Reference);

    /// <summary>The object a reference resolved to while instantiating; nothing otherwise.</summary>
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
        TemplateValueKind.Reference => $"{(_bundle!.Length == 0 ? "(own bundle)" : _bundle)}:{_s}",
        _ => Kind.ToString(),
    };
}
