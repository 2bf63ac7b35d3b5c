using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A renderer that draws a strip through points in the world, turned to face each camera, its width
/// and colour blended from the first point to the last. Fewer than two points draw nothing.</summary>
public abstract class StripRenderer : Renderer
{
    private GeneratedGeometry? _geometry;

    [TemplateField]
    public float StartWidth { get; set; } = 1f;

    [TemplateField]
    public float EndWidth { get; set; } = 1f;

    [TemplateField]
    public Color StartColor { get; set; } = Color.White;

    [TemplateField]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The strip's points in the world, first to last.</summary>
    private protected abstract ReadOnlySpan<Vector3> StripPoints();

    internal override bool WorldBounds(out Bounds bounds)
    {
        bounds = Bounds.Empty;
        var points = StripPoints();
        if (points.Length < 2) return false;
        foreach (var p in points) bounds = bounds.Encapsulate(p);
        var pad = new Vector3(MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * 0.5f);
        bounds = new Bounds(bounds.Min - pad, bounds.Max + pad);
        return true;
    }

    internal override Mesh? MeshFor(RenderPass pass, out Matrix4x4 world)
    {
        world = Matrix4x4.Identity;
        var mesh = (_geometry ??= new GeneratedGeometry(Name + " (strip)")).For(pass.CameraIndex);
        GeneratedGeometry.Ribbon(mesh, StripPoints(), pass.Position, StartWidth, EndWidth, StartColor, EndColor);
        return mesh;
    }

    internal override void ReleaseOwn()
    {
        base.ReleaseOwn();
        _geometry?.Release(Host);
    }
}
