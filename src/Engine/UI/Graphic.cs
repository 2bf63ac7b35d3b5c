using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a mesh in its rect transform's local space. Its colour is
/// multiplied by its object's <see cref="CanvasRenderer"/>; <see cref="RaycastTarget"/> makes it catch
/// pointer hits (even when it draws nothing).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The material to draw with; nothing for the default UI material.</summary>
    public Material? Material { get; set; }

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => SceneObject.FindInParent<Canvas>();

    /// <summary>The object's tint, added when missing.</summary>
    public CanvasRenderer CanvasRenderer => SceneObject.Get<CanvasRenderer>() ?? SceneObject.Add<CanvasRenderer>();

    /// <summary>The colour drawn: own colour times the canvas renderer's.</summary>
    public Color DrawColor
    {
        get
        {
            var r = SceneObject.Get<CanvasRenderer>();
            return r is null ? Color : Color * r.Color;
        }
    }

    /// <summary>The texture drawn; nothing for plain white.</summary>
    public virtual Texture? MainTexture => Material?.Texture;

    /// <summary>Units of this graphic's canvas per sprite or text pixel.</summary>
    protected float CanvasScale => Canvas?.ScaleFactor ?? 1f;

    /// <summary>Fills the mesh in local space. Called in the layout phase when the canvas draw list is built.</summary>
    protected internal abstract void PopulateMesh(UiMesh mesh);

    /// <summary>Extra hit filter after the rect test (screen point in pixels).</summary>
    public virtual bool AcceptsHit(Vector2 screenPoint) => true;

    /// <summary>Sizes the rect to the graphic's own pixel size, where it has one.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The mesh as it would be drawn now, modifiers applied.</summary>
    public UiMesh BuildMesh() => Fill(new UiMesh());

    // The draw list's mesh of this graphic, filled again each time: what it holds is copied into the frame's
    // commands at once, so one mesh a graphic serves every frame.
    private UiMesh? _drawMesh;

    // The draw list's commands of this graphic, refilled frame after frame (a text without a font draws quads).
    internal QuadDrawCommand? QuadCommand;
    internal TextDrawCommand? TextCommand;

    internal UiMesh BuildDrawMesh()
    {
        var mesh = _drawMesh ??= new UiMesh();
        mesh.Clear();
        return Fill(mesh);
    }

    private UiMesh Fill(UiMesh mesh)
    {
        PopulateMesh(mesh);
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IMeshModifier m && c.IsActiveAndEnabled)
            {
                try { m.ModifyMesh(mesh); }
                catch (Exception e) { Host.Log.Error($"mesh modifier {c.GetType().Name} on \"{Name}\" failed: {e.Message}"); }
            }
        }
        return mesh;
    }

    protected internal override void OnCreate()
    {
        if (SceneObject.Get<CanvasRenderer>() is null) SceneObject.Add<CanvasRenderer>();
    }
}
