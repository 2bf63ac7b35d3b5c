namespace Velmoranth.Engine;

/// <summary>Where the host's 3D sound is heard from: its object's world position. Of the enabled listeners
/// the one enabled last is heard.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    protected internal override void OnCreate() => _system = AudioSystem.Of(Host);

    protected internal override void OnEnable() => _system?.ListenerEnabled(this);

    protected internal override void OnDestroyed() => _system?.ListenerGone(this);
}
