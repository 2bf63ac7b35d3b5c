/*
 * Turns messages sent to an entity into calls on its clip player, and keeps a record of the
 * current and previous clip to decide what may interrupt what. Requests arrive in OnMessage;
 * PlayAnimation and PlaySkillAnimation judge them and hand accepted clips to Play, which records
 * without judging. OnUpdate is the other way in: once the player has gone quiet it clears the
 * record, reports the finish and picks a successor. The dead flag, the skill flag and the current
 * clip state tie the two paths together, so code that starts or stops a clip must keep them in
 * step.
 */
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// Drives an entity's clip player: plays what other parts and Lua ask for under rules that keep skill and
/// attack clips from being cut by idle, run or hit requests, keeps a dead entity on its death clip, notices a
/// finished clip (reports it, asks Lua for a next clip, else falls back to idle), plays the matching clips on a
/// mount and puts the skills' action events and sound events on the clips.
/// </summary>
public class AnimatePart : Part
{
    private const string SkillEventFunction = "callSkillEventTrigger";
    /// <summary>
    /// Matched as a substring of the current clip's name; while it matches, PlayAnimation refuses
    /// the hit clip.
    /// </summary>
    private const string BitFly = "bitFly";
    private const string DeathClipNoIdle = "Death01";
    private const string MountIdle = "Idle";
    private const string MountRun = "RunFront";

    public ClipPlayer? m_animation;
    public ClipPlayer? m_mountAnimation;
    public bool _bDead;
    /// <summary>
    /// The name last given to Play, stored even if the player has no such clip; empty after Stop or
    /// a noticed finish.
    /// </summary>
    public string _strCurAniamtionName = "";
    /// <summary>
    /// Null when nothing is current or the player lacks the named clip. PlayAnimation reads its
    /// wrap mode to decide whether a looping clip may take over.
    /// </summary>
    public ClipState? _curAnimationState;
    /// <summary>
    /// Raised by PlaySkillAnimation and lowered by Stop, by the stop-current message and by the
    /// finish check; while up, it blocks hit clips.
    /// </summary>
    public bool isPlayingSkillAnim;
    public bool _autoChangeToIdle = true;
    public LuaFunction? _luaPlayAnimationOver;
    public readonly Message entityCancelRunAnimateStopMsg = new(EntityMessageName.ENTITY_CANCEL_RUN_ANIMATE_STOP);
    public readonly Message entityCancelRunAnimateStartMsg = new(EntityMessageName.ENTITY_CANCEL_RUN_ANIMATE_START);
    public ClipState? _lastAnimationState;
    public string _lastAnimationName = "";
    /// <summary>
    /// The clip last requested through PlayAnimation or PlaySkillAnimation, recorded before the
    /// checks and so also for refused requests.
    /// </summary>
    public string tempAnimationName = "";
    // Sent every frame nothing plays; made once.
    private readonly Message _finishMessage = new(EntityMessageName.PLAY_ANIMATION_FINISH);

    public AnimatePart(ClipPlayer? animation, MonoEntity entity)
    {
        SetEntity(entity);
        Take(animation);
    }

    /// <summary>The constructor of the entity part table: the argument is the clip player.</summary>
    public static Part Create(MonoEntity entity, object? argument) => new AnimatePart(argument as ClipPlayer, entity);

    public bool AutoChangeToIdle
    {
        get => _autoChangeToIdle;
        set => _autoChangeToIdle = value;
    }

    /// <summary>
    /// The constructor, ResetPart and SetAnimate all set the player here, so each one gets the same
    /// culling mode. Null is accepted and leaves the part without a player until OnUpdate finds
    /// one.
    /// </summary>
    private void Take(ClipPlayer? player)
    {
        m_animation = player;
        if (player is not null) player.Culling = ClipCulling.AlwaysAnimate;
    }

    private bool HasComponent => EngineObject.IsAlive(m_animation);

    public override void ResetPart() => Take(m_MyEntity?.SceneObject.FindInChildren<ClipPlayer>(includeInactive: true));

    public void Play(string clip) => Play(clip, PlayMode.StopSameLayer);

