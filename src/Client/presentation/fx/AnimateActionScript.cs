using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>On the object of an entity's clip player: adds sound events to its clips and, when one is crossed,
/// asks Lua's audio module to play the sound at the object.</summary>
public class AnimateActionScript : Component
{
    private const string PlaySoundFunction = "PlaySound";

    public ClipPlayer? animate;

    protected override void OnStart() => animate ??= SceneObject.Get<ClipPlayer>();

    /// <summary>A "PlaySound" event with <paramref name="soundKey"/> at <paramref name="time"/> seconds on the clip
    /// (shared by every player of it); an identical event already there is not added again.</summary>
    public void AddPlaySoundEvent(string clipName, string soundKey, float time)
    {
        animate ??= SceneObject.Get<ClipPlayer>();
        if (animate?[clipName] is not { } state) return;
        var e = new ClipEvent { Time = time, FunctionName = PlaySoundFunction, StringParameter = soundKey, RequiresReceiver = false };
        foreach (var present in state.Clip.Events)
            if (present.SameCallAs(e)) return;
        state.Clip.AddEvent(e);
    }

    /// <summary>Called by the clip event.</summary>
    public void PlaySound(string? soundKey) => Util.CallMethodV2("AudioManager.Play", soundKey, Transform.Position);
}
