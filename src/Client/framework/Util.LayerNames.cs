using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    public const string SetActiveWithLayerError = "SetActiveWithLayer error,message is ";

    /// <summary><see cref="SetLayerRecursively"/> with the number of the named layer (an unknown name does nothing).</summary>
    public static void SetLayerRecursivelyByName(SceneObject? go, string? layerName)
    {
        int layer = NameToLayer(layerName);
        if (layer >= 0) SetLayerRecursively(go, layer);
    }

    /// <summary>Puts the object alone on the named layer (an unknown name does nothing).</summary>
    public static void SetGameObjectLayer(SceneObject? go, string? layerName)
    {
        int layer = NameToLayer(layerName);
        if (layer >= 0 && EngineObject.IsAlive(go)) go!.Layer = layer;
    }

    /// <summary>The layer number of the name, -1 when there is no such layer.</summary>
    public static int NameToLayer(string? layerName) => Layers.NameToLayer(layerName);

    /// <summary>Shows by layer instead of by activation: with the flag the object takes the layer of the
    /// parent's object, without it the layer "Water". A missing parent is an error line; then the flag changes
    /// nothing.</summary>
    public static void SetActiveWithLayer(Transform? parent, SceneObject? go, bool active)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (!EngineObject.IsAlive(parent))
        {
            go!.Host.Log.Error(SetActiveWithLayerError + go.Name);
            if (active) return;
        }
        go!.Layer = active ? parent!.SceneObject.Layer : Layers.Water;
    }
}
