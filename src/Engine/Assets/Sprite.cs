using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Border widths in pixels, for 9-slicing: left, bottom, right, top.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A part of a texture shown by images. <see cref="Rect"/> is in texture pixels measured from the
/// texture's bottom-left corner (the engine's y-up convention); the backend flips it for drawing.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture texture, Rect rect, Vector2? pivot = null, SpriteBorder border = default, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0) throw new ArgumentException($"sprite {name}: empty rect", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Whole(Texture texture, SpriteBorder border = default, float pixelsPerUnit = 100f) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), null, border, pixelsPerUnit);

    public Texture Texture { get; }
    public Rect Rect { get; }
    /// <summary>Normalised point of the rect that is the sprite's origin.</summary>
    public Vector2 Pivot { get; }
    public SpriteBorder Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Its box in world units of a renderer's object (<see cref="Rect"/> over <see cref="PixelsPerUnit"/>,
    /// the pivot at the origin), flat in z.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = new Vector2(Rect.Width, Rect.Height) / PixelsPerUnit;
            var min = -Pivot * size;
            return new Bounds(new Vector3(min, 0), new Vector3(min + size, 0));
        }
    }

    /// <summary>The rect in texture coordinates (0..1, v up from the bottom).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
