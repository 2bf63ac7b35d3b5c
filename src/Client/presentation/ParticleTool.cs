using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// Shows or hides every particle effect and every material animator under a scene object by switching their
/// objects. Hiding touches only what is active in the hierarchy, showing everything, inactive objects
/// included, so a hide and a show bring back what was shown before (and what was hidden by other means too).
/// </summary>
public static class ParticleTool
{
    // The material animator is found by its class name, as scripts find components.
    private const string MaterialAnimator = "AnimateForMaterial";

    public static void HideAllPartices(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var emitter in go!.FindAllInChildren<ParticleEmitter>(includeInactive: false))
            emitter.SceneObject.SetActive(false);
        var animators = new List<SceneObject>();
        CollectAnimators(go, includeInactive: false, animators);
        foreach (var o in animators) o.SetActive(false);
    }

    public static void ShowAllPartices(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var emitter in go!.FindAllInChildren<ParticleEmitter>(includeInactive: true))
            emitter.SceneObject.SetActive(true);
        var animators = new List<SceneObject>();
        CollectAnimators(go, includeInactive: true, animators);
        foreach (var o in animators) o.SetActive(true);
    }

    private static void CollectAnimators(SceneObject go, bool includeInactive, List<SceneObject> into)
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        if (go.Get(MaterialAnimator) is { } animator && (includeInactive || animator.Enabled)) into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectAnimators(t.GetChild(i).SceneObject, includeInactive, into);
    }
}
