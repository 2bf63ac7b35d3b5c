using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Animates one float property of a material (<see cref="_strAttrName"/>) from the moment it is
/// enabled, as a key-frame track (see <see cref="KeyFrameTrack"/>) on the renderer's own material copy, or the
/// authored material without a renderer. Without loop it stops on the value it last set.</summary>
[TemplateComponent("AnimateForShader")]
public class AnimateForShader : Component
{
    /// <summary>A value key.</summary>
    public class AnimateMatValueAction : ITimedKey
    {
        public float time;
        public float value;
        float ITimedKey.KeyTime => time;
    }

    public int _index;
    public float _curTime;
    public bool _isRunning = true;
    [TemplateField] public Material? _Mat;
    [TemplateField] public List<AnimateMatValueAction> lstTimeKey = new();
    /// <summary>Loops the value track.</summary>
    [TemplateField] public bool _bIsLoopColor;
    [TemplateField] public string _strAttrName = "";

    protected override void OnEnable() => KeyFrameTrack.Restart(lstTimeKey.Count, ref _index, ref _curTime, ref _isRunning);

    protected override void OnStart()
    {
        if (SceneObject.Get<Renderer>() is { } renderer) _Mat = renderer.Material;
    }

    protected override void OnUpdate()
    {
        var step = KeyFrameTrack.Step(lstTimeKey, _bIsLoopColor, Host.Time.DeltaTime, ref _index, ref _curTime, ref _isRunning, out float f);
        if (step != TrackStep.Interpolate || _Mat is null) return;
        float a = lstTimeKey[_index - 1].value, b = lstTimeKey[_index].value;
        _Mat.SetFloat(_strAttrName, a + (b - a) * f);
    }
}