    /// <summary>
    /// Applies no rules, so callers check first. The old name must be saved before it is
    /// overwritten: going from run to idle leaves run in _lastAnimationName, which is how callers
    /// see that a run has ended.
    /// </summary>
    public void Play(string clip, PlayMode mode)
    {
        _lastAnimationName = _strCurAniamtionName;
        m_animation?.Play(clip, mode);
        _strCurAniamtionName = clip;
        _curAnimationState = m_animation?[clip];
    }

    /// <summary>
    /// Leaves the name empty, so the next finish check still sends its message but skips the Lua
    /// callback, which needs a name.
    /// </summary>
    public void Stop()
    {
        _lastAnimationName = _strCurAniamtionName;
        m_animation?.Stop();
        isPlayingSkillAnim = false;
        _strCurAniamtionName = "";
        _curAnimationState = null;
    }

    public void SetAnimate(SceneObject model)
    {
        Take(model.Get<ClipPlayer>());
        // The entity's own object hands clip events to the entity already; a helper beside it would run them twice.
        if (m_MyEntity is { } entity && model == entity.SceneObject) return;
        var helper = model.Get<EntityAnimationHelper>() ?? model.Add<EntityAnimationHelper>();
        helper.myEntity = m_MyEntity;
    }

    public void SetAnimateSound(string clip, string soundKey, float time)
    {
        if (!HasComponent) return;
        Script(m_animation!).AddPlaySoundEvent(clip, soundKey, time);
    }

    /// <summary>
    /// A null mount, or one without a clip player, clears the field, and the mount methods then do
    /// nothing.
    /// </summary>
    public void SetMountAnimate(SceneObject? mount) => m_mountAnimation = mount?.Get<ClipPlayer>();

    public void SetMountSound(string soundKey)
    {
        if (!EngineObject.IsAlive(m_mountAnimation)) return;
        Script(m_mountAnimation!).AddPlaySoundEvent(MountRun, soundKey, 0);
    }

    /// <summary>
    /// Reuses the script already on the object and gives it the player at once, without waiting for
    /// its OnStart; a player it already holds is kept.
    /// </summary>
    private static AnimateActionScript Script(ClipPlayer player)
    {
        var script = player.SceneObject.Get<AnimateActionScript>() ?? player.SceneObject.Add<AnimateActionScript>();
        script.animate ??= player;
        return script;
    }

    /// <summary>
    /// A clip already playing is left alone, so repeated run or idle requests do not restart the
    /// mount's clip.
    /// </summary>
    public void MountPlayAnimation(string clip)
    {
        if (EngineObject.IsAlive(m_mountAnimation) && !m_mountAnimation!.IsPlayingClip(clip)) m_mountAnimation.Play(clip);
    }

