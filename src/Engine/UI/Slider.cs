/*
 * Keeps a number within a range and shows it through the anchors of a fill and a handle rect. A
 * press or drag is turned into a fraction of the track by UpdateFromPointer, which assigns
 * NormalizedValue; that leads through Value to Set, where the number is clamped, rounded, shown
 * and announced. Changing either limit goes through Set as well, so the stored value follows the
 * range.
 */
using System.Numerics;

namespace Velmoranth.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum set by pressing or dragging along the slider. The fill rect's
/// anchors and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragPressReceiver, IDragReceiver
{
    private float _value;
    private float _min;
    private float _max = 1;
    /// <summary>
    /// Distance from the handle's centre to the pointer at the press, kept for the whole drag so
    /// the handle does not jump to centre itself under the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public Slider() => OnValueChanged = new UiEvent<float>(this);

    public UiEvent<float> OnValueChanged { get; }

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        // Rounds on reading too, because switching WholeNumbers on does not touch the stored
        // value.
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed one works: from 10 to 0,
        // a value of 7 is -3 / -10 = 0.3.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * value;
    }

    /// <summary>
    /// Shows the new value without raising the event, for callers that only mirror state.
    /// </summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        // The limits are set one at a time and may be crossed for a moment. Setting the minimum to
        // 5 while the maximum is still 1 clamps to 1..5, where Math.Clamp would throw on swapped
        // bounds.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but the visuals are still refreshed because a new
        // limit moves its fraction.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the starting end: at 0.25, left to right spans 0..0.25 and right
            // to left spans 0.75..1.
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at this point along the slider and stay stretched from 0 to 1
            // across it.
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.SetAnchors(min, max);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>
    /// The handle's parent comes first because anchors are fractions of the parent, so the pointer
    /// is measured on the same scale the handle is placed on.
    /// </summary>
    private RectTransform? TrackRect => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable) return;
        var cs = CanvasSystem.Of(Host);
        // Cleared on each accepted press, so a press beside the handle brings its centre to the
        // pointer.
        _grabOffset = Vector2.Zero;
        if (HandleRect is not null && cs.RectContainsScreenPoint(HandleRect, data.Position) &&
            cs.ScreenToLocal(HandleRect, data.Position, out var inHandle))
            _grabOffset = inHandle - HandleRect.Rect.Center;
        UpdateFromPointer(data);
    }

    /// <summary>
    /// Lets the value follow the pointer without first crossing the drag threshold.
    /// </summary>
    void IDragPressReceiver.OnDragPress(PointerData data) => data.UseDragThreshold = false;

    void IDragReceiver.OnDrag(PointerData data)
    {
        if (!IsInteractable) return;
        UpdateFromPointer(data);
    }

    private void UpdateFromPointer(PointerData data)
    {
        var track = TrackRect;
        if (track is null || !CanvasSystem.Of(Host).ScreenToLocal(track, data.Position, out var local)) return;
        var r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With the track starting at -50, a width of 200, the pointer at 70 and a grab offset of
        // 20, this is (70 - 20 + 50) / 200 = 0.5.
        float p = (axis == 0 ? local.X - _grabOffset.X - r.XMin : local.Y - _grabOffset.Y - r.YMin) / size;
        p = Math.Clamp(p, 0f, 1f);
        NormalizedValue = Reversed ? 1 - p : p;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Places the fill and handle for the starting value without raising the event.
        UpdateVisuals();
    }
}
