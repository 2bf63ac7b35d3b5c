using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>On a child object holding the entity's clip player: carries its clip events to the entity.</summary>
public class EntityAnimationHelper : Component
{
    public MonoEntity? myEntity;

    /// <summary>A clip event: "skill id|action index" to the entity's Skill part.</summary>
    public void callSkillEventTrigger(string? text) => myEntity?.callSkillEventTrigger(text);
}
