using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The shaders the system assigns by name, found in the current host's shader registry (which the client
/// fills at boot from <see cref="ClientShaders"/>), and the two tests that classify a shader by its name.
/// Each getter keeps what it found in its own slot of the host's cache, so a name is looked up once while
/// its shader lives; a name the host lacks writes an error line and gives nothing, at every call. The cache
/// belongs to the host (one per host, so two hosts share nothing and a new host starts empty).
/// </summary>
public static partial class ShaderTool
{
    public const string m_strTerrainFourSplatShaderName = "ShaderLevel/Terrain/TerrainFourSplatEx";
    public const string m_strTerrainSixSplatShaderName = "ShaderLevel/Terrain/TerrainSixSplatEx";
    public const string m_strSimpleRimShader = "ShaderLevel/SL_Charactor/SimpleRim";
    public const string m_strAlphaCutShaderName = "ShaderLevel/SL_Charactor/AlphaTest";
    public const string m_strUIModel = "ShaderLevel/UI/UIModel";
    public const string m_strMainPlayerShaderName = "ShaderLevel/MainPlayerMainLight";
    public const string m_strMainPlayerEffectMount = "ShaderLevel/MainPlayerSuperMount";
    public const string m_strUIGreyShaderName = "ShaderLevel/UI/ETC1Alpha/UIGrey";
    public const string m_strUIGreyShaderDefaultName = "ShaderLevel/Default_GREY";
    public const string m_strTransparentEx = "ShaderLevel/SL_04_TransparentEx";
    public const string DiffuseAlphaCutName = "ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest";
    public const string MobileDiffuseColorName = "ShaderLevel/Moblie/DiffuseColor";

    private const string AdditiveNoSoft = "ShaderLevel/ETC1Alpha/AdditiveNoSoft";
    private const string AlphaBlendedNoSoft = "ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft";

    // One cache slot per getter.
    private enum Slot { UIGrey, UIGreyDefault, SimpleRim, AlphaTest, DiffuseAlphaCut, MainPlayer, MainPlayerMount, TransparentEx, UIModel, MobileDiffuse, TerrainSix, TerrainFour, Count }

    public static Shader? UIGreyShader => Cached(Slot.UIGrey, m_strUIGreyShaderName);
    public static Shader? UIGreyDefaultShader => Cached(Slot.UIGreyDefault, m_strUIGreyShaderDefaultName);
    public static Shader? SimpleRimAlphaTest => Cached(Slot.SimpleRim, m_strSimpleRimShader);
    public static Shader? AlphaTest => Cached(Slot.AlphaTest, m_strAlphaCutShaderName);
    public static Shader? DiffuseAlphaCut => Cached(Slot.DiffuseAlphaCut, DiffuseAlphaCutName);
    public static Shader? MainPlayerShader => Cached(Slot.MainPlayer, m_strMainPlayerShaderName);
    public static Shader? MainPlayerEffectMount => Cached(Slot.MainPlayerMount, m_strMainPlayerEffectMount);
    public static Shader? TransparenEx => Cached(Slot.TransparentEx, m_strTransparentEx);
    public static Shader? UIModelShader => Cached(Slot.UIModel, m_strUIModel);

    /// <summary>The shader lightmapped children of a <see cref="Manager.LightmapObjs"/> get.</summary>
    public static Shader? MobileDiffuseColor => Cached(Slot.MobileDiffuse, MobileDiffuseColorName);

    /// <summary>The terrain shader of high quality for six-splat terrains.</summary>
    public static Shader? TerrainSixSplatEx => Cached(Slot.TerrainSix, m_strTerrainSixSplatShaderName);

    /// <summary>The terrain shader of high quality for four-splat terrains.</summary>
    public static Shader? TerrainFourSplatEx => Cached(Slot.TerrainFour, m_strTerrainFourSplatShaderName);

    /// <summary>True unless the shader is particle-like (nothing is not particle-like).</summary>
    public static bool IsNotParticleShader(Shader? shader) => !IsParticleName(shader?.Name);

    /// <summary>True for a mount effect: its name contains "Super".</summary>
    public static bool IsMountEffectShader(Shader? shader) => IsMountEffectName(shader?.Name);

    /// <summary>Particle-like by name: the two blended particle shaders, or a name with "Particle" or "Super".</summary>
    public static bool IsParticleName(string? name) =>
        name is not null && (name == AdditiveNoSoft || name == AlphaBlendedNoSoft
            || name.Contains("Particle", StringComparison.Ordinal) || name.Contains("Super", StringComparison.Ordinal));

    public static bool IsMountEffectName(string? name) => name is not null && name.Contains("Super", StringComparison.Ordinal);

    private static Shader? Cached(Slot slot, string name)
    {
        if (EngineHost.Current is not { } host) return null;
        ref var kept = ref Cache.Of(host).Shaders[(int)slot];
        if (kept is null || kept.IsDestroyed)
        {
            kept = ShaderRegistry.Of(host).Find(name);
            if (kept is null) host.Log.Error("ShaderTool: no shader named \"" + name + "\"");
        }
        return kept;
    }

    private sealed class Cache
    {
        public readonly Shader?[] Shaders = new Shader?[(int)Slot.Count];

        public static Cache Of(EngineHost host) => host.Subsystems.Get(static _ => new Cache());
    }
}
