using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>Lets the scripts reach the objects a scene brought (its camera, its light) by name.</summary>
[LuaType]
public static class SceneObjects
{
    /// <summary>The scene object of that name or path in the current run, or nothing.</summary>
    public static SceneObject? Find(string? name) =>
        string.IsNullOrEmpty(name) ? null : EngineHost.Current?.Objects.Find(name);
}
