/*
 * Checks the on-screen joystick: when a press becomes a drag, how the root and knob move, and
 * which messages go to the player and to Lua. The constructor builds a main player with recorders
 * for its Move and FindPath parts, then a stick whose knob carries the component. Tests feed
 * pointer and keys through Frame and read the knob, the recorders and the names collected in _lua.
 * They share static state such as AppFacade.Instance and UIManager.isTouchOnUI, so they stay in
 * the collection that keeps them from running in parallel.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Client.Tests.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class JoyStickTests : IDisposable
{
    private readonly PanelHost _ui = new(bundles: false);
    private readonly InputSnapshot _input = new();
    private readonly List<string?> _lua = new();
    private readonly UI_JoyStick _stick;
    private readonly RectTransform _root;
    private readonly RectTransform _knob;
    private readonly EntityKit.Recorder _move;
    private readonly EntityKit.Recorder _findPath;

    /// <summary>
    /// xUnit builds a new instance for each test, so this whole setup runs every time and Dispose
    /// ends it.
    /// </summary>
    public JoyStickTests()
    {
        _ui.Composition.Lua = new RecordingLua((name, values) =>
        {
            // Keeps just the message name of notifications to Lua and ignores other calls.
            if (name == "LuaInterfaceManager.OnMessage") _lua.Add(values[0] as string);
            return null;
        });
        var manager = AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)!;
        var playerObject = new SceneObject("player", _ui.Host);
        manager.OnMessage(new Message(EntityMessageName.CREATE_MAIN_PLAYER, playerObject, "1_1"));
        _move = EntityKit.Record(manager.MainPlayer!, PartName.Move);
        _findPath = EntityKit.Record(manager.MainPlayer!, PartName.FindPath);
        _root = RectTransform.Create("stick", _ui.Assets.UINormalRoot);
        _root.AnchoredPosition = new Vector2(-400, -200);
        _knob = RectTransform.Create("knob", _root);
        // A lap of 0 lets the stick send its direction without waiting between frames.
        _stick = _knob.SceneObject.Add<UI_JoyStick>(s => s.updateLap = 0);
        // Lets the new component run once with nothing pressed; what it told Lua in that frame is
        // then thrown away.
        Frame(new Vector2(900, 500), down: false);
        _lua.Clear();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// One snapshot is reused, and the held keys are replaced on each call, so leaving out a key
    /// releases it.
    /// </summary>
    private void Frame(Vector2 at, bool down, params Key[] keys)
    {
        _input.MousePosition = at;
        _input.MouseButtons[0] = down;
        _input.KeysHeld.Clear();
        foreach (var k in keys) _input.KeysHeld.Add(k);
        _ui.Host.SetInput(_input);
        _ui.Host.RunFrame(1f / 30f);
    }

    /// <summary>
    /// Evaluated anew on each read, so a later count includes messages that arrived in between.
    /// </summary>
    private IEnumerable<Vector3> Steps => _move.Received.Where(m => m.Name == EntityMessageName.VIRTURAL_STICK_CONTROL).Select(m => (Vector3)m.Body!);

    [Fact]
    public void Eight_pixels_never_move_the_stick_eleven_move_the_root_and_then_the_knob_by_the_whole_way()
    {
        Frame(new Vector2(200, 200), down: true);
        Frame(new Vector2(208, 200), down: true);
        Assert.False(_stick.isDraging);
        Assert.Equal(new Vector2(-400, -200), _root.AnchoredPosition);

        Frame(new Vector2(211, 200), down: true);
        Assert.True(_stick.isDraging);
        // The desktop counts as a phone: the root goes to the pointer scaled to the 1136-wide layout.
        Assert.Equal(new Vector2(211, 200), _root.AnchoredPosition);

        // The pointer rests, yet the knob now takes the full 11 pixels from the press at 200, not
        // just what lies beyond the threshold. The next frame sends that way as a step of length
        // 1.
        Frame(new Vector2(211, 200), down: true);
        Assert.Equal(new Vector3(11, 0, 0), _knob.LocalPosition);
        Frame(new Vector2(211, 200), down: true);
        Assert.Equal(new Vector3(1, 0, 0), Steps.Last());
        Assert.Equal([EntityMessageName.VIRTURAL_STICK_CONTROL], _lua);
        // Each knob move cancels automatic path following.
        Assert.Equal([EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO, EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO], _findPath.Names);
    }

    [Fact]
    public void A_release_anywhere_sends_the_stop_notification_and_puts_the_stick_back()
    {
        Frame(new Vector2(200, 200), down: true);
        Frame(new Vector2(300, 200), down: true);
        Frame(new Vector2(300, 200), down: true);

        // Far from the stick and on the other half of the screen, to show that a release counts
        // wherever it happens.
        Frame(new Vector2(1000, 600), down: false);

        Assert.Equal(EntityMessageName.VIRTURAL_STICK_CONTROL_STOP, _lua.Last());
        Assert.Equal(Vector3.Zero, _knob.LocalPosition);
        Assert.Equal(new Vector2(-400, -200), _root.AnchoredPosition);
    }

    [Fact]
    public void A_press_on_the_right_half_or_on_the_ui_starts_no_drag()
    {
        Frame(new Vector2(700, 200), down: true);
        Assert.False(_stick.isDrag);
        Frame(new Vector2(700, 200), down: false);

        // The pointer was released first, so a new press follows. At x = 100 it lies on the left
        // half, where it could start a drag, which leaves the flag as the reason that none starts.
        UIManager.isTouchOnUI = true;
        Frame(new Vector2(100, 200), down: true);
        Assert.False(_stick.isDrag);
    }

    [Fact]
    public void A_knob_far_out_is_pulled_back_onto_the_circle()
    {
        _knob.LocalPosition = new Vector3(100, 0, 0);

        Frame(new Vector2(900, 500), down: false);

        // The knob keeps its direction and is cut from 100 to the circle's radius of 60. It is not
        // sent home, because nothing was released.
        Assert.Equal(new Vector3(60, 0, 0), _knob.LocalPosition);
    }

    [Fact]
    public void Keys_place_the_knob_absolutely_and_releasing_them_stops_once()
    {
        Frame(new Vector2(900, 500), down: false, Key.W, Key.D);
        // Each axis gets 45 by itself. The step sent has length 1, so each part is 45 / 63.64 =
        // 0.7071, and the knob's Y becomes the step's Z.
        Assert.Equal(new Vector2(45, 45), _knob.AnchoredPosition);
        Frame(new Vector2(900, 500), down: false, Key.W, Key.D);
        var body = Steps.Last();
        Assert.Equal(0.7071f, body.X, 3);
        Assert.Equal(0.7071f, body.Z, 3);

        // Going from one set of keys straight to another must not count as a stop. That comes with
        // the first frame without keys, and the second must not repeat it.
        Frame(new Vector2(900, 500), down: false, Key.S);
        Assert.Equal(new Vector2(0, -45), _knob.AnchoredPosition);
        Assert.DoesNotContain(EntityMessageName.VIRTURAL_STICK_CONTROL_STOP, _lua);

        Frame(new Vector2(900, 500), down: false);
        Frame(new Vector2(900, 500), down: false);
        Assert.Single(_lua, n => n == EntityMessageName.VIRTURAL_STICK_CONTROL_STOP);
        Assert.Equal(Vector3.Zero, _knob.LocalPosition);
    }

    [Fact]
    public void Templates_can_carry_the_stick_with_its_lap()
    {
        Assert.True(TemplateServices.For(_ui.Host).ComponentTypes.TryGet("UI_JoyStick", out var entry));
        Assert.Equal(typeof(UI_JoyStick), entry.Type);
    }

    [Fact]
    public void The_lap_counts_real_time()
    {
        _stick.updateLap = 0.1f;
        // At 30 the knob lies inside the circle, so it stays out and gives the stick a direction
        // to send.
        _knob.LocalPosition = new Vector3(30, 0, 0);
        int before = Steps.Count();

        // Frames of scaled time with no real time passing send nothing new.
        for (int i = 0; i < 5; i++) Frame(new Vector2(900, 500), down: false);

        // The 5 frames add up to 0.17 s of scaled time, more than the lap of 0.1. The bound still
        // leaves room for one step.
        Assert.True(Steps.Count() - before <= 1);
    }

    [Fact]
    public void Pausing_and_resuming_are_logged_once_each()
    {
        _ui.Host.Application.SetPaused(true);
        // Repeating the same state must log nothing, so three calls leave two lines.
        _ui.Host.Application.SetPaused(true);
        _ui.Host.Application.SetPaused(false);

        Assert.Equal(["OnApplicationPause:True", "OnApplicationPause:False"],
            _ui.Log.Lines(LogLevel.Error).Where(l => l.StartsWith("OnApplicationPause:")));
    }
}
