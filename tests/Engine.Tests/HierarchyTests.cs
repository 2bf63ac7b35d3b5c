/*
 * Tests the object tree: lookup by path, name and component type, sibling order under moves and
 * removals, parenting rules, and layers. Tests that need objects make their own TestHost and
 * dispose it, so trees do not mix. Two searches are set against each other: Find on an object goes
 * down through direct children and also sees inactive ones, while the search over the host's
 * objects starts from any depth and passes over what is inactive. Sibling order is checked both in
 * the lists and in the index a transform reports, because the two must agree after each change.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests;

public class HierarchyTests
{
    /// <summary>
    /// Makes two roots, UI_Root and World. UI_Root holds NormalRoot and then a second Panel;
    /// NormalRoot/Panel holds Button and the inactive Hidden with Inner inside. Inner is never
    /// switched off itself and is inactive only through Hidden. The caller has to dispose the
    /// returned host.
    /// </summary>
    private static (TestHost T, SceneObject Ui) Build()
    {
        var t = new TestHost();
        var ui = t.Make("UI_Root");
        var normal = t.Make("NormalRoot", ui.Transform);
        var panel = t.Make("Panel", normal.Transform);
        t.Make("Button", panel.Transform);
        var hidden = t.Make("Hidden", panel.Transform);
        t.Make("Inner", hidden.Transform);
        hidden.SetActive(false);
        t.Make("Panel", ui.Transform);   // a second "Panel", later in sibling order
        t.Make("World");
        return (t, ui);
    }

    /// <summary>
    /// "Panel" gives the second Panel here, as the first is a grandchild. An empty part between two
    /// slashes is skipped.
    /// </summary>
    [Theory]
    [InlineData("NormalRoot/Panel/Button", "UI_Root/NormalRoot/Panel/Button")]
    [InlineData("NormalRoot//Panel", "UI_Root/NormalRoot/Panel")]
    [InlineData("Panel", "UI_Root/Panel")]
    [InlineData("NormalRoot/Panel/Hidden/Inner", "UI_Root/NormalRoot/Panel/Hidden/Inner")]   // inactive found too
    [InlineData("NormalRoot/Missing", null)]
    [InlineData("Button", null)]   // only direct children at each level
    [InlineData("", null)]
    public void Find_by_path_below_an_object(string path, string? expected)
    {
        var (t, ui) = Build();
        using (t)
            Assert.Equal(expected, ui.Find(path)?.Transform.GetPath());
    }

    /// <summary>
    /// "Panel" gives the nested one, unlike in the search below an object: NormalRoot comes before
    /// the second Panel, and its whole subtree is visited first. A path starts at a root, with or
    /// without a leading slash.
    /// </summary>
    [Theory]
    [InlineData("Button", "UI_Root/NormalRoot/Panel/Button")]
    [InlineData("Panel", "UI_Root/NormalRoot/Panel")]   // depth first, in sibling order
    [InlineData("World", "World")]
    [InlineData("/UI_Root/Panel", "UI_Root/Panel")]
    [InlineData("UI_Root/NormalRoot/Panel/Button", "UI_Root/NormalRoot/Panel/Button")]
    [InlineData("Inner", null)]   // the world search sees active objects only
    [InlineData("UI_Root/NormalRoot/Panel/Hidden", null)]
    [InlineData("Nothing", null)]
    public void Find_in_the_world_by_name_or_path(string name, string? expected)
    {
        var (t, _) = Build();
        using (t)
            Assert.Equal(expected, t.Host.Objects.Find(name)?.Transform.GetPath());
    }

    public interface ITagged { }

    public sealed class Tagged : Component, ITagged { }

    [Fact]
    public void Get_finds_the_transform_by_every_type_it_is_and_other_components_past_it()
    {
        using var t = new TestHost();
        // The third argument makes the object's transform, here a RectTransform, so lookups by the
        // derived type and by its base types must all lead to the same instance. Tagged is a
        // Component as well, but comes after the transform.
        var o = new SceneObject("o", t.Host, so => new RectTransform(so));
        var tagged = o.Add<Tagged>();

        Assert.Same(o.Transform, o.Get<RectTransform>());
        Assert.Same(o.Transform, o.Get<Transform>());
        Assert.Same(o.Transform, o.Get<Component>());
        Assert.Same(o.Transform, o.Get<EngineObject>());
        Assert.Same(o.Transform, o.Get<object>());
        Assert.Same(tagged, o.Get<Tagged>());
        Assert.Same(tagged, o.Get<ITagged>());
        Assert.Null(o.Get<AudioSource>());
    }

    [Fact]
    public void Children_keep_sibling_order_and_can_be_moved_in_it()
    {
        using var t = new TestHost();
        var p = t.Make("p");
        var a = t.Make("a", p.Transform);
        var b = t.Make("b", p.Transform);
        var c = t.Make("c", p.Transform);
        // Reads the children anew at each call, so every check sees the state after the last move.
        string Order() => string.Join(",", p.Transform.Children.Select(x => x.Name));
        Assert.Equal("a,b,c", Order());
        c.Transform.SetAsFirstSibling();
        Assert.Equal("c,a,b", Order());
        // An index past the end is held to the last place: "a" leaves c,a,b and lands behind b.
        a.Transform.SetSiblingIndex(99);
        Assert.Equal("c,b,a", Order());
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        Assert.Same(c.Transform, p.Transform.GetChild(0));
    }

    /// <summary>
    /// Children of an object and roots of the host are both ordered lists, and the same steps must
    /// give the same result in either. Without p, the objects are made as roots.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_siblings_in_a_row_keeps_the_order_of_the_rest(bool roots)
    {
        using var t = new TestHost();
        var p = roots ? null : t.Make("p");
        var made = Enumerable.Range(0, 8).Select(i => t.Make("s" + i, p?.Transform)).ToList();
        IReadOnlyList<string> Order() => roots ? t.Host.Objects.Roots.Select(x => x.Name).ToList() : p!.Transform.Children.Select(x => x.Name).ToList();
        // The numbers index the list "made", which does not shrink. Of s0 to s7 this leaves s0,
        // s3, s5, s6, so s5 moves from index 5 to 2.
        foreach (int i in new[] { 1, 2, 4, 7 }) made[i].Destroy();
        Assert.Equal(["s0", "s3", "s5", "s6"], Order());
        Assert.Equal(2, made[5].Transform.GetSiblingIndex());
        // Gives s6,s0,s3,s5. Destroying s0 then leaves three, and the new s8 must go to the end at
        // index 3.
        made[6].Transform.SetAsFirstSibling();
        made[0].Destroy();
        var last = t.Make("s8", p?.Transform);
        Assert.Equal(["s6", "s3", "s5", "s8"], Order());
        Assert.Equal(3, last.Transform.GetSiblingIndex());
        if (!roots) Assert.Same(made[3].Transform, p!.Transform.GetChild(1));
    }

    /// <summary>
    /// Either call would close a loop in the tree, so an object counts as its own descendant here.
    /// </summary>
    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var t = new TestHost();
        var a = t.Make("a");
        var b = t.Make("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Components_are_found_and_removed_by_type()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var child = t.Make("child", o.Transform);
        var p = o.Add<Probe>();
        var h = child.Add<Holder>();
        Assert.Same(p, o.Get<Probe>());
        Assert.Same(p, o.Get(typeof(Probe)));
        Assert.Same(o.Transform, o.Get<Component>());   // the transform is always first
        Assert.Same(p, o.GetAll<Component>()[1]);
        Assert.Null(o.Get<Holder>());
        Assert.Same(h, o.FindInChildren<Holder>());
        Assert.Same(p, child.FindInParent<Probe>());
        Assert.True(o.TryGet<Probe>(out _));
        // Both o and its child now have a Holder. Remove must take only the one on o, since h is
        // still looked up on the child below.
        Assert.IsType<Holder>(o.Add(typeof(Holder)));
        Assert.Throws<ArgumentException>(() => o.Add(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => o.Add(typeof(string)));
        Assert.True(o.Remove<Holder>());
        Assert.Null(o.Get<Holder>());
        child.SetActive(false);
        Assert.Null(o.FindInChildren<Holder>());
        Assert.Same(h, o.FindInChildren<Holder>(includeInactive: true));
    }

    /// <summary>
    /// Unknown names give -1, and "ui" shows that case matters. The way back from number to name is
    /// checked only for names that exist.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Entity", 8)]
    [InlineData("MainEntity", 9)]
    [InlineData("Terrain", 10)]
    [InlineData("MainEntityInteractive", 14)]
    [InlineData("ui", -1)]
    [InlineData("NoSuchLayer", -1)]
    [InlineData("", -1)]
    public void Layer_table_maps_names_and_numbers(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void Layer_masks_and_the_layer_of_an_object()
    {
        // Each layer sets the bit of its number: 1024 + 256 + 512 = 1792. The unknown name adds
        // nothing and does not throw.
        Assert.Equal((1 << 10) | (1 << 8) | (1 << 9), Layers.GetMask("Terrain", "Entity", "MainEntity", "Unknown"));
        Assert.Equal("", Layers.LayerToName(31));
        Assert.Equal("", Layers.LayerToName(32));
        Assert.True(Layers.InMask(Layers.GetMask("UI"), Layers.UI));

        using var t = new TestHost();
        var o = t.Make("o");
        var c = t.Make("c", o.Transform);
        Assert.Equal(Layers.Default, o.Layer);
        o.SetLayerInTree(Layers.UI);
        Assert.Equal("UI", c.LayerName);
        // Layers run from 0 to 31, one for each bit of a mask. Setting a number outside that range
        // throws, whereas asking for its name does not.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }

    [Fact]
    public void Children_that_come_and_go_keep_their_order_and_their_flags()
    {
        using var t = new TestHost();
        var park = t.Make("park");
        var items = Enumerable.Range(0, 9).Select(i => t.Make("i" + i, park.Transform)).ToList();
        foreach (var o in items) o.SetActive(false);

        // out in the order they came, back in reverse, several times over: removals leave holes that adds close
        for (int round = 0; round < 3; round++)
        {
            foreach (var o in items) o.Transform.SetParent(null);
            items.Reverse();
            foreach (var o in items)
            {
                o.Transform.SetParent(park.Transform);
                o.SetActive(true);
                o.SetActive(false);
            }
        }

        // Three reversals leave the items as i8 down to i0, and the children must follow the order
        // in which they were last added.
        Assert.Equal(items.Select(o => o.Name), park.Transform.Children.Select(c => c.Name));
        Assert.All(items, o => Assert.Equal(items.IndexOf(o), o.Transform.GetSiblingIndex()));
        Assert.All(items, o => Assert.False(o.ActiveInHierarchy));
        // The items were roots for a while in each round, so none may be left behind in the root
        // list.
        Assert.Equal(["park"], t.Host.Objects.Roots.Select(r => r.Name));
    }
}
