using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>Reads the window's keys, mouse, wheel and typed text into the snapshot the next frame is
/// built from. Positions are turned to the engine's bottom-left origin.</summary>
internal sealed class RaylibInput
{
    private readonly InputSnapshot _snapshot = new();
    private readonly StringBuilder _typed = new();

    public InputSnapshot Capture(int screenHeight)
    {
        var s = _snapshot;
        s.KeysHeld.Clear();
        foreach (var (key, raylib) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(raylib)) s.KeysHeld.Add(key);
        // A tap pressed and released between two polls is no longer down; the press queue still has it.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (KeyMap.TryFromRaylib((KeyboardKey)code, out var key)) s.KeysHeld.Add(key);

        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.MousePosition = ToBottomLeft(Raylib.GetMousePosition(), screenHeight);
        s.MouseInWindow = Raylib.IsCursorOnScreen();
        s.ScrollDelta = Raylib.GetMouseWheelMove();

        _typed.Clear();
        while ((code = Raylib.GetCharPressed()) != 0) AppendCodepoint(_typed, code);
        s.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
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
