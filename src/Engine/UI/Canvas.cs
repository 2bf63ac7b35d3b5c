namespace Velmoranth.Engine.UI;

/// <summary>How a root canvas is shown.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>In front of a camera at <see cref="Canvas.PlaneDistance"/>; without a camera it is shown as an overlay.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The area the UI below it is drawn in. A root canvas (no canvas above it) covers the screen: its rect
/// is the screen size divided by its scale factor, which its <see cref="CanvasScaler"/> sets. A nested
/// canvas draws with its parent's order unless <see cref="OverrideSorting"/> gives it its own sorting order.
/// Disabling the component hides everything below it.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that shows a camera-mode canvas. Drawing and hit tests map a root canvas to the
    /// screen the same way in both modes; a <see cref="Camera"/> here also places the root canvas in its view
    /// each layout, so the camera's world points of the screen lie on the canvas.</summary>
    public Component? WorldCamera { get; set; }

    /// <summary>Distance of a camera-mode canvas in front of its camera. It sets the canvas's world scale under
    /// a perspective camera; the canvas is drawn whether or not it lies between the camera's clip planes.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Order among canvases: higher draws later (on top). Used by root canvases and by nested
    /// canvases with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this set draws as its own group at its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Snap drawn quads to whole pixels.</summary>
    public bool PixelPerfect { get; set; }

    /// <summary>Canvas units to screen pixels; set by the scaler on a root canvas, inherited by nested ones.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            if (!(value > 0)) value = 1f;
            _scaleFactor = value;
        }
    }

    /// <summary>The parent canvas (the nearest canvas on an ancestor), or nothing for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.Get<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose sorting order this one draws with: itself for a root or an overriding canvas.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c.OverrideSorting) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>The sorting order this canvas's graphics draw at.</summary>
    public int EffectiveSortingOrder => SortingCanvas.SortingOrder;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Registers with the host's canvas UI. A root canvas is fitted to the screen in the layout phase,
    /// not here, so a template made as a root and parented at once keeps its own rect.</summary>
    protected internal override void OnCreate() => CanvasSystem.Of(Host).Register(this);

    protected internal override void OnDestroyed() => CanvasSystem.Of(Host).Unregister(this);
}
