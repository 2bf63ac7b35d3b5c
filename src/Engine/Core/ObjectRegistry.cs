/*
 * Keeps a host's root objects in one ordered list and answers lookups by walking down from it
 * through each transform's children. Nothing is indexed by name or type, so a search visits
 * objects depth first, root by root, until one matches. Root order therefore decides which of
 * several matches wins.
 */
namespace Velmoranth.Engine;

/// <summary>The host's root objects in creation order, and lookups over the live hierarchy.</summary>
public sealed class ObjectRegistry
{
    private readonly SiblingList<SceneObject> _roots = new();
    private readonly EngineHost _host;

    internal ObjectRegistry(EngineHost host) => _host = host;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o)
    {
        // Fills only a missing scene name, so an object added again keeps the one it has.
        o.SceneName ??= _host.Scenes.ActiveScene;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        // An object that is not a root stops here, so a move never adds one. The index counts
        // after the removal: with A, B, C, moving A to 1 gives B, A, C.
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>The first active object with this name (a "/" path is matched from a root), or nothing.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/Hud/Bar" becomes root name "Hud" and rest "Bar"; "/Hud" has no rest and matches
            // roots only.
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                if (slash < 0) return r;
                var found = r.Find(trimmed[(slash + 1)..]);
                // An inactive match moves the search on to the next root of that name.
                if (found is not null && found.ActiveInHierarchy) return found;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindActive(r.Transform, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        // Descendants of an inactive object are inactive too, so the whole branch can be skipped.
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (t.SceneObject.Name == name) return t.SceneObject;
        foreach (var c in t.ChildList)
        {
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of the type on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.FindAllInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.FindInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Number of live scene objects, kept ones included.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            // Walks the whole tree at each read, inactive objects included.
            foreach (var r in _roots) n += CountTree(r.Transform);
            return n;
        }
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        foreach (var c in t.ChildList) n += CountTree(c);
        return n;
    }
}
