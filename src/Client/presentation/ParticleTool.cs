using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Hides or shows every particle effect and every material animator under an object by switching
/// their objects.</summary>
public static class ParticleTool
{
    /// <summary>Particle objects active in the hierarchy go inactive, then active material animators' objects.</summary>
    public static void HideAllPartices(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var emitter in go!.FindAllInChildren<ParticleEmitter>())
            if (emitter.SceneObject.ActiveInHierarchy) emitter.SceneObject.SetActive(false);
        foreach (var animator in go.FindAllInChildren<AnimateForMaterial>())
            if (animator.SceneObject.ActiveInHierarchy) animator.SceneObject.SetActive(false);
    }

    /// <summary>Every particle object and material animator's object under the object goes active, inactive ones included.</summary>
    public static void ShowAllPartices(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var emitter in go!.FindAllInChildren<ParticleEmitter>(includeInactive: true)) emitter.SceneObject.SetActive(true);
        foreach (var animator in go.FindAllInChildren<AnimateForMaterial>(includeInactive: true)) animator.SceneObject.SetActive(true);
    }
}
