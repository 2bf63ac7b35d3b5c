using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The one table of shader names the game and its content use, each drawn by one of the engine's programs,
/// and the engine's built-in materials. Put into a host's <see cref="ShaderRegistry"/> at boot; a name not
/// in the table finds nothing (and its materials draw in the error look).
/// </summary>
public static class ClientShaders
{
    /// <summary>The built-in material the UI model camera's picture is shown with.</summary>
    public const string UIModelTextureMaterial = "UIModelTexture";

    public static readonly IReadOnlyList<(string Name, ShaderProgram Program)> Table =
    [
        ("ShaderLevel/UI/ETC1Alpha/UIGrey", ShaderProgram.GreyUi),
        ("ShaderLevel/Default_GREY", ShaderProgram.GreyUi),
        ("ShaderLevel/SL_Charactor/SimpleRim", ShaderProgram.LitCutout),
        ("ShaderLevel/SL_Charactor/AlphaTest", ShaderProgram.LitCutout),
        ("ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest", ShaderProgram.LitCutout),
        ("ShaderLevel/MainPlayerMainLight", ShaderProgram.LitCutout),
        ("ShaderLevel/UI/UIModel", ShaderProgram.LitCutout),
        ("ShaderLevel/Moblie/DiffuseColor", ShaderProgram.LitCutout),
        ("ShaderLevel/SL_04_TransparentEx", ShaderProgram.Transparent),
        // Mount effects glow like additive particles.
        ("ShaderLevel/MainPlayerSuperMount", ShaderProgram.AdditiveParticle),
        ("ShaderLevel/ETC1Alpha/AdditiveNoSoft", ShaderProgram.AdditiveParticle),
        ("ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft", ShaderProgram.BlendedParticle),
        ("Unlit/Transparent Cutout", ShaderProgram.UnlitCutout),
        ("ShaderLevel/SL_More/SL_02_Ghost", ShaderProgram.Ghost),
        ("ShaderLevel/Terrain/TerrainSixSplatEx", ShaderProgram.TerrainSplat),
        ("ShaderLevel/Terrain/TerrainFourSplatEx", ShaderProgram.TerrainSplat),
        // The sample content's own ground shader.
        ("ShaderLevel/Terrain/TerrainFirstSplat", ShaderProgram.TerrainSplat),
    ];

    /// <summary>Puts the table and the built-in materials into the host's registry; what is there already stays,
    /// so a second boot of the same host changes nothing.</summary>
    public static void Register(EngineHost host)
    {
        var shaders = ShaderRegistry.Of(host);
        foreach (var (name, program) in Table)
            if (shaders.Find(name) is null) shaders.Add(name, program);
        if (shaders.BuiltinMaterial(UIModelTextureMaterial) is null)
            shaders.AddBuiltinMaterial(new Material(shaders.Find("Unlit/Transparent Cutout"), UIModelTextureMaterial));
    }
}
