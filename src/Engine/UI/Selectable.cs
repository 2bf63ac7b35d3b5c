namespace Velmoranth.Engine.UI;

/// <summary>Base of the controls a pointer works (buttons, toggles, sliders, input fields): they react only
/// while <see cref="Interactable"/> and active.</summary>
public abstract class Selectable : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (its background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Interactable, active and enabled.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    /// <summary>A pointer is down on the control.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>A pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Taking the press keeps it from parents, so the control's own click can follow.</summary>
    public virtual void OnPointerDown(PointerData data) => IsPressed = true;

    public virtual void OnPointerUp(PointerData data) => IsPressed = false;

    public virtual void OnPointerEnter(PointerData data) => IsHovered = true;

    public virtual void OnPointerExit(PointerData data) => IsHovered = false;

    protected internal override void OnCreate()
    {
        TargetGraphic ??= SceneObject.Get<Graphic>();
    }
}
