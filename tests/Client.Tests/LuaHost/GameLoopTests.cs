/*
 * Checks what the game manager does as engine frames pass: the order of its work, the back key,
 * delayed calls, the time scale, closing tips on a drag, and switching UI input. Each test starts
 * with Lua already running, sets hooks or fills the shared input snapshot, then runs frames by
 * hand. Results come back through recorded hook calls, engine state, or trace lines that the Lua
 * message handler writes. Drag takes its position from CentreOf and sends it through Pointer, one
 * frame per call.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>
/// The tests touch process-wide state such as AppFacade.Instance and GameManager.LuaInitOver. xUnit
/// does not run tests of one collection in parallel, so classes that share this name cannot disturb
/// each other's client.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class GameLoopTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly InputSnapshot _input = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Reads the trace anew on each call, so the lines of earlier steps in the same test are
    /// included.
    /// </summary>
    private IEnumerable<string> Notices() => _kit.Trace()!.Where(t => t.StartsWith("OnMessage", StringComparison.Ordinal));

    [Fact]
    public void Each_frame_runs_its_work_in_the_fixed_order()
    {
        var order = new List<string>();
        var game = _kit.Game;
        var time = _kit.Host.Time;
        // The hooks read the scale when they are called, so the recorded text shows on which side
        // of the countdown each one ran.
        _kit.Seams.FrameAnimationTick = _ => order.Add("frame animator, scale " + time.TimeScale);
        _kit.Seams.ResUpdateTick = _ => order.Add("pack updater");
        _kit.Seams.NetworkUpdateEvent = _ => order.Add("socket events");
        _kit.Seams.SdkIsSupportExit = () => { order.Add("back key"); return false; };
        _kit.Seams.FrameManagerOnUpdate = (frame, dt) => order.Add($"frame-rate monitor {frame == time.FrameCount} {dt == time.DeltaTime}");
        _kit.Seams.AssetPoolOnUpdate = () => order.Add("pools");
        // The scale runs out in the next frame: the delayed call still sees it, the countdown then restores it.
        game.SetTimeScale(0.5f, 0.001f);
        _kit.Host.RunFrame(1f / 30f);
        game.AddCallFunc(new DelayInfo(0, _ => order.Add("delayed calls, scale " + time.TimeScale), null));
        // The hooks were already in place during the frame above and recorded it too. Clearing
        // here leaves the entries of exactly one frame to compare.
        order.Clear();

        _input.KeysHeld.Add(Key.Escape);
        _kit.Frame(_input);

        Assert.Equal(["delayed calls, scale 0.5", "frame animator, scale 1", "pack updater", "socket events", "back key",
            "frame-rate monitor True True", "pools"], order);
    }

    [Theory]
    [InlineData(false, false, false, false)]   // during the update the back key does nothing
    [InlineData(true, false, true, false)]     // Lua has closed the update panel: it hears "QUIT_GAME"
    [InlineData(true, true, false, true)]      // the SDK's own exit dialog takes it
    [InlineData(false, true, false, true)]
    public void The_back_key_reaches_Lua_only_after_the_update_panel_closed(bool luaInitOver, bool sdkExit, bool quitGame, bool sdkDialog)
    {
        // The rows show the precedence: with SDK exit support the dialog opens whether or not Lua
        // is ready, and only without it does LuaInitOver decide if Lua is told.
        bool exitShown = false;
        _kit.Seams.SdkIsSupportExit = () => sdkExit;
        _kit.Seams.SdkExitPlatform = () => exitShown = true;
        GameManager.LuaInitOver = luaInitOver;

        _input.KeysHeld.Add(Key.Escape);
        _kit.Frame(_input);
        _kit.Frame(_input);   // held: no second key-down
        _input.KeysHeld.Clear();
        _kit.Frame(_input);

        Assert.Equal(quitGame ? ["OnMessage QUIT_GAME"] : [], Notices());
        Assert.Equal(sdkDialog, exitShown);
    }

    [Fact]
    public void Delayed_calls_and_the_time_scale_are_served_from_the_manager()
    {
        var game = _kit.Game;
        int fired = 0;
        game.AddCallFunc(new DelayInfo(0.1f, _ => fired++, null));
        // The two getters are expected to stay at 1 while the engine's own scale is already 0.2,
        // so they do not report the slowed value.
        game.SetTimeScale(0.2f, 0.5f);
        Assert.Equal(1f, game.GetTimeScale());
        Assert.Equal(1f, Util.GetTimeScale());
        Assert.Equal(0.2f, _kit.Host.Time.TimeScale, 0.0001f);

        _kit.Host.RunFrames(30);

        Assert.Equal(1, fired);
        Assert.Equal(1f, _kit.Host.Time.TimeScale);
    }

    // ---- tips closing ----

    private SceneObject Draggable(string? parentName)
    {
        var assets = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;
        RectTransform rt;
        if (parentName is null)
        {
            // A root object with its own canvas: a drag object without a parent.
            rt = RectTransform.Create("loose", null, _kit.Host);
            // Without a parent there is no canvas above the object, so it carries its own canvas
            // and raycaster to be found by the pointer.
            rt.SceneObject.Add<Canvas>(c => c.SortingOrder = 900);
            rt.SceneObject.Add<GraphicRaycaster>();
        }
        else
        {
            var parent = RectTransform.Create(parentName, assets.UINormalRoot);
            parent.SetAnchors(Vector2.Zero, Vector2.One);
            parent.SizeDelta = Vector2.Zero;
            rt = RectTransform.Create("cell", parent);
        }
        rt.SizeDelta = new Vector2(200, 200);
        rt.SceneObject.Add<Image>();
        rt.SceneObject.Add<GUI_EventTriggrListener>();
        return rt.SceneObject;
    }

    private Vector2 CentreOf(SceneObject obj)
    {
        var canvases = CanvasSystem.Of(_kit.Host);
        // The object may have been created since the last frame, so the canvases are updated
        // before its bounds are read.
        canvases.UpdateNow();
        return canvases.ScreenBounds((RectTransform)obj.Transform).Center;
    }

    private void Pointer(Vector2 at, bool down)
    {
        // The snapshot is reused, so position and button state last until the next call changes
        // them.
        _input.MousePosition = at;
        _input.MouseButtons[0] = down;
        _kit.Frame(_input);
    }

    /// <summary>Presses on the object and drags it in steps, then lets go.</summary>
    private void Drag(SceneObject obj, int steps)
    {
        // The centre is read once and the moves are offsets from it. With 3 steps the pointer goes
        // to +0, +20, +40 and +60, then lets go at +60, so the release adds no movement.
        var at = CentreOf(obj);
        Pointer(at, down: true);
        for (int i = 1; i <= steps; i++) Pointer(at + new Vector2(20 * i, 0), down: true);
        Pointer(at + new Vector2(20 * steps, 0), down: false);
    }

    [Theory]
    [InlineData("ItemTips", false, false)]
    [InlineData("itemTIPS", false, false)]
    [InlineData("tips", false, false)]
    [InlineData("Bag", false, true)]
    [InlineData(null, false, true)]          // no parent
    [InlineData("ItemTips", true, false)]    // under the phone emulation the first finger drags
    [InlineData("Bag", true, true)]
    public void A_new_drag_closes_the_tips_unless_it_starts_inside_them(string? parentName, bool touch, bool closes)
    {
        _kit.Host.Input.TouchEmulation = touch;
        var cell = Draggable(parentName);

        Drag(cell, steps: 3);

        // Rows that expect no notice would also pass if the drag had never reached the object;
        // this check rules that out.
        Assert.Same(cell, _kit.Game.goLastPointerDrag);   // the drag was seen
        Assert.Equal(closes ? ["OnMessage CLOSE_ALL_TIPS"] : [], Notices());
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void One_drag_closes_the_tips_once_and_the_next_drag_again()
    {
        _kit.Host.Input.TouchEmulation = false;
        var cell = Draggable("Bag");

        Drag(cell, steps: 6);
        Assert.Single(Notices());
        Pointer(new Vector2(10, 10), down: false);   // a move without a drag forgets the object
        // This is the same object as before, so the second notice depends on the manager having
        // forgotten it in between. The trace keeps the first notice, hence a total of 2.
        Drag(cell, steps: 2);
        Assert.Equal(2, Notices().Count());
    }

    [Fact]
    public void SetUITouch_switches_the_event_system_object()
    {
        var game = _kit.Game;
        var events = game.goEventSystem!;
        Assert.Same(_kit.Host.Objects.Find("EventSystem"), events);

        game.SetUITouch(false);
        Assert.False(events.ActiveSelf);
        Assert.Null(EventSystem.Of(_kit.Host));
        // Switching off twice and on once must end switched on, so the calls set a state and are
        // not counted.
        game.SetUITouch(false);
        game.SetUITouch(true);
        Assert.True(events.ActiveSelf);
        Assert.NotNull(EventSystem.Of(_kit.Host));
    }
}
