using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth, to <see cref="CameraView.ClearColor"/>.</summary>
    Colour,
    /// <summary>Depth only: what earlier cameras drew stays.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>One camera's part of a frame: how it clears, where it looks, what it draws (its draw list), the
/// camera-mode canvases it shows, and both in the one order they are drawn in.</summary>
public sealed class CameraView
{
    private List<DrawItem> _drawList = new();
    private readonly List<CanvasLayer> _canvases = new();
    private List<ShadowItem> _shadows = new();
    private List<CameraDraw> _order = new();

    /// <summary>The camera component this view comes from, or nothing for one made in code.</summary>
    public Component? Source { get; init; }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; init; }

    public CameraClear Clear { get; init; } = CameraClear.Colour;

    public Color ClearColor { get; init; }

    /// <summary>The part of the screen it draws to, 0..1 from the bottom left.</summary>
    public Rect Viewport { get; init; } = new(0, 0, 1, 1);

    public Matrix4x4 View { get; init; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; init; } = Matrix4x4.Identity;

    /// <summary>Layers it draws (bit per layer).</summary>
    public int CullingMask { get; init; } = -1;

    /// <summary>The texture it draws into, or nothing for the screen.</summary>
    public RenderTexture? TargetTexture { get; init; }

    /// <summary>The bloom it draws with (a bright-pass blur added over what it drew), or nothing.</summary>
    public BloomSettings? Bloom { get; init; }

    /// <summary>What it draws, in drawing order.</summary>
    public List<DrawItem> DrawList => _drawList;

    /// <summary>Planar shadows it draws over the ground after the opaque and alpha-cut draws (translucent).</summary>
    public List<ShadowItem> Shadows => _shadows;

    /// <summary>The camera-mode canvases it shows, in drawing order; set when the frame is complete.</summary>
    public IReadOnlyList<CanvasLayer> Canvases => _canvases;

    /// <summary>
    /// Everything it draws in drawing order, set when the frame is complete: the opaque and alpha-cut draws of
    /// its draw list, then its blended draws with its canvases by sorting order. The draw list keeps its own
    /// order; each canvas goes before the first blended draw of its order or a higher one (after the last
    /// otherwise). So a renderer inside a canvas of order 300 that takes order 301 draws over that canvas
    /// and under one of order 400.
    /// </summary>
    public IReadOnlyList<CameraDraw> DrawOrder => _order;

    /// <summary>Gives the view a kept list to fill while its own is still empty, so a new view each frame
    /// does not grow a new list each frame.</summary>
    internal List<DrawItem> TakeDrawList(List<DrawItem> kept) => Take(ref _drawList, kept);

    /// <summary>Gives the view a kept shadow list (emptied) while its own is still empty.</summary>
    internal List<ShadowItem> TakeShadows(List<ShadowItem> kept) => Take(ref _shadows, kept);

    private static List<T> Take<T>(ref List<T> own, List<T> kept)
    {
        if (own.Count == 0 && !ReferenceEquals(own, kept))
        {
            kept.Clear();
            own = kept;
        }
        return own;
    }

    internal void AddCanvas(CanvasLayer layer) => _canvases.Add(layer);

    internal void Reset()
    {
        _canvases.Clear();
        _order = [];
    }

    /// <summary>Fills <see cref="DrawOrder"/> into <paramref name="kept"/>, a list the frame keeps for this camera's
    /// place, so a new view each frame does not grow a new list each frame.</summary>
    internal void BuildDrawOrder(List<CameraDraw> kept)
    {
        _order = kept;
        _order.Clear();
        foreach (var item in _drawList)
            if (item.Queue <= ShaderPrograms.LastOpaque) _order.Add(new CameraDraw(item));
        int next = 0;
        foreach (var item in _drawList)
        {
            if (item.Queue <= ShaderPrograms.LastOpaque) continue;
            while (next < _canvases.Count && _canvases[next].SortingOrder <= item.Order) _order.Add(new CameraDraw(_canvases[next++]));
            _order.Add(new CameraDraw(item));
        }
        while (next < _canvases.Count) _order.Add(new CameraDraw(_canvases[next++]));
    }
}

/// <summary>One step of a camera's drawing: a draw of its draw list, or one of its canvases.</summary>
public readonly struct CameraDraw
{
    internal CameraDraw(DrawItem item) => Item = item;

    internal CameraDraw(CanvasLayer canvas) => Canvas = canvas;

    /// <summary>The draw, when this is not a canvas.</summary>
    public DrawItem Item { get; }

    /// <summary>The canvas, or nothing for a draw.</summary>
    public CanvasLayer? Canvas { get; }
}

/// <summary>One thing a camera draws: the renderer it comes from, its mesh and material, where it is (mesh
/// space to world, row vectors), its queue, its sorting order and the program that draws it
/// (<see cref="ShaderProgram.Error"/> for a material without a shader).</summary>
public readonly record struct DrawItem(Component Renderer, Mesh Mesh, Material Material, Matrix4x4 World, int Queue, int Order, ShaderProgram Program)
{
    /// <summary>Light added to every pixel (the hit flash); 0 for programs without it.</summary>
    public float AddedLight => ShaderPrograms.AddedLight(Program, Material);

    /// <summary>How opaque it is drawn (fades, ghosts); 1 for programs whose texture alone decides.</summary>
    public float Opacity => ShaderPrograms.Opacity(Program, Material);

    /// <summary>Blended over what is behind it, after the opaque and alpha-cut draws.</summary>
    public bool Blended => Queue > ShaderPrograms.LastOpaque;
}

/// <summary>A shadow a camera draws: the caster's mesh with a matrix that takes it to the world and squashes
/// it along the light onto the ground under it.</summary>
public readonly record struct ShadowItem(Component Renderer, Mesh Mesh, Matrix4x4 World);
