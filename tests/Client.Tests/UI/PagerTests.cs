/*
 * Drives the page-snapping scroll components, the page notices and the scroll listener over small
 * scroll views built in code. Each test calls Build, attaches a component, moves the content by
 * hand or through a Lua Util call, and compares the content's x or the component's state with what
 * the Lua callbacks recorded. Those callbacks append to one global Lua table that Calls() reads
 * and empties, so an assertion covers what happened since the previous read. A drag is imitated by
 * calling the drag interfaces around a change of the content's position, with no pointer input fed
 * to the host.
 */
using System.Numerics;
using UIEx;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The two pagers, the page notices and the scroll listener, driven as a drag leaves them and by Lua.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class PagerTests : IDisposable
{
    /// <summary>
    /// Viewport and pages share this width, so without a gap page n is in view when the content's x
    /// is -400 * n. The literal positions in the tests follow from it and must change with it.
    /// </summary>
    private const float Width = 400;

    // The components read nothing of the pointer.
    private static readonly PointerData NoPointer = null!;
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public PagerTests()
    {
        // Page and Notice have the argument lists of the pager and page-notice callbacks. Scrolled
        // and Scrolled2 differ in their prefix, which tells the listener test whose function was
        // kept.
        _kit.Run("""
            Calls = {}
            function Page(i) Calls[#Calls + 1] = tostring(i) end
            function Notice(inView, go) Calls[#Calls + 1] = tostring(inView) .. ' ' .. go.Name end
            function Scrolled(dragging, pos) Calls[#Calls + 1] = 'first ' .. tostring(dragging) end
            function Scrolled2(dragging, pos) Calls[#Calls + 1] = 'second ' .. tostring(dragging) end
            function CallsText() local s = table.concat(Calls, ','); Calls = {}; return s end
            """);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Reading also clears the record, so a second call in a row gives "". Tests use that to
    /// discard calls made during setup.
    /// </summary>
    private string Calls() => _kit.Run("return CallsText()") ?? "";

    /// <summary>A horizontal scroll view of <see cref="Width"/> with a viewport and a content of pages as wide
    /// as it, <paramref name="gap"/> apart, the first centred.</summary>
    private (ScrollView View, RectTransform Content, List<RectTransform> Pages) Build(int pages = 3, float gap = 0)
    {
        var root = RectTransform.Create("Pager", null, _kit.Host);
        root.SizeDelta = new Vector2(Width, 300);
        var viewport = RectTransform.Create("Viewport", root);
        viewport.StretchOverParent();
        var content = RectTransform.Create("Content", viewport);
        // Content and pages are both anchored at the left middle, so a page's x is measured from
        // the content's left edge and the content's x is the scroll offset itself.
        var left = new Vector2(0, 0.5f);
        content.SetAnchors(left, left);
        content.Pivot = left;
        content.SizeDelta = new Vector2(pages * (Width + gap), 300);
        var list = new List<RectTransform>();
        for (int i = 0; i < pages; i++)
        {
            var page = RectTransform.Create("page" + i, content);
            page.SetAnchors(left, left);
            page.SizeDelta = new Vector2(Width, 300);
            // Places page centres one step apart: with a gap of 10 they lie at 200, 610 and 1020.
            page.AnchoredPosition = new Vector2(Width / 2 + i * (Width + gap), 0);
            list.Add(page);
        }
        var view = root.SceneObject.Add<ScrollView>();
        view.Vertical = false;
        view.Viewport = viewport;
        view.Content = content;
        // The Lua snippets pass this global to the Util functions, which find the component on the
        // object; a second Build in one test would redirect it.
        _kit.State.SetGlobal("Go", root.SceneObject);
        return (view, content, list);
    }

    /// <summary>
    /// The setter comes in as a delegate so that one helper serves both pager classes; they are
    /// handed the Lua function Page.
    /// </summary>
    private T AddPager<T>(ScrollView view, Action<T, Velmoranth.Lua.LuaFunction> setFunction) where T : Component, new()
    {
        var pager = view.SceneObject.Add<T>();
        setFunction(pager, _kit.State.GetFunction("Page")!);
        return pager;
    }

    /// <summary>
    /// OnDrag comes first so the pager sees a drag begin before the content moves; OnEndDrag then
    /// lets it choose the page from the distance covered.
    /// </summary>
    private void EndDrag(Component pager, RectTransform content, float byPages)
    {
        ((IDragReceiver)pager).OnDrag(NoPointer);
        // A positive share moves the content left, towards later pages: 0.2 gives x = -80 from
        // page 0.
        content.AnchoredPosition -= new Vector2(byPages * Width, 0);
        ((IEndDragReceiver)pager).OnEndDrag(NoPointer);
        // The pager moves over several frames after the release, so the final position can be
        // checked only once these have run.
        _kit.Host.RunFrames(90);
    }

    /// <summary>
    /// The threshold is 40 units for a 400 wide page. A drag of 0.05 (20 units) falls back to page
    /// 0, 0.2 (80 units) goes to page 1, and 3 (1200 units) still advances by one page. A drag of
    /// -0.2 pulls past the first page and returns to 0, and the page reached is reported even when
    /// it has not changed.
    /// </summary>
    [Theory]
    // a drag to the left by a part of the width from page 0 -> page reached, content x
    [InlineData(false, 0.05f, "0", 0f)]
    [InlineData(false, 0.2f, "1", -400f)]
    [InlineData(false, 3f, "1", -400f)]
    [InlineData(false, -0.2f, "0", 0f)]
    [InlineData(true, 0.05f, "0", 0f)]
    [InlineData(true, 0.2f, "1", -400f)]
    [InlineData(true, 3f, "1", -400f)]
    [InlineData(true, -0.2f, "0", 0f)]
    public void A_drag_moves_at_most_one_page_and_only_past_a_tenth_of_a_page(bool v2, float drag, string page, float x)
    {
        var (view, content, _) = Build();
        Component pager = v2
            ? AddPager<UICenterOnChildV2>(view, (p, f) => p.SetFuncCallback(f))
            : AddPager<UICenterOnChild>(view, (p, f) => p.SetFuncCallback(f));

        EndDrag(pager, content, drag);

        Assert.Equal(page, Calls());
        Assert.Equal(x, content.AnchoredPosition.X, 0.001f);
        Assert.Equal(ScrollMovement.Unrestricted, view.Movement);
        Assert.False(view.Inertia);
    }

    /// <summary>
    /// With three pages the valid range is 0 to 2, so 7 becomes 2 (x = -800) and -1 becomes 0. An
    /// end page has one neighbour, hence two active pages there and three in the middle.
    /// </summary>
    [Theory]
    [InlineData(7, "2", "page1,page2")]
    [InlineData(-1, "0", "page0,page1")]
    [InlineData(1, "1", "page0,page1,page2")]
    public void Reset_clamps_the_page_jumps_there_and_shows_only_it_and_its_neighbours(int page, string reported, string active)
    {
        var (view, content, pages) = Build(pages: 3);
        AddPager<UICenterOnChild>(view, (p, f) => p.SetFuncCallback(f));

        // No frame is run afterwards, so position, callback and page visibility must all be
        // settled within this call.
        _kit.Run($"Util.UICenterOnChildReset(Go, {page})");

        Assert.Equal(reported, Calls());
        Assert.Equal(-400f * int.Parse(reported), content.AnchoredPosition.X, 0.001f);
        Assert.Equal(active, string.Join(",", pages.Where(p => p.SceneObject.ActiveSelf).Select(p => p.Name)));
    }

    [Fact]
    public void The_second_pager_jumps_and_steps_pages_for_Lua()
    {
        var (view, content, _) = Build();
        AddPager<UICenterOnChildV2>(view, (p, f) => p.SetFuncCallback(f));

        _kit.Run("Util.UICenterOnChildShowPageInstant(Go, 2)");
        Assert.Equal(-800f, content.AnchoredPosition.X, 0.001f);
        _kit.Run("Util.UICenterOnChildShowPageInstant(Go, 0)");
        Assert.Equal(0f, content.AnchoredPosition.X, 0.001f);
        // Page 5 is clamped to 2, where the pager already stands, and is reported again; this
        // gives the repeated 2 in the expected record.
        _kit.Run("Util.UICenterOnChildShowPageInstant(Go, 2) Util.UICenterOnChildShowPageInstant(Go, 5)");
        Assert.Equal("2,0,2,2", Calls());

        _kit.Run("Util.UICenterOnChildMoveToPrePage(Go)");
        _kit.Host.RunFrames(90);
        Assert.Equal(-400f, content.AnchoredPosition.X, 0.001f);
        // From page 1 the first call goes to page 0 and the second has nowhere to go but still
        // reports 0. The leading 1 in the record is from the earlier step, which was not read out.
        _kit.Run("Util.UICenterOnChildMoveToPrePage(Go) Util.UICenterOnChildMoveToPrePage(Go)");
        _kit.Host.RunFrames(90);
        Assert.Equal("1,0,0", Calls());
        Assert.Equal(0f, content.AnchoredPosition.X, 0.001f);
        _kit.Run("Util.UICenterOnChildMoveToNextPage(Go)");
        _kit.Host.RunFrames(90);
        Assert.Equal("1", Calls());
        Assert.Equal(-400f, content.AnchoredPosition.X, 0.001f);
    }

    [Fact]
    public void Pagers_without_pages_stay_uninitialised_and_silent()
    {
        // With no pages the content is empty and has zero width, so there is nothing for a pager
        // to centre on.
        var (view, content, pages) = Build(pages: 0);
        var v1 = AddPager<UICenterOnChild>(view, (p, f) => p.SetFuncCallback(f));
        // Both pagers sit on the same object, so the Lua calls below reach one class or the other
        // through the same Go.
        var v2 = AddPager<UICenterOnChildV2>(view, (p, f) => p.SetFuncCallback(f));

        EndDrag(v1, content, 0.5f);
        EndDrag(v2, content, 0.5f);
        _kit.Run("Util.UICenterOnChildReset(Go, 1) Util.UICenterOnChildShowPageInstant(Go, 1) Util.UICenterOnChildMoveToNextPage(Go)");

        Assert.False(v1.bInited);
        Assert.False(v2.bInited);
        Assert.Equal("", Calls());
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Pagers_release_their_function_when_replaced_and_when_they_go()
    {
        var (view, _, _) = Build();
        // Taken before a callback is set, so the difference counts the Lua references held by the
        // pager.
        int before = _kit.State.ReferenceCount;
        var pager = AddPager<UICenterOnChild>(view, (p, f) => p.SetFuncCallback(f));
        // Replacing Page by Notice must release the first reference; otherwise the count would be
        // two above the start.
        pager.SetFuncCallback(_kit.State.GetFunction("Notice"));
        Assert.Equal(before + 1, _kit.State.ReferenceCount);

        view.SceneObject.Destroy();

        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    [Fact]
    public void Swiping_from_page_one_to_two_tells_when_two_enters_and_when_one_leaves()
    {
        var (view, content, _) = Build(pages: 4, gap: 10);
        // The step is 410 here, so this puts page 1 exactly in the viewport. Page 0 then ends 10
        // before the left edge and page 2 starts 10 past the right one, which is why the first
        // frame reports page 1 alone.
        content.AnchoredPosition = new Vector2(-(Width + 10), 0);
        view.SceneObject.Add<UIPageEnterExitCallback>().Init(_kit.State.GetFunction("Notice"));
        _kit.Host.RunFrame(1f / 30f);
        Assert.Equal("true page1", Calls());

        var steps = new List<string>();
        // Moves 500 units in steps of 20. After 20, page 2 starts at 390 and is inside the 400
        // wide viewport. After 400, page 1 ends at 0 and still touches; after 420 it ends at -20
        // and has left, while page 3, which began at 820, has come to 400.
        for (int i = 1; i <= 25; i++)
        {
            content.AnchoredPosition -= new Vector2(20, 0);
            _kit.Host.RunFrame(1f / 30f);
            var c = Calls();
            // Silent steps are dropped and the others keep the distance moved, so the assertion
            // fixes both when a notice comes and that none is repeated.
            if (c.Length > 0) steps.Add($"{i * 20}:{c}");
        }

        // Page 2 starts 10 past the viewport's right edge; page 1 ends at its left edge after 400, when page 3
        // touches the right edge (touching counts as overlapping).
        Assert.Equal(["20:true page2", "420:false page1,true page3"], steps);
    }

    [Fact]
    public void The_scroll_listener_reports_each_change_with_the_dragging_flag_and_keeps_its_first_function()
    {
        var (view, content, _) = Build();
        _kit.Run("Util.AddScrollViewListener(Go, Scrolled) Util.AddScrollViewListener(Go, Scrolled2)");
        _kit.Host.RunFrame(1f / 30f);
        // Discards whatever the first frame after attaching reported, leaving the three frames
        // below.
        Calls();
        var listener = view.SceneObject.Get<ScrollViewListener>()!;

        content.AnchoredPosition -= new Vector2(30, 0);
        _kit.Host.RunFrame(1f / 30f);
        ((IDragReceiver)listener).OnDrag(NoPointer);
        content.AnchoredPosition -= new Vector2(30, 0);
        _kit.Host.RunFrame(1f / 30f);
        ((IEndDragReceiver)listener).OnEndDrag(NoPointer);
        // The content does not move before this frame, so ending the drag by itself must add no
        // report.
        _kit.Host.RunFrame(1f / 30f);

        Assert.Equal("first false,first true", Calls());
        Assert.Single(view.SceneObject.GetAll<ScrollViewListener>());
    }
}
