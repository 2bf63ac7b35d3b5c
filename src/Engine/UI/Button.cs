namespace Velmoranth.Engine.UI;

/// <summary>A control that reports clicks to any number of listeners.</summary>
public sealed class Button : Selectable, IPointerClickReceiver
{
    public Button() => OnClick = new UiEvent(this);

    /// <summary>Raised on every click while interactable.</summary>
    public UiEvent OnClick { get; }

    void IPointerClickReceiver.OnPointerClick(PointerData data) => Press();

    /// <summary>Acts as if clicked (nothing while not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}
