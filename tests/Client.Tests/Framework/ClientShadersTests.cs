/*
 * Checks the table that ClientShaders.Register puts into a host's ShaderRegistry: which program
 * each shader name leads to, and that registering twice is harmless. Both tests build their own
 * host with MakeCurrent off, which leaves EngineHost.Current alone, so the class can do without
 * the ClientStatics collection.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

public class ClientShadersTests
{
    /// <summary>
    /// Names are matched letter for letter, so "Charactor" and "Moblie" must stay spelled as they
    /// are; the rows with the usual spelling expect null, meaning nothing is found.
    /// </summary>
    public static TheoryData<string, ShaderProgram?> Names => new()
    {
        { "ShaderLevel/SL_Charactor/SimpleRim", ShaderProgram.LitCutout },
        { "ShaderLevel/SL_Charactor/AlphaTest", ShaderProgram.LitCutout },
        { "ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest", ShaderProgram.LitCutout },
        { "ShaderLevel/MainPlayerMainLight", ShaderProgram.LitCutout },
        { "ShaderLevel/Moblie/DiffuseColor", ShaderProgram.LitCutout },
        { "ShaderLevel/UI/UIModel", ShaderProgram.LitCutout },
        { "ShaderLevel/SL_04_TransparentEx", ShaderProgram.Transparent },
        { "ShaderLevel/ETC1Alpha/AdditiveNoSoft", ShaderProgram.AdditiveParticle },
        { "ShaderLevel/MainPlayerSuperMount", ShaderProgram.AdditiveParticle },
        { "ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft", ShaderProgram.BlendedParticle },
        { "Unlit/Transparent Cutout", ShaderProgram.UnlitCutout },
        { "ShaderLevel/UI/ETC1Alpha/UIGrey", ShaderProgram.GreyUi },
        { "ShaderLevel/Default_GREY", ShaderProgram.GreyUi },
        { "ShaderLevel/SL_More/SL_02_Ghost", ShaderProgram.Ghost },
        { "ShaderLevel/Terrain/TerrainSixSplatEx", ShaderProgram.TerrainSplat },
        { "ShaderLevel/Terrain/TerrainFourSplatEx", ShaderProgram.TerrainSplat },
        // spelled otherwise, or not in the table
        { "ShaderLevel/SL_Character/SimpleRim", null },
        { "ShaderLevel/Mobile/DiffuseColor", null },
        { "Standard", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_boot_table_maps_every_name_the_game_assigns_onto_a_program(string name, ShaderProgram? program)
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        ClientShaders.Register(host);
        // An unknown name makes Find return null, which the conditional access carries on as a
        // null program to match the null rows.
        Assert.Equal(program, ShaderRegistry.Of(host).Find(name)?.Program);
    }

    [Fact]
    public void The_built_in_UI_model_material_exists_and_a_second_boot_changes_nothing()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        ClientShaders.Register(host);
        var registry = ShaderRegistry.Of(host);
        var material = registry.BuiltinMaterial("UIModelTexture")!;
        Assert.Equal(ShaderProgram.UnlitCutout, material.Shader!.Program);
        var rim = registry.Find("ShaderLevel/SL_Charactor/SimpleRim");
        // The material and the shader were fetched before this second call, so the checks below
        // compare references: rebuilding them would leave earlier holders with stale objects.
        ClientShaders.Register(host);
        Assert.Same(material, registry.BuiltinMaterial("UIModelTexture"));
        Assert.Same(rim, registry.Find("ShaderLevel/SL_Charactor/SimpleRim"));
        // Equal counts show that the second call added no names beyond the table's own.
        Assert.Equal(ClientShaders.Table.Count, registry.Names.Count());
    }
}
