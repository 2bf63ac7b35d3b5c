/*
 * Tests how a template turns into a live tree of scene objects: names, order, layers and
 * transforms, components with their fields set, and references to assets or to objects of the same
 * tree. Setup registers the component types of this assembly and loads a bundle from fixture
 * bytes, while other tests build a small Template by hand and register just the type they need.
 * Component types, the shared resolver and the rect factory belong to TemplateServices.For(host),
 * so a test sets them before it calls Instantiate. Probe then shows what arrived in its fields and
 * what its creation hook saw. Data that cannot be used is expected to leave a warning in the log
 * and the rest of the tree intact.
 */
using System.Numerics;
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

/// <summary>
/// The order gives Off = 0 and On = 1, and the enum test relies on it when it sends the number 1
/// and expects On.
/// </summary>
public enum ProbeMode { Off, On }

/// <summary>
/// Setup registers the whole assembly without naming this class, so the id in the attribute is what
/// ties "Probe" in template data to it. Tests that register by hand pass the same id themselves.
/// </summary>
[TemplateComponent("Probe")]
public sealed class Probe : Component
{
    [TemplateField] public bool Flag;
    [TemplateField] public int Count;
    [TemplateField] public float Speed;
    [TemplateField] public string Title = "";
    [TemplateField] public Vector3 Offset;
    [TemplateField] public Vector2 Size;
    [TemplateField] public Vector4 Plane;
    [TemplateField] public Vector4 Tint;
    [TemplateField] public SpriteAsset? Icon;
    /// <summary>
    /// Template data and log messages know this field as "Other", not by its C# name, which is why
    /// the warning for a missing asset reads "Probe.Other".
    /// </summary>
    [TemplateField("Other")] public BundleAsset? OtherAsset;
    /// <summary>
    /// A property among fields: template values have to reach it through its setter in the same
    /// way.
    /// </summary>
    [TemplateField] public ProbeMode Mode { get; set; }
    [TemplateField] public int[] Ids = [];
    /// <summary>
    /// Starts with one element so that an empty list from the bundle can be told from a field that
    /// was never set: the test expects the 1 to be gone.
    /// </summary>
    [TemplateField] public List<int> None = [1];
    [TemplateField] public ProbeEntry? Entry;
    [TemplateField] public KeyCurve? Fade;
    /// <summary>
    /// This field, TitleObject and Self point into the tree being made. They must end up holding
    /// the objects of that one instance, so their targets have to exist before the references can
    /// be filled in.
    /// </summary>
    [TemplateField] public Transform? Ok;
    [TemplateField] public SceneObject? TitleObject;
    [TemplateField] public Probe? Self;

    /// <summary>Title as the creation hook saw it: fields must be set before it runs.</summary>
    public string? TitleAtCreate;
    /// <summary>
    /// Tells a component that merely exists (0) from one whose creation hook has run (1). A value
    /// of 2 would mean the hook ran twice for one component.
    /// </summary>
    public int Creates;

    protected override void OnCreate()
    {
        Creates++;
        TitleAtCreate = Title;
    }
}

/// <summary>
/// Carries no attributes, yet its public fields are filled from a record inside the Probe data,
/// including asset references in a list and rows of different length in the nested array.
/// </summary>
public sealed class ProbeEntry
{
    public string name = "";
    public List<SpriteAsset> icons = new();
    public float[][] grid = [];
}

/// <summary>Registered by table with its own setter.</summary>
public sealed class Tagged : Component
{
    /// <summary>
    /// Has no template fields of its own. The setter given at registration writes here, so the list
    /// shows which fields were handled and in what order.
    /// </summary>
    public readonly List<string> Seen = new();
}

public class TemplateInstantiateTests
{
    /// <summary>
    /// The host comes back undisposed and the caller owns it. Callers take the tuple apart first
    /// and then write "using var _h = host", because a deconstruction cannot itself be a using
    /// declaration.
    /// </summary>
    private static (EngineHost Host, MemoryLogSink Log, Bundle Bundle) Setup()
    {
        var host = NewHost(out var log);
        TemplateServices.For(host).ComponentTypes.RegisterAssembly(typeof(Probe).Assembly);
        var b = Bundle.FromBytes(EveryKind(), "ui/messagebox.ab", host.Log)!;
        return (host, log, b);
    }

    private sealed class Resolver(Dictionary<(string, string), EngineObject> known) : IBundleAssetResolver
    {
        public List<(string, string)> Asked { get; } = new();

        /// <summary>
        /// Notes the request before the lookup, so a miss is recorded too. A pair that is not in
        /// the table gives null, which the instantiation reports as not found.
        /// </summary>
        public EngineObject? ResolveAsset(string bundleKey, string assetName)
        {
            Asked.Add((bundleKey, assetName));
            return known.GetValueOrDefault((bundleKey, assetName));
        }
    }

