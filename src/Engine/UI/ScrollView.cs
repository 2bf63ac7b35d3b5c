/*
 * Moves a content rect by its anchored position in response to drags, wheel steps and assigned
 * normalised positions, then lets the late update glide it or spring it back. UpdateBounds
 * measures view and content in the view's local space, and CalculateOffset and Normalized work
 * from those stored bounds, so it must run before them. Drag and wheel input go through
 * SetContentPosition, which leaves a switched-off axis alone. The late update also derives
 * velocity from a running drag and compares against the previous frame's snapshot to decide
 * whether to raise the change event.
 */
using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Decides what happens to the correction from CalculateOffset: it is zero for Unrestricted,
/// applied in full for Clamped, and softened during a drag, then sprung out over time, for Elastic.
/// </summary>
public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and the mouse wheel, horizontally and/or vertically,
/// with elastic or clamped edges and inertia. The normalised position is 0..1 per axis (0 left / bottom).
/// Movement runs in the late-update phase; every change of position raises the value-change event.
/// </summary>
public sealed class ScrollView : Component, IDragPressReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    /// <summary>
    /// Pointer in the view's local space and content position when the drag began. Each drag event
    /// works from this pair instead of adding up small steps.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Units of anchored position per second.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Both bounds are in the view's local space and are only as fresh as the last UpdateBounds
    /// call.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// Snapshot taken at the end of the late update that last saw a change; it is compared to
    /// detect movement, and its position gives the drag velocity.
    /// </summary>
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _havePrev;

    public ScrollView() => OnValueChanged = new UiEvent<Vector2>(this);

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; }

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>
    /// An assigned velocity is used by the next late update. It is dropped there if Inertia is off,
    /// except on an axis that is springing back.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public RectTransform? RectTransform => Transform as RectTransform;

    private RectTransform? ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds ----

    private void UpdateBounds()
    {
        // Takes the box around the content's four world corners after moving them into view space,
        // so a scaled or rotated content is measured as it appears in the view. Without a view or
        // content the old bounds remain.
        var view = ViewRect;
        if (view is null || Content is null) return;
        var vr = view.Rect;
        _viewBounds = vr;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view sits where its pivot says.
        var size = max - min;
        // Pads small content to the view's size. With a view 100 high, content 60 high and pivot Y
        // 1, the excess of 40 all goes below, so the content rests at the top.
        var excess = vr.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        _contentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move to be back within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // The padding in UpdateBounds makes the content at least as large as the view, so at most
        // one edge per axis can show a gap. With the view starting at 0 and the content at 10, the
        // X offset is -10.
        var offset = Vector2.Zero;
        if (Movement == ScrollMovement.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns a pull past the edge into a smaller one that approaches the view size but does not
    /// reach it: a pull of 100 in a view of 100 gives 100 * (1 - 1 / 1.55), about 35.5. The sign is
    /// kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        // An axis that is switched off keeps its current coordinate, whatever the caller computed.
        // The bounds are measured again after a move so that later steps see the new place.
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        // Measures first, because the content or view may have changed since the last update.
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(value, 1);
    }

    private float Normalized(int axis)
    {
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // Content that fits has no scroll range to divide by, so the answer is just one end or the
        // other.
        if (contentSize <= viewSize + 0.0001f) return viewMin > contentMin ? 1 : 0;
        // With the view at 0..100 and the content at -50..150 this is 50 / 100 = 0.5. It is not
        // clamped: content pulled to start at 10 gives -0.1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float hidden = contentSize - viewSize;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // For a hidden length of 100 and a value of 0.5, the content's low edge belongs 50 below
        // the view's. When the content fits, hidden is 0 and the value has no effect.
        float targetMin = viewMin - value * hidden;
        float move = targetMin - contentMin;
        if (MathF.Abs(move) <= 0.01f) return;
        // The bounds are in the view's space; move the content by the same amount in its parent's space.
        var view = ViewRect!;
        var dirWorld = view.TransformDirection(axis == 0 ? Vector3.UnitX : Vector3.UnitY) * move * (axis == 0 ? view.LossyScale.X : view.LossyScale.Y);
        var parent = Content.Parent;
        // TransformNormal leaves out the parent's translation, since this is a displacement and
        // not a point.
        var local = parent is null ? dirWorld : Vector3.TransformNormal(dirWorld, parent.WorldToLocalMatrix);
        Content.AnchoredPosition += new Vector2(local.X, local.Y);
        UpdateBounds();
        // Ends any glide, which would otherwise carry the content away from the position just set.
        _velocity = Vector2.Zero;
    }

    // ---- events ----

    void IDragPressReceiver.OnDragPress(PointerData data) => _velocity = Vector2.Zero;

    void IBeginDragReceiver.OnBeginDrag(PointerData data)
    {
        if (!IsActiveAndEnabled || ViewRect is null || Content is null) return;
        UpdateBounds();
        CanvasSystem.Of(Host).ScreenToLocal(ViewRect, data.Position, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    void IDragReceiver.OnDrag(PointerData data)
    {
        // Needs a begin-drag that was accepted, as the start positions are set there.
        if (!_dragging || !IsActiveAndEnabled || ViewRect is null || Content is null) return;
        if (!CanvasSystem.Of(Host).ScreenToLocal(ViewRect, data.Position, out var cursor)) return;
        UpdateBounds();
        var position = _contentStart + (cursor - _pointerStart);
        // The bounds describe the content where it is now, so the offset is asked for the move
        // from there to the wanted position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            // Adding the offset put the content exactly at its edge; this lets it out again by the
            // reduced stretch. An offset of -100 in a view of 100 ends about 35.5 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is left as it is, so the late update can glide on from the drag.
    /// </summary>
    void IEndDragReceiver.OnEndDrag(PointerData data) => _dragging = false;

    void IScrollReceiver.OnScroll(PointerData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y = -delta.Y;   // wheel up shows what is above
        // With one axis enabled the stronger wheel direction drives it, so a sideways wheel can
        // still scroll a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may overshoot here; the late update springs it back.
        if (Movement == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnLateUpdate()
    {
        if (Content is null || ViewRect is null) return;
        UpdateBounds();
        // Unscaled time keeps the glide and spring independent of the game's time scale.
        float dt = Host.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    // Speeds below 1 unit per second count as rest, so the motion ends instead of
                    // fading forever.
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at a rate of 0.135,
                    // half a second keeps about 0.37 of the speed, and two such steps keep 0.135.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (Movement == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before the snapshot below overwrites the previous position. The blend
            // smooths uneven pointer movement: a frame of 0.02 s takes 20% of the new velocity,
            // one of 0.1 s or more takes it all.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // A resized view or content counts as a change too. The first pass only records the state
        // and raises nothing.
        if (!_havePrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            bool first = !_havePrev;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _havePrev = true;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Critically damped spring towards a target (the usual game smoothing).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below valid when Elasticity is 0 or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x without calling Exp; at x = 1 it gives about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has reached or passed the target from the side it started on. Going
        // from 0 to 10 with an output of 11 is pinned to 10 with velocity 0, so the spring does
        // not swing across the edge.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
