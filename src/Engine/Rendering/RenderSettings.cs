namespace Velmoranth.Engine;

/// <summary>
/// How the world of one host is lit and fogged, and the quality settings the renderer reads: linear fog,
/// ambient light, the one directional light, the quality level and the bones that move a skinned vertex.
/// Values are stored for the renderer; nothing here draws.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The highest quality level (levels run from 0, the lowest).</summary>
    public const int MaxQualityLevel = 5;

    private Light? _sun;
    private int _qualityLevel = MaxQualityLevel;
    private int _bonesPerVertex = 4;

    private RenderSettings() { }

    /// <summary>The render settings of a host, made on first use.</summary>
    public static RenderSettings Of(EngineHost host) => host.Subsystems.Get(static _ => new RenderSettings());

    /// <summary>Fog on or off.</summary>
    public bool Fog { get; set; }

    public Color FogColor { get; set; } = Color.Grey;

    /// <summary>Distance from the camera where linear fog begins.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Distance from the camera where linear fog covers everything.</summary>
    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The scene's directional light, or nothing (a destroyed light reads as nothing).</summary>
    public Light? Sun
    {
        get => _sun is { IsDestroyed: false } ? _sun : null;
        set => _sun = value;
    }

    /// <summary>Quality level 0 to <see cref="MaxQualityLevel"/>.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = value is >= 0 and <= MaxQualityLevel
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"a quality level runs from 0 to {MaxQualityLevel}");
    }

    /// <summary>How many bones move one skinned vertex: 1, 2 or 4.</summary>
    public int BonesPerVertex
    {
        get => _bonesPerVertex;
        set => _bonesPerVertex = value is 1 or 2 or 4
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a skinned vertex follows 1, 2 or 4 bones");
    }
}
