namespace FrameworkX.Manager;

/// <summary>The frame-rate monitor that drives automatic quality control; one instance, made on first use.</summary>
public class FrameManager
{
    internal static FrameManager? s_instance;

    private bool _isAutoRender = true;
    private bool _isAutoRenderPreStatus;

    public static FrameManager Instance => s_instance ??= new FrameManager();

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
}
