/*
 * Checks how shaders are classified and looked up by name, how the model tools swap them on
 * renderers, and how particle effects are hidden and shown. The tests build small scene trees on a
 * client host, call the static helpers, then read back shader names, active flags or log lines.
 * The helpers find their shaders through the current host, so a host must exist first and
 * ClientShaders.Register must have run wherever a swap is expected to succeed. Each test disposes
 * its host, so registrations do not carry over.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Presentation;

[Collection(ClientStaticsCollection.Name)]
public sealed class ShaderToolTests
{
    /// <summary>
    /// The columns are the name, whether it counts as a particle shader and whether it counts as a
    /// mount effect; the mount shader is both.
    /// </summary>
    public static TheoryData<string, bool, bool> Classes => new()
    {
        { "ShaderLevel/ETC1Alpha/AdditiveNoSoft", true, false },
        { "ShaderLevel/ETC1Alpha/AlphaBlendedNoSoft", true, false },
        { "ShaderLevel/ETC1Alpha/AdditiveNoSoftX", false, false },   // exact names only
        { "Mobile/Particles/Additive", true, false },
        { "ShaderLevel/MainPlayerSuperMount", true, true },
        { "ShaderLevel/UI/UIModel", false, false },
        { "ShaderLevel/SL_Charactor/SimpleRim", false, false },
        { "legacy/particle", false, false },                         // case counts
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Shader_classes_by_name(string name, bool particle, bool mount)
    {
        using var client = new ClientTestHost();
        // The same program is used for each row, so the name alone can make the difference.
        var shader = ShaderRegistry.Of(client.Host).Add(name, ShaderProgram.LitCutout);
        Assert.Equal(!particle, ShaderTool.IsNotParticleShader(shader));
        Assert.Equal(mount, ShaderTool.IsMountEffectShader(shader));
    }

    public static TheoryData<string, string> Getters => new()
    {
        { nameof(ShaderTool.UIGreyShader), "ShaderLevel/UI/ETC1Alpha/UIGrey" },
        { nameof(ShaderTool.UIGreyDefaultShader), "ShaderLevel/Default_GREY" },
        { nameof(ShaderTool.SimpleRimAlphaTest), "ShaderLevel/SL_Charactor/SimpleRim" },
        { nameof(ShaderTool.AlphaTest), "ShaderLevel/SL_Charactor/AlphaTest" },
        { nameof(ShaderTool.DiffuseAlphaCut), "ShaderLevel/SL_Charactor/SL_8_DiffuseAlphaTest" },
        { nameof(ShaderTool.MainPlayerShader), "ShaderLevel/MainPlayerMainLight" },
        { nameof(ShaderTool.MainPlayerEffectMount), "ShaderLevel/MainPlayerSuperMount" },
        { nameof(ShaderTool.TransparenEx), "ShaderLevel/SL_04_TransparentEx" },
        { nameof(ShaderTool.UIModelShader), "ShaderLevel/UI/UIModel" },
        { nameof(ShaderTool.MobileDiffuseColor), "ShaderLevel/Moblie/DiffuseColor" },
        { nameof(ShaderTool.TerrainSixSplatEx), "ShaderLevel/Terrain/TerrainSixSplatEx" },
        { nameof(ShaderTool.TerrainFourSplatEx), "ShaderLevel/Terrain/TerrainFourSplatEx" },
    };

    /// <summary>
    /// The getters are static, so no instance is passed, and reading them by name lets one theory
    /// cover the whole table. A name without a property would fail at the null-forgiving access.
    /// </summary>
    private static Shader? Get(string getter) => (Shader?)typeof(ShaderTool).GetProperty(getter)!.GetValue(null);

    [Theory]
    [MemberData(nameof(Getters))]
    public void Each_getter_finds_its_name_once_and_a_missing_one_logs_at_every_call(string getter, string name)
    {
        using (var client = new ClientTestHost())
        {
            ClientShaders.Register(client.Host);
            var found = Get(getter);
            Assert.Equal(name, found!.Name);
            // Two reads must give the same object, so callers can compare shaders by reference.
            Assert.Same(found, Get(getter));
            Assert.Empty(client.Log.Lines(LogLevel.Error));
        }
        // The second host starts without registered shaders, so the lookup fails here even though
        // the first host had found the shader.
        using (var bare = new ClientTestHost())
        {
            Assert.Null(Get(getter));
            Assert.Null(Get(getter));
            // Two reads give two error lines, so a failed lookup is repeated and logged anew. The
            // quotes around the name keep a longer name that contains it from matching.
            Assert.Equal(2, bare.Log.Lines(LogLevel.Error).Count(l => l.Contains('"' + name + '"')));
            // Found once the host has it.
            ShaderRegistry.Of(bare.Host).Add(name, ShaderProgram.LitCutout);
            // A miss is not remembered: once the name is registered, the same getter finds it.
            Assert.Equal(name, Get(getter)!.Name);
        }
    }

    /// <summary>
    /// Makes a child object with a mesh renderer that has one material per shader name, in the
    /// given order, so a check can compare the shader names slot by slot.
    /// </summary>
    private static Renderer Renderer(SceneObject parent, string name, params string[] shaders)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add<MeshFilter>();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterials = shaders.Select(s => new Material(s, name)).ToArray();
        return r;
    }

    [Fact]
    public void The_UI_model_look_spares_particles_and_gives_mount_effects_their_shader()
    {
        using var client = new ClientTestHost();
        ClientShaders.Register(client.Host);
        var model = new SceneObject("model", client.Host);
        var shared = new Material("Legacy/Skin", "body");
        var body = Renderer(model, "body", "Legacy/Skin", "Mobile/Particles/Additive", "ShaderLevel/MainPlayerSuperMount");
        // Puts a material the test holds into the first slot and keeps the other two, so that a
        // change to the shared material itself can be told from a change to the renderer's own
        // copy.
        body.SharedMaterials = [shared, body.SharedMaterials[1], body.SharedMaterials[2]];
        var off = Renderer(model, "off", "Legacy/Skin");
        off.SceneObject.SetActive(false);

        Util.ChangeModelUIShader(model);

        // Slot order is kept: the ordinary shader becomes the UI model shader, the particle one
        // stays, and the mount effect ends on its own shader although it counts as a particle
        // shader too.
        Assert.Equal(["ShaderLevel/UI/UIModel", "Mobile/Particles/Additive", "ShaderLevel/MainPlayerSuperMount"],
            body.SharedMaterials.Select(m => m!.ShaderName));
        Assert.Equal("Legacy/Skin", shared.ShaderName);              // the renderer's own instance changed
        Assert.Equal("Legacy/Skin", off.SharedMaterial!.ShaderName);  // inactive: left alone
    }

    /// <summary>
    /// The first two rows are the known keys. A different case, a trailing space, an empty key and
    /// null match neither, and leave the model as it was.
    /// </summary>
    [Theory]
    [InlineData("simple_rim", "ShaderLevel/SL_Charactor/SimpleRim")]
    [InlineData("main_player", "ShaderLevel/MainPlayerMainLight")]
    [InlineData("Simple_Rim", "Legacy/Skin")]
    [InlineData("simple_rim ", "Legacy/Skin")]
    [InlineData("", "Legacy/Skin")]
    [InlineData(null, "Legacy/Skin")]
    public void A_look_by_key_compares_the_key_exactly_and_spares_particles(string? key, string body)
    {
        using var client = new ClientTestHost();
        ClientShaders.Register(client.Host);
        var model = new SceneObject("model", client.Host);
        var r = Renderer(model, "body", "Legacy/Skin", "ShaderLevel/ETC1Alpha/AdditiveNoSoft");

        Util.ChangeShaderByKey(model, key);

        Assert.Equal([body, "ShaderLevel/ETC1Alpha/AdditiveNoSoft"], r.SharedMaterials.Select(m => m!.ShaderName));
        // An unknown or null key is ignored quietly, without an error in the log.
        Assert.Empty(client.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Hiding_touches_what_is_shown_showing_everything_and_the_two_bring_every_effect_back()
    {
        using var client = new ClientTestHost();
        var root = new SceneObject("entity", client.Host);
        var spark = new SceneObject("spark", root.Transform);
        spark.Add<ParticleEmitter>();
        var trail = new SceneObject("trail", spark.Transform);   // under another effect
        trail.Add<ParticleEmitter>();
        var shimmer = new SceneObject("shimmer", root.Transform);
        shimmer.Add<AnimateForMaterial>();
        var off = new SceneObject("off", root.Transform);
        off.Add<ParticleEmitter>();
        off.SetActive(false);
        var nested = new SceneObject("nested", off.Transform);   // shown itself, hidden by its parent
        nested.Add<ParticleEmitter>();
        var plain = new SceneObject("plain", root.Transform);

        ParticleTool.HideAllPartices(root);

        Assert.False(spark.ActiveSelf);
        // Checked through the hierarchy because its parent spark is hidden; whether its own flag
        // was cleared as well is left open.
        Assert.False(trail.ActiveInHierarchy);
        Assert.False(shimmer.ActiveSelf);
        Assert.True(plain.ActiveSelf);
        Assert.True(nested.ActiveSelf);                         // not active in the hierarchy: untouched

        ParticleTool.ShowAllPartices(root);

        // Own flags are checked, so trail has to be on by itself and not merely sit under a
        // visible parent.
        Assert.True(spark.ActiveSelf && trail.ActiveSelf && shimmer.ActiveSelf && plain.ActiveSelf);
        Assert.True(off.ActiveSelf);                            // showing includes the inactive ones
        // A null root is accepted; the call passes by not throwing.
        ParticleTool.HideAllPartices(null);
    }
}
