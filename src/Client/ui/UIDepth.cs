using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>
/// Gives a sub-tree a place in the UI's draw order. UI mode (<see cref="isUI"/>): the object gets a canvas of
/// its own with sorting order <see cref="order"/>. Renderer mode: its renderers draw just above the nearest
/// canvas, its children are hidden while the object is outside the nearest mask above it (30 units inside
/// its edges), and it moves to the "Water" layer while that canvas is switched off. It reads its
/// surroundings 0.1 s (scaled) after every enable, so a sub-tree moved under another canvas or mask is
/// picked up when shown again.
/// </summary>
[TemplateComponent("UIDepth")]
public sealed class UIDepth : Component
{
    private const float InitDelay = 0.1f;
    private const float ClipMargin = 30f;
    private const string HiddenLayerName = "Water";

    [TemplateField] public int order;
    [TemplateField] public bool isUI = true;
    public readonly List<Transform> allChilds = new();
    public bool bNeedToClip;
    public Component? clipMask;
    public Vector3 relativePos;
    public float rectTransformWidth;
    public float rectTransformHeight;
    public Canvas? _parentCanvas;
    [TemplateField] public int currentLayer;
    public bool canvasEnable = true;

    private double _initAt = double.NaN;

    protected override void OnEnable() => _initAt = Host.Time.Time + InitDelay;

    private void Initialise()
    {
        bNeedToClip = false;
        allChilds.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) allChilds.Add(children[i]);
        if (!isUI)
            foreach (var c in allChilds) c.SceneObject.SetActive(true);
        if (currentLayer == 0) currentLayer = SceneObject.Layer;
        if (isUI)
        {
            var canvas = SceneObject.Get<Canvas>() ?? SceneObject.Add<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (SceneObject.Get<GraphicRaycaster>() is null) SceneObject.Add<GraphicRaycaster>();
            return;
        }
        clipMask = (Component?)Above<Mask>() ?? Above<RectMask>();
        if (clipMask is not null)
        {
            bNeedToClip = true;
            var size = clipMask.Transform.Parent is RectTransform parent ? parent.SizeDelta : Vector2.Zero;
            rectTransformWidth = size.X;
            rectTransformHeight = size.Y;
        }
        _parentCanvas = Above<Canvas>();
        if (_parentCanvas is null || _parentCanvas.SortingOrder <= 0) return;
        int s = _parentCanvas.SortingOrder + 1;
        foreach (var r in SceneObject.FindAllInChildren<Renderer>(includeInactive: true)) r.SortingOrder = s;
        order = s;
    }

    private T? Above<T>() where T : class
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Get<T>() is { } found) return found;
        return null;
    }

    protected override void OnUpdate()
    {
        if (!double.IsNaN(_initAt) && Host.Time.Time >= _initAt - 1e-6)
        {
            _initAt = double.NaN;
            Initialise();
        }
        if (bNeedToClip && clipMask is { IsDestroyed: false })
        {
            var pos = Transform.LocalPosition;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                pos += t.LocalPosition;
                if (t == clipMask.Transform) break;
            }
            relativePos = pos;
            float w = rectTransformWidth / 2 - ClipMargin, h = rectTransformHeight / 2 - ClipMargin;
            bool inside = -w < pos.X && pos.X <= w && -h <= pos.Y && pos.Y <= h;
            foreach (var c in allChilds)
            {
                if (c.IsDestroyed) continue;
                if (c.SceneObject.ActiveSelf != inside) c.SceneObject.SetActive(inside);
            }
        }
        if (_parentCanvas is { IsDestroyed: false } canvas && canvas.Enabled != canvasEnable)
        {
            canvasEnable = canvas.Enabled;
            SetLayer(Transform, canvasEnable ? currentLayer : Layers.NameToLayer(HiddenLayerName));
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        if (layer < 0) return;
        t.SceneObject.Layer = layer;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) SetLayer(children[i], layer);
    }

    protected override void OnDestroyed() => _parentCanvas = null;
}
