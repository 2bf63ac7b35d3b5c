using System.Numerics;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// The mouse buttons as seen at every poll of the window's events, handed to the frames so that no press
/// or release is lost: a press and release that both fall between two frames reach two frames, the press
/// first. Each frame takes at most one change per button; with none waiting it sees the state last seen.
/// Every change keeps the pointer position it happened at.
/// </summary>
internal sealed class ButtonEdges
{
    private readonly bool[] _seen;
    private readonly Queue<(bool Down, Vector2 Position)>[] _waiting;

    public ButtonEdges(int buttons)
    {
        _seen = new bool[buttons];
        _waiting = new Queue<(bool, Vector2)>[buttons];
        for (int i = 0; i < buttons; i++) _waiting[i] = new Queue<(bool, Vector2)>();
    }

    /// <summary>One poll's state of <paramref name="button"/>; a change is queued for the frames.</summary>
    public void Observe(int button, bool down, Vector2 position)
    {
        if (_seen[button] == down) return;
        _seen[button] = down;
        _waiting[button].Enqueue((down, position));
    }

    /// <summary>The state of every button for the next frame, into <paramref name="held"/>. Returns the
    /// position of the first change handed out, or nothing when this frame takes no change.</summary>
    public Vector2? TakeFrame(bool[] held)
    {
        Vector2? at = null;
        for (int i = 0; i < _seen.Length; i++)
        {
            if (_waiting[i].TryDequeue(out var change))
            {
                held[i] = change.Down;
                at ??= change.Position;
            }
            else held[i] = _seen[i];
        }
        return at;
    }
}
