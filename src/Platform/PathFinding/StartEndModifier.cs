using System.Numerics;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// The standard modifier every requester holds: the first and last waypoints become the requested start and
/// end points moved onto their cells (the nearest point of the cell's square, at the node height), so a walk
/// begins where the requester stood and ends where it asked, not at cell centres.
/// </summary>
public sealed class StartEndModifier : PathModifier
{
    public override int Priority => 0;

    public override void Apply(GridPath path)
    {
        var points = path.VectorPath;
        if (points.Count == 0 || path.Cells.Count == 0) return;
        // A one-cell path keeps one waypoint: the end point.
        points[0] = OntoCell(path.StartPoint, path.Cells[0]);
        points[^1] = OntoCell(path.EndPoint, path.Cells[^1]);
    }

    private static Vector3 OntoCell(Vector3 p, GridCell cell) =>
        new(Math.Clamp(p.X, cell.X, cell.X + 1), GridGraph.NodeHeight, Math.Clamp(p.Z, cell.Z, cell.Z + 1));
}
