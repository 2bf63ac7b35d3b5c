using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>The keyboard for the scripts: what the running host's input holds in this frame.</summary>
[LuaType("Engine.Input")]
public static class LuaInput
{
    public static bool GetKey(Key key) => EngineHost.Current?.Input.GetKey(key) ?? false;

    public static bool GetKeyDown(Key key) => EngineHost.Current?.Input.GetKeyDown(key) ?? false;
}
