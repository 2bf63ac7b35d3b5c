using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Draws a sprite as a flat rectangle in its object's x-y plane, the pivot at the object's origin,
/// one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels, tinted by <see cref="Color"/>. The sprite's
/// texture is what the material shows.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Mesh? _quad;
    private (Sprite? Sprite, Color Color) _made;

    [TemplateField]
    public Sprite? Sprite { get; set; }

    [TemplateField]
    public Color Color { get; set; } = Color.White;

    private Sprite? LiveSprite => Sprite is { IsDestroyed: false } s && !s.Texture.IsDestroyed ? s : null;

    internal override bool WorldBounds(out Bounds bounds)
    {
        bounds = Bounds.Empty;
        if (LiveSprite is not { } sprite) return false;
        bounds = sprite.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return true;
    }

    internal override Mesh? MeshFor(RenderPass pass, out Matrix4x4 world)
    {
        world = Transform.LocalToWorldMatrix;
        if (LiveSprite is not { } sprite) return null;
        _quad ??= new Mesh(Name + " (sprite)");
        if (!ReferenceEquals(_made.Sprite, sprite) || _made.Color != Color)
        {
            var b = sprite.Bounds;
            var uv = sprite.UvRect;
            _quad.SetVertices([b.Min, new Vector3(b.Max.X, b.Min.Y, 0), new Vector3(b.Min.X, b.Max.Y, 0), b.Max]);
            _quad.SetUv([uv.Min, new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMin, uv.YMax), uv.Max]);
            _quad.SetColors([Color, Color, Color, Color]);
            _quad.SetTriangles([0, 2, 1, 1, 2, 3]);
            _made = (sprite, Color);
        }
        return _quad;
    }

    internal override void ReleaseOwn()
    {
        base.ReleaseOwn();
        if (_quad is not null) Host.Destroy(_quad);
        _quad = null;
    }
}
