using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Keys, mouse and touches for the current frame, built from the window's snapshot at the start of the
/// frame. With touch emulation on (the default, since the desktop runs as a phone) the left mouse button
/// is touch 0 as well as mouse button 0, and holding the right button adds a second finger mirrored
/// around the point where it went down, for pinches.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new(2);
    private Vector2 _lastMouse;
    private bool _haveLastMouse;
    private Vector2 _pinchCenter;
    private Vector2 _lastFinger1;
    private float _frameDelta;

    /// <summary>Left button as touch 0 (and right button as a second finger). On by default.</summary>
    public bool TouchEmulation { get; set; } = true;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Builds this frame's state from the window's snapshot (the input phase of the loop).</summary>
    public void Apply(InputSnapshot s, float frameDelta)
    {
        _frameDelta = frameDelta;
        AnyKeyDown = false;
        for (int i = 0; i < _held.Length; i++)
        {
            bool now = s.KeysHeld.Contains((Key)i);
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
            AnyKeyDown |= _down[i];
        }
        for (int b = 0; b < 3; b++)
        {
            bool now = s.MouseButtons[b];
            _mouseDown[b] = now && !_mouseHeld[b];
            _mouseUp[b] = !now && _mouseHeld[b];
            _mouseHeld[b] = now;
            AnyKeyDown |= _mouseDown[b];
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
        if (!TouchEmulation) return;
        var pos = MousePosition;
        if (_mouseDown[0]) _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began, _frameDelta));
        else if (_mouseHeld[0]) _touches.Add(new Touch(0, pos, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _frameDelta));
        else if (_mouseUp[0]) _touches.Add(new Touch(0, pos, MouseDelta, TouchPhase.Ended, _frameDelta));

        // Second finger: mirrored around the point where the right button went down.
        if (_mouseDown[1]) _pinchCenter = pos;
        var mirrored = 2 * _pinchCenter - pos;
        if (_mouseDown[1])
        {
            _lastFinger1 = mirrored;
            _touches.Add(new Touch(1, mirrored, Vector2.Zero, TouchPhase.Began, _frameDelta));
        }
        else if (_mouseHeld[1] || _mouseUp[1])
        {
            var d = mirrored - _lastFinger1;
            _lastFinger1 = mirrored;
            var phase = _mouseUp[1] ? TouchPhase.Ended : d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(1, mirrored, d, phase, _frameDelta));
        }
    }

    /// <summary>Clears everything held (the window lost focus).</summary>
    public void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseHeld);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        _touches.Clear();
        _haveLastMouse = false;
    }
}