    [Fact]
    public void Tree_keeps_names_order_active_flags_layers_and_transforms()
    {
        var (host, _, b) = Setup();
        using var _h = host;
        var root = b.Get<Template>("messageBoxPanel")!.Instantiate(host: host)!;

        Assert.Equal("messageBoxPanel", root.Name);
        Assert.Null(root.Transform.Parent);
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, since an angle in floating point may differ from 90 in its
        // last digits.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(["Title", "Buttons"], root.Transform.Children.Select(c => c.SceneObject.Name));
        var title = root.Find("Title")!;
        // Find has to return the object although it is inactive, or the checks on Title could not
        // run at all.
        Assert.False(title.ActiveSelf);
        Assert.False(title.ActiveInHierarchy);
        Assert.Equal(Layers.UI, title.Layer);
        Assert.Equal(["objOk", "objCancel"], root.Find("Buttons")!.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(-50, 0, 0), root.Find("Buttons/objOk")!.Transform.LocalPosition);
        // The root is on the UI layer but this grandchild is on Default, so each node's own layer
        // is applied and nothing is inherited from above.
        Assert.Equal(Layers.Default, root.Find("Buttons/objOk")!.Layer);
    }

    [Fact]
    public void Components_get_their_fields_before_their_creation_hook()
    {
        var (host, _, b) = Setup();
        using var _h = host;
        var probe = b.Get<Template>("messageBoxPanel")!.Instantiate(host: host)!.Get<Probe>()!;
        Assert.Equal(1, probe.Creates);
        // The hook copied Title when it ran, so this value proves the order: with the hook first,
        // the copy would hold the field's initial value even though Title itself is right
        // afterwards.
        Assert.Equal("提示", probe.TitleAtCreate);
        Assert.True(probe.Flag);
        Assert.Equal(-7, probe.Count);
        Assert.Equal(1.5f, probe.Speed);
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        Assert.Equal(new Vector2(4, 5), probe.Size);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.Plane);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), probe.Tint);
    }

    [Fact]
    public void Root_goes_under_the_given_parent_with_its_local_values()
    {
        var (host, _, b) = Setup();
        using var _h = host;
        var parent = new SceneObject("UI_Root", host);
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        // No host is passed here, only the parent. The position in the template is taken as local:
        // keeping it as a world position under a parent at x = 100 would give a local x of -99
        // instead of 1.
        var root = b.Get<Template>("messageBoxPanel")!.Instantiate(parent.Transform)!;
        Assert.Same(parent.Transform, root.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // The host's root list holds only objects without a parent, so a tree made under one must
        // not appear there.
        Assert.DoesNotContain(root, host.Objects.Roots);
    }

    [Fact]
    public void An_inactive_root_or_parent_leaves_components_uncreated()
    {
        using var host = NewHost(out _);
        TemplateServices.For(host).ComponentTypes.Register<Probe>("Probe");
        var t = new Template("off", new TemplateNode { Name = "off", Active = false, Components = [new TemplateComponent { TypeId = "Probe" }] });
        var off = t.Instantiate(host: host)!;
        Assert.False(off.ActiveSelf);
        // The component is already attached and can be found, but its hook waits until the object
        // is active in the hierarchy.
        Assert.Equal(0, off.Get<Probe>()!.Creates);

        var parent = new SceneObject("hidden", host);
        parent.SetActive(false);
        // Active is left out and the object comes out with ActiveSelf true, so a node is active by
        // default. What holds the hook back here is the hidden parent alone.
        var on = new Template("on", new TemplateNode { Name = "on", Components = [new TemplateComponent { TypeId = "Probe" }] }).Instantiate(parent.Transform)!;
        Assert.True(on.ActiveSelf);
        Assert.Equal(0, on.Get<Probe>()!.Creates);
        // Showing the parent makes the object active in the hierarchy, which runs the waiting hook
        // once.
        parent.SetActive(true);
        Assert.Equal(1, on.Get<Probe>()!.Creates);
    }

    [Fact]
    public void Unknown_type_id_is_skipped_and_logged_and_the_rest_is_made()
    {
        using var host = NewHost(out var log);
        TemplateServices.For(host).ComponentTypes.Register<Probe>("Probe");
        // The unknown type stands before Probe and another one sits on a child. Loading must
        // therefore carry on both within a component list and down the tree.
        var t = new Template("t", new TemplateNode
        {
            Name = "t",
            Components = [new TemplateComponent { TypeId = "NoSuchThing" }, new TemplateComponent { TypeId = "Probe", Fields = [new("Count", TemplateValue.Int(3))] }],
            Children = [new TemplateNode { Name = "child", Components = [new TemplateComponent { TypeId = "AlsoMissing" }] }],
        });
        var root = t.Instantiate(host: host)!;
        Assert.Equal(3, root.Get<Probe>()!.Count);
        Assert.NotNull(root.Find("child"));
        // The whole line has to match, including the path of the object: "t" for the root and
        // "t/child" for the node below it.
        Assert.Contains("template \"t\": unknown component type \"NoSuchThing\" on \"t\" skipped", log.Lines(LogLevel.Warning));
        Assert.Contains("template \"t\": unknown component type \"AlsoMissing\" on \"t/child\" skipped", log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each case sets one field and then sets Count to 9, so Count also shows that the fields after
    /// a refused one are still applied. Numbers only widen: the int 2 is accepted by the float
    /// Speed, while 1.5 is refused by the int Count rather than cut to 1. A null warning means that
    /// nothing may be logged.
    /// </summary>
    [Theory]
    [InlineData("NoField", 1, "not set (no such field, or a Int does not fit it)")]
    [InlineData("Count", 1.5f, "not set (no such field, or a Float does not fit it)")]
    [InlineData("Title", 4, "not set (no such field, or a Int does not fit it)")]
    [InlineData("Speed", 2, null)]   // an int fits a float field
    public void Fields_that_do_not_fit_are_logged_and_skipped(string field, object value, string? warning)
    {
        using var host = NewHost(out var log);
        TemplateServices.For(host).ComponentTypes.Register<Probe>("Probe");
        // The value arrives boxed, and unboxing needs the exact type. A fractional case must be
        // written with the f suffix, because a boxed double would make this cast throw.
        var v = value is int i ? TemplateValue.Int(i) : TemplateValue.Float((float)value);
        var t = new Template("t", new TemplateNode { Name = "t", Components = [new TemplateComponent { TypeId = "Probe", Fields = [new(field, v), new("Count", TemplateValue.Int(9))] }] });
        var probe = t.Instantiate(host: host)!.Get<Probe>()!;
        Assert.Equal(9, probe.Count);
        if (warning is null) Assert.Empty(log.Lines(LogLevel.Warning));
        else Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains($"\"Probe.{field}\" on \"t\" {warning}"));
    }

    [Theory]
    [InlineData(1, ProbeMode.On)]
    [InlineData("On", ProbeMode.On)]
    public void Enum_fields_take_a_number_or_a_name(object value, ProbeMode expected)
    {
        using var host = NewHost(out _);
        TemplateServices.For(host).ComponentTypes.Register<Probe>("Probe");
        var v = value is int i ? TemplateValue.Int(i) : TemplateValue.String((string)value);
        var t = new Template("t", new TemplateNode { Name = "t", Components = [new TemplateComponent { TypeId = "Probe", Fields = [new("Mode", v)] }] });
        Assert.Equal(expected, t.Instantiate(host: host)!.Get<Probe>()!.Mode);
    }

    [Fact]
    public void References_resolve_in_the_own_bundle_and_through_the_resolver()
    {
        var (host, log, b) = Setup();
        using var _h = host;
        // The same bytes are loaded again under another key to act as the second bundle. The
        // resolver table offers its atlas under the name "btn", which works because the target
        // field accepts any BundleAsset.
        var other = Bundle.FromBytes(EveryKind(), "ui/common.ab")!;
        var btn = other.Get<AtlasAsset>("common_atlas")!;
        var resolver = new Resolver(new() { [("ui/common.ab", "btn")] = btn });
        TemplateServices.For(host).Resolver = resolver;

        var spawned = b.Get<Template>("messageBoxPanel")!.Instantiate(host: host)!;
        var probe = spawned.Get<Probe>()!;

        Assert.Same(b.Get<SpriteAsset>("icon"), probe.Icon);
        Assert.Same(probe.Icon, Assert.Single(probe.Entry!.icons));   // own-bundle references inside a record
        Assert.Equal((1f, 0), (probe.Entry.grid[0][0], probe.Entry.grid[1].Length));
        Assert.Empty(probe.None);
        Assert.Same(spawned.Find("Buttons/objOk")!.Transform, probe.Ok);
        Assert.Same(spawned.Find("Title"), probe.TitleObject);
        Assert.Same(probe, probe.Self);
        Assert.Same(btn, probe.OtherAsset);
        // One request in all: references to the own bundle, such as Icon and the list inside
        // Entry, are settled without asking the resolver.
        Assert.Equal([("ui/common.ab", "btn")], resolver.Asked);
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Having no resolver and having one that finds nothing must end the same way: the field stays
    /// null, a warning names the asset and its bundle, and other references such as Icon are still
    /// set.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Missing_cross_bundle_references_are_logged_and_stay_null(bool withResolver)
    {
        var (host, log, b) = Setup();
        using var _h = host;
        if (withResolver) TemplateServices.For(host).Resolver = new Resolver(new());
        var probe = b.Get<Template>("messageBoxPanel")!.Instantiate(host: host)!.Get<Probe>()!;
        Assert.Null(probe.OtherAsset);
        Assert.NotNull(probe.Icon);
        Assert.Contains("template \"messageBoxPanel\": \"Probe.Other\" on \"messageBoxPanel\" refers to \"btn\" in \"ui/common.ab\", which was not found",
            log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_reference_of_the_wrong_type_is_not_set()
    {
        var (host, log, b) = Setup();
        using var _h = host;
        // "Icon" wants a sprite; hand it a font.
        var font = b.Get<FontFileAsset>("font")!;
        // This template is built by hand and belongs to no bundle, so "x.ab" can only be found
        // through the resolver, given here as an argument instead of through the services. The
        // lookup succeeds, and it is the type check that refuses the font. That is why the message
        // says "not set" and not "not found".
        var t = new Template("t", new TemplateNode { Name = "t", Components = [new TemplateComponent { TypeId = "Probe", Fields = [new("Icon", TemplateValue.Reference("x.ab", "font"))] }] });
        var probe = t.Instantiate(host: host, resolver: new Resolver(new() { [("x.ab", "font")] = font }))!.Get<Probe>()!;
        Assert.Null(probe.Icon);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("\"Probe.Icon\" on \"t\" not set"));
    }

    [Fact]
    public void Table_registration_uses_its_own_setter_and_a_throwing_setter_is_logged()
    {
        using var host = NewHost(out var log);
        // Returning true reports the field as taken. The throw comes before the Add, so "boom"
        // leaves no entry in Seen.
        TemplateServices.For(host).ComponentTypes.Register<Tagged>("Tagged", (c, field, value) =>
        {
            if (field == "boom") throw new InvalidOperationException("bad value");
            ((Tagged)c).Seen.Add($"{field}={value}");
            return true;
        });
        var t = new Template("t", new TemplateNode
        {
            Name = "t",
            Components = [new TemplateComponent { TypeId = "Tagged", Fields = [new("a", TemplateValue.Int(1)), new("boom", TemplateValue.Bool(true)), new("b", TemplateValue.String("x"))] }],
        });
        var tagged = t.Instantiate(host: host)!.Get<Tagged>()!;
        // "b" comes after the throwing field and is still set, so an exception costs one field and
        // not the component. The quotes around x come from the text form of a string value.
        Assert.Equal(["a=1", "b=\"x\""], tagged.Seen);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("setting \"Tagged.boom\" on \"t\" failed: bad value"));
    }

    [Fact]
    public void Rect_data_goes_to_the_rect_transform_factory_when_one_is_set()
    {
        var (host, _, b) = Setup();
        using var _h = host;
        var seen = new List<(string, RectTransformData)>();
        // The factory has to return the transform for the object it is handed, so this one records
        // the call and makes a plain Transform.
        TemplateServices.For(host).RectTransformFactory = (o, rect) =>
        {
            seen.Add((o.Name, rect));
            return new Transform(o);
        };
        b.Get<Template>("messageBoxPanel")!.Instantiate(host: host);
        // The tree has several objects but only the root carries rect data, so the factory must be
        // called exactly once.
        var (name, data) = Assert.Single(seen);
        Assert.Equal("messageBoxPanel", name);
        Assert.Equal(new Vector2(200, 100), data.SizeDelta);
        Assert.Equal(new Vector2(10, -5), data.AnchoredPosition);
    }

    [Fact]
    public void Registry_refuses_non_components_and_a_taken_id()
    {
        var r = new ComponentTypeRegistry();
        Assert.Throws<ArgumentException>(() => r.Register("X", typeof(string)));
        // A Transform does count as a component in lookups, but it is made together with its
        // object and may not be registered as a type to add.
        Assert.Throws<ArgumentException>(() => r.Register("X", typeof(Transform)));
        r.Register<Probe>("P");
        r.Register<Probe>("P");   // the same type again is fine
        // Tagged is a valid component, so the id already held by Probe is the only reason for the
        // refusal.
        Assert.Throws<ArgumentException>(() => r.Register<Tagged>("P"));
    }

    [Fact]
    public void Every_instantiation_makes_a_fresh_tree()
    {
        var (host, _, b) = Setup();
        using var _h = host;
        var t = b.Get<Template>("messageBoxPanel")!;
        var a = t.Instantiate(host: host)!;
        var c = t.Instantiate(host: host)!;
        Assert.NotSame(a, c);
        // Moving a button in the first tree must not show in the second, which still has the
        // template's x of -50.
        a.Find("Buttons/objOk")!.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new Vector3(-50, 0, 0), c.Find("Buttons/objOk")!.Transform.LocalPosition);
    }
}
