/*
 * Drives InputState with hand-made snapshots and checks what it derives from them: key and button
 * edges, mouse deltas, and the touches that mouse and wheel emulate. Most tests go through Feed,
 * which keeps one InputState and one InputSnapshot: a test changes the snapshot, Frame applies it,
 * and the results are read before the next Frame. Held keys, buttons and the pointer position stay
 * in the snapshot until a test changes them, while wheel and text last for one frame. One test
 * uses TestHost instead, to check that the host's own loop does the applying.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class InputTests
{
    /// <summary>Feeds the input state one snapshot per frame, as the window does.</summary>
    private sealed class Feed
    {
        public readonly InputState Input = new();
        public readonly InputSnapshot Snap = new();

        /// <summary>
        /// The change runs before Apply, so it counts for this frame. Wheel and text are cleared
        /// only after Apply; left in place they would be reported again in the next frame.
        /// </summary>
        public void Frame(Action<InputSnapshot>? change = null)
        {
            change?.Invoke(Snap);
            Input.Apply(Snap, 1f / 30f);
            Snap.ScrollDelta = 0;
            Snap.TypedText = "";
        }

        /// <summary>
        /// Writes each touch as finger:phase@position/delta, so one comparison covers a whole
        /// frame; no touches give an empty string.
        /// </summary>
        public string Touches() => string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}/{t.DeltaPosition.X},{t.DeltaPosition.Y}"));
    }

    [Fact]
    public void Keys_go_down_stay_held_and_go_up_over_frames()
    {
        var f = new Feed();
        var seen = new List<string>();
        void Read() => seen.Add($"{f.Input.GetKeyDown(Key.Escape)},{f.Input.GetKey(Key.Escape)},{f.Input.GetKeyUp(Key.Escape)},{f.Input.AnyKeyDown}");
        f.Frame(s => s.KeysHeld.Add(Key.Escape)); Read();
        f.Frame(); Read();
        f.Frame(s => s.KeysHeld.Remove(Key.Escape)); Read();
        f.Frame(); Read();
        // Down and up each show in a single frame, and in the release frame the key already counts
        // as not held.
        Assert.Equal(["True,True,False,True", "False,True,False,False", "False,False,True,False", "False,False,False,False"], seen);
        // Neither value was ever held; asking for them must answer false and not throw.
        Assert.False(f.Input.GetKey(Key.None));
        Assert.False(f.Input.GetKey(Key.Count));
    }

    [Fact]
    public void Mouse_buttons_position_and_wheel()
    {
        var f = new Feed();
        // With the wheel pinch on, the wheel turn below would make touches of its own, and the
        // check for no touches would no longer be about the middle button.
        f.Input.WheelPinch = false;
        f.Frame(s => { s.MousePosition = new Vector2(10, 20); s.MouseButtons[2] = true; s.ScrollDelta = 1; s.TypedText = "ab"; });
        Assert.True(f.Input.GetMouseButtonDown(2));
        Assert.Equal(new Vector2(10, 20), f.Input.MousePosition);
        // The first position has no movement to report, although the snapshot jumped from its
        // default to (10, 20).
        Assert.Equal(Vector2.Zero, f.Input.MouseDelta);
        Assert.Equal(1, f.Input.ScrollDelta);
        Assert.Equal("ab", f.Input.TypedText);
        f.Frame(s => { s.MousePosition = new Vector2(15, 18); s.MouseButtons[2] = false; });
        Assert.True(f.Input.GetMouseButtonUp(2));
        Assert.Equal(new Vector2(5, -2), f.Input.MouseDelta);
        Assert.Equal(0, f.Input.ScrollDelta);
        Assert.Equal("", f.Input.TypedText);
        Assert.Empty(f.Input.Touches);   // the middle button makes no touch
        Assert.False(f.Input.GetMouseButton(3));
    }

    [Fact]
    public void The_left_button_is_touch_zero_and_mouse_button_zero_at_once()
    {
        var f = new Feed();
        var phases = new List<string>();
        f.Frame(s => { s.MousePosition = new Vector2(100, 50); s.MouseButtons[0] = true; });
        Assert.True(f.Input.GetMouseButtonDown(0));
        phases.Add(f.Touches());
        f.Frame();
        phases.Add(f.Touches());
        f.Frame(s => s.MousePosition = new Vector2(110, 45));
        phases.Add(f.Touches());
        // Moving and releasing in one frame must lose neither: the touch ends at the new position
        // and still reports the last 2 units.
        f.Frame(s => { s.MousePosition = new Vector2(112, 45); s.MouseButtons[0] = false; });
        Assert.True(f.Input.GetMouseButtonUp(0));
        phases.Add(f.Touches());
        f.Frame();
        phases.Add(f.Touches());
        Assert.Equal([
            "0:Began@100,50/0,0",
            "0:Stationary@100,50/0,0",
            "0:Moved@110,45/10,-5",
            "0:Ended@112,45/2,0",
            "",
        ], phases);
    }

    [Fact]
    public void The_right_button_pinches_with_a_finger_mirrored_around_where_it_went_down()
    {
        var f = new Feed();
        var frames = new List<string>();
        f.Frame(s => { s.MousePosition = new Vector2(200, 100); s.MouseButtons[1] = true; });
        frames.Add(f.Touches());
        // The second finger is the mouse mirrored through the press point: 2 * (200, 100) - (230,
        // 110) = (170, 90). Its delta is therefore the negative of the first finger's.
        f.Frame(s => s.MousePosition = new Vector2(230, 110));
        frames.Add(f.Touches());
        f.Frame(s => { s.MousePosition = new Vector2(240, 110); s.MouseButtons[1] = false; });
        frames.Add(f.Touches());
        f.Frame();
        frames.Add(f.Touches());
        Assert.Equal([
            "0:Began@200,100/0,0 1:Began@200,100/0,0",
            "0:Moved@230,110/30,10 1:Moved@170,90/-30,-10",
            "0:Ended@240,110/10,0 1:Ended@160,90/-10,0",
            "",
        ], frames);
        Assert.False(f.Input.GetMouseButton(1));
    }

    [Fact]
    public void The_wheel_makes_a_short_pinch_around_the_cursor()
    {
        var f = new Feed();
        var frames = new List<string>();
        // The fingers start 60 to the left and right of the cursor, and each wheel step moves each
        // of them by 20. A turn of 1 takes 240 to 220, a turn of -2 takes 240 to 280.
        f.Frame(s => { s.MousePosition = new Vector2(300, 200); s.ScrollDelta = 1; });
        frames.Add(f.Touches());
        f.Frame();
        frames.Add(f.Touches());
        f.Frame();
        frames.Add(f.Touches());
        // The previous pinch ended in the frame before, so this turn starts a new one from the
        // same 60 unit spread.
        f.Frame(s => s.ScrollDelta = -2);
        frames.Add(f.Touches());
        f.Frame();
        frames.Add(f.Touches());
        Assert.Equal([
            "0:Began@240,200/0,0 1:Began@360,200/0,0",
            "0:Moved@220,200/-20,0 1:Moved@380,200/20,0",   // wheel up spreads the fingers
            "0:Ended@220,200/0,0 1:Ended@380,200/0,0",
            "0:Began@240,200/0,0 1:Began@360,200/0,0",
            "0:Moved@280,200/40,0 1:Moved@320,200/-40,0",   // wheel down brings them together
        ], frames);
    }

    [Fact]
    public void A_press_during_a_wheel_pinch_ends_it_before_its_own_touch_begins()
    {
        var f = new Feed();
        f.Frame(s => { s.MousePosition = new Vector2(300, 200); s.ScrollDelta = 1; });
        // The pinch and the button both use finger 0, so the press waits a frame: the pinch ends
        // first, without ever having moved, and the button's touch begins in the next frame.
        f.Frame(s => s.MouseButtons[0] = true);
        Assert.Equal("0:Ended@240,200/0,0 1:Ended@360,200/0,0", f.Touches());
        f.Frame();
        Assert.Equal("0:Began@300,200/0,0", f.Touches());
    }

    [Fact]
    public void Turning_the_emulation_off_leaves_the_mouse_and_no_touches()
    {
        var f = new Feed();
        f.Frame(s => s.MouseButtons[0] = true);
        Assert.Single(f.Input.Touches);
        // The switch drops the running touch at once, without waiting for a frame.
        f.Input.TouchEmulation = false;
        Assert.Empty(f.Input.Touches);
        f.Frame(s => s.ScrollDelta = 1);
        Assert.Empty(f.Input.Touches);
        Assert.True(f.Input.GetMouseButton(0));
        // The button is still held in the snapshot, so the next frame starts a fresh touch; it
        // sits at 0,0 because this test never moves the mouse.
        f.Input.TouchEmulation = true;
        f.Frame();
        Assert.Equal("0:Began@0,0/0,0", f.Touches());
    }

    [Fact]
    public void The_host_applies_the_snapshot_in_the_input_phase_of_each_frame()
    {
        using var t = new TestHost();
        var snap = new InputSnapshot();
        snap.KeysHeld.Add(Key.W);
        snap.ScrollDelta = 3;
        t.Host.SetInput(snap);
        t.Host.Input.WheelPinch = false;
        var seen = new List<(bool Down, float Scroll)>();
        // The probe reads the input from its update hook, so the values are right only if the
        // snapshot was applied earlier in the same frame.
        t.Make("o").AddProbe(new HookLog(), setup: p => p.OnUpdateAction = self => seen.Add((self.Host.Input.GetKeyDown(Key.W), self.Host.Input.ScrollDelta)));
        t.Frames(2);
        Assert.Equal([(true, 3f), (false, 0f)], seen);   // a wheel turn is seen in one frame only
    }

    [Fact]
    public void Reset_clears_what_is_held()
    {
        var f = new Feed();
        f.Frame(s => { s.KeysHeld.Add(Key.A); s.MouseButtons[0] = true; });
        f.Input.Reset();
        Assert.False(f.Input.GetKey(Key.A));
        Assert.Empty(f.Input.Touches);
        f.Frame();
        Assert.True(f.Input.GetKeyDown(Key.A));   // still held by the window: down again
    }
}
