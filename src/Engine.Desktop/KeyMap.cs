/*
 * Holds one table of key pairs, read both ways: RaylibInput.Capture walks the pairs to poll held
 * keys, and Sample looks up a pressed window key to record a tap. A key missing from the table
 * reaches the engine by neither path.
 */
using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>Which window key each engine key is read from.</summary>
internal static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> Pairs = Build();

    /// <summary>
    /// Must stay below Pairs, since static fields initialise in textual order. A window key listed
    /// twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> s_fromRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Key);

    public static bool TryFromRaylib(KeyboardKey raylib, out Key key) => s_fromRaylib.TryGetValue(raylib, out key);

    private static List<(Key, KeyboardKey)> Build()
    {
        var pairs = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Return, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        };
        // Needs both enums to number the letters consecutively: i = 25 pairs Key.A + 25 with
        // KeyboardKey.Z.
        for (int i = 0; i < 26; i++) pairs.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return pairs;
    }
}
