using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>The object at the "/"-joined path of child names below <paramref name="go"/>, or nothing.</summary>
    public static SceneObject? Child(SceneObject? go, string? path) => Child(EngineObject.IsAlive(go) ? go!.Transform : null, path);

    /// <summary>The object at the path below <paramref name="t"/>, or nothing.</summary>
    public static SceneObject? Child(Transform? t, string? path) =>
        EngineObject.IsAlive(t) && path is not null ? t!.Find(path)?.SceneObject : null;

    /// <summary>The object at the path below <paramref name="go"/>'s parent, or nothing.</summary>
    public static SceneObject? Peer(SceneObject? go, string? path) => Peer(EngineObject.IsAlive(go) ? go!.Transform : null, path);

    /// <summary>The object at the path below <paramref name="t"/>'s parent, or nothing.</summary>
    public static SceneObject? Peer(Transform? t, string? path) => EngineObject.IsAlive(t) ? Child(t!.Parent, path) : null;

    /// <summary>The number of direct children.</summary>
    public static int GetChildCount(SceneObject? go) => EngineObject.IsAlive(go) ? go!.Transform.ChildCount : 0;

    /// <summary>Destroys every direct child, from the last to the first.</summary>
    public static void ClearChild(Transform? t)
    {
        if (!EngineObject.IsAlive(t)) return;
        for (int i = t!.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>Activates or deactivates every direct child.</summary>
    public static void SetChildVisiable(SceneObject? go, bool visible)
    {
        if (!EngineObject.IsAlive(go)) return;
        var t = go!.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(visible);
    }

    /// <summary>Deactivates every direct child whose name starts with <paramref name="prefix"/> (every child
    /// for "").</summary>
    public static void CleanChildObject(SceneObject? parent, string? prefix)
    {
        if (!EngineObject.IsAlive(parent)) return;
        prefix ??= "";
        var t = parent!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name.StartsWith(prefix, StringComparison.Ordinal)) child.SetActive(false);
        }
    }

    /// <summary>
    /// The active direct children whose names start with <paramref name="prefix"/>: <paramref name="firstIndex"/>
    /// is the child index of the first of them (-1 when none) and <paramref name="count"/> their number; each
    /// of them, in child order, moves to the end of the children and is deactivated. Lua gets the two values
    /// as its two results.
    /// </summary>
    public static void CleanChildObjectForIndex(SceneObject? parent, string? prefix, out int firstIndex, out int count)
    {
        firstIndex = -1;
        count = 0;
        if (!EngineObject.IsAlive(parent)) return;
        prefix ??= "";
        var t = parent!.Transform;
        int n = t.ChildCount;
        var found = new List<Transform>();
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf || !child.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (firstIndex < 0) firstIndex = i;
            found.Add(child);
        }
        count = found.Count;
        foreach (var child in found)
        {
            child.SetAsLastSibling();
            child.SceneObject.SetActive(false);
        }
    }

    /// <summary>The first inactive direct child, activated; when every child is active, a copy of the first
    /// child under the parent at local scale one (its position as copied). Nothing without children.</summary>
    public static SceneObject? GetGameObjectFromPool(SceneObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return null;
        var t = parent!.Transform;
        if (t.ChildCount == 0) return null;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) continue;
            child.SetActive(true);
            return child;
        }
        var copy = t.GetChild(0).SceneObject.Instantiate(t);
        if (copy is not null) copy.Transform.LocalScale = Vector3.One;
        return copy;
    }
}
