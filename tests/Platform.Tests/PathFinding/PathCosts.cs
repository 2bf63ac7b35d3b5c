using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Platform.Tests.PathFinding;

/// <summary>A plain Dijkstra over the same rules, and the cost of a found path step by step.</summary>
internal static class PathCosts
{
    public static long? Dijkstra(GridGraph g, int start, int end)
    {
        if (!g.IsWalkable(start) || !g.IsWalkable(end) || g.Area(start) != g.Area(end)) return null;
        var dist = new long[g.NodeCount];
        Array.Fill(dist, long.MaxValue);
        var done = new bool[g.NodeCount];
        dist[start] = 0;
        for (int round = 0; round < g.NodeCount; round++)
        {
            int best = -1;
            for (int i = 0; i < g.NodeCount; i++)
                if (!done[i] && dist[i] != long.MaxValue && (best < 0 || dist[i] < dist[best])) best = i;
            if (best < 0) break;
            if (best == end) return dist[end];
            done[best] = true;
            foreach (var (m, cost) in Steps(g, best))
                dist[m] = Math.Min(dist[m], dist[best] + cost);
        }
        return null;
    }

    /// <summary>The neighbours a search may enter from <paramref name="n"/> with what entering costs.</summary>
    public static IEnumerable<(int Node, long Cost)> Steps(GridGraph g, int n)
    {
        var c = g.CellOf(n);
        for (int k = 0; k < 8; k++)
        {
            if (!g.HasLink(n, k)) continue;
            int m = g.IndexOf(c.X + GridGraph.NeighbourDx[k], c.Z + GridGraph.NeighbourDz[k]);
            if (m < 0 || !g.IsWalkable(m)) continue;
            yield return (m, (k < 4 ? 1000 : 1414) + g.Penalty(m));
        }
    }

    /// <summary>The cost of walking <paramref name="cells"/>; fails when a step is not one the rules allow.</summary>
    public static long CostOf(GridGraph g, IReadOnlyList<GridCell> cells)
    {
        long total = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            int from = g.IndexOf(cells[i - 1].X, cells[i - 1].Z), to = g.IndexOf(cells[i].X, cells[i].Z);
            var step = Steps(g, from).Where(s => s.Node == to).ToList();
            Assert.True(step.Count == 1, $"step {cells[i - 1]} -> {cells[i]} is not allowed");
            total += step[0].Cost;
        }
        return total;
    }
}
