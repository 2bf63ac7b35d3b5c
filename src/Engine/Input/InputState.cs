using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Keys, mouse and touches for the current frame, built in the input phase from the window's snapshot.
/// Screen positions are pixels with the origin at the bottom left of the screen (y grows upwards); the
/// window flips its own top-left coordinates before handing them over.
/// <para>The desktop runs as the phone the system was made for. With <see cref="TouchEmulation"/> on
/// (the default) the mouse also makes touches:</para>
/// <list type="bullet">
/// <item>the left button is touch 0 (finger id 0) at the cursor, and mouse button 0 at the same time;</item>
/// <item>the right button makes a pinch: touch 0 at the cursor and touch 1 (finger id 1) mirrored
/// around the point where the right button went down, so both begin there and move apart or together
/// as the cursor moves;</item>
/// <item>with <see cref="WheelPinch"/> on, turning the wheel while no button is held makes a short
/// pinch around the cursor: both fingers begin <see cref="WheelPinchRadius"/> pixels left and right of
/// it, move apart (wheel up) or together (wheel down) by <see cref="WheelPinchStep"/> pixels per notch
/// in the next frame, and end in the frame after the wheel stops. A button press ends a wheel pinch.</item>
/// </list>
/// <para>A finger that changes its source (a wheel pinch, then a press) ends first and begins again in
/// the next frame, so phases always run Began, Moved/Stationary..., Ended.</para>
/// </summary>
public sealed class InputState
{
    private enum FingerSource { None, Mouse, Wheel }

    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new(2);
    private readonly FingerSource[] _fingerSource = new FingerSource[2];
    private readonly Vector2[] _fingerPos = new Vector2[2];
    private Vector2 _lastMouse;
    private bool _haveLastMouse;
    private Vector2 _pinchCenter;
    private bool _wheelActive;
    private Vector2 _wheelCenter;
    private float _wheelRadius;
    private float _wheelPending;
    private float _frameDelta;
    private bool _touchEmulation = true;

    /// <summary>Mouse buttons as touches (see the class summary). On by default; turning it off ends
    /// every emulated touch at once (they are simply gone in the next frame).</summary>
    public bool TouchEmulation
    {
        get => _touchEmulation;
        set
        {
            if (_touchEmulation == value) return;
            _touchEmulation = value;
            ClearFingers();
        }
    }

    /// <summary>Whether the wheel makes a short pinch (only with <see cref="TouchEmulation"/>). On by default.</summary>
    public bool WheelPinch { get; set; } = true;

    /// <summary>Half the distance between the two fingers when a wheel pinch begins, in pixels.</summary>
    public float WheelPinchRadius { get; set; } = 60f;

    /// <summary>Pixels each finger of a wheel pinch moves per wheel notch.</summary>
    public float WheelPinchStep { get; set; } = 20f;

    /// <summary>Cursor position in screen pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame; positive is away from the user.</summary>
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>This frame's touches, finger 0 first.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Held this frame.</summary>
    public bool GetKey(Key k) => Index(k) is int i && _held[i];
    /// <summary>Went down this frame (held now, not in the previous frame).</summary>
    public bool GetKeyDown(Key k) => Index(k) is int i && _down[i];
    /// <summary>Went up this frame (held in the previous frame, not now).</summary>
    public bool GetKeyUp(Key k) => Index(k) is int i && _up[i];

    /// <summary>Mouse button held: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>True when any key or mouse button is held.</summary>
    public bool AnyKey { get; private set; }

    private static int? Index(Key k) => k > Key.None && k < Key.Count ? (int)k : null;

