using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

public class FieldModelTests
{
    public enum Mood { Calm, Angry }

    /// <summary>A member of every kind a template can set, marked (some private, some renamed, one inherited).</summary>
    public class MarkedBase : Component
    {
        [TemplateField] private int _inherited = 0;
        public int Inherited => _inherited;
    }

    public sealed class Marked : MarkedBase
    {
        [TemplateField] public bool On;
        [TemplateField] public int Count;
        [TemplateField] public float Speed;
        [TemplateField] public float Whole;
        [TemplateField] public double Precise;
        [TemplateField] public string Title = "";
        [TemplateField] public Mood ByNumber;
        [TemplateField] public Mood ByName { get; set; }
        [TemplateField] public int? Maybe;
        [TemplateField] public Vector2 Size;
        [TemplateField] public Vector3 Offset;
        [TemplateField] public Vector4 Plane;
        [TemplateField] public Vector4 TintVector;
        [TemplateField] public Color Tint;
        [TemplateField] public Color TintFromVector;
        [TemplateField] public Rect Area;
        [TemplateField("pic")] private TextureAsset? _picture = null;
        [TemplateField] public Texture? PictureTexture;
        [TemplateField] public Sprite? Icon;
        [TemplateField] public Texture? IconTexture;
        [TemplateField] public FontAsset? Font { get; set; }
        [TemplateField] public EngineObject? Anything;
        public TextureAsset? Picture => _picture;
    }

    /// <summary>The same kinds as public properties, the way the canvas UI's components take their fields.</summary>
    public sealed class Props : Component
    {
        public bool On { get; set; }
        public double Precise { get; set; }
        public Mood ByName { get; set; }
        public Vector4 TintVector { get; set; }
        public Color Tint { get; set; }
        public Rect Area { get; set; }
        public Sprite? Icon { get; set; }
        public FontAsset? Font { get; set; }
        public int ReadOnly => 1;
    }

    private static readonly (string Name, TemplateValue Value)[] s_marked =
    [
        ("_inherited", TemplateValue.Int(5)),
        ("On", TemplateValue.Bool(true)),
        ("count", TemplateValue.Int(-7)),
        ("Speed", TemplateValue.Float(1.5f)),
        ("Whole", TemplateValue.Int(2)),
        ("Precise", TemplateValue.Float(0.25f)),
        ("Title", TemplateValue.String("提示")),
        ("ByNumber", TemplateValue.Int(1)),
        ("byName", TemplateValue.String("Angry")),
        ("Maybe", TemplateValue.Int(4)),
        ("Size", TemplateValue.Vector(new Vector2(4, 5))),
        ("Offset", TemplateValue.Vector(new Vector3(1, 2, 3))),
        ("Plane", TemplateValue.Vector(new Vector4(1, 2, 3, 4))),
        ("TintVector", TemplateValue.Colour(new Vector4(1, 0, 0, 0.5f))),
        ("Tint", TemplateValue.Colour(new Vector4(0, 1, 0, 1))),
        ("TintFromVector", TemplateValue.Vector(new Vector4(0, 0, 1, 1))),
        ("Area", TemplateValue.Vector(new Vector4(1, 2, 30, 40))),
        ("pic", TemplateValue.Reference("", "assets/ui/common/common.png")),
        ("PictureTexture", TemplateValue.Reference("", "assets/ui/common/common.png")),
        ("Icon", TemplateValue.Reference("", "assets/ui/common/icon.png")),
        ("IconTexture", TemplateValue.Reference("", "assets/ui/common/icon.png")),
        ("Font", TemplateValue.Reference("", "assets/ui/font/font.ttf")),
        ("Anything", TemplateValue.Reference("", "assets/ui/common/icon.png")),
    ];

    private static readonly (string Name, TemplateValue Value)[] s_props =
    [
        ("on", TemplateValue.Bool(true)),
        ("precise", TemplateValue.Int(3)),
        ("byName", TemplateValue.String("Angry")),
        ("tintVector", TemplateValue.Colour(new Vector4(1, 0, 0, 0.5f))),
        ("tint", TemplateValue.Vector(new Vector4(0, 1, 0, 1))),
        ("area", TemplateValue.Vector(new Vector4(1, 2, 30, 40))),
        ("icon", TemplateValue.Reference("", "assets/ui/common/icon.png")),
        ("font", TemplateValue.Reference("", "assets/ui/font/font.ttf")),
    ];

    private static TemplateComponent Component(string type, (string Name, TemplateValue Value)[] fields) =>
        new() { TypeId = type, Fields = fields.Select(f => new TemplateField(f.Name, f.Value)).ToArray() };

    private static Bundle Bundle(EngineHost host)
    {
        var w = new BundleWriter();
        w.AddTexture("assets/ui/common/common.png", Png(8, 4));
        w.AddSprite("assets/ui/common/icon.png", Png(3, 2), new SpriteData("icon", new SpriteRect(0, 0, 3, 2), new Vector2(0.5f, 0.25f), new Vector4(1, 0, 1, 0)));
        var font = File.Exists(UI.UiFixture.FontPath) ? File.ReadAllBytes(UI.UiFixture.FontPath) : FakeFont();
        w.AddFont("assets/ui/font/font.ttf", font);
        w.AddFont("assets/ui/font/latin.ttf", font);
        w.AddTemplate("assets/every.json", new TemplateNode
        {
            Name = "every",
            Components = [Component("Marked", s_marked), Component("Props", s_props)],
        });
        return Velmoranth.Engine.Bundle.FromBytes(w.ToArray(), "every.ab", host.Log)!;
    }

