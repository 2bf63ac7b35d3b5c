/*
 * Drives the UI with scripted mouse frames and checks what the event system, the custom input
 * module and the event listener make of them. The constructor puts one button on the normal layer
 * of a PanelHost; Frame then feeds a position and button state, runs one engine frame and calls
 * UIManager.OnUpdate, and its result is the touch-on-UI flag after that. With touch emulation on,
 * a held mouse button counts as finger 0. State carries over from frame to frame, so the order of
 * the Frame calls within a test is the scenario itself.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.UI;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

[Collection(ClientStaticsCollection.Name)]
public sealed class TouchAndPointerTests : IDisposable
{
    /// <summary>
    /// The middle of a 1136 x 640 screen, where the centred 200 x 100 button lies; a point 45 units
    /// to the side is still on it.
    /// </summary>
    private static readonly Vector2 OnButton = new(568, 320);
    private static readonly Vector2 OffUI = new(50, 50);
    private readonly PanelHost _ui = new(bundles: false);
    private readonly InputSnapshot _input = new();
    private readonly SceneObject _button;

    public TouchAndPointerTests()
    {
        var rt = RectTransform.Create("button", _ui.Assets.UINormalRoot);
        rt.SizeDelta = new Vector2(200, 100);
        rt.SceneObject.Add<Image>();
        rt.SceneObject.Add<Button>();
        _button = rt.SceneObject;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>One frame with the left button held or not at a point; the camera's per-frame refresh follows.</summary>
    private bool Frame(Vector2 at, bool down)
    {
        _input.MousePosition = at;
        _input.MouseButtons[0] = down;
        _ui.Host.SetInput(_input);
        _ui.Host.RunFrame(1f / 30f);
        // Runs after the frame, so the event system has already handled the new input when the
        // flag is worked out.
        UIManager.OnUpdate();
        return UIManager.IsTouchOnUI;
    }

    [Fact]
    public void A_touch_that_began_on_the_UI_holds_the_flag_until_the_finger_lifts()
    {
        Assert.True(Frame(OnButton, down: true));
        Assert.True(Frame(OffUI, down: true));    // moved onto the world
        Assert.True(Frame(OffUI, down: false));   // the frame the touch ends still has it
        Assert.False(Frame(OffUI, down: false));  // no touch: cleared
    }

    [Fact]
    public void A_touch_that_began_on_the_world_stays_off_the_UI_when_it_moves_onto_it()
    {
        Assert.False(Frame(OffUI, down: true));
        Assert.False(Frame(OnButton, down: true));
        // The lift ends the world touch; without it the next press would continue the old touch
        // and the flag would stay false.
        Frame(OnButton, down: false);
        Assert.True(Frame(OnButton, down: true));   // a new touch on the button
    }

    [Fact]
    public void Mouse_input_without_touches_leaves_the_flag_off()
    {
        // With emulation off the same press over the button is plain mouse input, and there is no
        // touch for the flag to follow.
        _ui.Host.Input.TouchEmulation = false;
        Assert.False(Frame(OnButton, down: true));
        Assert.False(Frame(OnButton, down: false));
    }

    [Fact]
    public void Without_an_event_system_the_flag_keeps_its_value()
    {
        Assert.True(Frame(OnButton, down: true));
        EventSystem.Of(_ui.Host)!.SceneObject.Destroy();
        // Two released frames would clear the flag if the event system were there, as in the first
        // test; here the value from the press survives both.
        Assert.True(Frame(OffUI, down: false));
        Assert.True(Frame(OffUI, down: false));
    }

    [Fact]
    public void The_first_scene_runs_the_event_system_with_the_custom_module_before_the_managers()
    {
        var roots = _ui.Host.Objects.Roots.Select(r => r.Name).ToList();
        Assert.True(roots.IndexOf("EventSystem") < roots.IndexOf(Facade.GameManagerObjectName));
        var events = EventSystem.Of(_ui.Host)!;
        Assert.IsType<CustomStandaloneInputModule>(events.CurrentInputModule);
        Assert.True(events.SceneObject.KeptAcrossLoads);
        // Building the first scene again (a second entrance) adds no second event system.
        GameEntrance.BuildFirstScene(_ui.Host);
        Assert.Single(_ui.Host.Objects.FindAll<EventSystem>());
    }

    private CustomStandaloneInputModule Module => (CustomStandaloneInputModule)EventSystem.Of(_ui.Host)!.CurrentInputModule!;

    [Fact]
    public void Pointer_data_of_the_mouse_and_of_a_finger()
    {
        _ui.Host.Input.TouchEmulation = false;
        Frame(OnButton, down: false);
        var mouse = Module.GetPointerData();
        Assert.NotNull(mouse);
        // The call without an argument answers for the mouse, whose id is -1.
        Assert.Same(mouse, Module.GetPointerData(PointerData.MouseId));
        Assert.Equal((-1, OnButton), (mouse.PointerId, mouse.Position));
        Assert.Same(_button, mouse.EnterObject);
        Assert.Null(Module.GetPointerData(0));

        _ui.Host.Input.TouchEmulation = true;
        Frame(OnButton, down: true);
        var finger = Module.GetPointerData(0);
        Assert.NotNull(finger);
        Assert.Equal(0, finger.PointerId);
        Assert.Same(_button, finger.EnterObject);
        Assert.Same(_button, finger.PressObject);
        Frame(OnButton, down: false);
        Assert.Null(Module.GetPointerData(0));   // a lifted finger's data goes
        Assert.Null(Module.GetPointerData(7));
    }

    [Fact]
    public void The_listener_forwards_pointer_and_drag_events_of_its_object()
    {
        var listener = GUI_EventTriggrListener.GetEventTriggerListener(_button)!;
        // A second request returns the listener already on the object, so delegates set through
        // either result land in the same place.
        Assert.Same(listener, GUI_EventTriggrListener.GetEventTriggerListener(_button));
        var seen = new List<string>();
        var drags = new List<Vector2>();
        listener.OnPointDownDelegate = go => seen.Add("down " + go.Name);
        listener.OnPointUpDelegate = go => seen.Add("up " + go.Name);
        listener.OnPoinitEnterDelegate = go => seen.Add("enter " + go.Name);
        listener.OnDragEndDelegate = go => seen.Add("end " + go.Name);
        listener.OnDragDelegate = (go, d) => drags.Add(d);

        Frame(OnButton, down: true);
        Frame(OnButton + new Vector2(30, 0), down: true);   // past the drag threshold
        Frame(OnButton + new Vector2(45, 5), down: true);
        Frame(OnButton + new Vector2(45, 5), down: false);

        Assert.Equal(["enter button", "down button", "up button", "end button"], seen);
        // Each delta is measured from the frame before: 45 - 30 = 15 and 5 - 0 = 5. The last frame
        // does not move, so it adds no drag, just the up and end calls.
        Assert.Equal([new Vector2(30, 0), new Vector2(15, 5)], drags);
        Assert.Empty(_ui.Errors);
    }

    [Fact]
    public void A_listener_for_no_object_is_refused_with_a_log_line()
    {
        Assert.Null(GUI_EventTriggrListener.GetEventTriggerListener(null));
        Assert.Contains("Event Trigger listener is NULL", _ui.Errors);
    }

    [Fact]
    public void Selected_update_reaches_its_callback_while_the_object_is_selected()
    {
        var listener = GUI_EventTriggrListener.GetEventTriggerListener(_button)!;
        int updates = 0;
        listener.OnUpdateSelectDelegate = _ => updates++;
        EventSystem.Of(_ui.Host)!.SetSelected(_button);
        // One call per frame while selected, hence three; no pointer input is needed.
        _ui.Host.RunFrames(3);
        Assert.Equal(3, updates);
    }
}
