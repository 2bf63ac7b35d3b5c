using System.Text.Json.Serialization;

namespace FrameworkX;

/// <summary>One timed action of a skill: run when the skill clip passes <see cref="m_fTriggerTime"/>. The data
/// fields mean what the action type makes of them; <see cref="m_fDuration"/> is milliseconds where it is a time.</summary>
public sealed class SkillActionData
{
    public SkillActionType m_type;
    public float m_fTriggerTime;
    public int m_fDuration;
    public string? m_strData;
    public string? m_strData1;
    public string m_strData2 = "";
    public string m_strData3 = "";

    /// <summary>The sub-actions of a damage check, read from <see cref="m_strData"/> when the skill is built.</summary>
    [JsonIgnore]
    public SubActionData[]? _events;
}

/// <summary>One sub-action of a damage check (after <see cref="m_fDelay"/> real seconds) or of a projectile hit.</summary>
public sealed class SubActionData
{
    public SkillActionType m_type;
    public float m_fDelay;
    public string m_strData = "";
    public string m_strData1 = "";
}
