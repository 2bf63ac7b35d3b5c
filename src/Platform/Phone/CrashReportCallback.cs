using Velmoranth.Engine;

namespace Velmoranth.Platform.Phone;

/// <summary>The crash-report SDK's callback base: the SDK hands log lines it caught to the handler.</summary>
public abstract class CrashReportCallback
{
    public virtual void OnLogCallbackHandler(string message, string stackTrace, LogLevel level) { }
}
