/*
 * Drives one transform from three lists of timed vector keys. Enabling the component restarts the
 * tracks; each update then hands a list, with its own index, clock and running flag by reference,
 * to KeyFrameTrack.Step, whose result decides whether the transform is written. On any other
 * result the property keeps its current value.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Animates the local scale, rotation (Euler angles) and position from the moment it is enabled:
/// three independent key-frame tracks (see <see cref="KeyFrameTrack"/>), run in that order each frame.
/// Without loop the translation ends on its last key's position; the others stop where they were.</summary>
[TemplateComponent("AnimateForTransform")]
public class AnimateForTransform : Component
{
    /// <summary>A key of a vector track.</summary>
    public class AnimateTransformAttrAction : ITimedKey
    {
        public float time;
        public Vector3 vec;
        float ITimedKey.KeyTime => time;
    }

    [TemplateField] public List<AnimateTransformAttrAction> lstTimeScale = new();
    [TemplateField] public List<AnimateTransformAttrAction> lstTimeRot = new();
    [TemplateField] public List<AnimateTransformAttrAction> lstTimeTranslate = new();
    public int _index;
    public int _index2;
    public int _index3;
    public float _curTime;
    public float _curTime2;
    public float _curTime3;
    public bool _isRunningScale = true;
    public bool _isRunningRot = true;
    public bool _isRunningTranslation = true;
    [TemplateField] public bool _bIsLoopScale;
    [TemplateField] public bool _bIsLoopRot;
    [TemplateField] public bool _bIsLoopTranslation;
    public Transform? _trMy;

    protected override void OnCreate() => _trMy = Transform;

    protected override void OnEnable()
    {
        KeyFrameTrack.Restart(lstTimeScale.Count, ref _index, ref _curTime, ref _isRunningScale);
        KeyFrameTrack.Restart(lstTimeRot.Count, ref _index2, ref _curTime2, ref _isRunningRot);
        KeyFrameTrack.Restart(lstTimeTranslate.Count, ref _index3, ref _curTime3, ref _isRunningTranslation);
    }

    protected override void OnUpdate()
    {
        var tr = _trMy ??= Transform;
        float dt = Host.Time.DeltaTime;
        // Step updates _index by reference, so it has to run before Between reads the segment from
        // it.
        if (KeyFrameTrack.Step(lstTimeScale, _bIsLoopScale, dt, ref _index, ref _curTime, ref _isRunningScale, out float f) == TrackStep.Interpolate)
            tr.LocalScale = Between(lstTimeScale, _index, f);
        // Angles blend per component, not along the shortest arc: keys of 350 and 10 pass through
        // 180 at f = 0.5.
        if (KeyFrameTrack.Step(lstTimeRot, _bIsLoopRot, dt, ref _index2, ref _curTime2, ref _isRunningRot, out f) == TrackStep.Interpolate)
            tr.LocalEulerAngles = Between(lstTimeRot, _index2, f);
        var move = KeyFrameTrack.Step(lstTimeTranslate, _bIsLoopTranslation, dt, ref _index3, ref _curTime3, ref _isRunningTranslation, out f);
        // The last interpolated frame can fall short of the final key, so Ended writes that key
        // exactly.
        if (move == TrackStep.Interpolate) tr.LocalPosition = Between(lstTimeTranslate, _index3, f);
        else if (move == TrackStep.Ended) tr.LocalPosition = lstTimeTranslate[^1].vec;
    }

    /// <summary>
    /// The index names the segment's later key and must be at least 1, as 0 would read keys[-1] and
    /// throw. X values 2 and 6 with f = 0.25 give 3; f is not clamped here.
    /// </summary>
    internal static Vector3 Between(List<AnimateTransformAttrAction> keys, int index, float f) =>
        keys[index - 1].vec + (keys[index].vec - keys[index - 1].vec) * f;
}
