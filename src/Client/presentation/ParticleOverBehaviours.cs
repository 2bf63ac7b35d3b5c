using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Watches the particle systems of its object and children, collected before its first frame, and acts
/// on the object once none that still exists is playing (a delayed effect counts as playing from its play).</summary>
public abstract class ParticleOverBehaviour : Component
{
    public List<ParticleEmitter> particles = new();
    public bool isPlaying;

    protected override void OnStart() => particles = SceneObject.FindAllInChildren<ParticleEmitter>();

    protected override void OnUpdate()
    {
        foreach (var p in particles)
            if (p is { IsDestroyed: false, IsPlaying: true }) return;
        Over();
    }

    /// <summary>What happens to the object when its particles are over.</summary>
    protected abstract void Over();
}

/// <summary>Deactivates its object when its particles are over (a pooled effect can play again).</summary>
[TemplateComponent("DeactiveGoWhenParticleOver")]
public class DeactiveGoWhenParticleOver : ParticleOverBehaviour
{
    protected override void Over() => SceneObject.SetActive(false);
}

/// <summary>Destroys its object when its particles are over.</summary>
[TemplateComponent("DestoryParticleWhenOver")]
public class DestoryParticleWhenOver : ParticleOverBehaviour
{
    protected override void Over() => Host.Destroy(SceneObject);
}
