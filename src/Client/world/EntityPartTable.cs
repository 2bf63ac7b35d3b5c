using FrameworkX.Manager;

namespace FrameworkX;

/// <summary>Builds a part for an entity from what the entity's creation rule worked out: the clip player
/// (Animate), the shader type as an int (SkinRender), <see cref="HudPartArgs"/> (HUD), the anchor name
/// (HUDTalk), the settings table or nothing (FindPath), nothing (Skill, Ghost).</summary>
public delegate Part PartConstructor(MonoEntity entity, object? argument);

/// <summary>What the HUD creation read from its table.</summary>
public sealed record HudPartArgs(string? prefabName, string entityType, Velmoranth.Lua.LuaFunction? onAddHudPartDone);

/// <summary>
/// The constructors of the parts built from what a creation rule worked out: path following, the name plate and
/// the talk bubble, which the world holds itself, and those whose classes other parts of the client supply
/// (animation, skill, render, ghost) and fill in at boot. The entities' creation rules find their constructor here and never change.
/// One per client composition.
/// </summary>
public sealed class EntityPartTable
{
    private readonly PartConstructor?[] _constructors = new PartConstructor?[Enum.GetValues<PartName>().Length];

    public EntityPartTable()
    {
        this[PartName.FindPath] = FindPathPart.Create;
        this[PartName.Ghost] = GhostPart.Create;
        this[PartName.HUD] = HudPart.Create;
        this[PartName.HUDTalk] = HudTalkPart.Create;
        this[PartName.Animate] = AnimatePart.Create;
        this[PartName.Skill] = SkillPart.Create;
        this[PartName.SkinRender] = SkinRenderPart.Create;
    }

    /// <summary>The table of the running client.</summary>
    public static EntityPartTable Current => AppFacade.Instance.Composition.EntityParts;

    public PartConstructor? this[PartName name]
    {
        get => _constructors[(int)name];
        set => _constructors[(int)name] = value;
    }
}

/// <summary>What the entities and the router ask of the skill part.</summary>
public interface ISkillPart
{
    /// <summary>The skill in progress, for the effects it places (null when none).</summary>
    object? CastingSkillId { get; }

    int GetNextAutoPlaySkillId(int skillId);
}
