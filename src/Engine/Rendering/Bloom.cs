namespace Velmoranth.Engine;

/// <summary>How a camera's bloom looks: what is brighter than <see cref="Threshold"/> is blurred over
/// <see cref="BlurSize"/> and added back at <see cref="Intensity"/>.</summary>
public readonly record struct BloomSettings(float Threshold, float Intensity, float BlurSize);

/// <summary>
/// Bloom on the camera of its object: while enabled, the camera's view carries its settings and the window
/// backend adds a blurred bright pass over what the camera drew (before its canvases). Headless it is only
/// values.
/// </summary>
public sealed class Bloom : Component
{
    /// <summary>Brightness (0..1, the largest colour channel) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.5f;

    /// <summary>How strongly the glow is added.</summary>
    public float Intensity { get; set; } = 0.5f;

    /// <summary>Spread of the blur in pixels of the half-size glow picture.</summary>
    public float BlurSize { get; set; } = 1f;

    public BloomSettings Settings => new(Threshold, Intensity, BlurSize);
}
