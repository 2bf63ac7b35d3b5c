using Velmoranth.Client;

namespace FrameworkX.Manager;

/// <summary>
/// The frame-rate monitor that drives automatic quality control; one per client run, made on first use.
/// It counts frames per second in 2-second windows of scaled game time, keeps the last 30 measurements
/// (newest first) and, from the 11th on, lowers or restores features through <see cref="QualityManager"/>;
/// a high-quality device that runs slowly also drops to "normal".
/// </summary>
public class FrameManager
{
    public const float TIME_INTERVAL = 2.0f;
    public const int MAX_HISTORY_NUM = 30;
    public const int LOW = 0;
    public const int MID = 1;
    public const int HIG = 2;

    // Evaluation waits for more measurements than this, and its recent mean takes this many.
    private const int RecentCount = 10;
    private const float SlowFps = 20f;
    private const float SmoothFps = 23f;
    private const float AddPlayerFps = 10f;

    private readonly ClientComposition _owner;
    private readonly List<float> _listHistoryFPS = new(MAX_HISTORY_NUM);
    private int _curFrameCount;
#pragma warning disable CS0169 // part of the monitor's state; nothing reads it
    private int _lastFrameCount;
#pragma warning restore CS0169
    private float _deltaTime;
    private bool _isAutoRender = true;
    private bool _isRunning = true;
    private bool _isAutoRenderPreStatus;
    private float _curFPS = 30f;
    private eQualityLevel _curLevel = eQualityLevel.normal;

    internal FrameManager(ClientComposition owner)
    {
        _owner = owner;
        SendInterfaceMessage = message => _owner.Manager<InterfaceManager>(ManagerName.Interface)?.OnMessage(message);
    }

    /// <summary>The monitor of the running client.</summary>
    public static FrameManager Instance => AppFacade.Instance.Composition.FrameManager;

    /// <summary>Mean of the kept measurements; 30 until the first evaluation.</summary>
    public static float CurFPS => Instance._curFPS;

    /// <summary>Where the monitor's "SET_QUALITY_LEVEL" goes: the registered interface manager; tests watch it here.</summary>
    internal Action<Message> SendInterfaceMessage { get; set; }

    /// <summary>The measurements kept, newest first.</summary>
    internal IReadOnlyList<float> History => _listHistoryFPS;

    /// <summary>The level the last evaluation with automatic control on read from <see cref="AppConst.RenderQuality"/>.</summary>
    internal eQualityLevel CurLevel => _curLevel;

    /// <summary>Measuring on: it follows <see cref="AppConst.OptimizationStatus"/> (distance culling), read each frame.</summary>
    internal bool IsRunning => _isRunning;

    /// <summary>Automatic quality control on or off; setting it also stores the user-scoped
    /// preference "SETTING_AUTO_RENDER" as 1 or 0.</summary>
    public bool AutoRender
    {
        get => _isAutoRender;
        set
        {
            _isAutoRender = value;
            _isAutoRenderPreStatus = value;
            Util.SetInt("SETTING_AUTO_RENDER", value ? 1 : 0);
        }
    }

    /// <summary>
    /// One frame of <paramref name="deltaTime"/> scaled seconds (the frame count is not used). A window
    /// closes when its time exceeds 2 seconds; the excess carries into the next one. Each closed window adds
    /// a measurement and sets <see cref="AppConst.CanAddPlayer"/> (above 10 frames a second).
    /// </summary>
    public void OnUpdate(int frameCount, float deltaTime)
    {
        // Distance culling may be switched by the message or by Lua writing the field: measuring follows it exactly.
        _isRunning = AppConst.OptimizationStatus;
        if (!_isRunning) return;
        _deltaTime += deltaTime;
        _curFrameCount++;
        if (!(_deltaTime > TIME_INTERVAL)) return;
        _deltaTime -= TIME_INTERVAL;
        float fps = _curFrameCount * 0.5f;
        _curFrameCount = 0;
        AddFps(fps);
        AppConst.CanAddPlayer = fps > AddPlayerFps;
    }

    private void AddFps(float fps)
    {
        if (_listHistoryFPS.Count == MAX_HISTORY_NUM) _listHistoryFPS.RemoveAt(MAX_HISTORY_NUM - 1);
        _listHistoryFPS.Insert(0, fps);
        if (_listHistoryFPS.Count > RecentCount) Evaluate();
    }

    private void Evaluate()
    {
        int n = _listHistoryFPS.Count;
        float recent = Mean(RecentCount);
        _curFPS = Mean(n);
        if (!_isAutoRender) return;

        _curLevel = AppConst.RenderQuality switch
        {
            LOW => eQualityLevel.low,
            MID => eQualityLevel.normal,
            _ => eQualityLevel.high,
        };
        if (recent < SlowFps && _curLevel == eQualityLevel.high)
            SendInterfaceMessage(new Message(InterfaceMessageName.SET_QUALITY_LEVEL, "normal"));

        var quality = _owner.QualityManager;
        if (recent < SmoothFps)
        {
            quality.SetVisibleOthersEffect(false);
            quality.SetVisibleWeather(false);
            quality.SetSceneEffectVisible(false);
            quality.SetSceneSoundVisible(false);
            quality.SetAniamteBlendWeight(2);
            quality.SetDelayLoadFrameCount(3);
            quality.SetVisibleFog(false);
        }
        else
        {
            quality.SetSceneEffectVisible(true);
            quality.SetSceneSoundVisible(true);
            quality.SetDelayLoadFrameCount(1);
        }
        if (n == MAX_HISTORY_NUM && _curFPS > SmoothFps) ResetRender();
    }

    private float Mean(int count)
    {
        float sum = 0;
        for (int i = 0; i < count; i++) sum += _listHistoryFPS[i];
        return sum / count;
    }

    /// <summary>Every feature back on: scene effects, scene sound, others' effects, weather, four bones, fog.</summary>
    public void ResetRender()
    {
        var quality = _owner.QualityManager;
        quality.SetSceneEffectVisible(true);
        quality.SetSceneSoundVisible(true);
        quality.SetVisibleOthersEffect(true);
        quality.SetVisibleWeather(true);
        quality.SetAniamteBlendWeight(4);
        quality.SetVisibleFog(true);
    }

    /// <summary>
    /// A full-screen UI opens (<paramref name="open"/>) or closes. Opening remembers automatic control when it
    /// is on and switches it off, and switches fog off. Closing switches remembered control back on and
    /// forgets it; fog stays as it is. Neither touches the stored setting.
    /// </summary>
    public void OpenFullUIProcess(bool open)
    {
        if (open)
        {
            if (_isAutoRender)
            {
                _isAutoRenderPreStatus = true;
                _isAutoRender = false;
            }
            _owner.QualityManager.SetVisibleFog(false);
            return;
        }
        if (_isAutoRenderPreStatus)
        {
            _isAutoRender = true;
            _isAutoRenderPreStatus = false;
        }
    }
}
