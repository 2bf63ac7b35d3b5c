using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Moves the object along a key-frame track of local positions from the moment it is enabled (see
/// <see cref="KeyFrameTrack"/>), facing the way it moves: the step from the previous key is
/// <see cref="curSpeed"/> and the forward axis turns to it (at a key's exact time the step is zero and the
/// facing stays). Without loop it ends on its last key's position.</summary>
[TemplateComponent("AnimateForwardMove")]
public class AnimateForwardMove : Component
{
    [TemplateField] public List<AnimateForTransform.AnimateTransformAttrAction> lstTimeTranslate = new();
    public int _index;
    public float _curTime;
    [TemplateField] public bool _bIsLoopTranslation;
    public bool _isRunningTranslation = true;
    public Vector3 curSpeed = Vector3.Zero;
    public Transform? _trMy;

    protected override void OnCreate() => _trMy = Transform;

    protected override void OnEnable() => KeyFrameTrack.Restart(lstTimeTranslate.Count, ref _index, ref _curTime, ref _isRunningTranslation);

    protected override void OnUpdate()
    {
        var tr = _trMy ??= Transform;
        var step = KeyFrameTrack.Step(lstTimeTranslate, _bIsLoopTranslation, Host.Time.DeltaTime, ref _index, ref _curTime,
            ref _isRunningTranslation, out float f);
        if (step == TrackStep.Ended)
        {
            tr.LocalPosition = lstTimeTranslate[^1].vec;
            return;
        }
        if (step != TrackStep.Interpolate) return;
        var from = lstTimeTranslate[_index - 1].vec;
        var d = (lstTimeTranslate[_index].vec - from) * f;
        tr.LocalPosition = from + d;
        curSpeed = d;
        if (d.LengthSquared() > 1e-12f) tr.LocalRotation = MathEx.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
