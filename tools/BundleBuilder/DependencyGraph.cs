namespace Velmoranth.BundleBuilder;

/// <summary>
/// The bundles' direct dependencies, checked for cycles, and their closures. Every order here is a depth-first
/// post-order that follows the declared order of keys and dependencies: dependencies come before the bundles
/// that need them, and the same map always gives the same order.
/// </summary>
public sealed class DependencyGraph
{
    private readonly List<string> _keys;
    private readonly Dictionary<string, IReadOnlyList<string>> _direct;

    /// <param name="bundles">Each key with its direct dependencies, in declared order. Every dependency must be
    /// one of the keys.</param>
    public DependencyGraph(IEnumerable<(string Key, IReadOnlyList<string> Dependencies)> bundles)
    {
        _keys = new List<string>();
        _direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (key, deps) in bundles)
        {
            if (!_direct.TryAdd(key, deps)) throw new BuildException($"bundle \"{key}\" is listed twice");
            _keys.Add(key);
        }
        foreach (var key in _keys)
            foreach (var d in _direct[key])
            {
                if (d == key) throw new BuildException($"bundle \"{key}\" depends on itself");
                if (!_direct.ContainsKey(d)) throw new BuildException($"bundle \"{key}\" depends on \"{d}\", which is not a bundle");
            }
        CheckAcyclic();
    }

    private void CheckAcyclic()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);   // 1 on the path, 2 done
        var path = new List<string>();
        foreach (var key in _keys) Visit(key);

        void Visit(string key)
        {
            if (state.TryGetValue(key, out int s))
            {
                if (s == 1)
                {
                    var cycle = path.Skip(path.IndexOf(key)).Append(key);
                    throw new BuildException("dependency cycle: " + string.Join(" -> ", cycle));
                }
                return;
            }
            state[key] = 1;
            path.Add(key);
            foreach (var d in _direct[key]) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[key] = 2;
        }
    }

    public IReadOnlyList<string> DirectDependencies(string key) => _direct[key];

    /// <summary>Every direct and indirect dependency of the key, dependencies first.</summary>
    public List<string> Closure(string key)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        foreach (var d in _direct[key]) PostOrder(d, seen, order);
        return order;
    }

    /// <summary>Every key, dependencies first.</summary>
    public List<string> Order()
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in _keys) PostOrder(key, seen, order);
        return order;
    }

    private void PostOrder(string key, HashSet<string> seen, List<string> order)
    {
        if (!seen.Add(key)) return;
        foreach (var d in _direct[key]) PostOrder(d, seen, order);
        order.Add(key);
    }
}
