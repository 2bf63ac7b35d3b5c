using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>
    /// Children as a simple pool: the first direct child of <paramref name="parent"/> that is inactive and
    /// (unless the prefix is "") whose name starts with <paramref name="prefix"/>, activated; when there is
    /// none, a copy of <paramref name="template"/> under the parent at local scale one and position zero
    /// (active or not as the template is). Either way a prefix other than "" becomes the object's name.
    /// Nothing without a parent, or without a template when no child fits.
    /// </summary>
    public static SceneObject? GetGameObject(Transform? parent, SceneObject? template, string? prefix)
    {
        int scanFrom = 0;
        return GetGameObject(parent, template, prefix, ref scanFrom);
    }

    /// <summary>The same for a caller that knows no child before <paramref name="scanFrom"/> fits (a pool that
    /// sees its players park); afterwards <paramref name="scanFrom"/> is just past the child given.</summary>
    internal static SceneObject? GetGameObject(Transform? parent, SceneObject? template, string? prefix, ref int scanFrom)
    {
        if (!EngineObject.IsAlive(parent)) return null;
        prefix ??= "";
        SceneObject? go = null;
        for (int i = Math.Max(0, scanFrom); i < parent!.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.ActiveSelf || (prefix.Length > 0 && !child.Name.StartsWith(prefix, StringComparison.Ordinal))) continue;
            go = child;
            go.SetActive(true);
            scanFrom = i + 1;
            break;
        }
        if (go is null)
        {
            if (!EngineObject.IsAlive(template)) return null;
            go = template!.Instantiate(parent);
            if (go is null) return null;
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalPosition = Vector3.Zero;
            scanFrom = parent.ChildCount;
        }
        if (prefix.Length > 0) go.Name = prefix;
        return go;
    }
}
