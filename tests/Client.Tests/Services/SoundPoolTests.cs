/*
 * Checks how a MusicManager hands out, reuses and parks the scene objects that play its effects
 * and music. Each test starts players through PlaySound or PlayBGM, moves time on with the
 * AudioKit's frames of a quarter second, and then looks at the object's name, its active state and
 * the settings of its player. An active object is in use and an inactive one is parked, free for
 * the next request whose name prefix matches, SOUND_ or BGM_. A source that ends is parked one
 * frame later, so the frame counts here matter.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>The pool of players under "_SOUND_POOL": effects, reuse by prefix, what stops what, pausing.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class SoundPoolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own manager and an
    /// empty pool, and no parked player comes over from another test.
    /// </summary>
    private readonly AudioKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private MusicManager Music => _kit.Music;

    [Fact]
    public void The_manager_makes_its_listener_the_pool_root_kept_across_loads_and_an_inactive_template()
    {
        // Taken before the scene change, so the checks below are on the very object that had to
        // survive the load, not on one made again afterwards.
        var root = Music.objSoundRoot!;
        _kit.Host.Scenes.Register("next", _ => { });
        _kit.Host.Scenes.Load("next");
        _kit.Frame();

        Assert.Equal(MusicManager.PoolRootName, root.Name);
        Assert.True(EngineObject.IsAlive(root) && root.KeptAcrossLoads);
        Assert.Same(root.Transform, Music.prefabSound!.Transform.Parent);
        // The template has to stay inactive: it hangs under the same root as the players.
        Assert.Equal((MusicManager.TemplateName, false), (Music.prefabSound.Name, Music.prefabSound.ActiveSelf));
        Assert.Same(Music.SceneObject, Music.listener!.SceneObject);
        Assert.Same(Music.volumeCtrl, root.Get<BGMVolumeController>());
        // The controller on the root is there for its settings and stays disabled, so it does not
        // run as a player itself.
        Assert.False(Music.volumeCtrl!.Enabled);
    }

    [Fact]
    public void An_effect_plays_at_its_place_ignores_the_music_factor_and_parks_itself_when_it_ends()
    {
        // With the factor applied the effect would sound at 0.8 * 0.5 = 0.4; the check for 0.8
        // further down shows that effects leave it out.
        Music.VolumeMul = 0.5f;
        var fx = Music.PlaySound(AudioKit.Clip("hit", 1f), new Vector3(1, 2, 3), 0.8f, false)!;

        Assert.Equal(("SOUND_hit", true), (fx.Name, fx.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.Position);
        Assert.True(Music.IsPlaying(fx));
        _kit.Frames(4);   // the source ends in the fourth frame
        Assert.Equal(0.8f, AudioKit.Source(fx).Volume);
        Assert.True(fx.ActiveSelf);
        // The fifth frame is the one that notices the ended source. Parking then clears the clip
        // and disables the controller, so that a parked object holds no sound and counts as not
        // playing.
        _kit.Frame();

        Assert.False(fx.ActiveSelf);
        Assert.False(Music.IsPlaying(fx));
        Assert.Null(AudioKit.Source(fx).Clip);
        Assert.False(fx.Get<SoundController>()!.Enabled);
    }

    [Fact]
    public void A_looped_effect_plays_until_it_is_stopped()
    {
        var fx = Music.PlaySound(AudioKit.Clip("rain", 1f), default, 1f, true)!;
        // Twenty frames are five seconds, five lengths of the clip, so an effect that did not loop
        // would have been parked long before.
        _kit.Frames(20);
        Assert.True(Music.IsPlaying(fx));

        Music.StopSound(fx);

        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_parked_player_of_the_same_prefix_is_reused_first_in_child_order_and_renamed()
    {
        // The lengths decide who is free later: a, c and the music last one second, b lasts two
        // and is still busy after the 1.5 seconds that follow.
        var a = Music.PlaySound(AudioKit.Clip("a", 1f), default, 1f, false)!;
        var b = Music.PlaySound(AudioKit.Clip("b", 2f), default, 1f, false)!;
        var c = Music.PlaySound(AudioKit.Clip("c", 1f), default, 1f, false)!;
        var music = Music.PlayBGM(AudioKit.Clip("theme", 1f), false, 1f)!;
        Assert.Equal(["SOUND_a", "SOUND_b", "SOUND_c", "BGM_theme"], _kit.Players().Select(p => p.Name));
        _kit.Frames(6);   // a, c and the music have ended; b plays on
        Assert.Equal([false, true, false, false], _kit.Players().Select(p => p.ActiveSelf));

        // Two effect players are parked, so d takes the place of a and e that of c. For f none is
        // left, although the music player is parked too, and a fifth object is made.
        var again = Music.PlaySound(AudioKit.Clip("d", 1f), default, 1f, false)!;
        var next = Music.PlaySound(AudioKit.Clip("e", 1f), default, 1f, false)!;
        var third = Music.PlaySound(AudioKit.Clip("f", 1f), default, 1f, false)!;
        var piece = Music.PlayBGM(AudioKit.Clip("other", 1f), false, 1f)!;

        Assert.Same(a, again);
        Assert.Same(c, next);
        Assert.Same(music, piece);   // a parked music player is not taken for an effect
        // Reuse renames an object where it stands among the children, so the new names appear at
        // the old places and the player made last comes at the end.
        Assert.Equal(["SOUND_d", "SOUND_b", "SOUND_e", "BGM_other", "SOUND_f"], _kit.Players().Select(p => p.Name));
        Assert.Same(third, _kit.Players()[4]);
    }

    [Fact]
    public void Players_parked_out_of_order_or_by_other_code_are_still_found_first_in_child_order()
    {
        var clip = AudioKit.Clip("loop", 1f);
        // Looped, so none of the four parks itself and the pool changes by the steps below alone.
        var players = Enumerable.Range(0, 4).Select(_ => Music.PlaySound(clip, default, 1f, true)!).ToArray();
        Music.StopSound(players[2]);
        Assert.Same(players[2], Music.PlaySound(clip, default, 1f, true));

        // Deactivating the object directly tells the manager nothing. The search must therefore go
        // by the real state of the children and not just by what StopSound has noted.
        players[1].SetActive(false);   // not through the manager
        Music.StopSound(players[3]);
        // An object the manager did not make, but with the right prefix and under the root, counts
        // as a parked player as well. It is the last child and so the last to be taken.
        var stray = new SceneObject("SOUND_stray", Music.objSoundRoot!.Transform);
        stray.SetActive(false);

        Assert.Same(players[1], Music.PlaySound(clip, default, 1f, true));
        Assert.Same(players[3], Music.PlaySound(clip, default, 1f, true));
        Assert.Same(stray, Music.PlaySound(clip, default, 1f, true));
    }

    [Fact]
    public void A_player_is_named_after_its_clips_name_of_the_moment_whatever_was_played_before()
    {
        // more clips than the manager remembers names of, so some share its places
        var clips = Enumerable.Range(0, 70).Select(i => AudioKit.Clip("c" + i, 1f)).ToArray();
        // Going forwards and then backwards asks for each clip a second time after others may have
        // taken its remembered place; a stale entry would give the name of another clip.
        foreach (var clip in clips.Concat(clips.Reverse()))
            Assert.Equal("SOUND_" + clip.Name, Music.PlaySound(clip, default, 1f, false)!.Name);

        // The same clip object now has another name, so a name remembered per clip must be checked
        // against the present one before it is used, for both prefixes.
        clips[3].Name = "renamed";
        Assert.Equal("SOUND_renamed", Music.PlaySound(clips[3], default, 1f, false)!.Name);
        Assert.Equal("BGM_renamed", Music.PlayBGM(clips[3], false, 1f)!.Name);
        clips[3].Name = "c3";
        Assert.Equal("SOUND_c3", Music.PlaySound(clips[3], default, 1f, false)!.Name);
        Assert.Equal("SOUND_c35", Music.PlaySound(clips[35], default, 1f, false)!.Name);
    }

    [Fact]
    public void A_missing_clip_takes_no_player()
    {
        Assert.Null(Music.PlaySound(null, default, 1f, false));
        Assert.Null(Music.PlayBGM(null, true, 1f));

        Assert.Empty(_kit.Players());
    }

    [Fact]
    public void A_reused_music_player_keeps_the_envelope_it_was_made_with()
    {
        // Made while the manager still has its starting times, which are the 3, 3 and 6 seconds
        // expected below.
        var first = Music.PlayBGM(AudioKit.Clip("one", 1f), false, 1f)!;
        Music.StopBGM(0);
        Music.fadeInTime = 0.5f;
        Music.fadeOutTime = 0.25f;
        Music.loopSpaceTime = 1f;

        // Takes the parked player, so the times set just before do not reach it. The next request
        // finds no parked music player, since this one is busy, and the one made for it gets the
        // new times.
        var reused = Music.PlayBGM(AudioKit.Clip("two", 1f), false, 1f)!;
        var made = Music.PlayBGM(AudioKit.Clip("three", 1f), false, 1f)!;

        Assert.Same(first, reused);
        Assert.Equal((3f, 3f, 6f), (AudioKit.Bgm(reused).fadeIn, AudioKit.Bgm(reused).fadeOut, AudioKit.Bgm(reused).loopSpace));
        Assert.Equal((0.5f, 0.25f, 1f), (AudioKit.Bgm(made).fadeIn, AudioKit.Bgm(made).fadeOut, AudioKit.Bgm(made).loopSpace));
    }

    [Fact]
    public void Two_pieces_play_at_once_and_StopAllSound_leaves_them_playing()
    {
        var one = Music.PlayBGM(AudioKit.Clip("one", 10f), true, 1f)!;
        var two = Music.PlayBGM(AudioKit.Clip("two", 10f), true, 1f)!;
        var fx = Music.PlaySound(AudioKit.Clip("fx", 10f), default, 1f, true)!;
        _kit.Frames(2);

        // Works on effects and passes over music; StopBGM is the counterpart, and with 0 it parks
        // both pieces at once, without a frame in between.
        Music.StopAllSound();

        Assert.NotSame(one, two);
        Assert.True(Music.IsPlaying(one) && Music.IsPlaying(two));
        Assert.False(fx.ActiveSelf);
        Music.StopBGM(0);
        Assert.False(one.ActiveSelf || two.ActiveSelf);
    }

    [Fact]
    public void A_paused_effect_stays_out_of_the_pool_until_resumed_or_stopped()
    {
        var clip = AudioKit.Clip("voice", 1f);
        var paused = Music.PlaySound(clip, default, 1f, false)!;
        var stopped = Music.PlaySound(clip, default, 1f, false)!;
        _kit.Frames(2);
        Music.PauseSound(paused);
        Music.PauseSound(stopped);
        // Ten frames are 2.5 seconds, more than the whole clip. A pause that let time run, or that
        // was taken for an ended source, would have parked both players by now.
        _kit.Frames(10);

        Assert.True(paused.ActiveSelf && stopped.ActiveSelf);
        // The paused player is silent but still active, so the pool must not hand it out, or
        // resuming it would act on another sound.
        Assert.NotSame(paused, Music.PlaySound(clip, default, 1f, false));
        Music.StopSound(stopped);
        Assert.False(stopped.ActiveSelf);
        Music.ResumeSound(paused);
        _kit.Frames(2);   // the other half second
        Assert.True(paused.ActiveSelf);
        // Half a second before the pause and half after it make up the one second of the clip; as
        // with an unpaused effect, parking follows in the next frame.
        _kit.Frame();
        Assert.False(paused.ActiveSelf);
    }

    [Fact]
    public void Pause_resume_and_stop_of_objects_without_an_enabled_player_do_nothing()
    {
        var plain = new SceneObject("plain", _kit.Host);
        var parked = Music.PlaySound(AudioKit.Clip("fx", 1f), default, 1f, false)!;
        Music.StopSound(parked);

        // Three ways of having no enabled player: an object that has none, a parked one whose
        // controller is disabled, and null.
        foreach (var go in new[] { plain, parked, null })
        {
            Music.PauseSound(go);
            Music.ResumeSound(go);
            Music.StopSound(go);
            Assert.False(Music.IsPlaying(go));
        }
        Assert.Empty(_kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void SetAudioListener_switches_the_managers_own_listener()
    {
        Music.SetAudioListener(false);
        Assert.False(Music.listener!.Enabled);
        Music.SetAudioListener(true);
        Assert.True(Music.listener.Enabled);

        // With the component gone the call has nothing to switch and must simply return; the test
        // passes if nothing is thrown.
        Music.listener.SceneObject.Remove(Music.listener);
        Music.SetAudioListener(false);   // none left: nothing
    }
}
