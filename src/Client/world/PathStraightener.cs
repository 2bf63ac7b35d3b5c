using System.Globalization;
using System.Numerics;
using System.Text;
using Velmoranth.Platform.PathFinding;

namespace FrameworkX;

/// <summary>
/// What path following does to a searched path before Lua sees it: <see cref="floydPath"/> drops the cells a
/// straight line can skip, and <see cref="PathText"/> writes the waypoints for Lua. The passes are kept
/// exactly as the game has always run them (a shortcut's scan goes on past the kept cell), since they decide
/// the waypoints Lua gets.
/// </summary>
public static class PathStraightener
{
    /// <summary>
    /// Straightens <paramref name="cells"/> on <paramref name="grid"/> in place and rebuilds
    /// <paramref name="waypoints"/> as the remaining cells' centres at the node height. Passes repeat until one
    /// removes nothing; <paramref name="acrossPoint"/> is the caller's eight-entry scratch array.
    /// </summary>
    public static void floydPath(List<GridCell> cells, List<Vector3> waypoints, GridGraph grid, int[] acrossPoint)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(waypoints);
        ArgumentNullException.ThrowIfNull(grid);
        bool removed;
        do
        {
            removed = RemoveCollinear(cells);
            int i = 0;
            while (i < cells.Count)
            {
                int found = -1;
                for (int j = cells.Count - 1; j > i; j--)
                {
                    if (hasBarrier(cells[i], cells[j], grid, acrossPoint)) continue;
                    found = j;
                    break;
                }
                if (found < 0)
                {
                    i++;
                    continue;
                }
                int between = found - i - 1;
                if (between > 0)
                {
                    cells.RemoveRange(i + 1, between);
                    removed = true;
                }
                // The next start is counted in the list before the removal.
                i = found + 1;
            }
        }
        while (removed);

        waypoints.Clear();
        foreach (var c in cells) waypoints.Add(new Vector3(c.X + 0.5f, GridGraph.NodeHeight, c.Z + 0.5f));
    }

    // Marks every interior cell whose step in equals its step out, then removes the marked ones.
    private static bool RemoveCollinear(List<GridCell> cells)
    {
        int write = 1, count = cells.Count;
        if (count < 3) return false;
        var previous = cells[0];
        for (int i = 1; i < count - 1; i++)
        {
            var cell = cells[i];
            var next = cells[i + 1];
            bool collinear = cell.X - previous.X == next.X - cell.X && cell.Z - previous.Z == next.Z - cell.Z;
            previous = cell;   // the step in is measured on the list before removal
            if (!collinear) cells[write++] = cell;
        }
        cells[write++] = cells[count - 1];
        cells.RemoveRange(write, count - write);
        return write < count;
    }

    /// <summary>
    /// True when the line between the two cells' centres touches a blocked cell of the grid: sampled at the
    /// first cell's centre coordinate and then every whole number along its longer axis, each sample checked
    /// against the one, two or four cells it touches.
    /// </summary>
    public static bool hasBarrier(GridCell start, GridCell end, GridGraph grid, int[] acrossPoint)
    {
        if (start == end) return false;
        var p1 = new Vector2(start.X + 0.5f, start.Z + 0.5f);
        var p2 = new Vector2(end.X + 0.5f, end.Z + 0.5f);
        float a = 0, b = 0;
        Util.getLineFuncArgs(p1, p2, ref a, ref b, out bool vertical);
        if (Math.Abs(end.X - start.X) > Math.Abs(end.Z - start.Z))
        {
            int min = Math.Min(start.X, end.X), max = Math.Max(start.X, end.X);
            for (int k = min; k <= max; k++)
            {
                float x = k == min ? k + 0.5f : k;
                if (Touches(x, a * x + b, grid, acrossPoint)) return true;
            }
        }
        else
        {
            int min = Math.Min(start.Z, end.Z), max = Math.Max(start.Z, end.Z);
            for (int k = min; k <= max; k++)
            {
                float z = k == min ? k + 0.5f : k;
                float x = vertical ? start.X + 0.5f : (z - b) / a;
                if (Touches(x, z, grid, acrossPoint)) return true;
            }
        }
        return false;
    }

    private static bool Touches(float x, float z, GridGraph grid, int[] acrossPoint)
    {
        Util.getNodesUnderPoint(x, z, acrossPoint);
        for (int i = 0; i < 8; i += 2)
        {
            if (acrossPoint[i] == -1 && acrossPoint[i + 1] == -1) continue;
            int index = grid.IndexOf(acrossPoint[i], acrossPoint[i + 1]);
            if (index >= 0 && !grid.IsWalkable(index)) return true;
        }
        return false;
    }

    /// <summary>The waypoints as "x0|z0|x1|z1|...", each number in the shortest form that reads back as the
    /// same float, whatever the culture.</summary>
    public static string PathText(IReadOnlyList<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        var text = new StringBuilder(waypoints.Count * 10);
        for (int i = 0; i < waypoints.Count; i++)
        {
            if (i > 0) text.Append('|');
            text.Append(waypoints[i].X.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(waypoints[i].Z.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
