namespace FrameworkX;

/// <summary>
/// What the debug overlays and diagnostics keep for one run: the client log writer, whether the battery can
/// still be read, the Lua memory counts Lua reports and the overlay counters. The statics of
/// <see cref="ClientLog"/>, <see cref="BatteryLevel"/>, <see cref="ShowLuaInfo"/> and <see cref="ShowFPS"/>
/// forward here, so every composition starts with its own.
/// </summary>
internal sealed class DiagnosticsState(string batteryCapacityFile)
{
    public TextWriter? ClientWriter { get; set; }

    /// <summary>True until a battery read fails.</summary>
    public bool BatteryCanGet { get; set; } = true;

    /// <summary>Where the battery level is read from.</summary>
    public string BatteryCapacityFile { get; } = batteryCapacityFile;

    /// <summary>The Lua memory Lua last reported, and the report before it, in KB.</summary>
    public double LuaMemroysCount { get; set; }
    public double PreMemroysCount { get; set; }

    public int EmptyCount { get; set; }
    public int CurIndex { get; set; }
}
