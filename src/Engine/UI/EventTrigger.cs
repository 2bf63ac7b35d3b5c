namespace Velmoranth.Engine.UI;

/// <summary>
/// Hears every pointer event on its object and hands it to a virtual method; subclasses override the ones
/// they forward. Being a receiver of all kinds, it takes presses and drags on its object.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver,
    IDragPressReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver,
    ISelectReceiver, IDeselectReceiver, ISelectUpdateReceiver
{
    public virtual void OnPointerEnter(PointerData data) { }
    public virtual void OnPointerExit(PointerData data) { }
    public virtual void OnPointerDown(PointerData data) { }
    public virtual void OnPointerUp(PointerData data) { }
    public virtual void OnPointerClick(PointerData data) { }
    public virtual void OnDragPress(PointerData data) { }
    public virtual void OnBeginDrag(PointerData data) { }
    public virtual void OnDrag(PointerData data) { }
    public virtual void OnEndDrag(PointerData data) { }
    public virtual void OnScroll(PointerData data) { }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
    public virtual void OnSelectUpdate() { }
}
