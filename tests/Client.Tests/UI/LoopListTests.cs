/*
 * Drives a recycling list from Lua and checks which indices it shows, how many item objects it
 * makes and which Lua references it holds. The constructor defines the Lua fill functions; Build
 * makes the object tree and publishes it to Lua as ListGo and Item, so it must run before a script
 * that uses those globals. A test then calls Util.InitLoopList through the kit, or Reset on the
 * component, and may scroll and run frames. Results come back through Rig.Shown, Rig.Spans and
 * Fills.
 */
using System.Numerics;
using UIEx;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>A recycled list in a scroll view, filled by a Lua function through Util.InitLoopList.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LoopListTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public LoopListTests()
    {
        // Fills2 marks its entries with "second ", so a test can tell which function ran.
        // FillsText empties the table as it reports, so each read covers the fills since the one
        // before.
        _kit.Run("""
            Fills = {}
            function Fill(go, i, t) Fills[#Fills + 1] = i end
            function Fills2(go, i, t) Fills[#Fills + 1] = 'second ' .. i end
            function FillsText() local s = table.concat(Fills, ','); Fills = {}; return s end
            """);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>A scroll view (one axis) with a viewport, a content and the list object with its layout group;
    /// the item template (with a "represent_number" text) waits under an inactive holder.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Build sets all of these. Content is what scrolling moves, while List, inside it, is the
        /// parent of the item objects.
        /// </summary>
        public required RectTransform View, Viewport, Content, List;
        public required SceneObject Item;
        public required LoopList Loop;
        public required bool Horizontal;

        public float ViewLength => Horizontal ? Viewport.Size.X : Viewport.Size.Y;

        /// <summary>Moves the content forward (towards higher indices) by <paramref name="d"/>.</summary>
        public void Scroll(float d) => Content.AnchoredPosition += Horizontal ? new Vector2(-d, 0) : new Vector2(0, d);

        /// <summary>The indices the active children show, in sibling order.</summary>
        public List<int> Shown() => List.Children.Where(c => c.SceneObject.ActiveInHierarchy)
            .Select(c => int.Parse(c.SceneObject.Find("represent_number")!.Get<Text>()!.Content)).ToList();

        /// <summary>
        /// Counts inactive children too, unlike Shown, so it tells objects that were switched off
        /// from objects that were never made.
        /// </summary>
        public int MadeObjects => List.ChildCount;

        /// <summary>Start and end of each active item along the scroll direction, measured from the viewport's
        /// leading edge (top or left) into it.</summary>
        public List<(float From, float To)> Spans()
        {
            // Corner 0 is bottom left, 1 top left and 2 top right, with Y growing upwards.
            // Vertical distances are therefore taken as viewport top minus item edge, which makes
            // them grow downwards like the indices. An item 110 below the top edge and 100 high
            // gives (110, 210).
            var vp = Viewport.GetWorldCorners();
            var list = new List<(float, float)>();
            foreach (var c in List.Children.Where(c => c.SceneObject.ActiveInHierarchy))
            {
                var w = ((RectTransform)c).GetWorldCorners();
                list.Add(Horizontal ? (w[0].X - vp[0].X, w[2].X - vp[0].X) : (vp[1].Y - w[1].Y, vp[1].Y - w[0].Y));
            }
            return list;
        }
    }

    /// <summary>
    /// Builds Scroll &gt; Viewport &gt; Content &gt; List for one axis, without calling the list's
    /// init. The view and item lengths lie along the scroll axis; the cross sizes are fixed at 120
    /// and 100. With both set, the scroll view moves on two axes, an arrangement the list refuses.
    /// </summary>
    private Rig Build(bool horizontal = false, float view = 500, float item = 100, float spacing = 10, bool both = false)
    {
        var host = _kit.Host;
        var root = RectTransform.Create("Scroll", null, host);
        root.SizeDelta = horizontal ? new Vector2(view, 120) : new Vector2(120, view);
        var sv = root.SceneObject.Add<ScrollView>();
        sv.Horizontal = horizontal || both;
        sv.Vertical = !horizontal || both;
        var viewport = RectTransform.Create("Viewport", root);
        viewport.StretchOverParent();
        var content = RectTransform.Create("Content", viewport);
        // Anchors and pivot sit on the leading edge, left or top, so the content and the list grow
        // towards higher indices and item 0 stays at the start.
        var lead = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.SetAnchors(lead, lead);
        content.Pivot = lead;
        content.SizeDelta = horizontal ? new Vector2(0, 120) : new Vector2(120, 0);
        var list = RectTransform.Create("List", content);
        list.SetAnchors(lead, lead);
        list.Pivot = lead;
        list.SizeDelta = horizontal ? new Vector2(0, 120) : new Vector2(120, 0);
        LinearLayoutGroup group = horizontal ? list.SceneObject.Add<HorizontalLayoutGroup>() : list.SceneObject.Add<VerticalLayoutGroup>();
        group.Spacing = spacing;
        // The fitter gives the list the length its layout group asks for, so its zero starting
        // length along the axis does not matter.
        var fit = list.SceneObject.Add<ContentSizeFitter>();
        if (horizontal) fit.HorizontalFit = FitMode.PreferredSize; else fit.VerticalFit = FitMode.PreferredSize;
        sv.Viewport = viewport;
        sv.Content = content;
        var loop = list.SceneObject.Add<LoopList>();
        var holder = new SceneObject("Templates", host);
        // The inactive holder keeps the template itself inactive in the hierarchy, while the
        // template's own active flag stays on.
        holder.SetActive(false);
        var itemRt = RectTransform.Create("Item", holder.Transform);
        itemRt.SizeDelta = horizontal ? new Vector2(item, 100) : new Vector2(100, item);
        // Shown parses this text as a number. The Lua fill functions here do not write it, so the
        // index in it comes from the list itself.
        RectTransform.Create("represent_number", itemRt).SceneObject.Add<Text>();
        _kit.State.SetGlobal("ListGo", list.SceneObject);
        _kit.State.SetGlobal("Item", itemRt.SceneObject);
        return new Rig { View = root, Viewport = viewport, Content = content, List = list, Item = itemRt.SceneObject, Loop = loop, Horizontal = horizontal };
    }

    private string Fills() => _kit.Run("return FillsText()") ?? "";

    /// <summary>
    /// The object count is the smaller of count and ceil(view / (item + spacing)) + 1. For 300, 80
    /// and 5 that is ceil(3.53) + 1 = 5; for 450, 100 and 0 it is ceil(4.5) + 1 = 6; a count of 3
    /// stays at 3. The extra object covers the moment when the first and the last visible item are
    /// both cut by the viewport's edges.
    /// </summary>
    [Theory]
    // viewport, item, spacing, count -> item objects made, first fills
    [InlineData(false, 500, 100, 10, 3, 3, "0,1,2")]
    [InlineData(false, 500, 100, 0, 30, 6, "0,1,2,3,4,5")]
    [InlineData(false, 450, 100, 0, 30, 6, "0,1,2,3,4,5")]
    [InlineData(true, 300, 80, 5, 30, 5, "0,1,2,3,4")]
    [InlineData(false, 500, 100, 0, 0, 0, "")]
    public void The_list_makes_a_page_and_one_more_of_item_objects_at_most_and_fills_them_in_order(
        bool horizontal, float view, float item, float spacing, int count, int objects, string fills)
    {
        var rig = Build(horizontal, view, item, spacing);
        _kit.Run($"Util.InitLoopList(ListGo, Item, {count}, Fill)");

        Assert.Equal(objects, rig.MadeObjects);
        Assert.Equal(fills, Fills());
        // Enumerable.Range with zero objects is empty, so the row with count 0 passes through the
        // same check.
        Assert.Equal(Enumerable.Range(0, objects), rig.Shown());
        Assert.True(rig.Loop.inited);
        Assert.Empty(_kit.Errors);
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(false, 0)]
    [InlineData(true, 10)]
    public void Scrolling_to_the_end_and_back_shows_consecutive_indices_without_a_gap_or_an_index_past_the_count(bool horizontal, float spacing)
    {
        const int count = 40;
        var rig = Build(horizontal, 500, 100, spacing);
        _kit.Run($"Util.InitLoopList(ListGo, Item, {count}, Fill)");
        // Length of all the items less the viewport, since no spacing follows the last item. For
        // 40 items of 100 with spacing 10 this is 4400 - 10 - 500 = 3890.
        float travel = count * (100 + spacing) - spacing - rig.ViewLength;
        // Rounding up keeps each step at 30 or less: 3890 / 30 gives 130 steps of about 29.9. A
        // step is thus shorter than an item, and the steps of one direction add up to the whole
        // travel.
        int steps = (int)MathF.Ceiling(travel / 30);

        // Runs twice, with dir 1 and then -1, so the way back starts where the way forward ended.
        for (int dir = 1; dir >= -1; dir -= 2)
        {
            for (int s = 0; s < steps; s++)
            {
                rig.Scroll(dir * travel / steps);
                // The list gets a frame to move its items after each scroll step, before Check
                // looks at them.
                _kit.Host.RunFrame(1f / 30f);
                Check(rig, count, spacing, $"{(dir > 0 ? "forward" : "back")} step {s}");
            }
        }
        Assert.Equal(0, rig.Shown()[0]);
        Assert.Empty(_kit.Errors);
    }

    /// <summary>
    /// Needs at least one active item, because it reads the first and the last. Pairing the list
    /// with itself shifted by one compares neighbours: 3,4,5 gives (3,4) and (4,5).
    /// </summary>
    private static void Check(Rig rig, int count, float spacing, string when)
    {
        var shown = rig.Shown();
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second == p.First + 1), $"{when}: not consecutive: {string.Join(",", shown)}");
        Assert.True(shown[0] >= 0 && shown[^1] <= count - 1, $"{when}: out of range: {string.Join(",", shown)}");
        // Spans walks the same active children in the same order as Shown, so spans[0] belongs to
        // shown[0] and the last span to the last index.
        var spans = rig.Spans();
        float view = rig.ViewLength;
        // Whatever of the list lies in the viewport is covered by active items (and the spacing between them).
        if (shown[0] > 0) Assert.True(spans[0].From <= spacing + 0.01f, $"{when}: gap at the start ({spans[0].From:0.0})");
        // Past the last item there may be nothing, so the far edge is checked while later indices
        // remain. With spacing 10 and a view of 500 the last item must end at 489.99 or beyond; up
        // to one spacing may show.
        if (shown[^1] < count - 1) Assert.True(spans[^1].To >= view - spacing - 0.01f, $"{when}: gap at the far edge ({spans[^1].To:0.0} of {view})");
    }

    [Fact]
    public void A_table_the_fill_function_returns_is_handed_back_for_its_object_until_a_non_empty_one_replaces_it()
    {
        // Seen records the table each fill receives, as object name and value. A stored {} would
        // show as "=nil" and a stored { x = 5 } as "=5", so "=1" proves that the first table is
        // still the one handed back.
        var rig = Build();
        _kit.Run("""
            Seen = {}
            Answer = { [0] = {1}, [1] = {}, [2] = { x = 5 } }
            function Fill(go, i, t)
                Seen[#Seen + 1] = go.Name .. '=' .. (t and tostring(t[1] or t.x) or 'nil')
                local a = Answer[Round] return a
            end
            Round = 0
            """);
        _kit.Run("Util.InitLoopList(ListGo, Item, 3, Fill)");
        // Answer has no entry 3, so the fill function returns nil in the last round.
        foreach (int round in new[] { 1, 2, 3 })
        {
            _kit.Run($"Round = {round}");
            rig.Loop.Reset(3);
        }
        // One init and three resets fill three items each, which makes 12 entries. The first three
        // come before any table is stored.
        var seen = _kit.Run("return table.concat(Seen, ' ')")!.Split(' ');
        // Round 0 stores {1}; {} and a table of length 0 keep it; nil keeps it too.
        Assert.Equal(12, seen.Length);
        Assert.All(seen.Take(3), s => Assert.EndsWith("=nil", s));
        Assert.All(seen.Skip(3), s => Assert.EndsWith("=1", s));
    }

    [Fact]
    public void A_second_init_keeps_the_first_template_and_function_and_applies_only_the_new_count()
    {
        var rig = Build();
        _kit.Run("Util.InitLoopList(ListGo, Item, 3, Fill)");
        // Empties the record of the first init, so the check below sees the second call's fills
        // alone.
        Fills();
        var other = RectTransform.Create("Other", null, _kit.Host);
        _kit.State.SetGlobal("Other", other.SceneObject);
        // Taken after the first init, so the first function is already in the number and the
        // second call must add nothing to it.
        int refs = _kit.State.ReferenceCount;

        _kit.Run("Util.InitLoopList(ListGo, Other, 5, Fills2)");

        Assert.Equal("0,1,2,3,4", Fills());
        Assert.All(rig.List.Children, c => Assert.StartsWith("Item", c.SceneObject.Name));
        Assert.Equal(refs, _kit.State.ReferenceCount);   // the second function is not kept
    }

    [Fact]
    public void The_fill_function_and_the_stored_tables_are_released_when_the_list_goes()
    {
        var rig = Build();
        int before = _kit.State.ReferenceCount;
        _kit.Run("function FillT(go, i, t) return { i } end Util.InitLoopList(ListGo, Item, 30, FillT)");
        // One reference for the fill function and one table for each of the six item objects: a
        // view of 500 with a pitch of 110 gives ceil(4.5) + 1 = 6.
        Assert.Equal(before + 1 + 6, _kit.State.ReferenceCount);
        rig.Loop.Reset(30);
        Assert.Equal(before + 1 + 6, _kit.State.ReferenceCount);   // replaced tables are released

        // Destroys the root of the scroll view. The list goes with it as a descendant, and all
        // seven references must be given back.
        rig.View.SceneObject.Destroy();

        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    /// <summary>
    /// Pairs a fault name, which the switch in the test below acts on, with the exact error text. A
    /// new row needs its case there, or a Build argument as "both" has; otherwise the arrangement
    /// stays valid.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "both", "LoopList只支持ScrollRect，横向滚动或纵向滚动！" },
        { "no scroll view", "LoopList没有在父层级中找到ScrollRect！" },
        { "no layout group", "LoopList中ScrollRect垂直滚动，但没有VerticalLayoutGroup!" },
        { "horizontal without group", "LoopList中ScrollRect水平滚动，但没有HorizontalLayoutGroup!" },
        { "no viewport", "LoopList中ScrollRect没有指定viewPort" },
        { "no object", "Util.InitLoopList错误！loopListGo == null" },
        { "no list", "Util.InitLoopList错误！list == null" },
        { "no template", "LoopList, 没有itemPrefab！" },
        { "reset first", "LoopList.Reset: inited==false !!" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_arrangement_is_refused_with_its_text_and_leaves_the_list_uninitialised(string fault, string text)
    {
        // Two faults depend on how the tree is built: one needs a horizontal list before its group
        // is removed, the other a scroll view with both axes on.
        var rig = Build(horizontal: fault == "horizontal without group", both: fault == "both");
        string call = "Util.InitLoopList(ListGo, Item, 30, Fill)";
        switch (fault)
        {
            case "no scroll view": rig.View.SceneObject.Remove<ScrollView>(); break;
            case "no layout group": rig.List.SceneObject.Remove<LayoutGroup>(); break;
            case "horizontal without group": rig.List.SceneObject.Remove<LayoutGroup>(); break;
            case "no viewport": rig.View.SceneObject.Get<ScrollView>()!.Viewport = null; break;
            case "no object": call = "Util.InitLoopList(nil, Item, 30, Fill)"; break;
            // Item is a real object without a LoopList component, which separates this case from
            // the nil object above.
            case "no list": call = "Util.InitLoopList(Item, Item, 30, Fill)"; break;
            case "no template": call = "Util.InitLoopList(ListGo, nil, 30, Fill)"; break;
            // Reset itself logs the error here, so the script that follows does nothing.
            case "reset first": rig.Loop.Reset(3); call = "return 0"; break;
        }
        _kit.Run(call);

        Assert.Contains(text, _kit.Errors);
        Assert.Equal(0, rig.MadeObjects);
        // A missing template is the exception: the list counts as initialised although it has made
        // no objects. In the other cases inited stays false.
        Assert.Equal(fault == "no template", rig.Loop.inited);
    }

    /// <summary>
    /// Each Reset fills the visible items again, and the counts 4, 0 and 10 run on the same six
    /// objects. With a count of 0 there is no first visible item, so its object is null and its
    /// index -1.
    /// </summary>
    [Fact]
    public void Shrinking_below_the_item_objects_switches_the_surplus_off_from_the_end_and_growing_takes_them_back()
    {
        var rig = Build();
        _kit.Run("Util.InitLoopList(ListGo, Item, 30, Fill)");
        // Moves 600 units, more than five items of pitch 110, so the list no longer starts at
        // index 0 when the count drops.
        for (int i = 0; i < 20; i++) { rig.Scroll(30); _kit.Host.RunFrame(1f / 30f); }
        Assert.Equal(6, rig.Shown().Count);
        Fills();

        rig.Loop.Reset(4);
        Assert.Equal([0, 1, 2, 3], rig.Shown());
        Assert.Equal(6, rig.MadeObjects);
        Assert.Equal("0,1,2,3", Fills());

        rig.Loop.Reset(0);
        Assert.Empty(rig.Shown());
        Assert.Null(rig.Loop.firstCanViewGo);
        Assert.Equal(-1, rig.Loop.getFirstChildMockIndex());
        Assert.Equal("", Fills());

        rig.Loop.Reset(10);
        Assert.Equal([0, 1, 2, 3, 4, 5], rig.Shown());
        Assert.Equal(6, rig.MadeObjects);   // the switched-off objects came back, no copies were made
        Assert.Equal("0,1,2,3,4,5", Fills());
        Assert.Empty(_kit.Errors);
    }

    /// <summary>
    /// Resetting to a count that still fills the objects keeps the list near its end instead of
    /// returning to index 0. If the last shown index was 15, the new count is 14 and the last index
    /// becomes 13, with as many items shown as before.
    /// </summary>
    [Fact]
    public void Shrinking_the_count_near_the_end_moves_items_to_the_front_so_the_last_shows_the_new_last_index()
    {
        var rig = Build();
        _kit.Run("Util.InitLoopList(ListGo, Item, 30, Fill)");
        // Scroll until items 10..15 are out.
        for (int i = 0; i < 40; i++) { rig.Scroll(30); _kit.Host.RunFrame(1f / 30f); }
        var before = rig.Shown();
        Assert.True(before[^1] >= 12, string.Join(",", before));

        rig.Loop.Reset(before[^1] - 1);

        var after = rig.Shown();
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(before[^1] - 2, after[^1]);
        Assert.Equal(Enumerable.Range(after[0], after.Count), after);
    }

    /// <summary>
    /// The first init makes no objects but still stores the template and the function, so the
    /// second call has only to raise the count.
    /// </summary>
    [Fact]
    public void A_count_from_zero_grows_from_the_first_object_with_index_zero()
    {
        var rig = Build();
        _kit.Run("Util.InitLoopList(ListGo, Item, 0, Fill)");
        Assert.Equal(0, rig.MadeObjects);

        _kit.Run("Util.InitLoopList(ListGo, Item, 2, Fill)");

        Assert.Equal([0, 1], rig.Shown());
        Assert.Equal("0,1", Fills());
    }
}
