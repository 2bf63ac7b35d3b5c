/*
 * Checks how template fields are set on component members: which members count, which value kinds
 * fit which member types, and what happens when a value does not fit. The s_marked and s_props
 * tables hold the values, the Bundle helper writes them into a template with the assets they refer
 * to, and the first test spawns it twice and compares each member. The other tests look at
 * ComponentFieldModel directly and feed misfit values one at a time. The component types must be
 * registered with the host's TemplateServices before a template is instantiated.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

public class FieldModelTests
{
    /// <summary>
    /// Calm is 0 and Angry is 1, so the number 1 and the text "Angry" mean the same value, and a
    /// member left alone reads Calm.
    /// </summary>
    public enum Mood { Calm, Angry }

    /// <summary>A member of every kind a template can set, marked (some private, some renamed, one inherited).</summary>
    public class MarkedBase : Component
    {
        /// <summary>
        /// Reflection on the derived type does not list private fields of its base, so the model
        /// has to visit the base types as well to find this one.
        /// </summary>
        [TemplateField] private int _inherited = 0;
        public int Inherited => _inherited;
    }

    /// <summary>
    /// The starting values matter: the misfit test takes zero, null or empty as proof that a member
    /// was not touched.
    /// </summary>
    public sealed class Marked : MarkedBase
    {
        [TemplateField] public bool On;
        [TemplateField] public int Count;
        [TemplateField] public float Speed;
        /// <summary>
        /// Filled from an integer value: 2 becomes 2f. The reverse is refused, as the Float row for
        /// Count shows.
        /// </summary>
        [TemplateField] public float Whole;
        [TemplateField] public double Precise;
        [TemplateField] public string Title = "";
        [TemplateField] public Mood ByNumber;
        [TemplateField] public Mood ByName { get; set; }
        [TemplateField] public int? Maybe;
        [TemplateField] public Vector2 Size;
        [TemplateField] public Vector3 Offset;
        [TemplateField] public Vector4 Plane;
        /// <summary>
        /// Vectors and colours stand in for each other: this vector gets a colour value, and
        /// TintFromVector gets a vector of four numbers.
        /// </summary>
        [TemplateField] public Vector4 TintVector;
        [TemplateField] public Color Tint;
        [TemplateField] public Color TintFromVector;
        /// <summary>
        /// Takes a vector of four, in the order of the Rect constructor: (1, 2, 30, 40) becomes new
        /// Rect(1, 2, 30, 40).
        /// </summary>
        [TemplateField] public Rect Area;
        /// <summary>
        /// A template reaches this member as "pic" only; its own name is not accepted. It holds the
        /// bundle asset itself, not the engine texture made from it.
        /// </summary>
        [TemplateField("pic")] private TextureAsset? _picture = null;
        [TemplateField] public Texture? PictureTexture;
        [TemplateField] public Sprite? Icon;
        /// <summary>
        /// Its value refers to a sprite entry, and a texture member then gets the texture behind
        /// that sprite.
        /// </summary>
        [TemplateField] public Texture? IconTexture;
        [TemplateField] public FontAsset? Font { get; set; }
        /// <summary>
        /// The most general type takes the asset as the bundle gives it, with no conversion to a
        /// sprite or texture.
        /// </summary>
        [TemplateField] public EngineObject? Anything;
        [TemplateField] public int[] Ids = [];
        [TemplateField] public List<Sprite?> Icons = new();
        [TemplateField] public KeyCurve? Fade;
        [TemplateField] public Drop Loot;
        /// <summary>
        /// A nullable struct: null means no value was set, which differs from a Drop whose fields
        /// are zero.
        /// </summary>
        [TemplateField] public Drop? MaybeLoot;
        [TemplateField] public List<Entry> Entries = new();
        [TemplateField] public SceneObject? Arm;
        [TemplateField] public Transform?[] Bones = [];
        /// <summary>
        /// Refers to a component and not to an object or transform, so the value has to name the
        /// component's type as well as its path.
        /// </summary>
        [TemplateField] public Props? Hand;
        public TextureAsset? Picture => _picture;
    }

    /// <summary>A struct record: a public field and a public property.</summary>
    public struct Drop
    {
        /// <summary>
        /// Public members of a record need no mark, unlike those of a component registered with
        /// marked fields only.
        /// </summary>
        public int Gold;
        public Vector2 Spread { get; set; }
    }

    /// <summary>A class record with a renamed private member, a reference into the tree and records of itself.</summary>
    public sealed class Entry
    {
        public string Label = "";
        /// <summary>
        /// The private member takes part because it is marked, under the name "at".
        /// </summary>
        [TemplateField("at")] private Transform? _at = null;
        /// <summary>
        /// The record type contains itself, so a model that expanded member types without end would
        /// never finish here.
        /// </summary>
        public List<Entry> Children = new();
        public Transform? At => _at;
    }

    /// <summary>The same kinds as public properties, the way the canvas UI's components take their fields.</summary>
    public sealed class Props : Component
    {
        /// <summary>
        /// Nothing in this class is marked, so its fields appear only when the type is registered
        /// with MarkedAndPublicProperties.
        /// </summary>
        public bool On { get; set; }
        public double Precise { get; set; }
        public Mood ByName { get; set; }
        public Vector4 TintVector { get; set; }
        public Color Tint { get; set; }
        public Rect Area { get; set; }
        public Sprite? Icon { get; set; }
        public FontAsset? Font { get; set; }
        /// <summary>
        /// Has no setter, so the model must leave it out.
        /// </summary>
        public int ReadOnly => 1;
    }

    /// <summary>
    /// One value for each marked member, the inherited one included. Some names start with the
    /// other letter case ("count", "byName", "spread", "label") to show that the first letter may
    /// be either. "Icons" names one sprite twice, by listed name and by stem, and both items must
    /// end as the same object.
    /// </summary>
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
        ("Ids", TemplateValue.List(TemplateValue.Int(3), TemplateValue.Int(1), TemplateValue.Int(2))),
        ("Icons", TemplateValue.List(TemplateValue.Reference("", "assets/ui/common/icon.png"), TemplateValue.Reference("", "icon"))),
        ("Fade", TemplateValue.Curve([new CurveKey(0, 0, 0.5f, 0.5f), new CurveKey(2, 1, 0.5f, 0.5f)], WrapMode.Loop, WrapMode.PingPong)),
        ("Loot", TemplateValue.Record(new("Gold", TemplateValue.Int(7)), new("spread", TemplateValue.Vector(new Vector2(1, 2))))),
        ("MaybeLoot", TemplateValue.Record(new TemplateField("Gold", TemplateValue.Int(9)))),
        ("Entries", TemplateValue.List(
            TemplateValue.Record(new("Label", TemplateValue.String("arm")), new("at", TemplateValue.InTree("Arm", TreeReferenceTarget.Transform)),
                new("Children", TemplateValue.List(TemplateValue.Record(new TemplateField("label", TemplateValue.String("hand")), new("at", TemplateValue.InTree("Arm/Hand", TreeReferenceTarget.Transform)))))),
            TemplateValue.Record(new("Label", TemplateValue.String("root")), new("at", TemplateValue.InTree("", TreeReferenceTarget.Transform))))),
        ("Arm", TemplateValue.InTree("Arm")),
        ("Bones", TemplateValue.List(TemplateValue.InTree("Arm/Hand", TreeReferenceTarget.Transform), TemplateValue.InTree("Arm", TreeReferenceTarget.Transform))),
        ("Hand", TemplateValue.InTree("Arm/Hand", TreeReferenceTarget.Component, "Props")),
    ];

    /// <summary>
    /// Swaps the value kinds where a conversion is allowed: an integer for a double, a colour for a
    /// vector and a vector for a colour.
    /// </summary>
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

    /// <summary>
    /// Turns a table into a component. The order of the table is kept.
    /// </summary>
    private static TemplateComponent Component(string type, (string Name, TemplateValue Value)[] fields) =>
        new() { TypeId = type, Fields = fields.Select(f => new TemplateField(f.Name, f.Value)).ToArray() };

    /// <summary>
    /// Writes the assets that the field values refer to, plus the "every" template. The name
    /// "every.ab" given at the end is also the bundle key used by the references in the misfit
    /// test.
    /// </summary>
    private static Bundle Bundle(EngineHost host)
    {
        var w = new BundleWriter();
        w.AddTexture("assets/ui/common/common.png", Png(8, 4));
        w.AddSprite("assets/ui/common/icon.png", Png(3, 2), new SpriteData("icon", new SpriteRect(0, 0, 3, 2), new Vector2(0.5f, 0.25f), new Vector4(1, 0, 1, 0)));
        // Uses the real font when it is on the machine. The misfit test only needs an entry of the
        // wrong type for a sprite member, so the short stub is enough there.
        var font = File.Exists(UI.UiFixture.FontPath) ? File.ReadAllBytes(UI.UiFixture.FontPath) : FakeFont();
        w.AddFont("assets/ui/font/font.ttf", font);
        // A second font entry gives the first one something to fall back on; the spawn test
        // expects exactly one fallback.
        w.AddFont("assets/ui/font/latin.ttf", font);
        w.AddTemplate("assets/every.json", new TemplateNode
        {
            Name = "every",
            Components = [Component("Marked", s_marked), Component("Props", s_props)],
            // Made after the fields that refer to them.
            Children = [new TemplateNode { Name = "Arm", Children = [new TemplateNode { Name = "Hand", Components = [Component("Props", [])] }] }],
        });
        // The full name is needed because inside this class the plain word Bundle, used as an
        // expression, means this method.
        return Velmoranth.Engine.Bundle.FromBytes(w.ToArray(), "every.ab", host.Log)!;
    }

    [UI.FontFact]
    public void A_template_with_every_field_kind_spawns_the_same_as_the_object_set_by_hand()
    {
        using var host = NewHost(out var log);
        var types = TemplateServices.For(host).ComponentTypes;
        // Registering without a third argument takes the marked members only. Props has none, so
        // its registration has to ask for public properties too.
        types.Register<Marked>("Marked");
        types.Register<Props>("Props", TemplateFields.MarkedAndPublicProperties);
        var b = Bundle(host);
        var picture = b.Get<TextureAsset>("common")!;
        var icon = b.Get<SpriteAsset>("icon")!;
        var font = b.Get<FontFileAsset>("font")!;

        var spawned = b.Get<Template>("every")!.Instantiate(host: host)!;
        // A value that does not fit, or a name that matches no member, only leaves a warning. An
        // empty list is therefore the first sign that each field was set.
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
        // The same texture object comes from the asset, from the member and from the sprite, so no
        // route makes a copy of its own.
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

        // Lists, records and curves: new values for the members, items by their own rules.
        Assert.Equal([3, 1, 2], m.Ids);
        Assert.Equal([m.Icon, m.Icon], m.Icons);
        Assert.Equal((WrapMode.Loop, WrapMode.PingPong, 2), (m.Fade!.PreWrap, m.Fade.PostWrap, m.Fade.KeyCount));
        // The keys (0, 0) and (2, 1) with slope 0.5 make a straight line, so time 1 gives 0.5.
        // Looping moves -0.5 to 1.5, which gives 0.75, and going back and forth moves 3 to 1,
        // which gives 0.5 again.
        Assert.Equal((0.5f, 0.75f, 0.5f), (m.Fade.Evaluate(1), m.Fade.Evaluate(-0.5f), m.Fade.Evaluate(3)));   // a line, looped before, back and forth after
        Assert.Equal((7, new Vector2(1, 2)), (m.Loot.Gold, m.Loot.Spread));
        Assert.Equal(9, m.MaybeLoot?.Gold);
        // In-tree references go to the spawned objects, also those made after the component.
        var arm = spawned.Find("Arm")!;
        // The paths start below the spawned root, so the root's own name is not part of them.
        var hand = spawned.Find("Arm/Hand")!;
        Assert.Same(arm, m.Arm);
        // List items follow the rule for a single reference and keep the order of the template:
        // the hand before the arm, although the hand is the child.
        Assert.Equal([hand.Transform, arm.Transform], m.Bones);
        Assert.Same(hand.Get<Props>(), m.Hand);
        Assert.Equal(["arm", "root"], m.Entries.Select(e => e.Label));
        Assert.Equal([arm.Transform, spawned.Transform], m.Entries.Select(e => e.At));
        // The inner record lies two levels down, which shows that references are also resolved
        // inside records within lists within records.
        var inner = Assert.Single(m.Entries[0].Children);
        Assert.Equal(("hand", hand.Transform), (inner.Label, inner.At));

        // A second spawn refers to its own objects and has its own curve.
        var again = b.Get<Template>("every")!.Instantiate(host: host)!;
        var m2 = again.Get<Marked>()!;
        Assert.Same(again.Find("Arm"), m2.Arm);
        Assert.Same(again.Find("Arm/Hand")!.Get<Props>(), m2.Hand);
        Assert.Same(again.Find("Arm/Hand")!.Transform, m2.Entries[0].Children[0].At);
        Assert.NotSame(m.Fade, m2.Fade);
        Assert.NotSame(m.Entries[0], m2.Entries[0]);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_field_model_names_members_once_with_either_first_letter()
    {
        var marked = ComponentFieldModel.Build(typeof(Marked), TemplateFields.Marked);
        Assert.Contains("pic", marked.Fields.Select(f => f.Name));
        // Both spellings lead to the same field object, so the second is another way to find it
        // and not another field.
        Assert.Same(marked.Find("Count"), marked.Find("count"));
        Assert.Null(marked.Find("Picture"));   // not marked
        Assert.Null(marked.Find("_picture"));  // renamed by its attribute

        var props = ComponentFieldModel.Build(typeof(Props), TemplateFields.MarkedAndPublicProperties);
        Assert.Null(props.Find("ReadOnly"));
        // Without the wider option a class with no marks has no fields at all, rather than falling
        // back to its public properties.
        Assert.Empty(ComponentFieldModel.Build(typeof(Props), TemplateFields.Marked).Fields);
    }

    /// <summary>
    /// Each row names a member and a label for a value it must refuse. The label is looked up in
    /// the switch below, and an unknown label would fall through to the font reference, so a new
    /// row needs its own arm.
    /// </summary>
    [Theory]
    [InlineData("Count", "a Float")]
    [InlineData("Title", "a Int")]
    [InlineData("Tint", "a Vector3")]
    [InlineData("Area", "a Colour")]
    [InlineData("ByName", "a String")]   // no such name among the enum's
    [InlineData("Icon", "a Reference")]  // a font file is no sprite
    [InlineData("Ids", "a List of String")]
    [InlineData("Ids", "a List of Float")]   // all or nothing: no half-filled array
    [InlineData("Icons", "a List with a missing asset")]
    [InlineData("Loot", "a Record with an unknown field")]
    [InlineData("Entries", "a List of Record with a misfit")]
    [InlineData("Bones", "a List of object references")]   // objects are no transforms
    [InlineData("Hand", "a transform reference")]
    [InlineData("Arm", "a reference to a component of an unregistered type")]
    [InlineData("Fade", "a List")]
    public void A_value_that_does_not_fit_leaves_the_member_as_it_was(string field, string kind)
    {
        using var host = NewHost(out var log);
        TemplateServices.For(host).ComponentTypes.Register<Marked>("Marked");
        var b = Bundle(host);
        // Several values fit in part, and that is the point. In the record Gold would fit but
        // Silver is unknown; in the icon list the first reference is found and the second is not;
        // in the entry list only the second label is wrong. In each case the whole member must
        // stay as it was. The float 1 is refused for an integer array even though it is a whole
        // number.
        TemplateValue value = kind switch
        {
            "a Float" => TemplateValue.Float(1.5f),
            "a Int" => TemplateValue.Int(3),
            "a Vector3" => TemplateValue.Vector(Vector3.One),
            "a Colour" => TemplateValue.Colour(Vector4.One),
            "a String" => TemplateValue.String("Sleepy"),
            "a List of String" => TemplateValue.List(TemplateValue.String("1")),
            "a List of Float" => TemplateValue.List(TemplateValue.Float(1)),
            "a List with a missing asset" => TemplateValue.List(TemplateValue.Reference("every.ab", "icon"), TemplateValue.Reference("every.ab", "nothing")),
            "a Record with an unknown field" => TemplateValue.Record(new("Gold", TemplateValue.Int(1)), new("Silver", TemplateValue.Int(2))),
            "a List of Record with a misfit" => TemplateValue.List(TemplateValue.Record(new TemplateField("Label", TemplateValue.String("a"))), TemplateValue.Record(new TemplateField("Label", TemplateValue.Int(1)))),
            "a List of object references" => TemplateValue.List(TemplateValue.InTree("")),
            "a transform reference" => TemplateValue.InTree("", TreeReferenceTarget.Transform),
            "a reference to a component of an unregistered type" => TemplateValue.InTree("", TreeReferenceTarget.Component, "Unknown"),
            "a List" => TemplateValue.List(),
            _ => TemplateValue.Reference("every.ab", "assets/ui/font/font.ttf"),
        };
        // Built by hand and not read from a bundle, so its asset references need a resolver. The
        // "Unknown" component is present in the tree but its type is never registered, which is
        // the case the Arm row refers to.
        var t = new Template("t", new TemplateNode { Name = "t", Components = [Component("Marked", [(field, value)]), Component("Unknown", [])] });
        var m = t.Instantiate(host: host, resolver: new OwnBundle(b))!.Get<Marked>()!;
        // Checks the other members as well as the one under test, so a value that landed in the
        // wrong member would also be noticed.
        Assert.Equal((0, "", default(Color), default(Rect), Mood.Calm, (Sprite?)null), (m.Count, m.Title, m.Tint, m.Area, m.ByName, m.Icon));
        Assert.Equal((0, 0, 0, 0, default(Drop), (SceneObject?)null, (Props?)null, (KeyCurve?)null), (m.Ids.Length, m.Icons.Count, m.Entries.Count, m.Bones.Length, m.Loot, m.Arm, m.Hand, m.Fade));
        // The warning has to name the component type, the member and the object. Other warnings
        // are allowed, since the test only looks for this one.
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains($"\"Marked.{field}\" on \"t\" not set"));
    }

    /// <summary>Finds references to "every.ab" in the test's bundle.</summary>
    private sealed class OwnBundle(Bundle b) : IBundleAssetResolver
    {
        /// <summary>
        /// Ignores the key, as the test has a single bundle. A name the bundle does not know gives
        /// null, which is how the missing asset in the icon list comes about.
        /// </summary>
        public EngineObject? ResolveAsset(string bundleKey, string assetName) => b.Get(assetName);
    }
}
