using System.Globalization;

namespace FrameworkX;

/// <summary>The device's battery level (reached from Lua as <see cref="Util.GetBatterLevel"/>), read from the
/// capacity file (the setting "batteryCapacityFile"). A missing file reads as full and is looked for again next
/// time; a read or parse that fails is logged once and the level stays 1 for the rest of the run.</summary>
public static class BatteryLevel
{
    public const string FailedLine = "Failed to read battery power; ";

    /// <summary>True until a read fails.</summary>
    public static bool canGet
    {
        get => State.BatteryCanGet;
        set => State.BatteryCanGet = value;
    }

    private static DiagnosticsState State => AppFacade.Instance.Composition.Diagnostics;

    /// <summary>The level from 0 to 1: the file's number (white space around it allowed) times 0.01.</summary>
    public static float GetBatteryLevel()
    {
        var state = State;
        if (!state.BatteryCanGet) return 1f;
        try
        {
            var path = state.BatteryCapacityFile;
            if (!File.Exists(path)) return 1f;
            var text = File.ReadAllText(path);
            return float.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture) * 0.01f;
        }
        catch (Exception e)
        {
            state.BatteryCanGet = false;
            Velmoranth.Engine.EngineHost.Current?.Log.Info(FailedLine + e.Message);
            return 1f;
        }
    }
}
