using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>Reads the window's keys, mouse, wheel and typed text into the snapshot the next frame is
/// built from. Positions are turned to the engine's bottom-left origin. <see cref="Sample"/> runs after
/// every poll of the window's events, several times a frame, so taps and clicks shorter than a frame are
/// caught; <see cref="Capture"/> hands what was gathered to the frame. With <see cref="WatchRawButtons"/>
/// the buttons go by the X server's own presses and releases, so even a click whose press and release
/// reach one poll is seen.</summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly InputSnapshot _snapshot = new();
    private readonly StringBuilder _typed = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly ButtonEdges _buttons = new(s_buttons.Length);
    private readonly Action<int, bool> _onRawButton;
    private X11RawButtons? _raw;
    private float _scroll;
    private Vector2 _samplePosition;
    private bool _sampleOverWindow;

    public RaylibInput() => _onRawButton = OnRawButton;

    /// <summary>Follows the buttons by the X server's events from now on, when the display has XInput 2;
    /// the window must be open. Returns whether it does.</summary>
    public bool WatchRawButtons()
    {
        _raw ??= X11RawButtons.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"));
        return _raw is not null;
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    // The raw events are the whole screen's: a press counts only over the window; a release only ends a
    // press that counted (the edges drop a change to the state already seen).
    private void OnRawButton(int button, bool down)
    {
        if (down && !_sampleOverWindow) return;
        _buttons.Observe(button, down, _samplePosition);
    }

    /// <summary>Gathers what the last poll of the window's events brought; each poll empties the window
    /// library's press, text and wheel records.</summary>
    public void Sample(int screenHeight)
    {
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (KeyMap.TryFromRaylib((KeyboardKey)code, out var key)) _tapped.Add(key);
        while ((code = Raylib.GetCharPressed()) != 0) AppendCodepoint(_typed, code);
        _scroll += Raylib.GetMouseWheelMove();
        var position = ToBottomLeft(Raylib.GetMousePosition(), screenHeight);
        if (_raw is not null)
        {
            _samplePosition = position;
            _sampleOverWindow = Raylib.IsCursorOnScreen();
            _raw.Drain(_onRawButton);
            return;
        }
        for (int i = 0; i < s_buttons.Length; i++) _buttons.Observe(i, Raylib.IsMouseButtonDown(s_buttons[i]), position);
    }

    public InputSnapshot Capture(int screenHeight)
    {
        Sample(screenHeight);
        var s = _snapshot;
        s.KeysHeld.Clear();
        foreach (var (key, raylib) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylib)) s.KeysHeld.Add(key);
        // A tap pressed and released between two frames is no longer down; the press record still has it.
        s.KeysHeld.UnionWith(_tapped);
        _tapped.Clear();

        // A click's press and release reach the frames one by one, each where it happened.
        s.MousePosition = _buttons.TakeFrame(s.MouseButtons) ?? ToBottomLeft(Raylib.GetMousePosition(), screenHeight);
        s.MouseInWindow = Raylib.IsCursorOnScreen();
        s.ScrollDelta = _scroll;
        _scroll = 0;

        s.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
        return s;
    }

    /// <summary>The window counts y down from the top row; the engine counts up from the bottom row.</summary>
    public static Vector2 ToBottomLeft(Vector2 windowPosition, int screenHeight) =>
        new(windowPosition.X, screenHeight - 1 - windowPosition.Y);

    /// <summary>Adds a typed code point; values that are no Unicode scalar are dropped.</summary>
    public static void AppendCodepoint(StringBuilder text, int codepoint)
    {
        if (Rune.IsValid(codepoint)) text.Append(new Rune(codepoint).ToString());
    }
}
