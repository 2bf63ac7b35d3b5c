using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>A test component without behaviour.</summary>
[TemplateComponent("testLua")]
public class testLua : Component
{
    /// <summary>The engine's data path in lower case.</summary>
    public static string AppDataPath => (EngineHost.Current?.Paths.DataPath ?? "").ToLowerInvariant();
}
