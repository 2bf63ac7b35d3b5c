namespace FrameworkX;

public static partial class Util
{
    /// <summary>A full collection of the object heap, then the unused assets are unloaded and Lua runs a
    /// full garbage collection.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        UnloadUnusedAssets();
        LuaFullGC();
    }

    /// <summary>A full Lua garbage collection.</summary>
    public static void ClearLuaMemory() => LuaFullGC();

    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }

    /// <summary>The battery level from 0 to 1.</summary>
    public static float GetBatterLevel() => BatteryLevel.GetBatteryLevel();

    /// <summary>The HUD part's diagnostic text.</summary>
    public static string GetHudPartBugLog() => HudPart.GetBugLog();

    // Every asset store of the engine drops what nothing references any more.
    private static void UnloadUnusedAssets() => Velmoranth.Engine.EngineHost.Current?.ReleaseUnusedAssets();

    private static void LuaFullGC() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
}
