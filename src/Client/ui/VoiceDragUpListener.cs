using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// The push-to-talk listener: every pointer event on its object calls the Lua function with (type, screen
/// position, pointer id): 0 pointer down (where the press began), 1 drag began, 2 dragging, 3 pointer up,
/// 4 drag ended (with the current position), in the order the pointer system raises them, so a release after a
/// drag gives 3 before 4. The function is released when replaced or when the component goes.
/// </summary>
[LuaType(Members = ["Init"])]
public class VoiceDragUpListener : Component,
    IPointerDownReceiver, IPointerUpReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public LuaFunction? callbackFunc;

    public const int PointerDown = 0, BeginDrag = 1, Dragging = 2, PointerUp = 3, EndDrag = 4;

    /// <summary>Keeps <paramref name="func"/> as the function to call.</summary>
    public void Init(LuaFunction? func)
    {
        if (!ReferenceEquals(callbackFunc, func)) callbackFunc?.Dispose();
        callbackFunc = func;
    }

    public void OnPointerDown(PointerData data) => Report(PointerDown, data.PressPosition, data);

    public void OnBeginDrag(PointerData data) => Report(BeginDrag, data.Position, data);

    public void OnDrag(PointerData data) => Report(Dragging, data.Position, data);

    public void OnPointerUp(PointerData data) => Report(PointerUp, data.Position, data);

    public void OnEndDrag(PointerData data) => Report(EndDrag, data.Position, data);

    private void Report(int type, Vector2 position, PointerData data) => callbackFunc?.Call(type, position, data.PointerId);

    protected override void OnDestroyed() => Init(null);
}
