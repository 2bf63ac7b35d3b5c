using Velmoranth.Engine;
using Velmoranth.Platform.Phone;

namespace FrameworkX.SDK;

/// <summary>The crash-report SDK's callback object (dormant); its log handler does nothing.</summary>
public sealed class CallbackDelegate : CrashReportCallback
{
    public static readonly CallbackDelegate Instance = new();

    private CallbackDelegate() { }

    public override void OnLogCallbackHandler(string message, string stackTrace, LogLevel level) { }
}
