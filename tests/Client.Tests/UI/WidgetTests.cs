/*
 * Drives small UI widgets frame by frame in a client host with Lua, and checks what they do to
 * scene objects and which script functions they call. The constructor defines a Lua list and a
 * function mark that appends to it; callbacks mark strings, and Calls() reads them back in order.
 * Pointer gestures are sequences of Frame calls at points taken from Center. Some tests also count
 * Lua references, to check that widgets release the callbacks handed to them.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using UIEx;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The small widgets on a running client with Lua: tips closing, cooldown, flash, drags, dropdown.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    /// <summary>
    /// What Frame sets here stays until its next call, so a press lasts until a Frame with down
    /// false.
    /// </summary>
    private readonly InputSnapshot _input = new();
    private readonly Transform _root;

    public WidgetTests()
    {
        _root = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!.UINormalRoot!;
        // Keeps a UIManager table that already exists and replaces only CloseAllTips, so that
        // closing the tips leaves a mark to count.
        _kit.Run("""
            Calls = {} function mark(s) Calls[#Calls + 1] = s end
            UIManager = UIManager or {}
            function UIManager.CloseAllTips() mark('close') end
            """);
        _kit.Host.RunFrame(1f / 30f);
    }

    public void Dispose() => _kit.Dispose();

    private EngineHost Host => _kit.Host;

    private string[] Calls()
    {
        // Disposing the table gives back its Lua reference. Left open, it would add to the
        // ReferenceCount that the listener test compares after calling this method.
        using var t = _kit.State.GetTable("Calls");
        return t!.ToArray<string>().Select(x => x ?? "nil").ToArray();
    }

    private RectTransform Box(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        rt.SceneObject.Add<Image>();
        return rt;
    }

    private Vector2 Center(RectTransform rt) => CanvasSystem.Of(Host).ScreenBounds(rt).Center;

    /// <summary>One frame with the pointer (touch 0 under emulation) at a point, held or not.</summary>
    private void Frame(Vector2 at, bool down)
    {
        _input.MousePosition = at;
        _input.MouseButtons[0] = down;
        _kit.Frame(_input);
    }

    private LuaFunction Function(string code)
    {
        // The added return turns a bare function expression into a chunk that yields it. Tests
        // hand the result to a widget and do not dispose it themselves, so releasing it falls to
        // the widget.
        var results = _kit.State.DoString("return " + code, "test");
        return (LuaFunction)results[0]!;
    }

    // ---- tips ----

    [Theory]
    [InlineData("empty", 2)]       // each open panel calls once
    [InlineData("item child", 0)]  // on a child of a PopTipsItem
    [InlineData("panel", 0)]       // on the tips panel itself
    public void A_touch_that_begins_outside_the_tips_closes_them_once_per_open_panel(string where, int closes)
    {
        var panel = Box("tips", _root, new Vector2(-300, 0), new Vector2(200, 200));
        panel.SceneObject.Add<TipsPanel>();
        var other = Box("tips2", _root, new Vector2(300, 200), new Vector2(50, 50));
        other.SceneObject.Add<TipsPanel>();
        var item = Box("item", _root, new Vector2(300, -100), new Vector2(200, 100));
        item.SceneObject.Add<PopTipsItem>();
        var child = Box("label", item, Vector2.Zero, new Vector2(100, 50));
        var at = where switch
        {
            "empty" => new Vector2(5, 5),
            "item child" => Center(child),
            _ => Center(panel),
        };
        Frame(at, down: true);
        // Two panels are open, so a touch on empty ground marks close twice. A touch on the label
        // must count as one on the item that contains it.
        Assert.Equal(Enumerable.Repeat("close", closes), Calls());

        // Moving and lifting never close.
        Frame(at + new Vector2(30, 0), down: true);
        // The pointer is over empty ground now, but this touch began earlier, and only the
        // beginning counts.
        Frame(new Vector2(5, 5), down: true);
        Frame(new Vector2(5, 5), down: false);
        Assert.Equal(closes, Calls().Length);
    }

    [Fact]
    public void The_medicine_selector_closes_on_a_touch_outside_it()
    {
        var selector = Box("medicine", _root, Vector2.Zero, new Vector2(200, 200));
        selector.SceneObject.Add<UISelectMedicine>();
        Frame(Center(selector), down: true);
        Frame(Center(selector), down: false);
        // The trace is read again below, so this check must come before the outside touch that
        // adds the message.
        Assert.DoesNotContain("OnMessage CLOSE_SELECT_MEDICINE", _kit.Trace()!);
        Frame(new Vector2(5, 5), down: true);
        Assert.Contains("OnMessage CLOSE_SELECT_MEDICINE", _kit.Trace()!);
    }

    // ---- cooldown ----

    [Fact]
    public void A_cooldown_counts_whole_seconds_down_and_ends_once_inactive_with_an_empty_fill()
    {
        var fill = Box("cd", _root, Vector2.Zero, new Vector2(50, 50));
        var image = fill.SceneObject.Get<Image>()!;
        image.Type = ImageType.Filled;
        var text = RectTransform.Create("num", fill).SceneObject.Add<Text>();
        // Starts inactive, because StartCDAnimate has to activate the object itself.
        fill.SceneObject.SetActive(false);
        Util.StartCDAnimate(1, 0, 5, fill.SceneObject, Function("function(go) mark('done ' .. go.Name) end"));
        Assert.True(fill.SceneObject.ActiveSelf);

        var shown = new List<string>();
        // Allows 6 s in steps of 0.1 s for a 5 s cooldown, so the loop ends even if the object
        // stays active. The text is read after each frame, so the final 0 is still recorded in the
        // frame that deactivates the object.
        for (int i = 0; i < 6 * 10 && fill.SceneObject.ActiveSelf; i++)
        {
            Host.RunFrame(0.1f);
            if (shown.Count == 0 || shown[^1] != text.Content) shown.Add(text.Content);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        Assert.Equal(["done cd"], Calls());
        Assert.False(fill.SceneObject.ActiveSelf);
        Assert.Equal(0, image.FillAmount);
        Host.RunFrames(5, 0.1f);
        Assert.Single(Calls());
    }

    [Fact]
    public void A_cooldown_of_length_zero_ends_on_its_first_frame()
    {
        var fill = Box("cd", _root, Vector2.Zero, new Vector2(50, 50));
        Util.StartCDAnimate(1, 0, 0, fill.SceneObject, Function("function(go) mark('done') end"));
        Host.RunFrame(1f / 30f);
        Assert.Equal(["done"], Calls());
        Assert.False(fill.SceneObject.ActiveSelf);
        Assert.Equal(0, fill.SceneObject.Get<Image>()!.FillAmount);
    }

    [Fact]
    public void A_restarted_cooldown_releases_the_function_it_replaces()
    {
        var fill = Box("cd", _root, Vector2.Zero, new Vector2(50, 50));
        int before = _kit.State.ReferenceCount;
        Util.StartCDAnimate(1, 0, 5, fill.SceneObject, Function("function() end"));
        Util.StartCDAnimate(1, 0, 5, fill.SceneObject, Function("function() end"));
        // Two functions were handed over but one reference remains, so the restart released the
        // first. Destroying the object releases the second.
        Assert.Equal(before + 1, _kit.State.ReferenceCount);
        fill.SceneObject.Destroy();
        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    // ---- flash ----

    [Fact]
    public void A_flash_alternates_every_half_period_and_ends_transparent()
    {
        var box = Box("hit", _root, Vector2.Zero, new Vector2(50, 50));
        var image = box.SceneObject.Get<Image>()!;
        var shake = ShakeColor.StartShake(box.SceneObject, 4, new Color(1, 0, 0, 1), 2)!;
        // 2 s split into 4 phases gives 0.5 s each. The alpha starts at 0 although the colour
        // passed in has 1.
        Assert.Equal(0.5f, shake._onceTime);
        Assert.Equal(0f, image.Color.A);

        // Phase by phase at 0.1 s a frame: towards red, away, towards, away.
        var alphas = new List<float>();
        // Five frames make a phase, and index i is read after (i + 1) * 0.1 s: 3 is at 0.4 s, 8 at
        // 0.9 s and 13 at 1.4 s. The 21st frame goes past the 2 s, which leaves room for rounding
        // in the summed time.
        for (int i = 0; i < 21; i++)
        {
            Host.RunFrame(0.1f);
            alphas.Add(image.Color.A);
        }
        Assert.True(alphas[3] > 0.5f, "first phase brightens");
        Assert.True(alphas[8] < alphas[4], "second phase fades");
        Assert.True(alphas[13] > alphas[9], "third phase brightens");
        Assert.Equal(0f, alphas[^1]);
        Assert.False(shake._canUpdate);
        // Starting again on the same object reuses its component, even after the first flash has
        // ended.
        Assert.Same(shake, ShakeColor.StartShake(box.SceneObject, 4, Color.White, 1));
    }

    // ---- drags ----

    [Fact]
    public void Dragging_across_a_model_turns_its_target_about_the_up_axis()
    {
        var area = Box("drag", _root, Vector2.Zero, new Vector2(300, 300));
        var drag = area.SceneObject.Add<UIModelDrag>();
        var model = new SceneObject("model", Host);
        Host.RunFrame(1f / 30f);

        var start = Center(area);
        Frame(start, down: true);
        Frame(start + new Vector2(20, 0), down: true);   // past the threshold: the drag begins
        Frame(start + new Vector2(30, 0), down: true);   // 10 units without a target
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);

        // The target is set in mid-drag and follows only later movement.
        Util.ChangeUIModeDragObj(area.SceneObject, model);
        Frame(start + new Vector2(40, 0), down: true);   // 10 units at 30 frames a second
        Frame(start + new Vector2(40, 0), down: false);
        // Angles can come back as 0 to 360, so 351.667 is read as -8.333. That equals 10 units *
        // 1/30 s * -25; catching up the 10 units moved before the target was set would double it.
        Assert.Equal(-8.333f, model.Transform.LocalEulerAngles.Y is var y && y > 180 ? y - 360 : y, 2);
        Assert.Same(model.Transform, drag.mTransTarget);
    }

    [Theory]
    [InlineData(0f, "0 3")]
    [InlineData(40f, "0 1 2 2 3 4")]
    public void The_push_to_talk_listener_reports_each_pointer_event_in_the_order_raised(float slide, string expected)
    {
        var button = Box("talk", _root, Vector2.Zero, new Vector2(120, 60));
        Util.AddDragingListener(button.SceneObject, Function("function(kind, pos, id) mark(tostring(kind)) end"));
        var start = Center(button);
        Frame(start, down: true);
        if (slide > 0)
        {
            Frame(start + new Vector2(slide / 2, 0), down: true);
            Frame(start + new Vector2(slide, 0), down: true);
        }
        Frame(start + new Vector2(slide, 0), down: false);
        // A tap gives 0 on the press and 3 on the release. In the slide of 40, the first move
        // passes the drag threshold and gives 1 and 2, the second gives 2, and the release gives 3
        // and then 4, so the end of the drag is reported last.
        Assert.Equal(expected, string.Join(" ", Calls()));
    }

    [Fact]
    public void An_existing_push_to_talk_listener_keeps_its_function_and_the_other_is_released()
    {
        var button = Box("talk", _root, Vector2.Zero, new Vector2(120, 60));
        int before = _kit.State.ReferenceCount;
        Util.AddDragingListener(button.SceneObject, Function("function() mark('first') end"));
        Util.AddDragingListener(button.SceneObject, Function("function() mark('second') end"));
        // The second function is released at once and not when the button is destroyed. The press
        // below shows that the first is the one kept.
        Assert.Equal(before + 1, _kit.State.ReferenceCount);
        Frame(Center(button), down: true);
        Assert.Equal(["first"], Calls());
        button.SceneObject.Destroy();
        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    // ---- dropdown ----

    [Fact]
    public void A_dropdown_opens_its_list_and_a_row_click_selects_it()
    {
        var rt = Box("dd", _root, new Vector2(0, 100), new Vector2(200, 40));
        var dropdown = rt.SceneObject.Add<Dropdown>();
        dropdown.CaptionText = RectTransform.Create("caption", rt).SceneObject.Add<Text>();
        var changes = new List<int>();
        // Subscribed before the options are added, so the single 1 expected at the end also shows
        // that filling the list raises no change.
        dropdown.OnValueChanged.Add(changes.Add);
        Assert.Equal(-1, Util.GetDropDownValue(null));
        Assert.Equal(-1, Util.GetDropDownValue(_root.SceneObject));

        using (var options = (LuaTable)_kit.State.DoString("Opts = { 'sword', 'bow' } return Opts", "test")[0]!)
        {
            Util.AddDropDownOptions(rt.SceneObject, _kit.State.GetTable("Opts"));
            // A second call appends instead of replacing, which gives four entries.
            Util.AddDropDownOptions(rt.SceneObject, _kit.State.GetTable("Opts"));
        }
        Assert.Equal(["sword", "bow", "sword", "bow"], dropdown.Options);
        Assert.Equal("sword", dropdown.CaptionText.Content);

        Frame(Center(rt), down: true);
        Frame(Center(rt), down: false);
        Assert.True(dropdown.IsExpanded);
        // Rows follow the order of the options, so child 1 is the first bow.
        var row = dropdown.ListObject!.Transform.GetChild(1) as RectTransform;
        Host.RunFrame(1f / 30f);
        Frame(Center(row!), down: true);
        Frame(Center(row!), down: false);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, Util.GetDropDownValue(rt.SceneObject));
        Assert.Equal("bow", dropdown.CaptionText.Content);
        Assert.Equal([1], changes);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Adding_options_without_a_dropdown_names_what_is_missing()
    {
        // The options are null in both calls, yet only the missing object or dropdown is reported.
        Util.AddDropDownOptions(null, null);
        Util.AddDropDownOptions(_root.SceneObject, null);
        Assert.Equal(["Util.AddDropDownOptions: dropDownGo为空！", "Util.AddDropDownOptions: dropDown为空！"], _kit.Errors);
        _kit.Log.Clear();
    }
}
