namespace Velmoranth.Platform.Tweening;

/// <summary>
/// The easing curves of the tweening package, numbered as the system's easing names are ("easeInQuad" 0 to
/// "punch" 32; <see cref="Easing.Names"/>). Each maps a tween's progress from 0 to 1 onto the share of the
/// way from start to end; back, elastic, bounce and spring leave 0..1 on the way, and all of them end on 1.
/// </summary>
public enum Ease
{
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    Linear,
    Spring,
    InBounce,
    OutBounce,
    InOutBounce,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,

    /// <summary>Named, but without a curve of its own: the progress is used unchanged.</summary>
    Punch,
}
