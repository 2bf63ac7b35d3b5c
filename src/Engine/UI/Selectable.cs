namespace Velmoranth.Engine.UI;

/// <summary>Base of the controls a pointer works (buttons, toggles, sliders, input fields): they react only
/// while <see cref="Interactable"/> and active.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (its background).</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Interactable, active and enabled.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    protected internal override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }
}
