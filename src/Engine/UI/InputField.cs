using System.Numerics;
using System.Text;

namespace Velmoranth.Engine.UI;

public enum InputContentType
{
    /// <summary>Any printable characters.</summary>
    Standard,
    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. A press selects (focuses) it; while focused it takes the frame's typed text and
/// backspace from the input state, Return ends editing, and so does selecting something else. Its text
/// element shows the text; the placeholder shows while it is empty; a caret blinks at the end while focused.
/// </summary>
public sealed class InputField : Selectable, ISelectReceiver, IDeselectReceiver, ISelectUpdateReceiver
{
    private string _content = "";
    private RectTransform? _caret;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this);
        OnEndEdit = new UiEvent<string>(this);
    }

    /// <summary>Raised with the new text on every change.</summary>
    public UiEvent<string> OnValueChanged { get; }

    /// <summary>Raised with the text when editing ends.</summary>
    public UiEvent<string> OnEndEdit { get; }

    /// <summary>The text element that shows the entered text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsFocused { get; private set; }

    public string Content
    {
        get => _content;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    private void Set(string value, bool notify)
    {
        var v = Validate(value ?? "", "");
        if (v == _content) { Show(); return; }
        _content = v;
        Show();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>The characters of <paramref name="typed"/> that may follow <paramref name="existing"/>.</summary>
    private string Validate(string typed, string existing)
    {
        var sb = new StringBuilder(existing);
        foreach (var ch in typed)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit) break;
            if (char.IsControl(ch)) continue;
            if (ContentType == InputContentType.IntegerNumber)
            {
                bool ok = char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0);
                if (!ok) continue;
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private void Show()
    {
        if (TextComponent is not null && !TextComponent.IsDestroyed) TextComponent.Content = _content;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = _content.Length == 0;
    }

    public override void OnPointerDown(PointerData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable) return;
        data.EventSystem.SetSelected(SceneObject);
    }

    void ISelectReceiver.OnSelect()
    {
        if (!IsInteractable) return;
        IsFocused = true;
        UpdateCaret();
    }

    void IDeselectReceiver.OnDeselect() => EndEdit();

    /// <summary>Ends editing: loses focus and raises the end-edit event.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateCaret();
        var es = EventSystem.Of(Host);
        if (es?.SelectedObject == SceneObject) es.SetSelected(null);
        OnEndEdit.Invoke(_content);
    }

    void ISelectUpdateReceiver.OnSelectUpdate()
    {
        if (!IsFocused) return;
        var input = Host.Input;
        var text = _content;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }
        if (input.TypedText.Length > 0) text = Validate(input.TypedText, text);
        if (text != _content)
        {
            _content = text;
            Show();
            OnValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(Key.Return)) { EndEdit(); return; }
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        var textComp = TextComponent;
        if (textComp is null || textComp.IsDestroyed || textComp.RectTransform is not { } trt)
            return;
        if (_caret is null || _caret.IsDestroyed)
        {
            _caret = RectTransform.Create("Caret", trt);
            var img = _caret.SceneObject.Add<Image>();
            img.RaycastTarget = false;
        }
        bool blinkOn = (int)(Host.Time.UnscaledTime * 2) % 2 == 0;
        _caret.SceneObject.SetActive(IsFocused && blinkOn);
        if (!IsFocused || textComp.Layout is not { } layout) return;
        float ppu = layout.PixelsPerUnit;
        var end = layout.Characters[^1];
        float lineHeight = textComp.Font!.LineHeight(layout.PixelSize) / ppu;
        _caret.SetAnchors(trt.Pivot, trt.Pivot);
        _caret.Pivot = new Vector2(0, 1);
        _caret.SizeDelta = new Vector2(MathF.Max(1, 2 / ppu), lineHeight);
        _caret.AnchoredPosition = end.Cursor / ppu;
        _caret.SceneObject.Get<Image>()!.Color = textComp.Color;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Show();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) EndEdit();
    }
}
