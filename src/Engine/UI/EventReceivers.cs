namespace Velmoranth.Engine.UI;

// Components implement these to hear pointer events on their object. A pointer event goes to the
// receivers on the nearest object, from the one hit upwards, that has a receiver of that kind.

/// <summary>The pointer came over the object or one of its children.</summary>
public interface IPointerEnterReceiver { void OnPointerEnter(PointerData data); }

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitReceiver { void OnPointerExit(PointerData data); }

/// <summary>The pointer went down on the object.</summary>
public interface IPointerDownReceiver { void OnPointerDown(PointerData data); }

/// <summary>The pointer that went down on the object was released (anywhere).</summary>
public interface IPointerUpReceiver { void OnPointerUp(PointerData data); }

/// <summary>The pointer went down and up on the object without dragging.</summary>
public interface IPointerClickReceiver { void OnPointerClick(PointerData data); }

/// <summary>A press landed on a drag receiver (before any drag starts).</summary>
public interface IDragPressReceiver { void OnDragPress(PointerData data); }

/// <summary>The pointer moved past the drag threshold while pressed.</summary>
public interface IBeginDragReceiver { void OnBeginDrag(PointerData data); }

/// <summary>The pointer moved while dragging.</summary>
public interface IDragReceiver { void OnDrag(PointerData data); }

/// <summary>The drag ended (the pointer was released).</summary>
public interface IEndDragReceiver { void OnEndDrag(PointerData data); }

/// <summary>The mouse wheel turned over the object.</summary>
public interface IScrollReceiver { void OnScroll(PointerData data); }

/// <summary>The object became the event system's selected object.</summary>
public interface ISelectReceiver { void OnSelect(); }

/// <summary>The object stopped being the selected object.</summary>
public interface IDeselectReceiver { void OnDeselect(); }

/// <summary>Every frame while the object is selected.</summary>
public interface ISelectUpdateReceiver { void OnSelectUpdate(); }
