/*
 * Checks the effects of single interface messages on a booted client: quality level, switches, UI
 * roots, audio listeners, ambience and movies. InterfaceRowTests shares one host per test, built
 * in its constructor, and swaps in a recording Lua after the boot so that notices to the scripts
 * can be read back. Send carries a message to the manager, and the tests then read engine state,
 * AppConst and the preferences. PlayCgTests boots its own host and writes the movie files it
 * needs.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class InterfaceRowTests : IDisposable
{
    private readonly ClientTestHost _t;
    private readonly List<string> _notices = new();

    public InterfaceRowTests()
    {
        _t = new ClientTestHost(screen: new ScreenInfo { Width = 1920, Height = 1080 });
        // Set before the boot, so that frames run here do not drive the frame monitor, whose
        // evaluation can itself send quality messages and switch features.
        _t.Seams.FrameManagerOnUpdate = static (_, _) => { };
        _t.Boot();
        // Keeps the first argument of LuaInterfaceManager.OnMessage, the message name, and answers
        // all Lua calls with null.
        _t.Composition.Lua = new RecordingLua((name, values) =>
        {
            if (name == "LuaInterfaceManager.OnMessage") _notices.Add((string)values[0]!);
            return null;
        });
    }

    public void Dispose() => _t.Dispose();

    private static void Send(string name, object? body = null) =>
        AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!.OnMessage(new Message(name, body));

    /// <summary>
    /// -99 stands for "nothing stored", which no expected quality equals.
    /// </summary>
    private int StoredQuality => _t.Prefs.GetInt("0_SETTING_QUALITY", -99);

    private AssetManager Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;

    /// <summary>
    /// The low row also shrinks the screen in proportion: 1136 * 1080 / 1920 = 639. The other rows
    /// leave the 1920 x 1080 given to the host.
    /// </summary>
    [Theory]
    [InlineData("low", 0, 0, 1136, 639)]
    [InlineData("normal", 2, 1, 1920, 1080)]
    [InlineData("high", 5, 2, 1920, 1080)]
    [InlineData("ultra", 3, 7, 1920, 1080)]   // unknown: level and quality kept, yet stored, told and refreshed
    [InlineData(null, 3, 7, 1920, 1080)]
    public void SET_QUALITY_LEVEL_applies_a_known_level_and_always_stores_and_tells_lua(
        string? body, int level, int quality, int width, int height)
    {
        // Level 3 and quality 7 are results of no known name, so a kept value can be told from an
        // applied one.
        RenderSettings.Of(_t.Host).QualityLevel = 3;
        AppConst.RenderQuality = 7;

        Send(InterfaceMessageName.SET_QUALITY_LEVEL, body);
        _t.Host.RunFrame(1f / 30f);

        Assert.Equal(level, RenderSettings.Of(_t.Host).QualityLevel);
        Assert.Equal(quality, AppConst.RenderQuality);
        Assert.Equal(quality, StoredQuality);
        Assert.Equal((width, height), (_t.Host.Screen.Width, _t.Host.Screen.Height));
        Assert.Equal([InterfaceMessageName.SET_QUALITY_LEVEL], _notices);
    }

    [Theory]
    [InlineData(null, 1, 2)]   // nothing stored: 1, normal
    [InlineData(0, 0, 0)]
    [InlineData(2, 2, 5)]
    [InlineData(7, 1, 2)]      // out of range: normal, which stores 1
    public void INIT_QUALITY_LEVEL_applies_the_stored_quality(int? stored, int quality, int level)
    {
        // A null row leaves the preference missing. The expected pairs of quality and level, 0/0,
        // 1/2 and 2/5, are those of low, normal and high in the test above.
        if (stored is { } s) _t.Prefs.SetInt("0_SETTING_QUALITY", s);

        Send(InterfaceMessageName.INIT_QUALITY_LEVEL);

        Assert.Equal(quality, AppConst.RenderQuality);
        Assert.Equal(quality, StoredQuality);
        Assert.Equal(level, RenderSettings.Of(_t.Host).QualityLevel);
    }

    /// <summary>
    /// The values are delegates because the switch has to be read again after each message; a plain
    /// bool would be fixed when the table is built.
    /// </summary>
    public static TheoryData<string, Func<bool>> Flags => new()
    {
        { InterfaceMessageName.SET_DEBUG, () => AppConst.CanDebug },
        { InterfaceMessageName.HIDE_OTHER_PLAYER, () => AppConst.HideOtherPlayer },
        { InterfaceMessageName.SET_PLAY_OTHERPLAYER_EFFECT, () => AppConst.IsBlockOtherPlayerEffect },
        { InterfaceMessageName.CHANGE_OPTIMIZATION_STATUS, () => AppConst.OptimizationStatus },
        { InterfaceMessageName.SET_AUTO_RENDER, () => FrameManager.Instance.AutoRender },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_flag_row_sets_its_switch_both_ways_and_refuses_a_body_that_is_no_flag(string name, Func<bool> read)
    {
        Send(name, true);
        Assert.True(read());
        // The switch is on at this point, so a string, a number or a missing body that was taken
        // as "off" would be seen by the next assertion.
        Send(name, "false");
        Send(name, 0);
        Send(name);
        Assert.True(read());
        Send(name, false);
        Assert.False(read());
    }

    [Fact]
    public void Automatic_quality_switched_off_brings_every_feature_back()
    {
        var quality = _t.Composition.QualityManager;
        // Puts two features into their reduced state first, since the restored fog and 4 bones
        // could otherwise be mere defaults.
        quality.SetVisibleFog(false);
        quality.SetAniamteBlendWeight(2);

        Send(InterfaceMessageName.SET_AUTO_RENDER, false);

        Assert.True(RenderSettings.Of(_t.Host).Fog);
        Assert.Equal(4, RenderSettings.Of(_t.Host).BonesPerVertex);
        Assert.Equal(0, _t.Prefs.GetInt("0_SETTING_AUTO_RENDER", -99));
    }

    [Fact]
    public void The_UI_low_root_and_the_UI_scene_root_follow_their_flag_and_UI_touch_the_event_system()
    {
        Send(InterfaceMessageName.SET_UI_LOW_ROOT_ACTIVESTATUS, false);
        // One flag drives two separate roots, so both are checked in both directions.
        Assert.False(Assets.UILowRoot!.SceneObject.ActiveSelf);
        Assert.False(Assets.SceneRoot!.SceneObject.ActiveSelf);
        Send(InterfaceMessageName.SET_UI_LOW_ROOT_ACTIVESTATUS, true);
        Assert.True(Assets.UILowRoot!.SceneObject.ActiveSelf);
        Assert.True(Assets.SceneRoot!.SceneObject.ActiveSelf);

        // The object is fetched once while active, so the later checks do not rely on finding an
        // event system that is switched off.
        var events = Velmoranth.Engine.UI.EventSystem.Of(_t.Host)!.SceneObject;
        Send(InterfaceMessageName.SET_UI_TOUCH, false);
        Assert.False(events.ActiveSelf);
        Send(InterfaceMessageName.SET_UI_TOUCH, true);
        Assert.True(events.ActiveSelf);
    }

    [Fact]
    public void Listener_rows_enable_add_and_disable_a_listener_and_ignore_what_is_no_live_object()
    {
        var obj = new SceneObject("camera", _t.Host);

        Send(InterfaceMessageName.AUDIO_LISTNER_CHANGE, obj);
        var listener = obj.Get<AudioListener>()!;
        Assert.True(listener.Enabled);
        Send(InterfaceMessageName.AUDIO_LISTNER_REMOVE, obj);
        Assert.False(listener.Enabled);
        // The second change must enable the listener already there; adding another would break the
        // Single check below.
        Send(InterfaceMessageName.AUDIO_LISTNER_CHANGE, obj);
        Assert.True(listener.Enabled);
        Assert.Single(obj.GetAll<AudioListener>());

        var gone = new SceneObject("gone", _t.Host);
        _t.Host.Destroy(gone);
        // Runs a frame after Destroy so that the message carries an object that is already gone.
        // It and the two bodies after it must be ignored without an error line.
        _t.Host.RunFrame(1f / 30f);
        Send(InterfaceMessageName.AUDIO_LISTNER_CHANGE, gone);
        Send(InterfaceMessageName.AUDIO_LISTNER_CHANGE, "camera");
        Send(InterfaceMessageName.AUDIO_LISTNER_REMOVE);
        Assert.Empty(_t.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void SET_BGM_switches_the_ambience_by_the_music_preference(int? closed, bool active)
    {
        var ambience = new SceneObject("ambience", _t.Host).Add<SceneAudioManager>();
        // Starts in the opposite state, so the message has to switch the ambience in each row.
        ambience.SetActive(!active);
        // The preference is a "closed" flag: 1 silences the ambience, while 0 or no entry lets it
        // play.
        if (closed is { } c) _t.Prefs.SetInt("0_" + SceneAudioManager.PLAY_BGM_KEY, c);

        Send(InterfaceMessageName.SET_BGM);

        Assert.Equal(active, ambience.SceneObject.ActiveSelf);
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class PlayCgTests
{
    [Theory]
    [InlineData("cg/intro.movie", null)]
    [InlineData("cg/none.movie", "PLAY_CG: there is no movie at cg/none.movie")]
    [InlineData("cg/bad.movie", "PLAY_CG: cg/bad.movie: not a movie file")]
    [InlineData("../outside.movie", "PLAY_CG: \"../outside.movie\" is not a path inside the package folder")]
    [InlineData("/etc/passwd", "PLAY_CG: \"/etc/passwd\" is not a path inside the package folder")]
    [InlineData(null, "PLAY_CG: \"\" is not a path inside the package folder")]
    public void PLAY_CG_plays_a_movie_of_the_package_folder_and_logs_what_it_cannot_play(string? path, string? error)
    {
        using var t = new ClientTestHost().Boot();
        var package = AppConst.STREAMING_LOADFROMfILE_PATH!;
        Directory.CreateDirectory(Path.Combine(package, "cg"));
        File.WriteAllBytes(Path.Combine(package, "cg/intro.movie"), MovieFile.Write(10, [TestPng.Solid(4, 4)]));
        // The file exists but three bytes make no movie, which separates the "not a movie file"
        // error from the missing file.
        File.WriteAllBytes(Path.Combine(package, "cg/bad.movie"), [1, 2, 3]);
        // A playable movie lies just outside the package folder, so the error for
        // "../outside.movie" comes from the path check and not from a missing or broken file.
        File.WriteAllBytes(Path.Combine(package, "../outside.movie"), MovieFile.Write(10, [TestPng.Solid(4, 4)]));
        var manager = AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!;

        manager.OnMessage(new Message(InterfaceMessageName.PLAY_CG, path));

        // Playing and logging exclude each other: a row without an error must play, and a row with
        // one must not.
        Assert.Equal(error is null, manager.Movie is { IsPlaying: true });
        Assert.Equal(error is null ? [] : [error], t.Log.Lines(LogLevel.Error));
    }
}
