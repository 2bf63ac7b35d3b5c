using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX;

/// <summary>
/// Animates a material from the moment it is enabled: its colour ("_TintColor" for additive and blended
/// particle shaders, else the main colour) and its main texture's tiling, each an independent key-frame track
/// (see <see cref="KeyFrameTrack"/>). The material is the renderer's own copy, else the authored one, else a
/// copy of the UI image's that the image then uses. Without loop the colour track ends on its last key's
/// colour; disabling the component clears the colour to (0, 0, 0, 0) when it has colour keys.
/// </summary>
[TemplateComponent("AnimateForMaterial")]
public class AnimateForMaterial : Component
{
    public const string TintColor = "_TintColor";

    /// <summary>A colour key.</summary>
    public class AnimateMatColorAction : ITimedKey
    {
        public float time;
        public Color color;
        float ITimedKey.KeyTime => time;
    }

    /// <summary>A tiling key: main texture offset and scale.</summary>
    public class AniamteMatTitingAction : ITimedKey
    {
        public float time;
        public Vector2 offset;
        public Vector2 scale;
        float ITimedKey.KeyTime => time;
    }

    public int _index;
    public int _index2;
    public float _curTime;
    public float _curTime2;
    public bool _isRunning = true;
    public bool _isParticle;
    public bool _isUIImage;
    public bool _isRunningTiting = true;
    [TemplateField] public Material? _Mat;
    [TemplateField] public List<AnimateMatColorAction> lstTimeKey = new();
    [TemplateField] public List<AniamteMatTitingAction> lstTimeTitingKey = new();
    [TemplateField] public bool _bIsLoopColor;
    [TemplateField] public bool _bIsLoopTiting;

    private bool _setUp;

    protected override void OnEnable()
    {
        KeyFrameTrack.Restart(lstTimeKey.Count, ref _index, ref _curTime, ref _isRunning);
        KeyFrameTrack.Restart(lstTimeTitingKey.Count, ref _index2, ref _curTime2, ref _isRunningTiting);
    }

    protected override void OnStart() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        if (SceneObject.Get<Renderer>() is { } renderer) _Mat = renderer.Material;
        if (_Mat is null && SceneObject.Get<Image>() is { } image)
        {
            _Mat = image.Material is { } shown ? new Material(shown) : new Material("UI/Default");
            image.Material = _Mat;
            _isUIImage = true;
        }
        var shader = _Mat?.ShaderName ?? "";
        _isParticle = shader.Contains("Additive", StringComparison.Ordinal) || shader.Contains("Blend", StringComparison.Ordinal);
    }

    protected override void OnUpdate()
    {
        float dt = Host.Time.DeltaTime;
        var colour = KeyFrameTrack.Step(lstTimeKey, _bIsLoopColor, dt, ref _index, ref _curTime, ref _isRunning, out float f);
        if (colour == TrackStep.Interpolate)
            SetColor(lstTimeKey[_index - 1].color + (lstTimeKey[_index].color - lstTimeKey[_index - 1].color) * f);
        else if (colour == TrackStep.Ended)
            SetColor(lstTimeKey[^1].color);

        var tiling = KeyFrameTrack.Step(lstTimeTitingKey, _bIsLoopTiting, dt, ref _index2, ref _curTime2, ref _isRunningTiting, out f);
        if (tiling == TrackStep.Interpolate && _Mat is not null)
        {
            AniamteMatTitingAction a = lstTimeTitingKey[_index2 - 1], b = lstTimeTitingKey[_index2];
            _Mat.MainTextureScale = a.scale + (b.scale - a.scale) * f;
            _Mat.MainTextureOffset = a.offset + (b.offset - a.offset) * f;
        }
    }

    protected override void OnDisable()
    {
        if (lstTimeKey.Count > 0) SetColor(new Color(0, 0, 0, 0));
    }

    private void SetColor(Color c)
    {
        if (_Mat is null) return;
        if (_isParticle) _Mat.SetColor(TintColor, c);
        else _Mat.Color = c;
    }
}
