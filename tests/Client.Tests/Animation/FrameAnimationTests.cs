/*
 * Checks how sprite animations start, step, reload and end, using a real bundle store and an
 * animator that the tests tick themselves. Start registers an entry for one image and asks the
 * store for its sprites, Loaded runs frames until they are in, and Tick advances the store and
 * then the animator. Loading and stepping are therefore separate, which lets a test stop, destroy
 * or change an entry while its load is still out. Entries step on frame numbers divisible by their
 * space, so several tests choose their tick counts to be sure of reaching such a frame.
 */
using FrameworkX;
using UIEx;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Animation;

/// <summary>The sprite frame animator over the real bundle store: an atlas bundle "ui/emoji.ab" with the
/// sprites "btn" and "bar", loaded from the bundle folder in a later frame.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class FrameAnimationTests : IDisposable
{
    private readonly StoreTestKit _kit = new();
    private readonly FrameAnimation _anim;
    private readonly SceneObject _go;
    private readonly Image _image;

    public FrameAnimationTests()
    {
        _kit.Write("ui/emoji.ab", StoreTestKit.AtlasBundle("emoji"));
        _anim = new FrameAnimation(_kit.Host, () => _kit.Store);
        _go = new SceneObject("Emoji", _kit.Host);
        _image = _go.Add<Image>();
    }

    public void Dispose() => _kit.Dispose();

    // One frame of the loop: the store's tick, then the animator's (as the game manager does).
    private void Tick(int frames = 1)
    {
        // The store goes first because its step moves the frame number on, and the animator then
        // decides by that number whether to step.
        for (int i = 0; i < frames; i++)
        {
            _kit.Step();
            _anim.updateFrameData();
        }
    }

    private void Start(int space, params string[] names) => FrameAnimation.ActionByData(_go, "ui/emoji", names, _anim, space);

    // Frames of the store alone until the entry's sprites are in (the animator does not tick meanwhile).
    private void Loaded()
    {
        // All is true for an empty list, so this passes at once when no entry was registered; it
        // proves loading only after a successful start.
        Assert.True(_kit.Host.RunUntil(() => _anim.m_lstFrame.All(e => e.m_LoadDone), maxFrames: 10), "the sprites did not load");
    }

    /// <summary>
    /// The dash stands for an image without a sprite, so the first real sprite counts as a change.
    /// </summary>
    private string Shown => _image.Sprite?.Name ?? "-";

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Update_spaces_below_2_step_every_frame(int space)
    {
        Start(space, "btn", "bar");
        Loaded();
        var seen = new List<string>();
        // Six ticks over two sprites wrap the index three times, so a skipped frame or a wrong
        // wrap would break the sequence.
        for (int i = 0; i < 6; i++)
        {
            Tick();
            seen.Add(Shown);
        }
        Assert.Equal(["btn", "bar", "btn", "bar", "btn", "bar"], seen);
        Assert.Equal(1f, _image.Color.A);
    }

    [Fact]
    public void The_default_space_steps_on_multiples_of_8_and_the_image_stays_hidden_until_the_first_step()
    {
        Start(FrameAnimation.DefaultUpdateSpace, "btn", "bar");
        Assert.Equal(0f, _image.Color.A);
        Loaded();
        var changes = new List<(int Frame, string Sprite, float Alpha)>();
        string last = Shown;
        // Any 24 consecutive frames hold three multiples of 8, so at least two changes are there
        // to compare, whatever frame the loop starts on.
        for (int i = 0; i < 24; i++)
        {
            Tick();
            if (Shown != last) changes.Add((_kit.Frame, Shown, _image.Color.A));
            // This runs after a change has been recorded, so the frame of the first step is exempt
            // and each frame before it must still be hidden.
            if (changes.Count == 0) Assert.Equal(0f, _image.Color.A);
            last = Shown;
        }
        Assert.All(changes, c => Assert.Equal(0, c.Frame % 8));
        Assert.Equal(["btn", "bar"], changes.Take(2).Select(c => c.Sprite));
        Assert.All(changes, c => Assert.Equal(1f, c.Alpha));
    }

    [Fact]
    public void An_inactive_image_keeps_its_frame_and_resumes_where_it_stopped()
    {
        Start(1, "btn", "bar");
        Loaded();
        Tick();
        Assert.Equal("btn", Shown);
        _go.SetActive(false);
        // Had these three ticks stepped, they would have shown bar, btn, bar and the next tick
        // btn; seeing bar below proves that the index stood still.
        Tick(3);
        _go.SetActive(true);
        Tick();
        Assert.Equal("bar", Shown);
    }

    [Fact]
    public void The_same_list_again_changes_nothing_and_another_list_reloads_the_entry_hidden_keeping_its_space()
    {
        Start(1, "btn", "bar");
        Loaded();
        Tick();
        Start(8, "btn", "bar");
        Assert.Single(_anim.m_lstFrame);
        // The index points at the sprite to show next: after one tick btn is on screen and the
        // index is 1. A restart would have put it back to 0 and hidden the image.
        Assert.Equal(1, _anim.m_lstFrame[0].m_iCurFrameIndex);
        Assert.Equal(1f, _image.Color.A);

        FrameAnimation.ActionByData(_go, "ui/emoji", ["bar"], _anim, 8);

        var entry = Assert.Single(_anim.m_lstFrame);
        // The space of 8 passed with the new list is ignored. That is also why the single tick
        // below is enough to show the new sprite.
        Assert.Equal(1, entry.m_iUpdateSpace);
        Assert.Equal(0f, _image.Color.A);
        Loaded();
        Tick();
        Assert.Equal("bar", Shown);
        Assert.Equal(1f, _image.Color.A);
    }

    [Fact]
    public void A_missing_sprite_name_leaves_an_empty_frame()
    {
        Start(1, "btn", "nope");
        Loaded();
        // The second tick reaches the unknown name and clears the sprite; the third wraps back to
        // btn, so one bad name does not end the animation.
        Tick(2);
        Assert.Null(_image.Sprite);
        Tick();
        Assert.Equal("btn", Shown);
    }

    [Theory]
    [InlineData(null, "emoji", true)]
    [InlineData("Emoji", "", true)]
    [InlineData("Emoji", "emoji", false)]
    public void Nothing_starts_without_an_object_a_bundle_name_or_sprite_names(string? obj, string bundle, bool noNames)
    {
        // The flag selects a null list and its absence an empty one, so both forms of having no
        // names are passed.
        FrameAnimation.ActionByData(obj is null ? null : _go, bundle, noNames ? null : [], _anim);
        Assert.Empty(_anim.m_lstFrame);
        // A successful start hides the image, so an alpha of 1 shows that the call returned before
        // touching it.
        Assert.Equal(1f, _image.Color.A);
    }

    /// <summary>
    /// What happens to the entry before its sprites are due. The expected alpha of -1 for
    /// DestroyImage means that the alpha is not checked.
    /// </summary>
    public enum Before { Nothing, Stop, DestroyImage, StopAfterFailedLoad, FailedLoad }

    // How an entry ends, by what happened before its sprites came (or failed to come): the stop holds when the
    // sprites arrive later, and an entry stopped or without its image goes on its next stepping frame, its
    // image shown; a live one whose load failed stays hidden and listed.
    [Theory]
    [InlineData(Before.Nothing, false, 1f)]
    [InlineData(Before.Stop, true, 1f)]
    [InlineData(Before.DestroyImage, true, -1f)]
    [InlineData(Before.StopAfterFailedLoad, true, 1f)]
    [InlineData(Before.FailedLoad, false, 0f)]
    public void An_entry_that_was_stopped_before_its_sprites_came_goes_on_its_next_stepping_frame(Before before, bool gone, float alpha)
    {
        // No bundle is written under ui/missing, so its load fails.
        bool fail = before is Before.FailedLoad or Before.StopAfterFailedLoad;
        FrameAnimation.ActionByData(_go, fail ? "ui/missing" : "ui/emoji", ["btn", "bar"], _anim, 4);
        if (before == Before.Stop) _anim.removeFrame(_go);
        if (before == Before.DestroyImage) _go.Destroy();
        Tick(3);   // the load answers meanwhile
        if (before == Before.StopAfterFailedLoad) _anim.removeFrame(_go);
        // With a space of 4, a stepping frame may already have fallen within the three ticks and
        // removed the entry, so it can be absent here.
        var entry = _anim.m_lstFrame.FirstOrDefault();
        if (entry is not null && before == Before.Stop) Assert.False(entry.m_bLive);

        // Four consecutive frames always hold a multiple of 4, so a stopped entry must have met
        // its stepping frame by now.
        Tick(4);

        Assert.Equal(gone, _anim.m_lstFrame.Count == 0);
        if (alpha >= 0) Assert.Equal(alpha, _image.Color.A);
        if (before == Before.Nothing) Assert.Equal("btn", Shown);
        if (before is Before.Stop or Before.StopAfterFailedLoad) Assert.Null(_image.Sprite);
    }

    [Fact]
    public void A_stopped_entry_is_removed_on_its_next_stepping_frame_with_its_image_shown()
    {
        Start(4, "btn", "bar");
        Loaded();
        while (_kit.Frame % 4 != 3) _kit.Step();
        // The loop above steps the store alone up to a frame one short of a multiple of 4, so this
        // tick is a stepping one and the next three are not.
        Tick();
        Assert.Equal("btn", Shown);
        // Hidden by hand so that the alpha of 1 at the end can come only from the removal.
        _image.Color = _image.Color.WithAlpha(0);
        _anim.removeFrame(_go);
        Tick(3);
        Assert.Single(_anim.m_lstFrame);
        Tick();
        Assert.Empty(_anim.m_lstFrame);
        Assert.Equal(1f, _image.Color.A);
        Assert.Equal("btn", Shown);
    }

    [Fact]
    public void A_failed_load_and_a_missing_atlas_log_their_lines()
    {
        // This bundle loads but holds no atlas, which takes a different failure path from the
        // missing file. Neither failure removes its entry, so two remain.
        _kit.WritePrefabBundle("ui/plain.ab");
        FrameAnimation.ActionByData(_go, "ui/missing", ["btn"], _anim, 1);
        var other = new SceneObject("Other", _kit.Host);
        other.Add<Image>();
        FrameAnimation.ActionByData(other, "ui/plain", ["btn"], _anim, 1);
        Tick(4);
        Assert.True(_kit.Log.Contains("Util: 加载assetBundle失败:ui/missing.ab", LogLevel.Error));
        Assert.True(_kit.Log.Contains("atlas is null => ui/plain.ab", LogLevel.Error));
        Assert.Equal(2, _anim.m_lstFrame.Count);
    }

    [Fact]
    public void An_object_without_an_image_logs_its_failure_and_its_entry_goes()
    {
        var bare = new SceneObject("Bare", _kit.Host);
        FrameAnimation.ActionByData(bare, "ui/emoji", ["btn"], _anim, 1);
        // The error is logged during the start call itself, before any tick. With a space of 1 the
        // next tick is a stepping frame and clears the entry.
        Assert.True(_kit.Log.Contains("ex :\"Bare\" has no image to animate", LogLevel.Error));
        Tick();
        Assert.Empty(_anim.m_lstFrame);
    }

    [Fact]
    public void A_cached_atlas_loads_the_frames_at_once_and_destroyData_empties_the_list()
    {
        // The atlas is cached under the name with its extension, although the bundle is loaded
        // without it. Finding it there completes the entry with no frame run.
        _kit.Store.AddUIAtlas("ui/emoji.ab", _kit.Store.LoadAssetBundle("ui/emoji"));
        Start(1, "bar");
        Assert.True(_anim.m_lstFrame[0].m_LoadDone);
        _anim.destroyData();
        Assert.Empty(_anim.m_lstFrame);
    }

    [Fact]
    public void A_sprite_list_changed_while_the_first_load_is_out_keeps_the_new_frames()
    {
        // Both bundles come from the same kit and hold sprites of the same names, so the test ends
        // by comparing the sprite object itself, not just its name.
        _kit.Write("ui/other.ab", StoreTestKit.AtlasBundle("other"));
        _kit.Store.AddUIAtlas("ui/other.ab", _kit.Store.LoadAssetBundle("ui/other"));
        Start(1, "btn", "bar");                                        // the bundle loads in a later frame
        FrameAnimation.ActionByData(_go, "ui/other", ["bar"], _anim, 1);   // a cached atlas: at once

        // Enough frames for the first load to answer. If that late answer were accepted, the entry
        // would hold two sprites from the first bundle instead of one.
        Tick(4);

        var entry = Assert.Single(_anim.m_lstFrame);
        Assert.Equal(["bar"], entry.m_arraySprites.Select(s => s!.Name));
        Assert.Same(_kit.Store.GetAtlas("ui/other.ab")!.GetSprite("bar")!.AsSprite(), _image.Sprite);
    }
}