    [UI.FontFact]
    public void A_template_with_every_field_kind_spawns_the_same_as_the_object_set_by_hand()
    {
        using var host = NewHost(out var log);
        var types = TemplateServices.For(host).ComponentTypes;
        types.Register<Marked>("Marked");
        types.Register<Props>("Props", TemplateFields.MarkedAndPublicProperties);
        var b = Bundle(host);
        var picture = b.Get<TextureAsset>("common")!;
        var icon = b.Get<SpriteAsset>("icon")!;
        var font = b.Get<FontFileAsset>("font")!;

        var spawned = b.Get<Template>("every")!.Instantiate(host: host)!;
        Assert.Empty(log.Lines(LogLevel.Warning));

        var m = spawned.Get<Marked>()!;
        Assert.Equal(5, m.Inherited);
        Assert.Equal(
            (true, -7, 1.5f, 2f, 0.25, "提示", Mood.Angry, Mood.Angry, (int?)4),
            (m.On, m.Count, m.Speed, m.Whole, m.Precise, m.Title, m.ByNumber, m.ByName, m.Maybe));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), new Vector4(1, 0, 0, 0.5f)), (m.Size, m.Offset, m.Plane, m.TintVector));
        Assert.Equal((new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Rect(1, 2, 30, 40)), (m.Tint, m.TintFromVector, m.Area));
        // Assets turn into what the members hold, one engine object per asset.
        Assert.Same(picture, m.Picture);
        Assert.Same(picture.AsTexture(), m.PictureTexture);
        Assert.Same(icon.AsSprite(), m.Icon);
        Assert.Same(icon.Texture.AsTexture(), m.IconTexture);
        Assert.Same(m.IconTexture, m.Icon!.Texture);
        Assert.Equal(new Rect(0, 0, 3, 2), m.Icon.Rect);
        Assert.Same(font.AsFont(), m.Font);
        Assert.Single(m.Font!.Fallbacks);   // the bundle's other font
        Assert.Same(icon, m.Anything);

        var p = spawned.Get<Props>()!;
        Assert.Equal((true, 3.0, Mood.Angry, new Vector4(1, 0, 0, 0.5f)), (p.On, p.Precise, p.ByName, p.TintVector));
        Assert.Equal((new Color(0, 1, 0, 1), new Rect(1, 2, 30, 40)), (p.Tint, p.Area));
        Assert.Same(m.Icon, p.Icon);
        Assert.Same(m.Font, p.Font);
    }

    [Fact]
    public void The_field_model_names_members_once_with_either_first_letter()
    {
        var marked = ComponentFieldModel.Build(typeof(Marked), TemplateFields.Marked);
        Assert.Contains("pic", marked.Fields.Select(f => f.Name));
        Assert.Same(marked.Find("Count"), marked.Find("count"));
        Assert.Null(marked.Find("Picture"));   // not marked
        Assert.Null(marked.Find("_picture"));  // renamed by its attribute

        var props = ComponentFieldModel.Build(typeof(Props), TemplateFields.MarkedAndPublicProperties);
        Assert.Null(props.Find("ReadOnly"));
        Assert.Empty(ComponentFieldModel.Build(typeof(Props), TemplateFields.Marked).Fields);
    }

    [Theory]
    [InlineData("Count", "a Float")]
    [InlineData("Title", "a Int")]
    [InlineData("Tint", "a Vector3")]
    [InlineData("Area", "a Colour")]
    [InlineData("ByName", "a String")]   // no such name among the enum's
    [InlineData("Icon", "a Reference")]  // a font file is no sprite
    public void A_value_that_does_not_fit_leaves_the_member_as_it_was(string field, string kind)
    {
        using var host = NewHost(out var log);
        TemplateServices.For(host).ComponentTypes.Register<Marked>("Marked");
        var b = Bundle(host);
        TemplateValue value = kind switch
        {
            "a Float" => TemplateValue.Float(1.5f),
            "a Int" => TemplateValue.Int(3),
            "a Vector3" => TemplateValue.Vector(Vector3.One),
            "a Colour" => TemplateValue.Colour(Vector4.One),
            "a String" => TemplateValue.String("Sleepy"),
            _ => TemplateValue.Reference("every.ab", "assets/ui/font/font.ttf"),
        };
        var t = new Template("t", new TemplateNode { Name = "t", Components = [Component("Marked", [(field, value)])] });
        var m = t.Instantiate(host: host, resolver: new OwnBundle(b))!.Get<Marked>()!;
        Assert.Equal((0, "", default(Color), default(Rect), Mood.Calm, (Sprite?)null), (m.Count, m.Title, m.Tint, m.Area, m.ByName, m.Icon));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains($"\"Marked.{field}\" on \"t\" not set"));
    }

    /// <summary>Finds references to "every.ab" in the test's bundle.</summary>
    private sealed class OwnBundle(Bundle b) : IBundleAssetResolver
    {
        public EngineObject? ResolveAsset(string bundleKey, string assetName) => b.Get(assetName);
    }
}
