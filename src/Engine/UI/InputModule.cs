using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Reads the host's input for the event system on its object: touches when there are any, else the mouse
/// (pointer id -1). It keeps one <see cref="PointerData"/> per pointer, which derived modules and the
/// system can read. A press sends down; moving past the drag threshold begins a drag on the nearest drag
/// receiver; release sends up, a click only when there was no drag and the pointer is still over the
/// pressed object, and then end drag.
/// </summary>
public class InputModule : Component
{
    private readonly Dictionary<int, PointerData> _pointers = new();
    private readonly Dictionary<int, (SceneObject? Press, double Time, int Count)> _lastPress = new();
    // The hits under a pointer, refilled for every pointer every frame.
    private readonly List<RaycastResult> _hits = new();

    /// <summary>The pointers seen, by id (-1 the mouse, else finger ids). Touch pointers go when lifted.</summary>
    public IReadOnlyDictionary<int, PointerData> Pointers => _pointers;

    /// <summary>The data of a pointer, or nothing.</summary>
    public PointerData? FindPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>For derived modules: the data of a pointer, or nothing.</summary>
    protected PointerData? LookupPointer(int pointerId) => FindPointer(pointerId);

    /// <summary>Runs one frame of pointer events. Called by the event system.</summary>
    protected internal virtual void Process(EventSystem system)
    {
        var input = Host.Input;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount; i++) ProcessTouch(system, input.GetTouch(i));
        }
        else
        {
            ProcessMouse(system);
        }
    }

    private PointerData GetOrCreate(int id, EventSystem system, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerData(id, system) { Position = position };
            _pointers[id] = data;
        }
        return data!;
    }

    private void Raycast(EventSystem system, PointerData data)
    {
        CanvasSystem.Of(Host).RaycastAll(data.Position, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
    }

    private void ProcessTouch(EventSystem system, Touch touch)
    {
        var data = GetOrCreate(touch.FingerId, system, touch.Position, out bool created);
        bool pressed = touch.Phase == TouchPhase.Began;
        bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        data.Delta = created || pressed ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        Raycast(system, data);
        var hit = data.CurrentRaycast?.Object;
        if (pressed) Press(system, data, hit);
        if (released)
        {
            if (data.IsPressed) Release(data, hit);
            ExitAndEnter(data, null);
            _pointers.Remove(touch.FingerId);
            return;
        }
        ExitAndEnter(data, hit);
        Drag(system, data);
    }

    private void ProcessMouse(EventSystem system)
    {
        var input = Host.Input;
        var data = GetOrCreate(PointerData.MouseId, system, input.MousePosition, out bool created);
        data.Delta = created ? Vector2.Zero : input.MousePosition - data.Position;
        data.Position = input.MousePosition;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);
        Raycast(system, data);
        var hit = data.CurrentRaycast?.Object;
        if (input.GetMouseButtonDown(0)) Press(system, data, hit);
        if (input.GetMouseButtonUp(0) && data.IsPressed) Release(data, hit);
        ExitAndEnter(data, hit);
        Drag(system, data);
        if (data.ScrollDelta != Vector2.Zero) Scroll(data, hit);
    }

    // The calls that hand the pointer to receivers live in methods of their own: a lambda that captures the
    // pointer makes its method allocate on every call, even on a frame that sends nothing.
    private static void Scroll(PointerData data, SceneObject? hit) => EventSystem.ExecuteUp<IScrollReceiver>(hit, r => r.OnScroll(data));

    private void Press(EventSystem system, PointerData data, SceneObject? hit)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.IsDragging = false;
        data.UseDragThreshold = true;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;

        // A press elsewhere clears the selection (a field that wants it selects itself on down).
        var sel = system.SelectedObject;
        if (sel is not null && EventSystem.FindReceiver<ISelectReceiver>(hit) != sel) system.SetSelected(null);

        ExitAndEnter(data, hit);
        var press = EventSystem.ExecuteUp<IPointerDownReceiver>(hit, r => r.OnPointerDown(data));
        press ??= EventSystem.FindReceiver<IPointerClickReceiver>(hit);

        double now = Host.Time.UnscaledTime;
        _lastPress.TryGetValue(data.PointerId, out var last);
        data.ClickCount = press is not null && press == last.Press && now - last.Time < system.MultiClickTime ? last.Count + 1 : 1;
        data.ClickTime = now;
        data.PressObject = press;
        data.RawPressObject = hit;
        data.DragObject = EventSystem.FindReceiver<IDragReceiver>(hit);
        if (data.DragObject is not null) EventSystem.Execute<IDragPressReceiver>(data.DragObject, r => r.OnDragPress(data));
    }

    private void Release(PointerData data, SceneObject? hit)
    {
        bool dragged = data.IsDragging;
        var press = data.PressObject;
        if (press is not null) EventSystem.Execute<IPointerUpReceiver>(press, r => r.OnPointerUp(data));
        var clickTarget = EventSystem.FindReceiver<IPointerClickReceiver>(hit);
        if (!dragged && data.EligibleForClick && press is not null && press == clickTarget)
            EventSystem.Execute<IPointerClickReceiver>(press, r => r.OnPointerClick(data));
        // End of drag last, after up and click: a receiver of all three sees the release before the drag's end.
        if (dragged && data.DragObject is { IsDestroyed: false } drag)
            EventSystem.Execute<IEndDragReceiver>(drag, r => r.OnEndDrag(data));
        _lastPress[data.PointerId] = (press, data.ClickTime, data.ClickCount);
        data.EligibleForClick = false;
        data.PressObject = null;
        data.RawPressObject = null;
        data.IsDragging = false;
        data.DragObject = null;
        data.IsPressed = false;
    }

    private void Drag(EventSystem system, PointerData data)
    {
        if (!data.IsPressed || data.DragObject is null) return;
        if (data.DragObject.IsDestroyed) { data.DragObject = null; return; }
        if (!data.IsDragging)
        {
            float t = system.DragThreshold;
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < t * t) return;
            data.IsDragging = true;
            data.EligibleForClick = false;
            BeginDrag(data);
        }
        if (data.Delta != Vector2.Zero && data.DragObject is not null) DragBy(data);
    }

    private static void BeginDrag(PointerData data) => EventSystem.Execute<IBeginDragReceiver>(data.DragObject, r => r.OnBeginDrag(data));

    private static void DragBy(PointerData data) => EventSystem.Execute<IDragReceiver>(data.DragObject, r => r.OnDrag(data));

    private static void Exit(SceneObject target, PointerData data) => EventSystem.Execute<IPointerExitReceiver>(target, r => r.OnPointerExit(data));

    private static void Enter(SceneObject target, PointerData data) => EventSystem.Execute<IPointerEnterReceiver>(target, r => r.OnPointerEnter(data));

    /// <summary>Moves the hover from the old entered object to <paramref name="enter"/>: exits up to the common
    /// ancestor, then enters down from it.</summary>
    private static void ExitAndEnter(PointerData data, SceneObject? enter)
    {
        if (data.EnterObject is not null && data.EnterObject.IsDestroyed) data.EnterObject = null;
        data.Hovered.RemoveAll(static o => o.IsDestroyed);
        if (enter is null || data.EnterObject is null)
        {
            // Deepest first: from the entered object up, then anything left over.
            for (var t = data.EnterObject?.Transform; t is not null; t = t.Parent)
                if (data.Hovered.Remove(t.SceneObject)) Exit(t.SceneObject, data);
            foreach (var h in data.Hovered.ToArray()) Exit(h, data);
            data.Hovered.Clear();
            if (enter is null) { data.EnterObject = null; return; }
        }
        if (data.EnterObject == enter) return;
        var common = CommonAncestor(data.EnterObject, enter);
        for (var t = data.EnterObject?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Exit(t.SceneObject, data);
            data.Hovered.Remove(t.SceneObject);
        }
        data.EnterObject = enter;
        for (var t = enter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Enter(t.SceneObject, data);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }
}
