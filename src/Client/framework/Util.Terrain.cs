using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    private const float GroundProbeHeight = 100;

    /// <summary>Loads the height map from the text asset of a bundle (<see cref="HeightMapParser.InitFromAb"/>).</summary>
    public static void InitHeightMapParserFromAb(string abPath, string assetName, LuaFunction? luaFunc) =>
        HeightMapParser.Instance.InitFromAb(abPath, assetName, luaFunc);

    /// <summary>The map's height at (x, z) when a map is loaded, else <paramref name="y"/>.</summary>
    public static float GetTerrainHeight(float x, float z, float y)
    {
        var map = HeightMapParser.Instance;
        return map.IsInited() ? map.GetHeight(x, z, y) : y;
    }

    /// <summary>The map's height at (x, z) when a map is loaded, else 0.</summary>
    public static float GetTerrainHeightNoSafeCheck(float x, float z)
    {
        var map = HeightMapParser.Instance;
        return map.IsInited() ? map.GetHeightNoSafeCheck(x, z) : 0;
    }

    /// <summary>The ground point under (x, z): from the map when one is loaded, else from the active terrain,
    /// else where a ray straight down from height 100 meets the layer "Terrain" (height 0 without a hit).</summary>
    public static Vector3 GetTerrainPosByXAndY(float x, float z)
    {
        var map = HeightMapParser.Instance;
        if (map.IsInited()) return new Vector3(x, map.GetHeightNoSafeCheck(x, z), z);
        var host = EngineHost.Current;
        if (host is null) return new Vector3(x, 0, z);
        if (Terrain.Active(host) is { } terrain) return new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)), z);
        bool hit = PhysicsWorld.Of(host).Raycast(new Vector3(x, GroundProbeHeight, z), -Vector3.UnitY, out var ground,
            GroundProbeHeight, 1 << Layers.Terrain);
        return new Vector3(x, hit ? ground.Point.Y : 0, z);
    }

    /// <summary>Where the way from <paramref name="start"/> to <paramref name="end"/> is stopped by the layers
    /// "Default" or "Terrain": one unit before the hit, towards the start; the end point when nothing is hit.</summary>
    public static Vector3 RayCast(Vector3 start, Vector3 end)
    {
        var host = EngineHost.Current;
        var way = end - start;
        float length = way.Length();
        if (host is null || !(length > 0)) return end;
        var direction = way / length;
        if (!PhysicsWorld.Of(host).Raycast(start, direction, out var hit, length, (1 << Layers.Default) | (1 << Layers.Terrain)))
            return end;
        return hit.Point - direction;
    }
}
