namespace Velmoranth.Engine.UI;

/// <summary>An on/off control. A click flips it; its check graphic shows while on. In a group, turning one
/// toggle on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    /// <summary>Raised with the new value when it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; }

    /// <summary>Shown while on (enabled), hidden while off.</summary>
    public Graphic? CheckGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group is not null && _isOn) _group.NotifyOn(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        if (!value && _group is not null && !_group.AllowSwitchOff && _group.IsOnlyOne(this) && notify) return;
        _isOn = value;
        ShowCheck();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (CheckGraphic is not null && !CheckGraphic.IsDestroyed) CheckGraphic.Enabled = _isOn;
    }

    void IPointerClickReceiver.OnPointerClick(PointerData data)
    {
        if (!IsInteractable) return;
        IsOn = !IsOn;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowCheck();
    }

    protected internal override void OnDestroyed() => _group?.Unregister(this);
}
