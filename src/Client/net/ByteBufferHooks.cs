namespace GameNet;

/// <summary>
/// What <see cref="ByteBuffer"/> needs from the framework: the protocol-testing flag and the debug-gated
/// error log. Set once at start-up; both default to off. Process-wide, so tests reset them.
/// </summary>
public static class ByteBufferHooks
{
    private static Func<bool> s_canTestProtocol = static () => false;
    private static Action<string> s_logError = static _ => { };

    /// <summary>True while protocol testing is on (a body can then be read twice from one buffer).</summary>
    public static Func<bool> CanTestProtocol
    {
        get => s_canTestProtocol;
        set => s_canTestProtocol = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The debug log's error line.</summary>
    public static Action<string> LogError
    {
        get => s_logError;
        set => s_logError = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset()
    {
        s_canTestProtocol = static () => false;
        s_logError = static _ => { };
    }
}
