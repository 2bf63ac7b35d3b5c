using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>Lets the scripts reach the objects a scene brought (its camera, its light) by name, and cast a ray
/// from a camera through the pointer, as a tap on the world needs.</summary>
[LuaType]
public static class SceneObjects
{
    /// <summary>The scene object of that name or path in the current run, or nothing.</summary>
    public static SceneObject? Find(string? name) =>
        string.IsNullOrEmpty(name) ? null : EngineHost.Current?.Objects.Find(name);

    /// <summary>Where the first touch is, or else the mouse, in screen pixels.</summary>
    public static Vector2 PointerPosition()
    {
        var input = EngineHost.Current?.Input;
        if (input is null) return Vector2.Zero;
        return input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
    }

    /// <summary>The unit direction of the camera's ray through that screen point; it starts at the camera.</summary>
    public static Vector3 ScreenDirection(Camera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.ScreenPointToRay(screen).Direction;
    }
}
