using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Turns clip events into sounds: an event added here calls <see cref="PlaySound"/> on whatever object
/// plays the clip, which hands the sound to Lua "AudioManager.Play" with the object's world position.</summary>
[TemplateComponent("AnimateActionScript")]
public class AnimateActionScript : Component
{
    public const string PlaySoundFunction = "PlaySound";

    public ClipPlayer? animate;

    protected override void OnStart() => animate = Get<ClipPlayer>();

    /// <summary>Adds a "PlaySound" event with <paramref name="soundKey"/> at <paramref name="time"/> seconds into the
    /// clip of that name; an event calling the same with the same values at the same time is not added twice.</summary>
    public void AddPlaySoundEvent(string? clipName, string? soundKey, float time)
    {
        animate ??= Get<ClipPlayer>();
        if (animate is null || clipName is null || animate[clipName] is not { } state) return;
        var e = new ClipEvent { Time = time, FunctionName = PlaySoundFunction, StringParameter = soundKey ?? "", RequiresReceiver = false };
        var clip = state.Clip;
        foreach (var present in clip.Events)
            if (present.SameCallAs(e)) return;
        clip.AddEvent(e);
    }

    public void PlaySound(string soundKey) => Util.CallMethod("AudioManager", "Play", soundKey, Transform.Position);
}
