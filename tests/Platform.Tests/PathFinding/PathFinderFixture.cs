using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Platform.Tests.PathFinding;

/// <summary>A host with a path finder on a grid, and requests whose results are recorded.</summary>
internal sealed class PathFinderFixture : IDisposable
{
    public readonly MemoryLogSink Log = new();
    public readonly EngineHost Host;
    public readonly PathSearch Search;
    public PathFinder Finder;

    public PathFinderFixture(WalkGridBytes? grid = null, TimeProvider? work = null)
    {
        Host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true, LogSinks = [Log] });
        PlatformServices.Of(Host, work ?? new ManualClock());
        Search = PathSearch.Of(Host);
        Finder = PathFinder.CreateAStar(Host);
        if (grid is not null) Finder.LoadByBytes(grid.ToArray());
    }

    public List<GridPath> Results { get; } = new();

    /// <summary>Queues a request from cell centre to cell centre.</summary>
    public GridPath Request(float sx, float sz, float ex, float ez)
    {
        var p = Search.NewPath(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), Results.Add);
        Search.StartPath(p);
        return p;
    }

    /// <summary>Runs frames until <paramref name="path"/> came back.</summary>
    public int RunUntilDone(GridPath path, int maxFrames = 10_000)
    {
        for (int frames = 1; frames <= maxFrames; frames++)
        {
            Host.RunFrame(1 / 30f);
            if (path.IsDone) return frames;
        }
        throw new Xunit.Sdk.XunitException($"path {path.Id} did not come back in {maxFrames} frames");
    }

    public void Dispose() => Host.Dispose();
}
