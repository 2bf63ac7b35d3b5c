/*
 * Loads built skill effects into a test host and runs it frame by frame to see what they show. The
 * constructor registers the client's shaders and component types before it makes the bundles, so
 * that both are known when an effect is instantiated. Tests then get effects through Effect and
 * move time on through Frames. Every test has its own host, which Dispose releases.
 */
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>The sample skill effects as built: what each carries and how it plays out.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SkillEffectContentTests : IDisposable
{
    private const float Dt = 1f / 30f;

    private readonly ClientTestHost _t = new();
    private readonly BuiltBundles _bundles;

    public SkillEffectContentTests()
    {
        ClientShaders.Register(_t.Host);
        ClientComponentTypes.Register(_t.Host);
        _bundles = new BuiltBundles(_t.Host);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The bundle and the object in it share one name: "spark" takes the object spark from
    /// effect/skill/spark.ab.
    /// </summary>
    private SceneObject Effect(string name) => _bundles.Instantiate("effect/skill/" + name + ".ab", name);

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _t.Host.RunFrame(Dt);
    }

    [Theory]
    // effect -> seconds after which it still shows particles
    [InlineData("slash", 0.2f)]
    [InlineData("spark", 0.2f)]
    [InlineData("fireball", 2f)]
    [InlineData("blast", 0.6f)]
    public void Each_skill_effect_loads_whole_and_shows_particles(string name, float seconds)
    {
        var effect = Effect(name);
        // The cast drops the fraction and 1f / 30f rounds slightly up, so 2 s gives 59 frames, not
        // 60.
        Frames((int)(seconds / Dt));
        Assert.True(effect.ActiveSelf);
        Assert.Contains(effect.FindAllInChildren<ParticleEmitter>(), e => e.ParticleCount > 0);
        Assert.All(effect.FindAllInChildren<ParticleRenderer>(), r => Assert.Equal("ShaderLevel/ETC1Alpha/AdditiveNoSoft", r.SharedMaterial?.ShaderName));
        Assert.Empty(_t.Log.Lines(LogLevel.Warning).Concat(_t.Log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void The_hit_spark_switches_itself_off_once_its_sparks_are_gone_and_plays_again_when_taken_out()
    {
        var spark = Effect("spark");
        Assert.NotNull(spark.Get<DeactiveGoWhenParticleOver>());
        // Twenty frames are about 0.67 s, by which time the burst must be over.
        Frames(20);
        Assert.False(spark.ActiveSelf);
        spark.SetActive(true);
        Frames(2);
        Assert.True(spark.Get<ParticleEmitter>()!.ParticleCount > 0);
    }

    [Fact]
    public void The_fireball_trail_is_drawn_at_order_one_and_the_blast_debris_waits_for_the_flash()
    {
        var fireball = Effect("fireball");
        var blast = Effect("blast");
        Frames(2);
        var trail = fireball.Find("trail")!.Get<TrailRenderer>()!;
        Assert.Equal(("Default", 1), (trail.SortingLayerName, trail.SortingOrder));
        var debris = blast.Find("debris")!.Get<ParticleEmitter>()!;
        // After two frames (about 0.07 s) the emitter plays but holds nothing; after seven (about
        // 0.23 s) it must have emitted.
        Assert.True(debris.IsPlaying);
        Assert.Equal(0, debris.ParticleCount);
        Frames(5);
        Assert.True(debris.ParticleCount > 0);
    }
}