    /// <summary>Builds this frame's state from the window's snapshot (the input phase of the loop).</summary>
    public void Apply(InputSnapshot s, float frameDelta)
    {
        ArgumentNullException.ThrowIfNull(s);
        _frameDelta = frameDelta;
        AnyKeyDown = false;
        AnyKey = false;
        for (int i = 1; i < _held.Length; i++)
        {
            bool now = s.KeysHeld.Contains((Key)i);
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
            AnyKeyDown |= _down[i];
            AnyKey |= now;
        }
        for (int b = 0; b < 3; b++)
        {
            bool now = s.MouseButtons[b];
            _mouseDown[b] = now && !_mouseHeld[b];
            _mouseUp[b] = !now && _mouseHeld[b];
            _mouseHeld[b] = now;
            AnyKeyDown |= _mouseDown[b];
            AnyKey |= now;
        }
        MouseDelta = _haveLastMouse ? s.MousePosition - _lastMouse : Vector2.Zero;
        MousePosition = s.MousePosition;
        _lastMouse = s.MousePosition;
        _haveLastMouse = true;
        ScrollDelta = s.ScrollDelta;
        TypedText = s.TypedText;
        BuildTouches();
    }

    private void BuildTouches()
    {
        _touches.Clear();
        if (!_touchEmulation) return;
        var cursor = MousePosition;
        if (_mouseDown[1]) _pinchCenter = cursor;

        var want0 = (Source: FingerSource.None, Pos: Vector2.Zero);
        var want1 = (Source: FingerSource.None, Pos: Vector2.Zero);
        bool buttons = _mouseHeld[0] || _mouseHeld[1];
        if (buttons)
        {
            _wheelActive = false;
            want0 = (FingerSource.Mouse, cursor);
            if (_mouseHeld[1]) want1 = (FingerSource.Mouse, 2 * _pinchCenter - cursor);
        }
        else if (WheelPinch && (_wheelActive || ScrollDelta != 0))
        {
            if (!_wheelActive)
            {
                _wheelActive = true;
                _wheelCenter = cursor;
                _wheelRadius = Math.Max(1f, WheelPinchRadius);
                _wheelPending = ScrollDelta * WheelPinchStep;
            }
            else
            {
                float move = _wheelPending + ScrollDelta * WheelPinchStep;
                _wheelPending = 0;
                if (move != 0) _wheelRadius = Math.Max(1f, _wheelRadius + move);
                else _wheelActive = false;
            }
            if (_wheelActive)
            {
                var off = new Vector2(_wheelRadius, 0);
                want0 = (FingerSource.Wheel, _wheelCenter - off);
                want1 = (FingerSource.Wheel, _wheelCenter + off);
            }
        }

        // The position a finger ends at: the cursor for the left button, its mirror for the right one.
        var end0 = _fingerSource[0] == FingerSource.Mouse ? cursor : _fingerPos[0];
        var end1 = _fingerSource[1] == FingerSource.Mouse && _mouseUp[1] ? 2 * _pinchCenter - cursor : _fingerPos[1];
        Step(0, want0.Source, want0.Pos, end0);
        Step(1, want1.Source, want1.Pos, end1);
    }

    private void Step(int id, FingerSource source, Vector2 pos, Vector2 endPos)
    {
        var was = _fingerSource[id];
        if (was != FingerSource.None && was != source)
        {
            // Lifted, or taken over by another source: end it now; a new touch begins next frame.
            _touches.Add(new Touch(id, endPos, endPos - _fingerPos[id], TouchPhase.Ended, _frameDelta));
            _fingerSource[id] = FingerSource.None;
            return;
        }
        if (source == FingerSource.None) return;
        if (was == FingerSource.None)
        {
            _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began, _frameDelta));
        }
        else
        {
            var d = pos - _fingerPos[id];
            _touches.Add(new Touch(id, pos, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _frameDelta));
        }
        _fingerSource[id] = source;
        _fingerPos[id] = pos;
    }

    private void ClearFingers()
    {
        _touches.Clear();
        Array.Clear(_fingerSource);
        _wheelActive = false;
        _wheelPending = 0;
    }

    /// <summary>Clears everything held (the window lost focus): nothing reads as held, and keys still
    /// held in the next snapshot go down again.</summary>
    public void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseHeld);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        ClearFingers();
        _haveLastMouse = false;
        AnyKey = false;
        AnyKeyDown = false;
    }
}
