using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Sends the window library's own warnings and errors to the engine log (its information lines are
/// dropped: dozens at every start). One process-wide route, pointed at the log of the running window.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;
    private static EngineLog? s_log;
    private static bool s_installed;

    public static void Attach(EngineLog log)
    {
        s_log = log;
        if (!s_installed)
        {
            Raylib.SetTraceLogCallback(&OnTrace);
            s_installed = true;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public static void Detach(EngineLog log) => Interlocked.CompareExchange(ref s_log, null, log);

    /// <summary>Writes a line through the library's own logger (what tests use to see the route).</summary>
    internal static void Emit(TraceLogLevel level, string text) => Raylib.TraceLog(level, text.Replace("%", "%%"));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var log = s_log;
            if (log is null || format is null) return;
            byte* buffer = stackalloc byte[BufferSize];
            int n = vsnprintf(buffer, BufferSize, format, args);
            string text = n < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(n, BufferSize - 1));
            var engineLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error
                : level == (int)TraceLogLevel.Warning ? LogLevel.Warning
                : LogLevel.Info;
            log.Write(engineLevel, "raylib: " + text);
        }
        catch
        {
        }
    }

    // The library hands its format and arguments unformatted; the C library formats them.
    [LibraryImport("libc.so.6")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