    /// <summary>
    /// Play requests with a body that is not a string become requests for an empty clip name. For
    /// the finish callback and the mount, a body of another type clears what was set.
    /// </summary>
    public override void OnMessage(Message message)
    {
        var entity = m_MyEntity;
        if (entity is null) return;
        switch (message.Name)
        {
            case EntityMessageName.PLAY_ANIMATION: PlayAnimation(message.Body as string ?? ""); break;
            case EntityMessageName.PLAY_SKILL_ANIMATION: PlaySkillAnimation(message.Body as string ?? ""); break;
            case EntityMessageName.PLAY_REST_ANIMATION: PlayAnimation(entity.RestAnimationName); break;
            case EntityMessageName.ANIMATE_STOP_CURRENT_ANIMATION:
            {
                var clip = message.Body as string;
                if (clip is not null && HasComponent && m_animation!.HasClip(clip))
                {
                    Play(clip, PlayMode.StopAll);
                    // Play does not touch the skill flag, so it is lowered here; the other branch
                    // leaves that to Stop.
                    isPlayingSkillAnim = false;
                }
                else Stop();
                break;
            }
            case EntityMessageName.STOP_ANIMATION:
                if (HasComponent) Stop();
                break;
            case EntityMessageName.ENTITY_DEAD:
                _bDead = true;
                if (HasComponent && m_animation!.HasClip(entity.DeathAnimationName)) Play(entity.DeathAnimationName, PlayMode.StopAll);
                else entity.Host.Log.Error("场景对象 " + entity.SceneObject.Name + " 缺少死亡动画 " + entity.DeathAnimationName);
                break;
            case EntityMessageName.ENTITY_REALIVE:
                _bDead = false;
                // Calls Play directly because PlayAnimation would refuse a looping idle while a
                // non-looping death clip is still current.
                Play(entity.IdleAnimationName);
                break;
            case EntityMessageName.ADD_ANIMATION_FINISH_CALLBACK:
                LuaRef.Replace(ref _luaPlayAnimationOver, message.Body as LuaFunction);
                break;
            case EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE:
                if (message.Body is bool auto) _autoChangeToIdle = auto;
                break;
            case EntityMessageName.ANIMATION_ENABLE_STATUS:
                if (HasComponent && message.Body is bool enabled) m_animation!.Enabled = enabled;
                break;
            case EntityMessageName.Set_ANIMATE:
                if (message.Body is SceneObject { IsDestroyed: false } model) SetAnimate(model);
                break;
            case EntityMessageName.SET_ANIMATE_SOUND: AnimateSound(message.Body as string ?? "", entity); break;
            case EntityMessageName.SET_MOUNT_ANIMATE: SetMountAnimate(message.Body as SceneObject); break;
            case EntityMessageName.SET_MOUNT_SOUND:
                if (message.Body is string key) SetMountSound(key);
                break;
            case EntityMessageName.ADD_ANIMATE_CALLBACK:
                if (message.Body is ClipEvent e && message.Type is { } name && HasComponent && m_animation![name] is { } state) state.Clip.AddEvent(e);
                break;
            case EntityMessageName.ADD_ANIMATE_CALLBACK_BY_ACTION:
                if (message.Body is SkillInfo skill) AddSkillEvents(skill, message.Type);
                else Util.LogWarning("skillinfo data is null");
                break;
        }
    }

    /// <summary>
    /// Expects "clip|sound|seconds", for example "attack|swing|0.25"; further fields are ignored,
    /// and a time that does not parse drops the request without a log line.
    /// </summary>
    private void AnimateSound(string text, MonoEntity entity)
    {
        var fields = text.Split('|');
        if (fields.Length < 3)
        {
            Util.LogError("SET_ANIMATE_SOUND设置动画音效参数错误 entity=" + entity.SceneObject.Name);
            return;
        }
        if (SkillText.TryFloat(fields[2], out float time)) SetAnimateSound(fields[0], fields[1], time);
    }

    private void PlayAnimation(string clip)
    {
        var entity = m_MyEntity!;
        tempAnimationName = clip;
        _lastAnimationState = _curAnimationState;
        // A substring test, so with a death name of "Death" a request for "Death01" still passes.
        if (_bDead && !clip.Contains(entity.DeathAnimationName, StringComparison.Ordinal)) return;
        if (!HasComponent) return;
        if (clip == entity.HitAnimationName)
        {
            if (isPlayingSkillAnim || _strCurAniamtionName.Contains(BitFly, StringComparison.Ordinal)) return;
            // Stops the player itself, not through Stop(), which would blank the current name.
            // Play then still moves the run clip's name into _lastAnimationName, and a hit during
            // a run sends the run-stop message below.
            m_animation!.Stop();
        }
        if (m_animation![clip] is not { } state) return;
        // A looping clip (idle, run) never cuts a non-looping one that is still current, except on pets.
        bool play = state.WrapMode != WrapMode.Loop
            || (_curAnimationState is null && !isPlayingSkillAnim)
            || _curAnimationState?.WrapMode == WrapMode.Loop
            || entity.IsPet();
        // With a non-looping attack current, a looping idle on an entity that is not a pet fails
        // all four tests and ends here. After OnUpdate has cleared the state and the skill flag,
        // the same idle passes the second test.
        if (!play) return;
        Play(clip, PlayMode.StopAll);
        if (_strCurAniamtionName == entity.IdleAnimationName) MountPlayAnimation(MountIdle);
        // Idle after run still ends the run.
        if (_strCurAniamtionName == entity.RunAnimationName)
        {
            MountPlayAnimation(MountRun);
            CancelRun(entityCancelRunAnimateStartMsg);
        }
        else if (_lastAnimationName == entity.RunAnimationName) CancelRun(entityCancelRunAnimateStopMsg);
    }

