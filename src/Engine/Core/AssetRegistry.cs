namespace Velmoranth.Engine;

/// <summary>
/// The host's list of asset stores that can drop assets nothing uses any more. A store registers a
/// releaser once; <see cref="EngineHost.ReleaseUnusedAssets"/> calls every releaser in registration order.
/// </summary>
public sealed class AssetRegistry
{
    private readonly EngineLog _log;
    private readonly List<(string Name, Action Release)> _releasers = new();

    internal AssetRegistry(EngineLog log) => _log = log;

    /// <summary>Adds a releaser; dispose the result to remove it again.</summary>
    public IDisposable RegisterReleaser(string name, Action releaseUnused)
    {
        ArgumentNullException.ThrowIfNull(releaseUnused);
        var entry = (name ?? "", releaseUnused);
        _releasers.Add(entry);
        return new Registration(this, entry);
    }

    public int ReleaserCount => _releasers.Count;

    /// <summary>Calls each releaser; one that fails is logged and the others still run.</summary>
    internal void ReleaseUnused()
    {
        foreach (var (name, release) in _releasers.ToArray())
        {
            try { release(); }
            catch (Exception e) { _log.Error($"releasing unused assets of {name} failed: {e}"); }
        }
    }

    private sealed class Registration(AssetRegistry owner, (string, Action) entry) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner._releasers.Remove(entry);
        }
    }
}
