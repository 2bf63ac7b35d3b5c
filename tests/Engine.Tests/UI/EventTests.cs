/*
 * Checks how pointer input is turned into events and who receives them. Tests place images and
 * buttons, move or press a simulated pointer, and read what an EventRecorder logged or how often a
 * button's listeners ran. Covered are the choice of the topmost hit, bubbling to a parent, telling
 * a click from a drag, enter and exit along the tree, and the per-pointer data kept by the input
 * module.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

/// <summary>Writes every pointer event it hears into a shared list.</summary>
public sealed class EventRecorder : Component,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    /// <summary>
    /// Settable so that several recorders can write into one list, which shows the order of events
    /// across objects.
    /// </summary>
    public List<string> Log { get; set; } = new();
    private void Add(string e) => Log.Add($"{e} {Name}");
    public void OnPointerEnter(PointerData d) => Add("enter");
    public void OnPointerExit(PointerData d) => Add("exit");
    public void OnPointerDown(PointerData d) => Add("down");
    public void OnPointerUp(PointerData d) => Add("up");
    public void OnPointerClick(PointerData d) => Add("click");
    public void OnBeginDrag(PointerData d) => Add("begin-drag");
    /// <summary>
    /// Only the horizontal part of the movement is logged, so tests drag along x.
    /// </summary>
    public void OnDrag(PointerData d) => Add($"drag {d.Delta.X}");
    public void OnEndDrag(PointerData d) => Add("end-drag");
    public void OnScroll(PointerData d) => Add($"scroll {d.ScrollDelta.Y}");
}

public class EventTests
{
    [Fact]
    public void A_click_on_a_button_over_another_reaches_the_top_one_only()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var under = f.Button("Under", null, Vector2.Zero, new Vector2(200, 100));
        // Covers x 0 to 100, the right half of Under's -100 to 100, and is on top because it is
        // the later sibling. The click at 60 is therefore over both and the one at -60 over Under
        // alone.
        var over = f.Button("Over", null, new Vector2(50, 0), new Vector2(100, 100));
        int underClicks = 0, overClicks = 0;
        under.OnClick.Add(() => underClicks++);
        over.OnClick.Add(() => overClicks++);

        f.Click(f.Screen(new Vector2(60, 0)));
        Assert.Equal((0, 1), (underClicks, overClicks));
        f.Click(f.Screen(new Vector2(-60, 0)));   // only the lower button is there
        Assert.Equal((1, 1), (underClicks, overClicks));
        f.Click(f.Screen(new Vector2(300, 0)));   // nothing there
        Assert.Equal((1, 1), (underClicks, overClicks));
    }

    [Theory]
    [InlineData(5f, new[] { "down Box", "up Box", "click Box" })]                                       // under the threshold: a click
    [InlineData(30f, new[] { "down Box", "begin-drag Box", "drag 30 Box", "up Box", "end-drag Box" })]       // a drag: no click
    public void Press_move_release_sends_down_drag_up_and_click_only_without_a_drag(float move, string[] expected)
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var box = f.Image("Box", null, Vector2.Zero, new Vector2(200, 200));
        var rec = box.SceneObject.Add<EventRecorder>();
        var start = f.Screen(Vector2.Zero);
        f.MoveMouse(start);
        rec.Log.Clear();   // the hover enter
        f.Press(start);
        f.Press(start + new Vector2(move, 0));
        // Released where the last move ended, so no second drag event follows.
        f.Release(start + new Vector2(move, 0));
        // Enter and exit are left out because only the press sequence matters. The drag event
        // carries the whole 30 pixels, threshold included, and up comes before end-drag.
        Assert.Equal(expected.Select(e => e.Replace("drag 30", $"drag {move}")), rec.Log.Where(e => !e.StartsWith("enter") && !e.StartsWith("exit")));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var panel = f.Image("Panel", null, Vector2.Zero, new Vector2(300, 300));
        var rec = panel.SceneObject.Add<EventRecorder>();
        // Has no receiver of its own, so what hits it must climb to Panel.
        var label = f.Image("Label", panel.Transform, Vector2.Zero, new Vector2(50, 50));
        var clickParent = f.Rect("ClickParent", panel.Transform, new Vector2(100, 100), new Vector2(80, 80));
        int clicks = 0;
        // The button has no graphic; it is reached only through Icon, which lies inside it. Panel
        // is further up and must hear neither the press nor the click.
        clickParent.SceneObject.Add<Button>().OnClick.Add(() => clicks++);
        f.Image("Icon", clickParent, Vector2.Zero, new Vector2(40, 40));

        f.Click(f.Screen(Vector2.Zero));        // on the label: the panel hears it
        Assert.Contains("click Panel", rec.Log);
        rec.Log.Clear();
        f.Click(f.Screen(new Vector2(100, 100)));   // on the icon: the button above it takes the press and the click
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click Panel", rec.Log);
        Assert.DoesNotContain("down Panel", rec.Log);
        Assert.NotNull(label);
    }

    [Fact]
    public void Pointer_data_tracks_enter_press_drag_objects_and_click_count()
    {
        using var f = new UiFixture();
        var es = f.AddEventSystem();
        var button = f.Button("Btn", null, Vector2.Zero, new Vector2(100, 100));
        var p = f.Screen(Vector2.Zero);
        // Held without a release, so the pointer's record still exists when it is looked up below.
        f.Press(p);
        var module = es.CurrentInputModule!;
        var data = module.FindPointer(0)!;   // the left button is touch 0
        Assert.Equal("Btn", data.EnterObject!.Name);
        Assert.Equal("Btn", data.PressObject!.Name);
        Assert.Null(data.DragObject);
        Assert.Equal(p, data.PressPosition);
        Assert.Equal("Btn", data.CurrentRaycast!.Value.Object.Name);
        Assert.True(es.IsPointerOverObject(0));
        Assert.Equal(1, data.ClickCount);
        f.Release(p);
        Assert.Null(module.FindPointer(0));   // a lifted finger is forgotten
        f.Press(p);
        // The pointer was forgotten on release, yet a second press at the same place straight
        // afterwards counts on from 1.
        Assert.Equal(2, module.FindPointer(0)!.ClickCount);
        f.Release(p);
        Assert.NotNull(button);
        // Without touches the mouse is pointer -1.
        f.Host.Input.TouchEmulation = false;
        f.MoveMouse(p);
        Assert.Equal("Btn", module.FindPointer(PointerData.MouseId)!.EnterObject!.Name);
        // Outside the button, which reaches only 50 units from the centre.
        f.MoveMouse(f.Screen(new Vector2(300, 0)));
        Assert.False(es.IsPointerOverObject());
    }

    [Fact]
    public void Enter_and_exit_go_to_every_object_between_the_hit_and_the_common_ancestor()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        f.Host.Input.TouchEmulation = false;
        var log = new List<string>();
        var panel = f.Image("Panel", null, Vector2.Zero, new Vector2(400, 400));
        // One list for all three recorders, so the assertions cover the order between objects as
        // well.
        panel.SceneObject.Add<EventRecorder>().Log = log;
        var a = f.Image("A", panel.Transform, new Vector2(-100, 0), new Vector2(100, 100));
        a.SceneObject.Add<EventRecorder>().Log = log;
        var b = f.Image("B", panel.Transform, new Vector2(100, 0), new Vector2(100, 100));
        b.SceneObject.Add<EventRecorder>().Log = log;

        f.MoveMouse(f.Screen(new Vector2(-100, 0)));
        // The hit object comes first and its parents follow.
        Assert.Equal(["enter A", "enter Panel"], log);
        log.Clear();
        f.MoveMouse(f.Screen(new Vector2(100, 0)));
        // Panel contains both A and B, so it stays entered and hears nothing.
        Assert.Equal(["exit A", "enter B"], log);
        log.Clear();
        f.MoveMouse(f.Screen(new Vector2(500, 0)));
        // Beyond Panel's edge at 200 there is no common ancestor left, so the exits run from B up
        // to Panel.
        Assert.Equal(["exit B", "exit Panel"], log);
    }

    [Fact]
    public void Scroll_goes_to_the_receiver_under_the_mouse()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        f.Host.Input.TouchEmulation = false;
        var box = f.Image("Box");
        var rec = box.SceneObject.Add<EventRecorder>();
        // The amount reaches the receiver unscaled: 2 in, 2 logged.
        f.Scroll(f.Screen(Vector2.Zero), 2);
        Assert.Contains("scroll 2 Box", rec.Log);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var f = new UiFixture();
        f.ErrorsExpected = true;
        f.AddEventSystem();
        var b = f.Button("Btn");
        int calls = 0;
        // Added first on purpose: the second listener runs only if this exception is caught for
        // each listener separately.
        b.OnClick.Add(() => throw new InvalidOperationException("boom"));
        b.OnClick.Add(() => calls++);
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(1, calls);
        // The exception is not swallowed; its message must appear in the error log.
        Assert.Contains(f.Log.Lines(LogLevel.Error), l => l.Contains("boom"));
    }

    [Fact]
    public void Non_interactable_button_ignores_clicks()
    {
        using var f = new UiFixture();
        f.AddEventSystem();
        var b = f.Button("Btn");
        int calls = 0;
        b.OnClick.Add(() => calls++);
        // The listener is attached and the click lands on the button, so a count of 0 can only
        // come from this switch.
        b.Interactable = false;
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(0, calls);
    }
}
