using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A directional light: it shines along its object's forward axis with one colour, from everywhere
/// at once. The scene's one light is <see cref="RenderSettings.Sun"/>.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The way the light travels (unit length).</summary>
    public Vector3 Direction => Transform.Forward;
}
