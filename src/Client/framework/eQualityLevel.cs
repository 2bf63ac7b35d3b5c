namespace FrameworkX.Manager;

/// <summary>The quality levels of <see cref="AppConst.RenderQuality"/> as the frame-rate monitor sees them;
/// each value is the frame rate the level is meant for.</summary>
public enum eQualityLevel
{
    low = 30,
    normal = 40,
    high = 60,
}
