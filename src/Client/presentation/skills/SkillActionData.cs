using System.Text.Json.Serialization;
using FrameworkX.Manager;

namespace FrameworkX;

/// <summary>One timed action of a skill: run when the skill clip passes <see cref="m_fTriggerTime"/>. The data
/// fields mean what the action type makes of them; <see cref="m_fDuration"/> is milliseconds where it is a time.</summary>
public sealed class SkillActionData : ICameraEffectAction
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

    // A camera takes a camera-effect action as it stands.
    string ICameraEffectAction.m_strData => m_strData ?? "";
    string ICameraEffectAction.m_strData1 => m_strData1 ?? "";
    string ICameraEffectAction.m_strData2 => m_strData2;
    int ICameraEffectAction.m_fDuration => m_fDuration;
}

/// <summary>One sub-action of a damage check (after <see cref="m_fDelay"/> real seconds) or of a projectile hit.</summary>
public sealed class SubActionData
{
    public SkillActionType m_type;
    public float m_fDelay;
    public string m_strData = "";
    public string m_strData1 = "";
}
