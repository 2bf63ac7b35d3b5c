namespace FrameworkX.Manager;

/// <summary>A native callback of the delayed-call list: takes one array of objects.</summary>
public delegate void CallbackFunc(object?[]? args);

/// <summary>One delayed call: real seconds still to wait, the function and its argument array.</summary>
public sealed class DelayInfo
{
    public float m_fDelay;
    public CallbackFunc? m_Callback;
    public object?[]? m_args;

    public DelayInfo(float delay, CallbackFunc? callback, object?[]? args)
    {
        m_fDelay = delay;
        m_Callback = callback;
        m_args = args;
    }
}
