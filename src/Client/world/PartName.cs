using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>The id of an entity part: the key of the entity's part table.</summary>
[LuaType]
public enum PartName
{
    Move = 0,
    Follow = 1,
    Animate = 2,
    Skill = 3,
    HUD = 4,
    Trigger = 5,
    FindPath = 6,
    SkinRender = 7,
    CanBeTouch = 8,
    Ghost = 9,
    HUDTalk = 10,
    Billboard = 11,
    CheckVisible = 12,
}
