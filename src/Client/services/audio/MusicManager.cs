using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>Music and sound effects (registered as "MusicManager"). Here only what the entities call; the
/// music and sound work fills it.</summary>
public class MusicManager : View
{
    /// <summary>Plays a clip once at a place in the world.</summary>
    public virtual void PlaySound(AudioClip? clip, Vector3 position, float volume, bool loop)
    {
    }

    /// <summary>Switches the manager's own listener on or off.</summary>
    public virtual void SetAudioListener(bool enabled)
    {
    }
}