    /// <summary>
    /// Has no looping or hit test, so a living entity's skill clip replaces whatever is current.
    /// The flag goes up before the checks and stays up even if they end the request, until
    /// something lowers it.
    /// </summary>
    private void PlaySkillAnimation(string clip)
    {
        var entity = m_MyEntity!;
        tempAnimationName = clip;
        isPlayingSkillAnim = true;
        if (_bDead && !clip.Contains(entity.DeathAnimationName, StringComparison.Ordinal)) return;
        if (!HasComponent || !m_animation!.HasClip(clip)) return;
        Play(clip);
        if (_lastAnimationName.Contains(entity.RunAnimationName, StringComparison.Ordinal)) CancelRun(entityCancelRunAnimateStopMsg);
    }

    /// <summary>
    /// Passes on whichever message it is given, run start as well as run stop, to the movement and
    /// path-finding parts.
    /// </summary>
    private void CancelRun(Message message)
    {
        m_MyEntity!.SendMessageToPart(PartName.Move, message);
        m_MyEntity.SendMessageToPart(PartName.FindPath, message);
    }

    /// <summary>The finish check: a clip that stopped playing is reported, then Lua may name the next clip,
    /// else idle follows; the current clip is read again after both, so a skill chained there stands.</summary>
    public override void OnUpdate()
    {
        var entity = m_MyEntity;
        if (entity is null) return;
        if (!HasComponent)
        {
            ResetPart();
            return;
        }
        // While the entity is hidden, a finished clip is neither reported nor replaced; that waits
        // until it is visible again.
        if (!entity.visible || m_animation!.IsPlaying) return;
        // The record is cleared before anyone is told, so a clip started in response to the
        // message or the callback is not wiped afterwards, and the idle request below is not
        // blocked by the finished clip.
        _curAnimationState = null;
        isPlayingSkillAnim = false;
        var finished = _strCurAniamtionName;
        _strCurAniamtionName = "";
        entity.OnMessage(_finishMessage);
        // The name is empty from the second quiet frame on, so the callback runs once per finished
        // clip, while the message repeats each quiet frame.
        if (_luaPlayAnimationOver is { } callback && finished.Length > 0)
        {
            string? next = null;
            // A Lua failure leaves next null, so the idle fallback still runs.
            try { next = callback.Invoke<string, string>(finished); }
            catch (LuaException e) { entity.Host.Log.Error("animation finish callback failed: " + e.Message); }
            // The player is tested again because the message or the callback may have removed or
            // swapped it.
            if (!string.IsNullOrEmpty(next) && HasComponent && m_animation!.HasClip(next))
            {
                Play(next);
                return;
            }
        }
        // Idle goes through PlayAnimation so that its looping rule refuses it when a non-looping
        // skill was chained above.
        if (!_bDead && _strCurAniamtionName != DeathClipNoIdle && _autoChangeToIdle) PlayAnimation(entity.IdleAnimationName);
    }

    /// <summary>One event per action of the skill on clip <paramref name="clipName"/>, text "{id}|{index}",
    /// unless an event with exactly that text was already on the clip.</summary>
    private void AddSkillEvents(SkillInfo skill, string? clipName)
    {
        if (clipName is null || !HasComponent || m_animation![clipName] is not { } state || skill._actionSkillData is not { } actions) return;
        var clip = state.Clip;
        // The events as they were before this message.
        var before = clip.Events.ToArray();
        // A skill with id 1201 and two actions yields "1201|0" and "1201|1"; a repeated message
        // finds both and adds nothing.
        for (int i = 0; i < actions.Length; i++)
        {
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}|{1}", skill._id, i);
            bool present = false;
            // Compares the text alone, so an event already present keeps its old time even if the
            // action's trigger time has changed.
            foreach (var e in before)
                if (e.StringParameter == text) { present = true; break; }
            if (present) continue;
            clip.AddEvent(new ClipEvent { Time = actions[i].m_fTriggerTime, StringParameter = text, FunctionName = SkillEventFunction });
        }
    }

    public override void OnRemove()
    {
        // Lets go of the Lua function, so a removed part does not keep holding it.
        LuaRef.Replace(ref _luaPlayAnimationOver, null);
        base.OnRemove();
    }
}
