using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Puts the object and, depth first, every descendant on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(SceneObject? go, int layer)
    {
        if (go is null || go.IsDestroyed) return;
        go.SetLayerInTree(layer);
    }
}
