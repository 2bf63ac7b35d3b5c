using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.PathFinding;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>The grid of the current host's active path finder; nothing without a finder or a grid.</summary>
    internal static GridGraph? ActiveWalkGrid =>
        EngineHost.Current is { } host && PathSearch.Of(host).Active is { } finder && EngineObject.IsAlive(finder) ? finder.Graph : null;

    /// <summary>
    /// Loads the walk grid from the text asset <paramref name="mapname"/> of the bundle <paramref name="abpath"/>
    /// into a new path finder, then unloads the bundle and calls <paramref name="callback"/> without arguments,
    /// loaded or not. When the active finder already holds that map only the callback runs. The finder
    /// remembers the map's name only after a good read, so a failed load is tried again next time.
    /// </summary>
    public static void InitAStart(string abpath, string mapname, LuaFunction? callback)
    {
        var host = ClientHost.Current;
        if (PathSearch.Of(host).Active is { } active && EngineObject.IsAlive(active) && active.loadMapName == mapname)
        {
            CallAndRelease(callback);
            return;
        }
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is null)
        {
            host.Log.Error($"InitAStart \"{mapname}\": there is no {ManagerName.Resource}");
            CallAndRelease(callback);
            return;
        }
        store.AsyncLoadAssetBundle(abpath, (result, _) =>
        {
            try
            {
                if (result is Bundle bundle)
                {
                    var asset = string.IsNullOrEmpty(mapname) ? null : bundle.Get<TextAsset>(mapname);
                    var finder = PathFinder.CreateAStar(host);
                    if (finder.LoadByBytes(asset?.Data)) finder.loadMapName = mapname;
                }
                else host.Log.Error($"InitAStart \"{mapname}\": the bundle \"{abpath}\" did not load");
            }
            finally
            {
                store.CleanAssetBundle(abpath);
                CallAndRelease(callback);
            }
        });
    }

    private static void CallAndRelease(LuaFunction? callback)
    {
        if (callback is null) return;
        try { callback.Call(); }
        finally { callback.Dispose(); }
    }

    /// <summary>True when the cell under <paramref name="position"/> is on the active grid and walkable.</summary>
    public static bool CheckWalkPoint(Vector3 position)
    {
        if (ActiveWalkGrid is not { } grid) return false;
        int index = grid.IndexAt(position.X, position.Z);
        return index >= 0 && grid.IsWalkable(index);
    }

    /// <summary>
    /// Walks from <paramref name="current"/> along <paramref name="direction"/> in whole steps up to
    /// <paramref name="distance"/> and stops before the first sample over a blocked cell (samples off the grid
    /// count as walkable). <paramref name="result"/> is the sample one step before the one that stopped the
    /// walk or was tried last; false when not even the first sample was walkable, or there is no grid.
    /// </summary>
    public static bool GetWalkPoint(Vector3 current, Vector3 direction, float distance, out Vector3 result)
    {
        result = current;
        if (ActiveWalkGrid is not { } grid) return false;
        int s = 1;
        for (; s <= distance; s++)
        {
            result = s == 1 ? current : current + direction * (s - 1);
            var sample = current + direction * s;
            int index = grid.IndexAt(sample.X, sample.Z);
            if (index >= 0 && !grid.IsWalkable(index)) break;
        }
        return s > 1;
    }

    /// <summary>The point <see cref="GetWalkPoint"/> gives.</summary>
    public static Vector3 GetWalkPointLUA(Vector3 current, Vector3 direction, float distance)
    {
        GetWalkPoint(current, direction, distance, out var result);
        return result;
    }

    /// <summary>
    /// The cells touching the point (<paramref name="x"/>, <paramref name="y"/>) of the ground plane as (x, z)
    /// pairs, the rest of <paramref name="result"/> -1: four on a grid corner, two on a grid line, one inside
    /// a cell.
    /// </summary>
    public static void getNodesUnderPoint(float x, float y, int[] result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Length < 8) throw new ArgumentException($"the cell array has {result.Length} entries, not at least 8", nameof(result));
        Array.Fill(result, -1);
        float fx = x % 1, fy = y % 1;
        int ix = (int)x, iy = (int)y;
        if (fx == 0 && fy == 0)
        {
            Put(result, 0, ix - 1, iy - 1);
            Put(result, 1, ix, iy - 1);
            Put(result, 2, ix - 1, iy);
            Put(result, 3, ix, iy);
        }
        else if (fy == 0)
        {
            Put(result, 0, ix, iy - 1);
            Put(result, 1, ix, iy);
        }
        else if (fx == 0)
        {
            Put(result, 0, ix - 1, iy);
            Put(result, 1, ix, iy);
        }
        else Put(result, 0, ix, iy);
    }

    private static void Put(int[] result, int pair, int x, int z)
    {
        result[2 * pair] = x;
        result[2 * pair + 1] = z;
    }

    /// <summary>
    /// The line through two points of the plane as y = a x + b. For a vertical line only
    /// <paramref name="verticalX"/> is set and <paramref name="a"/> and <paramref name="b"/> keep their values.
    /// </summary>
    public static void getLineFuncArgs(Vector2 p1, Vector2 p2, ref float a, ref float b, out bool verticalX)
    {
        verticalX = false;
        if (p1.X == p2.X)
        {
            verticalX = true;
            return;
        }
        if (p1.Y == p2.Y)
        {
            a = 0;
            b = p1.Y;
            return;
        }
        a = (p1.Y - p2.Y) / (p1.X - p2.X);
        b = p1.Y - p1.X * a;
    }
}
