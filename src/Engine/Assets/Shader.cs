namespace Velmoranth.Engine;

/// <summary>
/// The few drawing programs the engine has. Every shader name the content uses maps onto one of them; the
/// material properties each program reads are listed in <see cref="ShaderPrograms"/>.
/// </summary>
public enum ShaderProgram
{
    /// <summary>The one fixed look of a material without a shader: flat magenta, unlit, opaque.</summary>
    Error,

    /// <summary>Lit by the light and ambient, texture alpha cut at "_Cutoff", a rim light and the hit flash "_AddValue".</summary>
    LitCutout,

    /// <summary>Lit and blended, its opacity "_AlphaValue" (fades).</summary>
    Transparent,

    /// <summary>Particles added onto what is behind, tinted by "_TintColor" and the vertex colour.</summary>
    AdditiveParticle,

    /// <summary>Particles blended over what is behind, tinted by "_TintColor" and the vertex colour.</summary>
    BlendedParticle,

    /// <summary>The texture as it is, alpha cut at "_Cutoff"; no light.</summary>
    UnlitCutout,

    /// <summary>UI pictures drawn in grey.</summary>
    GreyUi,

    /// <summary>The fading copy of a moving model: its colour, blended, no texture.</summary>
    Ghost,

    /// <summary>Ground: up to four (or six) textures mixed by the control texture's channels, lit.</summary>
    TerrainSplat,
}

/// <summary>What each program reads and where it draws by default.</summary>
public static class ShaderPrograms
{
    /// <summary>Queue of opaque geometry.</summary>
    public const int Geometry = 2000;

    /// <summary>Queue of alpha-cut geometry (drawn after opaque, also front to back).</summary>
    public const int AlphaTest = 2450;

    /// <summary>Queues above this are blended and drawn back to front.</summary>
    public const int LastOpaque = 2500;

    /// <summary>Queue of blended geometry.</summary>
    public const int Transparent = 3000;

    /// <summary>The colour of <see cref="ShaderProgram.Error"/>.</summary>
    public static readonly Color ErrorColor = new(1f, 0f, 1f);

    public static int DefaultQueue(ShaderProgram program) => program switch
    {
        ShaderProgram.LitCutout or ShaderProgram.UnlitCutout => AlphaTest,
        ShaderProgram.Transparent or ShaderProgram.AdditiveParticle or ShaderProgram.BlendedParticle
            or ShaderProgram.GreyUi or ShaderProgram.Ghost => Transparent,
        _ => Geometry,
    };

    /// <summary>The float the hit flash writes, added to the lit colour by <see cref="ShaderProgram.LitCutout"/>.</summary>
    public const string AddValue = "_AddValue";

    /// <summary>The float fades write, the opacity of <see cref="ShaderProgram.Transparent"/>.</summary>
    public const string AlphaValue = "_AlphaValue";

    /// <summary>The light the program adds to every pixel of the material: its "_AddValue" for the lit cut-out
    /// program, nothing for the others.</summary>
    public static float AddedLight(ShaderProgram program, Material material) =>
        program == ShaderProgram.LitCutout ? material.GetFloat(AddValue) : 0f;

    /// <summary>How opaque the program draws the material (0..1): the main colour's alpha times "_AlphaValue"
    /// (1 when unset) for the transparent program, the main colour's alpha for the ghost, 1 for the others
    /// (their texture decides).</summary>
    public static float Opacity(ShaderProgram program, Material material) => program switch
    {
        ShaderProgram.Transparent => Math.Clamp(material.Color.A * AlphaValueOf(material), 0f, 1f),
        ShaderProgram.Ghost => Math.Clamp(material.Color.A, 0f, 1f),
        _ => 1f,
    };

    /// <summary>The material's "_AlphaValue", 1 when it has none.</summary>
    public static float AlphaValueOf(Material material) => material.HasProperty(AlphaValue) ? material.GetFloat(AlphaValue) : 1f;

    /// <summary>The material properties the program reads.</summary>
    public static IReadOnlyList<string> PropertiesOf(ShaderProgram program) => program switch
    {
        ShaderProgram.LitCutout => [Material.MainTexture, Material.MainColor, "_Cutoff", "_RimColor", "_RimPower", "_AddValue"],
        ShaderProgram.Transparent => [Material.MainTexture, Material.MainColor, "_AlphaValue"],
        ShaderProgram.AdditiveParticle or ShaderProgram.BlendedParticle => [Material.MainTexture, "_TintColor"],
        ShaderProgram.UnlitCutout => [Material.MainTexture, Material.MainColor, "_Cutoff"],
        ShaderProgram.GreyUi => [Material.MainTexture, Material.MainColor],
        ShaderProgram.Ghost => [Material.MainColor],
        ShaderProgram.TerrainSplat => ["_Control", "_Splat0", "_Splat1", "_Splat2", "_Splat3", "_Splat4", "_Splat5"],
        _ => [],
    };
}

/// <summary>A shader as the content names it, drawn by one of the engine's programs. Found by name in the
/// host's <see cref="ShaderRegistry"/>.</summary>
public sealed class Shader : EngineObject
{
    internal Shader(string name, ShaderProgram program, int renderQueue)
    {
        Name = name;
        Program = program;
        RenderQueue = renderQueue;
    }

    public ShaderProgram Program { get; }

    /// <summary>The queue materials of this shader draw in unless they name their own.</summary>
    public int RenderQueue { get; }
}
