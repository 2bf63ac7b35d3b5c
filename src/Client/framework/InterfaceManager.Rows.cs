using Velmoranth.Engine;

namespace FrameworkX.Manager;

// The interface messages that set switches of the quality, the debug log, the UI and the sound.
public partial class InterfaceManager
{
    private const string QualityKey = "SETTING_QUALITY";

    /// <summary>The stored quality (default 1) applied as "low" (0), "high" (2) or "normal" (anything else).</summary>
    private void InitQualityLevel()
    {
        AppConst.RenderQuality = Util.GetInt(QualityKey, 1);
        var level = AppConst.RenderQuality switch { 0 => "low", 2 => "high", _ => "normal" };
        OnMessage(new Message(InterfaceMessageName.SET_QUALITY_LEVEL, level));
    }

    /// <summary>Applies a known level; whatever the body, the quality is stored, Lua told, and the entities
    /// and the terrain refreshed.</summary>
    private void SetQualityLevel(object? body)
    {
        var render = RenderSettings.Of(Host);
        switch (body as string)
        {
            case "low":
                render.QualityLevel = 0;
                AppConst.RenderQuality = 0;
                SetLowResolution();
                break;
            case "normal":
                render.QualityLevel = 2;
                AppConst.RenderQuality = 1;
                SetStartResolution();
                break;
            case "high":
                render.QualityLevel = 5;
                AppConst.RenderQuality = 2;
                SetStartResolution();
                break;
        }
        Util.SetInt(QualityKey, AppConst.RenderQuality);
        SendMessageToLua(InterfaceMessageName.SET_QUALITY_LEVEL);
        EntityManager?.ResetRenderQualityToAllEntity();
        SceneMgr.Instance.UpdateQuality();
    }

    /// <summary>Runs <paramref name="apply"/> with a flag body; a body of another kind changes nothing.</summary>
    private static void WithFlag(object? body, Action<bool> apply)
    {
        if (body is bool flag) apply(flag);
    }

    private void SetAutoRender(bool on)
    {
        var frames = FrameManager.Instance;
        frames.AutoRender = on;
        if (!frames.AutoRender) frames.ResetRender();
    }

    private static void SetOptimizationStatus(bool on)
    {
        AppConst.OptimizationStatus = on;
        SceneMgr.Instance.ShowAll();
    }

    private void SetUITouch(bool on) => facade.GetManager<GameManager>(ManagerName.Game)?.SetUITouch(on);

    private void SetUILowRootActive(bool on)
    {
        var assets = AssetManager;
        if (assets is null) return;
        if (assets.UILowRoot is { } low) low.SceneObject.SetActive(on);
        if (assets.SceneRoot is { } scene) scene.SceneObject.SetActive(on);
    }

    /// <summary>The scene ambience, when there is one, on unless the player switched the music off.</summary>
    private void SetBgm() => SceneAudioManager.Instance?.SetActive(!SceneAudioManager.ClosedByPreference(Host));

    /// <summary>The music manager's listener on, the main player's off: one listener hears the game.</summary>
    private void UseGameManagerAudioListener()
    {
        MusicManager?.SetAudioListener(true);
        if (EntityManager?.MainPlayer is { } player && EngineObject.IsAlive(player)
            && player.SceneObject.Get<AudioListener>() is { } listener)
            listener.Enabled = false;
    }

    private static void AudioListenerChange(object? body)
    {
        if (body is not SceneObject obj || !EngineObject.IsAlive(obj)) return;
        if (obj.Get<AudioListener>() is { } listener) listener.Enabled = true;
        else obj.Add<AudioListener>();
    }

    private static void AudioListenerRemove(object? body)
    {
        if (body is SceneObject obj && EngineObject.IsAlive(obj) && obj.Get<AudioListener>() is { } listener)
            listener.Enabled = false;
    }
}

// The cut-scene movie.
public partial class InterfaceManager
{
    /// <summary>The movie playing now, if any.</summary>
    public MoviePlayer? Movie { get; private set; }

    /// <summary>Plays the movie at <paramref name="body"/> in the package folder; a path that leaves the folder,
    /// a missing file or a malformed one is logged and nothing plays. A second movie replaces the first.</summary>
    private void PlayCg(object? body)
    {
        var path = body as string;
        if (!Velmoranth.Engine.BundleNames.IsSafeRelativePath(path))
        {
            Host.Log.Error($"PLAY_CG: \"{path}\" is not a path inside the package folder");
            return;
        }
        var file = Path.Combine(AppConst.STREAMING_LOADFROMfILE_PATH ?? "", path!);
        MovieFile movie;
        try { movie = MovieFile.Read(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"PLAY_CG: there is no movie at {path}");
            return;
        }
        catch (MovieFormatException e)
        {
            Host.Log.Error($"PLAY_CG: {path}: {e.Message}");
            return;
        }
        if (Movie is { IsPlaying: true } playing) playing.Stop();
        Movie = MoviePlayer.Play(Host, movie);
    }
}
