using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// A choice among text options. It shows the selected option in its caption; a click opens a list of the
/// options under it (a child "Dropdown List", one row per option), and a click on a row selects that option
/// and closes the list. A click on the dropdown while the list is open closes it. Without options the
/// selected index is 0 and the caption is empty.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickReceiver
{
    /// <summary>The name of the opened list's object.</summary>
    public const string ListName = "Dropdown List";

    private readonly List<string> _options = new();
    private int _value;
    private SceneObject? _list;

    public Dropdown() => OnValueChanged = new UiEvent<int>(this);

    /// <summary>Raised with the new index when the selection changes.</summary>
    public UiEvent<int> OnValueChanged { get; }

    private Text? _caption;

    /// <summary>Shows the selected option's text; when not set, the first text on a direct child (so a
    /// template needs no reference).</summary>
    public Text? CaptionText
    {
        get
        {
            if (EngineObject.IsAlive(_caption)) return _caption;
            var t = Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                if (child != _list && child.Get<Text>() is { } text) return _caption = text;
            }
            return null;
        }
        set => _caption = value;
    }

    /// <summary>Height of one row of the opened list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 30f;

    /// <summary>Colour of the opened list's rows.</summary>
    public Color ItemColor { get; set; } = new(0.15f, 0.15f, 0.2f, 0.95f);

    /// <summary>The options' texts, in order.</summary>
    public IReadOnlyList<string> Options => _options;

    /// <summary>The selected index (0 to the option count − 1; 0 without options). Setting it clamps it,
    /// refreshes the caption and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The list of options is open.</summary>
    public bool IsExpanded => EngineObject.IsAlive(_list);

    /// <summary>The opened list's object, or nothing while closed.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Appends options in order; the caption shows the selected one.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) _options.Add(o ?? "");
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the selected option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { IsDestroyed: false } caption)
            caption.Content = (uint)_value < (uint)_options.Count ? _options[_value] : "";
    }

    private void Set(int value, bool notify)
    {
        int clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = clamped != _value;
        _value = clamped;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    void IPointerClickReceiver.OnPointerClick(PointerData data)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list under the dropdown: a row per option, the selected one marked brighter.</summary>
    public void Show()
    {
        if (IsExpanded || RectTransform is not { } own) return;
        var list = RectTransform.Create(ListName, own, Host);
        list.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = new Vector2(0, ItemHeight * _options.Count);
        list.AnchoredPosition = Vector2.Zero;
        // Drawn above the other panels of its canvas.
        var canvas = list.SceneObject.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = (own.SceneObject.FindInParent<Canvas>()?.SortingOrder ?? 0) + 1;
        list.SceneObject.Add<GraphicRaycaster>();
        for (int i = 0; i < _options.Count; i++) AddRow(list, i);
        _list = list.SceneObject;
    }

    /// <summary>Closes the list (nothing while closed).</summary>
    public void Hide()
    {
        if (IsExpanded) Host.Destroy(_list!);
        _list = null;
    }

    private void AddRow(RectTransform list, int index)
    {
        var row = RectTransform.Create("Item " + index + ": " + _options[index], list, Host);
        row.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        row.Pivot = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(0, ItemHeight);
        row.AnchoredPosition = new Vector2(0, -ItemHeight * index);
        var back = row.SceneObject.Add<Image>();
        back.Color = index == _value ? ItemColor * new Color(1.6f, 1.6f, 1.6f, 1f) : ItemColor;
        row.SceneObject.Add<DropdownItem>(item => item.Set(this, index));
        var label = RectTransform.Create("Item Label", row, Host);
        label.SetAnchors(Vector2.Zero, Vector2.One);
        label.SizeDelta = new Vector2(-10, 0);
        var text = label.SceneObject.Add<Text>();
        text.Content = _options[index];
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        if (CaptionText is { IsDestroyed: false } caption)
        {
            text.Font = caption.Font;
            text.FontSize = caption.FontSize;
            text.Color = caption.Color;
        }
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RefreshShownValue();
    }

    protected internal override void OnDisable() => Hide();
}

/// <summary>A row of an opened <see cref="Dropdown"/> list: a click selects its option. It takes the press
/// itself, so the dropdown under it does not.</summary>
public sealed class DropdownItem : Component, IPointerDownReceiver, IPointerClickReceiver
{
    private Dropdown? _owner;

    /// <summary>The index of the row's option.</summary>
    public int Index { get; private set; }

    internal void Set(Dropdown owner, int index)
    {
        _owner = owner;
        Index = index;
    }

    void IPointerDownReceiver.OnPointerDown(PointerData data) { }

    void IPointerClickReceiver.OnPointerClick(PointerData data)
    {
        if (_owner is { IsDestroyed: false } owner) owner.Choose(Index);
    }
}
