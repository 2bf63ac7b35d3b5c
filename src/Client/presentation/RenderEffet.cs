using Velmoranth.Engine;

namespace FrameworkX;

public enum eRenderEffectType
{
    Normal = 0,
    BeginHit = 1,
    FadeIn = 2,
    FadeOut = 3,
}

public enum eRenderEffectStatus
{
    Preparing = 0,
    Running = 1,
    Done = 2,
}

/// <summary>
/// A timed material effect on an entity's private material copies, and the plain "no effect" object of the
/// render part. The render part calls <see cref="Init"/>, <see cref="Start"/>, <see cref="OnUpdate"/> once a
/// frame and <see cref="End"/> when it replaces it. Times run on the frame time of game time (slowed by hit
/// stop) from the frame after the start, so an effect started anywhere in a frame gets its first step in the
/// next one. Absent or destroyed copies are skipped; the render part owns and destroys the copies.
/// </summary>
public class RenderEffet
{
    public const string AddValue = "_AddValue";
    public const string AlphaValue = "_AlphaValue";

    public Material?[]? _meshMats;
    public Material?[]? _skinMats;
    public ShaderType _shaderType = ShaderType.AlphaTest;
    public int _iMeshMatCount;
    public int _iSkinMatCount;
    public bool _bRunning;
    public bool _bInit;
    public bool _bEnd;

    private FrameTime? _time;
    private int _startFrame = -1;

    /// <summary>The clock the effect steps on; the current host's when not given.</summary>
    public FrameTime? Time
    {
        get => _time ?? EngineHost.Current?.Time;
        set => _time = value;
    }

    public virtual void Init(Material?[]? meshMats, Material?[]? skinMats, ShaderType shaderType) { }

    public virtual void Start() { }

    public virtual void OnUpdate() { }

    public virtual void End()
    {
        _bRunning = false;
        _bEnd = true;
        _meshMats = null;
        _skinMats = null;
    }

    public virtual eRenderEffectStatus GetStatus() => eRenderEffectStatus.Preparing;

    public virtual eRenderEffectType Type => eRenderEffectType.Normal;

    /// <summary>Keeps the arrays that are present with their lengths, and the shader type.</summary>
    protected void Keep(Material?[]? meshMats, Material?[]? skinMats, ShaderType shaderType)
    {
        if (meshMats is not null)
        {
            _meshMats = meshMats;
            _iMeshMatCount = meshMats.Length;
        }
        if (skinMats is not null)
        {
            _skinMats = skinMats;
            _iSkinMatCount = skinMats.Length;
        }
        _shaderType = shaderType;
    }

    /// <summary>Marks the effect running from the next frame on.</summary>
    protected void Run()
    {
        _bRunning = true;
        _startFrame = Time?.FrameCount ?? -1;
    }

    /// <summary>The game time of this frame to step by, or nothing while not running or still in the start frame.</summary>
    protected bool Step(out float dt)
    {
        dt = 0;
        if (!_bRunning) return false;
        var time = Time;
        if (time is null || time.FrameCount == _startFrame) return false;
        dt = time.DeltaTime;
        return true;
    }

    protected void SetFloat(string property, float value)
    {
        SetFloat(_meshMats, _iMeshMatCount, property, value);
        SetFloat(_skinMats, _iSkinMatCount, property, value);
    }

    protected void SetShader(Shader? shader)
    {
        SetShader(_meshMats, _iMeshMatCount, shader);
        SetShader(_skinMats, _iSkinMatCount, shader);
    }

    private static void SetFloat(Material?[]? mats, int count, string property, float value)
    {
        if (mats is null) return;
        for (int i = 0; i < count && i < mats.Length; i++)
            if (mats[i] is { IsDestroyed: false } m) m.SetFloat(property, value);
    }

    private static void SetShader(Material?[]? mats, int count, Shader? shader)
    {
        if (mats is null) return;
        for (int i = 0; i < count && i < mats.Length; i++)
            if (mats[i] is { IsDestroyed: false } m) m.Shader = shader;
    }
}

/// <summary>The hit flash: "_AddValue" rises to its peak and back within its time (only on alpha-test
/// entities), and is zeroed at the end whatever the shader type.</summary>
public class BeginHitEffect : RenderEffet
{
    public float mEffectCurTime;
    public float mEffectMaxTime = 0.35f;
    public float mEffectMaxValue = 0.85f;

    public override eRenderEffectType Type => eRenderEffectType.BeginHit;

    public override void Init(Material?[]? meshMats, Material?[]? skinMats, ShaderType shaderType)
    {
        Keep(meshMats, skinMats, shaderType);
        mEffectCurTime = 0;
        mEffectMaxTime = 0.35f;
        mEffectMaxValue = 0.85f;
        _bInit = true;
    }

    public override void Start() => Run();

    public override void OnUpdate()
    {
        if (!Step(out float dt)) return;
        mEffectCurTime += dt;
        if (mEffectCurTime > mEffectMaxTime)
        {
            End();
            return;
        }
        if (_shaderType == ShaderType.AlphaTest)
            SetFloat(AddValue, Tool.Math.GetPingPoingValue(mEffectMaxValue, mEffectCurTime, mEffectMaxTime));
    }

    public override void End()
    {
        SetFloat(AddValue, 0);
        base.End();
    }
}

/// <summary>What both fades share: the transparent shader from <see cref="Init"/> on, their clock, and the
/// alpha-test shader on the copies at <see cref="End"/> (whatever the entity's shader type).</summary>
public abstract class FadeEffect : RenderEffet
{
    public float _curTime;
    public float _endTime = 1;
    private readonly float _length;

    protected FadeEffect(float length) => _length = length;

    public override void Init(Material?[]? meshMats, Material?[]? skinMats, ShaderType shaderType)
    {
        Keep(meshMats, skinMats, shaderType);
        SetShader(ShaderTool.TransparenEx);
        _curTime = 0;
        _endTime = _length;
        _bInit = true;
    }

    public override void Start() => Run();

    /// <summary>Advances the clock; false while not running, in the start frame, or once past the end
    /// (<paramref name="past"/> then tells which).</summary>
    protected bool Advance(out bool past)
    {
        past = false;
        if (!Step(out float dt)) return false;
        _curTime += dt;
        past = _curTime > _endTime;
        return !past;
    }

    public override void End()
    {
        SetShader(ShaderTool.AlphaTest);
        base.End();
    }
}

/// <summary>Fade-in over one second on the transparent shader; the copies end on the alpha-test shader.</summary>
public class FadeInEffect : FadeEffect
{
    public FadeInEffect() : base(1) { }

    public override eRenderEffectType Type => eRenderEffectType.FadeIn;

    public override void OnUpdate()
    {
        if (Advance(out bool past)) SetFloat(AlphaValue, _curTime / _endTime);
        else if (past) End();
    }
}

/// <summary>Fade-out over two seconds on the transparent shader. It stops running at its end without ending:
/// the copies keep the transparent look, the status is <see cref="eRenderEffectStatus.Done"/> and the render
/// part keeps the entity hidden until a later effect ends it (the copies then get the alpha-test shader).</summary>
public class FadeOutEffect : FadeEffect
{
    public FadeOutEffect() : base(2) { }

    public override eRenderEffectType Type => eRenderEffectType.FadeOut;

    public override eRenderEffectStatus GetStatus() => _bRunning ? eRenderEffectStatus.Running : eRenderEffectStatus.Done;

    public override void OnUpdate()
    {
        if (Advance(out bool past)) SetFloat(AlphaValue, (_endTime - _curTime) / _endTime);
        else if (past) _bRunning = false;
    }
}
