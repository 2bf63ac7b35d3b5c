/*
 * Turns named messages into actions on an entity's parts, with one controller type per kind of
 * entity. An OnMessageExt override picks the names its kind reacts to, forwards them to the Move
 * or Skill part or flips a lock, and leaves the rest to HandleCommon. The overrides ignore
 * HandleCommon's result, so a name that neither switch knows has no effect here. The locks are
 * plain flags tested when a message arrives: a step refused under a lock is dropped, not queued,
 * and must be sent again after the unlock.
 */
using System.Globalization;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>What the controllers share: the shadow mode from the render quality and the skill-continuation check.</summary>
public abstract class EntityController : MonoEntity
{
    /// <summary>Handles the names every controller answers alike; false for the others.</summary>
    protected bool HandleCommon(Message message)
    {
        switch (message.Name)
        {
            // The end of a clip is the moment to ask the Skill part whether the skill goes on, so
            // a chained skill depends on this message arriving.
            case EntityMessageName.PLAY_ANIMATION_FINISH:
                SendMessageToPart(PartName.Skill, new Message(EntityMessageName.CHECK_CONTINUE_SKILL));
                return true;
            case EntityMessageName.ENTITY_RESET_RENDER_QUALITY:
                // Quality 0 or 1 picks the fake shadow and 2 the real one. Any other value, say 3,
                // gives null: no message goes out and the current shadow mode stays, yet the name
                // still counts as handled.
                var mode = AppConst.RenderQuality switch
                {
                    0 or 1 => EntityMessageName.ENTITY_RENDERPART_FAKE_SHADOW_MODE,
                    2 => EntityMessageName.ENTITY_RENDERPART_REAL_SHADOW_MODE,
                    _ => null,
                };
                if (mode is not null) SendMessageToPart(PartName.SkinRender, new Message(mode));
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The local player: a control lock over walking and stick steps, and the audio listener.</summary>
[LuaType(Members = ["bControlLock"])]
public class MainPlayerController : EntityController
{
    private const int DefaultHearing = 5;
    private const int UnreadableHearing = 10;

    /// <summary>
    /// Holds back only ENTITY_MOVE_TO and the stick. Jumps, stops and run directions still reach
    /// the Move part while it is set, so a locked player can be halted or moved by a jump.
    /// </summary>
    public bool bControlLock;

    public override void OnMessageExt(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_MOVE_TO:
            case EntityMessageName.VIRTURAL_STICK_CONTROL:
                if (!bControlLock) SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.ENTITY_JUMP_TO:
            case EntityMessageName.ENTITY_JUMP_TO2:
            case EntityMessageName.MOVE_PART_STOP_MOVING:
            case EntityMessageName.ENTITY_RUN_DIR_SET:
                SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.MAIN_PLAYER_LOST_CONTROL: bControlLock = true; break;
            case EntityMessageName.MAIN_PLAYER_GET_CONTROL: bControlLock = false; break;
            case EntityMessageName.STOP_CASTING_SKILL:
            case EntityMessageName.MAIN_PLAYER_CASTING_SKILL:
                SendMessageToPart(PartName.Skill, message);
                break;
            case EntityMessageName.MAIN_PLAYER_ADD_AUDIO_LISTENER: AddAudioListener(message); break;
            default: HandleCommon(message); break;
        }
    }

    /// <summary>
    /// Can be repeated: the listener is added only when the scene object has none, while the music
    /// manager call and the distance are applied each time.
    /// </summary>
    private void AddAudioListener(Message message)
    {
        if (SceneObject.Get<AudioListener>() is null) SceneObject.Add<AudioListener>();
        musicManager?.SetAudioListener(false);
        // The body is read as text, so a number and its text give the same result: no body gives
        // 5, 12 or "12" gives 12, and 12.5 gives 10 because NumberStyles.Integer refuses the
        // fraction. The number is not limited to a range, so a negative one passes through.
        int distance = message.Body is null ? DefaultHearing
            : int.TryParse(Convert.ToString(message.Body, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out int read)
                ? read : UnreadableHearing;
        SceneAudioManager.Instance?.SetMaxDistance(distance);
    }
}

/// <summary>The role model: a movement lock over walks, stick steps, jumps and stops.</summary>
[LuaType(Members = ["bMovingLock"])]
public class RoleModelController : EntityController
{
    /// <summary>
    /// Wider than the main player's lock: it also stops jumps and MOVE_PART_STOP_MOVING, so a move
    /// already running cannot be stopped by message until the lock is cleared.
    /// </summary>
    public bool bMovingLock;

    public override void OnMessageExt(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_MOVE_TO:
            case EntityMessageName.VIRTURAL_STICK_CONTROL:
            case EntityMessageName.ENTITY_JUMP_TO:
            case EntityMessageName.ENTITY_JUMP_TO2:
            case EntityMessageName.MOVE_PART_STOP_MOVING:
                if (!bMovingLock) SendMessageToPart(PartName.Move, message);
                break;
            // Passes even under the lock, unlike the movement names above.
            case EntityMessageName.ENTITY_RUN_DIR_SET: SendMessageToPart(PartName.Move, message); break;
            case EntityMessageName.MAIN_PLAYER_LOST_CONTROL: bMovingLock = true; break;
            case EntityMessageName.MAIN_PLAYER_GET_CONTROL:
            case EntityMessageName.MAIN_PLAYER_UNLOCK_MOVING:
                bMovingLock = false;
                break;
            case EntityMessageName.STOP_CASTING_SKILL:
                // Stopping a skill also frees movement. The flag is cleared before the Skill part
                // hears of it, so a move that part may send back while handling the stop is no
                // longer refused.
                bMovingLock = false;
                SendMessageToPart(PartName.Skill, message);
                break;
            case EntityMessageName.MAIN_PLAYER_CASTING_SKILL: SendMessageToPart(PartName.Skill, message); break;
            default: HandleCommon(message); break;
        }
    }
}

/// <summary>Other players: their moves and skills pass without a lock.</summary>
[LuaType(Members = [])]
public class OtherPlayerController : EntityController
{
    /// <summary>
    /// ENTITY_RUN_DIR_SET and the control messages are not listed, so they fall to HandleCommon,
    /// which returns false for them and changes nothing.
    /// </summary>
    public override void OnMessageExt(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_MOVE_TO:
            case EntityMessageName.VIRTURAL_STICK_CONTROL:
            case EntityMessageName.ENTITY_JUMP_TO:
            case EntityMessageName.ENTITY_JUMP_TO2:
            case EntityMessageName.MOVE_PART_STOP_MOVING:
                SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.STOP_CASTING_SKILL:
            case EntityMessageName.MAIN_PLAYER_CASTING_SKILL:
                SendMessageToPart(PartName.Skill, message);
                break;
            default: HandleCommon(message); break;
        }
    }
}

/// <summary>Monsters, NPCs, collectables, pets and UI models.</summary>
[LuaType(Members = [])]
public class MonsterController : EntityController
{
    /// <summary>
    /// Forwards no movement or casting names: beyond the two common messages, only a skill stop
    /// gets through to a part from here.
    /// </summary>
    public override void OnMessageExt(Message message)
    {
        if (message.Name == EntityMessageName.STOP_CASTING_SKILL) SendMessageToPart(PartName.Skill, message);
        else HandleCommon(message);
    }
}
