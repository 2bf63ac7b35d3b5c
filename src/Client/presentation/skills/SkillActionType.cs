using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>What a timed skill action (or a delayed sub-action) does; the numbers are the skill tables'.</summary>
[LuaType]
public enum SkillActionType
{
    CheckDamage = 0,
    PlaySound = 1,
    PlayEffect = 2,
    CameraShake = 3,
    CameraFocus = 4,
    FramesForzen = 5,
    PlaySkill = 6,
    CreateGhost = 7,
    CreateFollowTargetBullet = 8,
    CreateTimeLine = 9,
    CreateExplodeEffect = 10,
    PlayRandomEffect = 11,
}
