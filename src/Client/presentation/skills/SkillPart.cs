using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The skills an entity can cast and the cast in progress: a cast stops the movement, plays the skill clip and
/// tells Lua it began; the clip's events run the skill's actions through <see cref="skillAction"/>; the clip's
/// end tells Lua it is over. Delayed sub-actions and projectiles outlive a stop or a new cast.
/// </summary>
public class SkillPart : Part, ISkillPart
{
    private const string UnknownSkillLog = "可能SKILL ENVET 表没有配置 ！NO THIS SKILL  : ";

    public readonly Dictionary<int, SkillInfo> mySkills = new();
    public SkillInfo? lastSkillInfo;
    public int m_iXinfaId;
    public readonly SkillActionManager skillAction = new();

    public SkillPart(MonoEntity entity) => SetEntity(entity);

    /// <summary>The constructor of the entity part table.</summary>
    public static Part Create(MonoEntity entity, object? argument) => new SkillPart(entity);

    public object? CastingSkillId => lastSkillInfo is { } skill ? skill._id : null;

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_CAST_SKILL: Cast(BodyText(message.Body), bothFields: false); break;
            case EntityMessageName.MAIN_PLAYER_CASTING_SKILL: Cast(BodyText(message.Body), bothFields: true); break;
            case EntityMessageName.STOP_CASTING_SKILL: Stop(); break;
            case EntityMessageName.CHECK_CONTINUE_SKILL:
            {
                int id = lastSkillInfo?._id ?? 0;
                lastSkillInfo = null;
                if (id > 0) m_MyEntity?.callLuaSkillOver(id);
                break;
            }
            case EntityMessageName.ENTITY_ADD_SKILL: AddSkill(message.Body as SkillInfo); break;
            case EntityMessageName.ENTITY_SKILL_EVENT: ActionEvent(message.Body as string); break;
        }
    }

    private void AddSkill(SkillInfo? skill)
    {
        if (skill is null)
        {
            Util.LogWarning("ENTITY_ADD_SKILL: the body is no SkillInfo");
            return;
        }
        mySkills.Remove(skill._id);
        mySkills[skill._id] = skill;
        if (skill._actionSkillData is not null)
            m_MyEntity?.SendMessageToPart(PartName.Animate, new Message(EntityMessageName.ADD_ANIMATE_CALLBACK_BY_ACTION, skill, skill._strAnimationName));
    }

    private void Cast(string? body, bool bothFields)
    {
        if (!TryReadCast(body, bothFields, out int id, out int xinfa)) return;
        m_iXinfaId = 0;
        if (!mySkills.TryGetValue(id, out var skill))
        {
            EngineHost.Current?.Log.Error(UnknownSkillLog + id);
            return;
        }
        // A main-player request for the command slot already casting is ignored.
        if (bothFields && lastSkillInfo is { } running && running._iSkillCommandIndex == skill._iSkillCommandIndex) return;
        lastSkillInfo = skill;
        m_iXinfaId = xinfa;
        var entity = m_MyEntity;
        if (entity is null) return;
        entity.SendMessageToPart(PartName.Move, new Message(EntityMessageName.MOVE_PART_STOP_MOVING));
        entity.SendMessageToPart(PartName.Animate, new Message(EntityMessageName.PLAY_SKILL_ANIMATION, skill._strAnimationName));
        entity.callLuaSkillBegin(skill._id);
    }

    // Lua may hand a bare skill id as a number.
    private static string? BodyText(object? body) => body as string ?? (body is double ? SkillInfo.LuaText(body) : null);

    private static bool TryReadCast(string? body, bool bothFields, out int id, out int xinfa)
    {
        xinfa = 0;
        id = 0;
        if (body is null) return false;
        int bar = body.IndexOf('|');
        if (bar < 0) return !bothFields && SkillText.TryInt(body, out id);
        return SkillText.TryIntPair(body, out id, out xinfa);
    }

    private void ActionEvent(string? body)
    {
        if (!SkillText.TryIntPair(body, out int skillId, out int index)) return;
        // Events of a skill that was replaced or stopped do nothing.
        if (lastSkillInfo is not { } running || running._id != skillId) return;
        if (!mySkills.TryGetValue(skillId, out var skill) || skill._actionSkillData is not { } actions) return;
        if ((uint)index >= (uint)actions.Length) return;
        if (m_MyEntity is { } entity) skillAction.doAction(skillId, actions[index], entity);
    }

    private void Stop()
    {
        lastSkillInfo = null;
        if (m_MyEntity is not { } entity) return;
        var clip = entity._bDead ? entity.DeathAnimationName : entity.IdleAnimationName;
        entity.SendMessageToPart(PartName.Animate, new Message(EntityMessageName.ANIMATE_STOP_CURRENT_ANIMATION, clip));
    }

    /// <summary>The skill a skill chains: the first <c>PlaySkill</c> action's id, 0 when none or not an integer.</summary>
    public int GetNextAutoPlaySkillId(int skillId)
    {
        if (!mySkills.TryGetValue(skillId, out var skill) || skill._actionSkillData is not { } actions) return 0;
        foreach (var action in actions)
        {
            if (action.m_type != SkillActionType.PlaySkill) continue;
            return SkillText.TryInt(action.m_strData, out int next) ? next : 0;
        }
        return 0;
    }
}
