/*
 * Checks the hit flash, fade-in and fade-out effects by the shader values and shader names they
 * leave on two materials. The fixture supplies a client host with the shaders registered, and its
 * Run method gives an effect the host's clock, initialises and starts it, then alternates host
 * frames with effect updates. Time moves only through those frames, so a sample time is the frame
 * length times the number of frames. The flash lasts 0.35 s, the fade-in 1 s and the fade-out 2 s.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Presentation;

[Collection(ClientStaticsCollection.Name)]
public sealed class RenderEffectTests
{
    private const string AlphaTest = "ShaderLevel/SL_Charactor/AlphaTest";
    private const string TransparentEx = "ShaderLevel/SL_04_TransparentEx";

    private sealed class Fixture : IDisposable
    {
        public readonly ClientTestHost Client = new();
        public readonly Material Skin;
        public readonly Material Mesh;

        public Fixture()
        {
            ClientShaders.Register(Client.Host);
            Skin = new Material("Legacy/Skin", "skin");
            Mesh = new Material("Legacy/Diffuse", "mesh");
        }

        public EngineHost Host => Client.Host;

        /// <summary>Starts the effect in the current frame, then steps it once a frame after each frame of dt.</summary>
        public T Run<T>(T effect, ShaderType type, float dt, int frames) where T : RenderEffet
        {
            // The clock is assigned before Start, because the effect measures its progress from
            // the moment it starts.
            effect.Time = Host.Time;
            effect.Init([Mesh], [Skin], type);
            effect.Start();
            Step(effect, dt, frames);
            return effect;
        }

        public void Step(RenderEffet effect, float dt, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The host frame comes first so that the update sees the advanced clock; in
                // reverse order each value would lag one frame behind.
                Host.RunFrame(dt);
                effect.OnUpdate();
            }
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// The flash climbs to 0.85 at half of 0.35 s and falls back: 2 frames of 0.05 s give 0.85 *
    /// 0.2857 * 2, about 0.486, 5 frames of 0.035 s hit the peak, and 0.3 s gives about 0.243. The
    /// fade-in value equals the seconds elapsed, and the fade-out value is 1 minus half of them, so
    /// 1.9 s gives 0.05.
    /// </summary>
    public static TheoryData<string, ShaderType, float, int, string, float> Samples => new()
    {
        // effect, type, frame time, frames, property, value on both copies
        { "hit", ShaderType.AlphaTest, 0.05f, 2, "_AddValue", 0.85f * (0.1f / 0.35f) * 2 },
        { "hit", ShaderType.AlphaTest, 0.035f, 5, "_AddValue", 0.85f },
        { "hit", ShaderType.AlphaTest, 0.05f, 6, "_AddValue", 0.85f * (1 - 2 * (0.3f / 0.35f - 0.5f)) },
        { "hit", ShaderType.AlphaTest, 0.05f, 8, "_AddValue", 0 },               // ended at 0.4 s: zeroed
        { "fade-in", ShaderType.AlphaTest, 0.05f, 5, "_AlphaValue", 0.25f },
        { "fade-in", ShaderType.SimpleRim, 0.1f, 9, "_AlphaValue", 0.9f },
        { "fade-out", ShaderType.AlphaTest, 0.05f, 10, "_AlphaValue", 0.75f },
        { "fade-out", ShaderType.MainPlayer, 0.1f, 19, "_AlphaValue", 0.05f },
    };

    /// <summary>
    /// Names other than the first two give a fade-out, so a misspelt name in a row would not fail
    /// here.
    /// </summary>
    private static RenderEffet Make(string name) => name switch
    {
        "hit" => new BeginHitEffect(),
        "fade-in" => new FadeInEffect(),
        _ => new FadeOutEffect(),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Effect_values_at_sample_times(string effect, ShaderType type, float dt, int frames, string property, float value)
    {
        using var f = new Fixture();
        f.Run(Make(effect), type, dt, frames);
        // Compared to three decimals, since the frame times add up as floats.
        Assert.Equal(value, f.Skin.GetFloat(property), 3);
        Assert.Equal(value, f.Mesh.GetFloat(property), 3);
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("fade-in")]
    [InlineData("fade-out")]
    public void Effects_step_on_scaled_time_from_the_frame_after_their_start(string effect)
    {
        using var f = new Fixture();
        var e = Make(effect);
        e.Time = f.Host.Time;
        e.Init([f.Mesh], [f.Skin], ShaderType.AlphaTest);
        e.Start();
        e.OnUpdate();                                   // same frame: nothing yet
        // Neither property exists yet, which shows that the update in the starting frame wrote
        // nothing at all, not even an initial value.
        Assert.False(f.Skin.HasProperty("_AddValue") || f.Skin.HasProperty("_AlphaValue"));

        // Four frames of 0.05 s are 0.2 s unscaled and 0.1 s at half speed; an effect on unscaled
        // time would give 0.2 for the fade-in.
        f.Host.Time.TimeScale = 0.5f;
        f.Step(e, 0.05f, 4);                            // 0.1 s of game time

        float expected = effect switch
        {
            "hit" => 0.85f * (0.1f / 0.35f) * 2,
            "fade-in" => 0.1f,
            _ => 0.95f,
        };
        Assert.Equal(expected, f.Skin.GetFloat(effect == "hit" ? "_AddValue" : "_AlphaValue"), 3);
    }

    [Fact]
    public void A_flash_on_a_simple_rim_entity_changes_nothing_while_it_runs_and_zeroes_at_its_end()
    {
        using var f = new Fixture();
        // Four frames reach 0.2 s, past the peak but short of the end at 0.35 s; the next four
        // reach 0.4 s and end the flash.
        var e = f.Run(new BeginHitEffect(), ShaderType.SimpleRim, 0.05f, 4);
        Assert.False(f.Skin.HasProperty("_AddValue"));
        Assert.False(e._bEnd);
        f.Step(e, 0.05f, 4);
        Assert.True(e._bEnd);
        // HasProperty tells a zero that was written from a property that was never set.
        Assert.True(f.Skin.HasProperty("_AddValue"));
        Assert.Equal(0, f.Skin.GetFloat("_AddValue"));
    }

    [Theory]
    [InlineData(ShaderType.AlphaTest)]
    [InlineData(ShaderType.MainPlayer)]
    [InlineData(ShaderType.SimpleRim)]
    public void A_fade_in_ends_on_the_alpha_test_shader_whatever_the_type(ShaderType type)
    {
        using var f = new Fixture();
        // At 0.3 s the fade is still running on the transparent shader; nine more frames bring it
        // to 1.2 s, beyond its length of 1 s.
        var e = f.Run(new FadeInEffect(), type, 0.1f, 3);
        Assert.Equal(TransparentEx, f.Skin.ShaderName);
        f.Step(e, 0.1f, 9);
        Assert.True(e._bEnd);
        Assert.Equal(AlphaTest, f.Skin.ShaderName);
        Assert.Equal(AlphaTest, f.Mesh.ShaderName);
        // Ending also drops the material array, so code that needs the materials afterwards must
        // hold its own references.
        Assert.Null(e._skinMats);
    }

    [Fact]
    public void A_fade_out_stops_running_without_ending_and_ends_only_when_replaced()
    {
        using var f = new Fixture();
        var e = f.Run(new FadeOutEffect(), ShaderType.SimpleRim, 0.1f, 5);
        Assert.Equal(eRenderEffectStatus.Running, e.GetStatus());
        Assert.Equal(2, e._endTime);
        // The total is now 2.5 s, past the end time of 2 s. The status turns to Done, but the
        // transparent shader stays on until End is called, so the faded model does not reappear by
        // itself.
        f.Step(e, 0.1f, 20);

        Assert.Equal(eRenderEffectStatus.Done, e.GetStatus());
        Assert.False(e._bEnd);
        Assert.Equal(TransparentEx, f.Skin.ShaderName);
        // The upper bound admits the value of the step at 1.9 s, 1 - 1.9 / 2 = 0.05, with a little
        // room for rounding, because the step past the end need not write a final 0.
        Assert.InRange(f.Skin.GetFloat("_AlphaValue"), 0, 0.051f);

        e.End();
        Assert.Equal(AlphaTest, f.Skin.ShaderName);
        Assert.True(e._bEnd);
    }

    [Fact]
    public void Destroyed_or_absent_copies_are_skipped_and_an_effect_without_arrays_only_runs_its_timer()
    {
        using var f = new Fixture();
        f.Host.Destroy(f.Mesh);
        var e = new BeginHitEffect { Time = f.Host.Time };
        // Each array mixes a gap with another entry, and the mesh material is already destroyed,
        // so the live skin material shows that the loop goes on past the others.
        e.Init([null, f.Mesh], [f.Skin, null], ShaderType.AlphaTest);
        e.Start();
        f.Step(e, 0.05f, 2);
        Assert.True(f.Skin.GetFloat("_AddValue") > 0);

        var bare = new FadeInEffect { Time = f.Host.Time };
        bare.Init(null, null, ShaderType.AlphaTest);
        bare.Start();
        // Six frames of 0.2 s make 1.2 s, enough to end the fade-in even with nothing to draw on.
        f.Step(bare, 0.2f, 6);
        Assert.True(bare._bEnd);
        Assert.Equal(0, bare._iSkinMatCount);
    }

    [Fact]
    public void The_plain_effect_does_nothing_and_reports_preparing()
    {
        var plain = new RenderEffet();
        plain.Init(null, null, ShaderType.SimpleRim);
        plain.Start();
        plain.OnUpdate();
        Assert.Equal(eRenderEffectType.Normal, plain.Type);
        Assert.Equal(eRenderEffectStatus.Preparing, plain.GetStatus());
        // Init was given SimpleRim, so this shows that the base effect does not take over its
        // arguments.
        Assert.Equal(ShaderType.AlphaTest, plain._shaderType);
        Assert.False(plain._bEnd);
    }
}
