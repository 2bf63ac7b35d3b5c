using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Writes to the engine log at information level, only while <see cref="AppConst.CanDebug"/> is set.</summary>
    public static void Log(string? text) => DebugLog(LogLevel.Info, text);

    public static void LogWarning(string? text) => DebugLog(LogLevel.Warning, text);

    public static void LogError(string? text) => DebugLog(LogLevel.Error, text);

    private static void DebugLog(LogLevel level, string? text)
    {
        if (!AppConst.CanDebug) return;
        text ??= "";
        EngineHost.Current?.Log.Write(level, text);
        ClientLog.WriteLogFile(text);
    }
}
