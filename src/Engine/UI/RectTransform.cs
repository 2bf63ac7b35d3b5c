using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>An edge of the parent rect, for <see cref="RectTransform.PlaceAtParentEdge"/>.</summary>
public enum RectEdge { Left, Right, Bottom, Top }

/// <summary>An axis of a rect: 0 horizontal, 1 vertical.</summary>
public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The transform of a canvas UI object: a rectangle placed against its parent's rectangle by anchors
/// (normalised points of the parent rect), a pivot (normalised point of its own rect), an anchored
/// position (pivot relative to the anchor reference point) and a size delta (size beyond the anchors'
/// span). The local position is kept in step with these, so world matrices and corners are always current.
/// Made with <c>new SceneObject(name, host, o => new RectTransform(o))</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _syncing;
    private Transform? _syncedParent;

    public RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>Makes a UI object (with a rect transform) under <paramref name="parent"/>, keeping local values.</summary>
    public static RectTransform Create(string name, Transform? parent = null, EngineHost? host = null)
    {
        var o = new SceneObject(name, host ?? parent?.Host, so => new RectTransform(so));
        if (parent is not null)
        {
            o.Layer = parent.SceneObject.Layer;
            o.Transform.SetParent(parent, keepWorld: false);
        }
        return (RectTransform)o.Transform;
    }

    protected internal override Transform NewOfSameKind(SceneObject owner) => new RectTransform(owner);

    protected internal override void CopyLocalValuesTo(Transform copy)
    {
        if (copy is not RectTransform rect)
        {
            base.CopyLocalValuesTo(copy);
            return;
        }
        rect.LocalRotation = LocalRotation;
        rect.LocalScale = LocalScale;
        rect.SetAnchors(_anchorMin, _anchorMax);
        rect.Pivot = _pivot;
        rect.SizeDelta = _sizeDelta;
        rect.AnchoredPosition3D = AnchoredPosition3D;
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; _anchorMin = value; SyncLocal(); RectChanged(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; _anchorMax = value; SyncLocal(); RectChanged(); }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (_anchorMin == min && _anchorMax == max) return;
        _anchorMin = min;
        _anchorMax = max;
        SyncLocal();
        RectChanged();
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; SyncLocal(); RectChanged(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; SyncLocal(); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            if (lp.Z != value.Z) { _syncing = true; try { LocalPosition = lp with { Z = value.Z }; } finally { _syncing = false; } }
            SyncLocal();
        }
    }

    /// <summary>Size beyond the distance between the anchors (the full size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; RectChanged(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            SyncLocal();
            RectChanged();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            SyncLocal();
            RectChanged();
        }
    }

    /// <summary>The parent rect transform, or nothing for a root or a plain-transform parent.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in this transform's local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;

    /// <summary>The four corners in world space, clockwise from the bottom left: bottom-left, top-left,
    /// top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners in local space, in the order of <see cref="GetWorldCorners()"/>.</summary>
    public Vector3[] GetLocalCorners()
    {
        var r = Rect;
        return [new(r.XMin, r.YMin, 0), new(r.XMin, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.YMin, 0)];
    }

    /// <summary>Sets the size on one axis to <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeKeepingAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var sd = _sizeDelta;
        float span = (a == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (a == 0 ? ParentSize().X : ParentSize().Y);
        if (a == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Sets the width and height, keeping the anchors.</summary>
    public void SetSizeKeepingAnchors(Vector2 size)
    {
        SizeDelta = size - (_anchorMax - _anchorMin) * ParentSize();
    }

    /// <summary>Anchors this rect to one edge of the parent, <paramref name="inset"/> from it, with the given
    /// size along that edge's axis.</summary>
    public void PlaceAtParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        var min = _anchorMin; var max = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = end ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0) { min.X = anchor; max.X = anchor; sd.X = size; ap.X = pos; }
        else { min.Y = anchor; max.Y = anchor; sd.Y = size; ap.Y = pos; }
        // Layout places every child every pass: a place that changes nothing does nothing, and one that only
        // moves the rect leaves its children where they are against it.
        bool shape = min != _anchorMin || max != _anchorMax || sd != _sizeDelta;
        if (!shape && ap == _anchoredPosition && _syncedParent == Parent) return;
        _anchorMin = min; _anchorMax = max; _sizeDelta = sd; _anchoredPosition = ap;
        SyncLocal();
        if (shape) RectChanged();
    }

    /// <summary>Stretches this rect over the whole parent rect (anchors 0..1, no offsets).</summary>
    public void StretchOverParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        SyncLocal();
        RectChanged();
    }

    /// <summary>Grows whenever this rect's size or placement may have changed (for caches).</summary>
    public int RectVersion { get; private set; }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var minPos = pr.PointAt(_anchorMin);
        var maxPos = pr.PointAt(_anchorMax);
        return minPos + (maxPos - minPos) * _pivot;
    }

    /// <summary>Puts the local position where the anchored values say.</summary>
    private void SyncLocal()
    {
        _syncedParent = Parent;
        var lp = LocalPosition;
        var target = new Vector3(AnchorReference() + _anchoredPosition, lp.Z);
        RectVersion++;
        if (target == lp) return;
        _syncing = true;
        try { LocalPosition = target; }
        finally { _syncing = false; }
    }

    private void DeriveAnchored()
    {
        _syncedParent = Parent;
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        RectVersion++;
    }

    /// <summary>This rect changed size or shape: children placed against it follow.</summary>
    private void RectChanged()
    {
        RectVersion++;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            child.SyncLocal();
            if (child._anchorMin != child._anchorMax) child.RectChanged();
        }
    }

    protected override void OnLocalChanged()
    {
        if (_syncing) return;
        // While being moved to another parent the anchored values are settled in OnParentChanged.
        if (Parent != _syncedParent) return;
        DeriveAnchored();
    }

    protected override void OnParentChanged(bool keptWorld)
    {
        if (keptWorld) DeriveAnchored();
        else SyncLocal();
        RectChanged();
    }
}
