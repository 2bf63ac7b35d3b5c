using Velmoranth.Engine;
using Velmoranth.Platform.PathFinding;

namespace FrameworkX;

/// <summary>
/// The file road to the walk grid, for the entity router's "CREATE_ASTAR": a new path finder reading
/// "mapdata/{map}.bytes" under the bundle folder. (The bundle road is <see cref="Util.InitAStart"/>.)
/// </summary>
public static class WalkGridRoads
{
    public const string CreateAStarMessage = "CREATE_ASTAR";

    /// <summary>
    /// Makes a new active path finder and loads the map's walk-grid file into it. A map name that would lead
    /// out of the bundle folder is refused with an error line and nothing is loaded, as for a missing file.
    /// <see cref="PathFinder.loadMapName"/> stays "" on this road.
    /// </summary>
    public static PathFinder CreateAStar(EngineHost host, string? mapName)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Log.Info(CreateAStarMessage);
        var finder = PathFinder.CreateAStar(host);
        var folder = AppConst.RESOURCES_DATA_BUNDLE_PATH;
        var relative = "mapdata/" + mapName + ".bytes";
        string reason = "there is no bundle folder";
        var path = string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(mapName) ? null : BundleNames.ResolveUnder(folder, relative, out reason);
        if (path is null)
        {
            host.Log.Error($"{CreateAStarMessage}: map \"{mapName}\" refused ({(string.IsNullOrEmpty(mapName) ? "no map name" : reason)}); no walk grid loaded");
            return finder;
        }
        finder.initMapdata(path);
        return finder;
    }
}
