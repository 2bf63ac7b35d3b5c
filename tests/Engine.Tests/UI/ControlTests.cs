/*
 * Drives toggles, sliders, input fields and scroll views through simulated mouse and keyboard
 * input and checks their values, their notifications and the rects they move. Each test adds an
 * event system before sending input, then builds its control, with MakeField and MakeList
 * supplying the larger setups. Positions are given from the canvas centre and turned into screen
 * points by the fixture's Screen. Listeners collect into lists, so the order and number of
 * notifications are checked too.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Toggle_flips_on_click_reports_changes_and_groups_keep_one_on()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var group = f.Root.SceneObject.Add<ToggleGroup>();
        var a = f.Image("A", null, new Vector2(-100, 0)).SceneObject.Add<Toggle>();
        var b = f.Image("B", null, new Vector2(100, 0)).SceneObject.Add<Toggle>();
        var check = f.Image("Check", a.Transform, Vector2.Zero, new Vector2(10, 10));
        a.CheckGraphic = check;
        var changes = new List<string>();
        a.OnValueChanged.Add(v => changes.Add($"A {v}"));
        b.OnValueChanged.Add(v => changes.Add($"B {v}"));
        a.Group = group;
        b.Group = group;

        f.Click(f.Screen(new Vector2(-100, 0)));
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        f.Click(f.Screen(new Vector2(100, 0)));
        // Turning B on makes the group turn A off, and A's notification comes before B's.
        Assert.Equal(["A True", "A False", "B True"], changes);
        Assert.False(check.Enabled);
        f.Click(f.Screen(new Vector2(100, 0)));   // the only one on stays on
        Assert.True(b.IsOn);
        // Lifts the rule that one toggle must stay on, so the same click that did nothing before
        // now turns B off.
        group.AllowSwitchOff = true;
        f.Click(f.Screen(new Vector2(100, 0)));
        Assert.False(b.IsOn);
        // The list below must not gain an entry for this change.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(["A True", "A False", "B True", "B False"], changes);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 0f, 10f, 50f, 0f, 7.5f)]
    [InlineData(SliderDirection.RightToLeft, false, 0f, 10f, 50f, 0f, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 0f, 10f, 52f, 0f, 8f)]
    [InlineData(SliderDirection.BottomToTop, false, -1f, 1f, 0f, -25f, -0.5f)]
    public void Slider_takes_its_value_from_the_press_position(SliderDirection dir, bool whole, float min, float max, float px, float py, float expected)
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var s = f.Image("Slider", null, Vector2.Zero, new Vector2(200, 100)).SceneObject.Add<Slider>();
        var fill = f.Rect("Fill", s.Transform);
        // With no extra size the fill covers exactly the span between its anchors, which is what
        // the slider moves.
        fill.SizeDelta = Vector2.Zero;
        s.FillRect = fill;
        s.Direction = dir;
        s.WholeNumbers = whole;
        s.MinValue = min;
        s.MaxValue = max;
        var values = new List<float>();
        // Added after the range and direction are set, so the list holds only what the click
        // causes.
        s.OnValueChanged.Add(values.Add);
        f.Click(f.Screen(new Vector2(px, py)));
        // The press is measured along the 200 by 100 rect: x 50 is (50 + 100) / 200 = 0.75, so 7.5
        // of 10, or 2.5 from the right. x 52 gives 7.6, rounded to 8. y -25 is a quarter of the
        // height, so -1 + 0.25 * 2 = -0.5.
        Assert.Equal(expected, s.Value, 4);
        Assert.Equal([expected], values);
        float n = s.NormalizedValue;
        bool vertical = dir == SliderDirection.BottomToTop;
        // The moving edge depends on the direction. Right to left, the fill's lower x anchor moves
        // to 1 - n, so n = 0.25 puts it at 0.75; otherwise the upper anchor sits at n.
        Assert.Equal(dir == SliderDirection.RightToLeft ? 1 - n : n, vertical ? fill.AnchorMax.Y : (dir == SliderDirection.RightToLeft ? fill.AnchorMin.X : fill.AnchorMax.X), 4);
    }

    [Fact]
    public void Slider_follows_a_drag_at_once_and_clamps()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var s = f.Image("Slider", null, Vector2.Zero, new Vector2(200, 20)).SceneObject.Add<Slider>();
        // The left edge of a 200 wide slider is 0, and each pixel adds 0.005, so two pixels give
        // 0.01.
        f.Press(f.Screen(new Vector2(-100, 0)));
        Assert.Equal(0, s.Value, 4);
        f.Press(f.Screen(new Vector2(-98, 0)));   // no threshold for sliders
        Assert.Equal(0.01f, s.Value, 4);
        // Far outside the slider, yet the held press still drives it; the value stops at 1.
        f.Press(f.Screen(new Vector2(400, 0)));
        Assert.Equal(1, s.Value, 4);
        f.Release(f.Screen(new Vector2(400, 0)));
    }

    /// <summary>
    /// Builds a 200 by 40 field at the canvas centre with a stretched child text, which the field
    /// writes its content into.
    /// </summary>
    private static (InputField Field, Text Text) MakeField(UiFixture f)
    {
        var field = f.Image("Field", null, Vector2.Zero, new Vector2(200, 40)).SceneObject.Add<InputField>();
        var textRt = f.Rect("Text", field.Transform);
        textRt.StretchOverParent();
        var text = textRt.SceneObject.Add<Text>();
        text.Font = UiFixture.Font;
        field.TextComponent = text;
        return (field, text);
    }

    [FontFact]
    public void Input_field_takes_typed_text_backspace_limit_and_ends_on_return()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var (field, text) = MakeField(f);
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ends.Add);

        f.Type("ignored");   // not focused yet
        f.Click(f.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        f.Type("ab");
        // The control character is dropped and does not count. With two characters already in, the
        // limit of 5 leaves room for 中, 文 and x, so y and z are lost.
        f.Type("中文\u0001xyz");
        Assert.Equal("ab中文x", field.Content);
        Assert.Equal("ab中文x", text.Content);
        f.Type("", Key.Backspace);
        Assert.Equal("ab中文", field.Content);
        // The caret is an object under the text, looked for while the field still has focus.
        Assert.NotNull(field.Transform.Find("Text/Caret"));
        f.Type("", Key.Return);
        Assert.False(field.IsFocused);
        // One notification per Type call, not per character, and none for the text typed before
        // the focus.
        Assert.Equal(["ab", "ab中文x", "ab中文"], changes);
        Assert.Equal(["ab中文"], ends);
    }

    [FontFact]
    public void Integer_field_keeps_digits_and_a_leading_minus_and_a_click_elsewhere_ends_editing()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var (field, _) = MakeField(f);
        field.ContentType = InputContentType.IntegerNumber;
        var ends = new List<string>();
        field.OnEndEdit.Add(ends.Add);
        f.Click(f.Screen(Vector2.Zero));
        // Filtered one character at a time: the first minus stays, while a, the second minus and
        // the point are dropped, leaving -1235.
        f.Type("-1a2-3.5");
        Assert.Equal("-1235", field.Content);
        // Well outside the 200 by 40 field, so the press takes the focus away and ends the edit
        // with its text kept.
        f.Click(f.Screen(new Vector2(300, 250)));
        Assert.False(field.IsFocused);
        Assert.Equal(["-1235"], ends);
    }

    /// <summary>
    /// Builds a vertical list in a 200 by 300 view. The content's height comes from the fitter, so
    /// it is right only after a layout pass: tests run an update or a frame before relying on it.
    /// Ten items need 5 + 900 + 90 + 5 = 1000.
    /// </summary>
    private static (ScrollView View, RectTransform Content) MakeList(UiFixture f, int items)
    {
        var view = f.Image("Scroll", null, Vector2.Zero, new Vector2(200, 300));
        view.SceneObject.Add<RectMask>();
        var sv = view.SceneObject.Add<ScrollView>();
        var content = f.Rect("Content", view.Transform);
        content.SetAnchors(new(0, 1), new(1, 1));
        // Pivot and anchors at the top edge make the content grow downwards and let a positive y
        // offset mean scrolled down.
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.Add<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectPadding(5, 5, 5, 5);
        var fitter = content.SceneObject.Add<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < items; i++) f.Image($"Item{i}", content, Vector2.Zero, new Vector2(190, 90));
        sv.Content = content;
        sv.Horizontal = false;
        return (sv, content);
    }

    [Fact]
    public void Layout_group_and_fitter_stack_items_and_size_the_content()
    {
        using var f = new UiFixture();
        var (_, content) = MakeList(f, 5);
        f.Ui.UpdateNow();
        Assert.Equal(5 + 5 * 90 + 4 * 10 + 5, content.Rect.Height, 3);
        var item2 = content.Find("Item2") as RectTransform;
        var c = item2!.GetWorldCorners();
        // Content top is at the view's top (y 450 on screen); item 2 starts 5 + 2 * 100 below it.
        Assert.Equal(450 - 205, c[1].Y, 3);
        // The view's left edge is at 400 - 100 = 300, and the padding adds 5.
        Assert.Equal(300 + 5, c[1].X, 3);
        Assert.Equal(new Vector2(0, 1), item2.AnchorMin);
    }

    [Fact]
    public void Scroll_view_drag_moves_the_content_reports_positions_and_springs_back()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var (sv, content) = MakeList(f, 10);   // content 1000 high in a 300 view
        var positions = new List<Vector2>();
        sv.OnValueChanged.Add(positions.Add);
        f.Frame();
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1, sv.VerticalNormalizedPosition, 3);

        var p = f.Screen(new Vector2(0, -100));
        f.Press(p);
        // This step gets past the drag threshold and becomes the drag's origin, so of the 220
        // pixels in all only 200 move the content.
        f.Press(p + new Vector2(0, 20));
        f.Press(p + new Vector2(0, 220));
        Assert.True(sv.IsDragging);
        Assert.Equal(200, content.AnchoredPosition.Y, 3);   // moved from the point where the drag began
        f.Release(p + new Vector2(0, 220));
        Assert.NotEmpty(positions);
        Assert.True(positions[^1].Y < 1);

        sv.VerticalNormalizedPosition = 0;
        // The bottom is reached when the content has moved by its height less the view's, 700.
        Assert.Equal(1000 - 300, content.AnchoredPosition.Y, 2);
        // Stops any glide left from the drag, so the return to 0 below comes from the spring
        // alone.
        sv.Velocity = Vector2.Zero;
        content.AnchoredPosition = new Vector2(0, -100);   // pulled past the top
        f.Host.RunFrames(60);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Clamped_scroll_view_stays_inside_and_wheel_scrolls()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        f.Host.Input.TouchEmulation = false;
        var (sv, content) = MakeList(f, 10);
        sv.Movement = ScrollMovement.Clamped;
        f.Frame();
        f.Scroll(f.Screen(Vector2.Zero), -3);   // wheel down: content moves up
        // Three notches give 60, so one notch is 20 units.
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        // Ten notches up would be 200 from an offset of 60; clamping stops at the top instead of
        // going to -140.
        f.Scroll(f.Screen(Vector2.Zero), 10);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_after_a_fast_drag()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var (sv, content) = MakeList(f, 10);
        f.Frame();
        var p = f.Screen(new Vector2(0, -100));
        f.Press(p);
        // Five even steps over five frames build up a speed. The release is at the last position,
        // so it adds no movement of its own.
        for (int i = 1; i <= 5; i++) f.Press(p + new Vector2(0, 20 * i));
        f.Release(p + new Vector2(0, 100));
        // Read before more frames run, since the glide is measured from here.
        float atRelease = content.AnchoredPosition.Y;
        f.Host.RunFrames(5);
        Assert.True(content.AnchoredPosition.Y > atRelease + 1, "the content glides on");
        Assert.True(sv.Velocity.Y > 0);
    }
}
