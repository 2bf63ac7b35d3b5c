/*
 * Checks how a scene's ambience object is switched on and off and how it sets up the sound sources
 * below it. Ambience builds the object tree, and AudioKit supplies the booted client whose music
 * manager pauses and resumes it. The manager acts on the ambience through the static Instance, so
 * the tests share one collection and each starts with a new kit.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>The scene ambience: the player's preference at creation, the music manager's pause and resume,
/// the hearing distance.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class AmbienceTests : IDisposable
{
    private readonly AudioKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>An ambience object with an active and an inactive source under it.</summary>
    private SceneAudioManager Ambience()
    {
        var root = new SceneObject("ambience", _kit.Host);
        new SceneObject("wind", root.Transform).Add<AudioSource>();
        var quiet = new SceneObject("birds", root.Transform);
        quiet.SetActive(false);
        quiet.Add<AudioSource>();
        // Added last, when both sources exist: the tests read the manager's source array straight
        // after this, with no frame run in between.
        return root.Add<SceneAudioManager>();
    }

    public static TheoryData<int?, bool, bool> Preferences => new()
    {
        // stored value (none: never stored), active after creation, active after PauseBGM and ResumeBGM
        { null, true, true },
        { 0, true, true },
        { 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void The_preference_1_keeps_the_ambience_off_at_creation_and_after_ResumeBGM(int? stored, bool atCreation, bool afterResume)
    {
        // Must be stored before Ambience(), because the preference is applied at creation. Null
        // leaves the key unset, which has to behave like 0.
        if (stored is { } v) Util.SetInt(SceneAudioManager.PLAY_BGM_KEY, v);

        var ambience = Ambience();
        Assert.Equal(atCreation, ambience.SceneObject.ActiveSelf);
        // Two, so the source under the inactive "birds" object is counted too.
        Assert.Equal(2, ambience._arrItme.Length);
        _kit.Music.PauseBGM();
        Assert.False(ambience.SceneObject.ActiveSelf);
        _kit.Music.ResumeBGM();

        Assert.Equal(afterResume, ambience.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Instance_is_the_ambience_made_last_while_it_lives()
    {
        Assert.Null(SceneAudioManager.Instance);
        var first = Ambience();
        var second = Ambience();
        Assert.Same(second, SceneAudioManager.Instance);

        second.SceneObject.Destroy();

        // Destroying the latest ambience does not bring the earlier one back as Instance, so the
        // pause below leaves the first one active.
        Assert.Null(SceneAudioManager.Instance);
        _kit.Music.PauseBGM();   // no ambience: the music alone
        Assert.True(first.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SetMaxDistance_makes_every_source_3D_looping_and_heard_that_far()
    {
        var ambience = Ambience();

        ambience.SetMaxDistance(12);

        Assert.All(ambience._arrItme, s => Assert.Equal((1f, 12f, true), (s.SpatialBlend, s.MaxDistance, s.Loop)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_distance_not_above_0_is_refused_and_changes_nothing(int distance)
    {
        var ambience = Ambience();
        // A known value of 8 first, so that an unchanged distance can be told from one the refused
        // call had set.
        ambience.SetMaxDistance(8);

        ambience.SetMaxDistance(distance);

        Assert.All(ambience._arrItme, s => Assert.Equal(8f, s.MaxDistance));
        Assert.Contains(_kit.Log.Lines(LogLevel.Error), l => l.Contains("SetMaxDistance", StringComparison.Ordinal));
    }
}
