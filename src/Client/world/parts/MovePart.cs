/*
 * Drives an entity's position and yaw from messages. OnMessage stores a target and raises a mode
 * flag for walking, jumping, rushing or knock-back, and OnUpdate advances the modes whose flags
 * are up. The modes share one target and one scratch position, so a new order redirects whatever
 * is still running. Code that starts a jump, rush or knock-back raises its flag before calling
 * StopMoving, which would otherwise play the idle clip. Lua callbacks report progress and endings,
 * and are released in OnRemove.
 */
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Moves its entity over the ground: walking to a point or where the stick points, two kinds of ballistic jump,
/// a rush and a knock-back, each advanced every frame in that order. Heights come from the height map; the
/// stick, the rush and the knock-back keep to walkable cells of the walk grid. A walking frame allocates nothing:
/// the four outgoing messages are made once and get a new body each time.
/// </summary>
public class MovePart : Part
{
    // Boxed once so that flag bodies allocate nothing.
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    /// <summary>
    /// Longest walking step in one frame, in world units. At speed 6 a frame of 0.1 seconds would
    /// give 0.6 and is cut to 0.5, so a slow frame cannot throw the entity far.
    /// </summary>
    private const float WalkPerFrameCap = 0.5f;
    /// <summary>
    /// Compared with a squared distance: 0.01 means within 0.1 units of the target.
    /// </summary>
    private const float WalkReachSquared = 0.01f;
    private const float RushReach = 0.1f;
    private const float HitBackProbe = 5f;
    // The jump tuning grows or shrinks the speed by a tenth a round; without gravity it would never settle.
    private const int TuningRounds = 1000;
    private const string JumpingClip = "Jumping";

    public SceneObject m_go;
    public Transform m_tr;
    public float m_fSpeed;
    public const float m_fRushSpeed = 40;
    public float m_fReachingTime;
    /// <summary>
    /// The goal of the walk, jump, rush and knock-back alike. Writing it while one of them runs
    /// changes where that one ends.
    /// </summary>
    public Vector3 m_vec3TargetPos;
    public bool m_bMoving;
    public bool m_bJumping;
    /// <summary>
    /// 2 selects JumpStep2; other values select JumpStep1. It has meaning while m_bJumping is set.
    /// </summary>
    public int m_jumpType;
    public Vector3 jumpVelocity;
    /// <summary>
    /// Factor on the stick input; -1 turns the controls around.
    /// </summary>
    public float moveDirAdjust = 1;
    public bool m_bRushing;
    public bool m_bHitBack;
    public LuaFunction? _luaMoveOverCallBack;
    public LuaFunction? _luaMovingCallback;
    public LuaFunction? _luaRushingCallback;
    public LuaFunction? _luaJumpingCallback;
    public LuaFunction? _luaJumpOverCallBack;
    public LuaFunction? _luaBitBackOverCallBack;
    public Vector3 _tmpPosition;
    /// <summary>
    /// Factor on gravity during a jump. JumpTo also uses it on the horizontal speed, while JumpTo2
    /// may compute its own value for it.
    /// </summary>
    public float jumpSpeedAdjust = 3;
    /// <summary>
    /// Unit direction of the latest walk, rush or knock-back step, with Y at zero.
    /// </summary>
    public Vector3 curMoveNor;
    public Vector3 frontDir;
    /// <summary>
    /// These messages are reused, so a body holds until the next send overwrites it; a receiver
    /// that needs the value later must take it out during OnMessage.
    /// </summary>
    private readonly Message playAnimMsg = new(EntityMessageName.PLAY_ANIMATION);
    private readonly Message updateFakeShadowMsg = new(EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW);
    private readonly Message autoChangeIdleMsg = new(EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE);
    private readonly Message changeSpeedMsg = new(EntityMessageName.ENTITY_CHANGE_SPEED);
    /// <summary>
    /// The rigidbody's constraints from before the jump, or null when none are waiting to be
    /// restored.
    /// </summary>
    private RigidbodyConstraints? _constraintsBeforeJump;
    private readonly FrameTime _time;
    // The entity's parts, kept for the animation message every walking frame.
    private readonly PartTable _parts;

    public MovePart(SceneObject go, float speed, MonoEntity entity)
    {
        m_go = go;
        m_tr = go.Transform;
        m_fSpeed = speed;
        _time = go.Host.Time;
        _parts = entity.dic_Parts;
        SetEntity(entity);
    }

    public bool IsMoving => m_bMoving;

    private MonoEntity Entity => m_MyEntity!;

    private bool Dead => Entity.IsDead();

    private Vector3 Gravity => PhysicsWorld.Of(m_go.Host).Gravity;

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_MOVE_TO:
            {
                var target = EntityBody.ToVector3(message.Body);
                // A running jump refuses walk orders, so m_vec3TargetPos keeps the landing point.
                if (Dead || m_bJumping) return;
                jumpSpeedAdjust = 3;
                m_vec3TargetPos = target;
                m_bMoving = true;
                TurnTo(target - m_tr.Position);
                PlayRunAnimation();
                CallMoving(target.X, target.Z);
                break;
            }
            case EntityMessageName.MOVE_PART_STOP_MOVING: StopMoving(); break;
            case EntityMessageName.VIRTURAL_STICK_CONTROL: StickWalk(EntityBody.ToVector3(message.Body)); break;
            case EntityMessageName.ENTITY_JUMP_TO:
            {
                var landing = EntityBody.ToVector3(message.Body);
                if (Dead || m_bRushing || m_bHitBack) return;
                JumpTo(landing);
                break;
            }
            case EntityMessageName.ENTITY_JUMP_TO2:
            {
                // The table is read in full and disposed before the state checks, so it is
                // released even when the jump is then refused.
                if (message.Body is not LuaTable table) throw new InvalidCastException("ENTITY_JUMP_TO2: the body must be a Lua table");
                Vector3 landing;
                float duration, gravity;
                try
                {
                    landing = EntityBody.ToVector3(table["position"]);
                    duration = EntityBody.ToSingle(table["duration"]);
                    gravity = EntityBody.ToSingle(table["fixGravity"]);
                }
                finally { table.Dispose(); }
                if (Dead || m_bRushing || m_bHitBack) return;
                JumpTo2(landing, duration, gravity);
                break;
            }
            case EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET:
            {
                var target = EntityBody.ToVector3(message.Body);
                if (Dead) return;
                m_vec3TargetPos = target;
                // Ends a running knock-back with its callback before the rush begins, so the two
                // do not both move the entity.
                EndHitBack();
                m_bRushing = true;
                StopMoving();
                break;
            }
            case EntityMessageName.ENTITY_HIT_BACK_TO_TARGET:
            {
                var target = EntityBody.ToVector3(message.Body);
                // The knock-back takes over from a rush without any callback. Unlike the rush, it
                // is accepted for a dead entity as well.
                m_bRushing = false;
                m_bHitBack = true;
                m_vec3TargetPos = target;
                StopMoving();
                break;
            }
            case EntityMessageName.ENTITY_LOOKAT_TARGET:
            {
                var other = message.Body as SceneObject ?? throw new InvalidCastException("ENTITY_LOOKAT_TARGET: the body must be a scene object");
                if (Dead) return;
                m_tr.LookAt(other.Transform.Position);
                break;
            }
            case EntityMessageName.ENITTY_CHANGE_MOVING_SPEED:
                m_fSpeed = EntityBody.ToSingle(message.Body);
                changeSpeedMsg.Body = m_fSpeed;
                // Passes the new speed on to the path finding part; ENTITY_CHANGE_SPEED below
                // changes this part's speed alone.
                Entity.SendMessageToPart(PartName.FindPath, changeSpeedMsg);
                break;
            case EntityMessageName.ENTITY_CHANGE_SPEED: m_fSpeed = EntityBody.ParseSingle(message.Body); break;
            case EntityMessageName.ENTITY_RUN_DIR_SET: moveDirAdjust = EntityBody.ToSingle(message.Body); break;
            case EntityMessageName.ENTITY_SET_POSITION:
            {
                // The first vector is the new position, the second the new target. The mode flags
                // stay as they are, so a walk under way continues from the new place.
                var (position, target) = TwoVectors(message.Body);
                m_vec3TargetPos = target;
                m_tr.LocalPosition = position;
                break;
            }
            case EntityMessageName.ENTITY_MOVE_CALLBACK:
            {
                var at = EntityBody.ToVector3(message.Body);
                CallMoving(at.X, at.Z);
                break;
            }
            case EntityMessageName.ENTITY_MOVE_OVER_CALLBACK: _luaMoveOverCallBack?.Call(); break;
            // A body that is not a Lua function becomes null here, which clears the callback just
            // as OnRemove does.
            case EntityMessageName.ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK: LuaRef.Replace(ref _luaMoveOverCallBack, message.Body as LuaFunction); break;
            case EntityMessageName.ENTITY_MOVING_CALLBACK: LuaRef.Replace(ref _luaMovingCallback, message.Body as LuaFunction); break;
            case EntityMessageName.ENTITY_RUSHING_CALLBACK: LuaRef.Replace(ref _luaRushingCallback, message.Body as LuaFunction); break;
            case EntityMessageName.ENTITY_JUMPING_CALLBACK: LuaRef.Replace(ref _luaJumpingCallback, message.Body as LuaFunction); break;
            case EntityMessageName.ENTITY_MOVE_ADD_JUMPOVER_CALLLBACK: LuaRef.Replace(ref _luaJumpOverCallBack, message.Body as LuaFunction); break;
            case EntityMessageName.ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK: LuaRef.Replace(ref _luaBitBackOverCallBack, message.Body as LuaFunction); break;
        }
    }

    /// <summary>
    /// Accepts a vector array, an object array or a Lua table. The table is read at 1 and 2 because
    /// Lua lists count from 1.
    /// </summary>
    private static (Vector3, Vector3) TwoVectors(object? body) => body switch
    {
        Vector3[] { Length: >= 2 } a => (a[0], a[1]),
        object?[] { Length: >= 2 } a => (EntityBody.ToVector3(a[0]), EntityBody.ToVector3(a[1])),
        LuaTable t => (EntityBody.ToVector3(t[1]), EntityBody.ToVector3(t[2])),
        _ => throw new InvalidCastException("ENTITY_SET_POSITION: the body must be two vectors"),
    };

    public override void OnRemove()
    {
        base.OnRemove();
        LuaRef.Replace(ref _luaMoveOverCallBack, null);
        LuaRef.Replace(ref _luaMovingCallback, null);
        LuaRef.Replace(ref _luaRushingCallback, null);
        LuaRef.Replace(ref _luaJumpingCallback, null);
        LuaRef.Replace(ref _luaJumpOverCallBack, null);
        LuaRef.Replace(ref _luaBitBackOverCallBack, null);
    }

    // ---- the frame ----

    public override void OnUpdate()
    {
        float dt = _time.DeltaTime;
        if (m_bMoving) WalkStep(dt);
        if (m_bJumping)
        {
            // The walk step comes first, but the jump orders stop walking, so the two do not
            // normally move the entity in the same frame.
            if (m_jumpType == 2) JumpStep2(dt);
            else JumpStep1(dt);
        }
        if (m_bRushing && !RushStep(dt)) return;
        if (m_bHitBack) HitBackStep(dt);
    }

    /// <summary>
    /// Distance is measured on the ground plane, so a target above or below the entity counts as
    /// reached once X and Z agree. The height comes from the terrain, not from the target.
    /// </summary>
    private void WalkStep(float dt)
    {
        var position = m_tr.Position;
        var offset = Horizontal(m_vec3TargetPos - position);
        float squared = offset.LengthSquared();
        if (squared < WalkReachSquared)
        {
            StopMoving();
            return;
        }
        float distance = MathF.Sqrt(squared);
        float step = MathF.Min(dt * m_fSpeed, WalkPerFrameCap);
        curMoveNor = offset / distance;
        // Going straight to the target when it is nearer than a step prevents overshooting: with
        // 0.3 left and a step of 0.5 the entity lands on it, and the next frame ends the walk.
        _tmpPosition = distance < step ? m_vec3TargetPos : position + curMoveNor * step;
        _tmpPosition.Y = Util.GetTerrainHeight(_tmpPosition.X, _tmpPosition.Z, _tmpPosition.Y);
        m_tr.LocalPosition = _tmpPosition;
        PlayRunAnimation();
    }

    /// <summary>False when a blocked cell ended the rush: the rest of the frame's update is skipped.</summary>
    private bool RushStep(float dt)
    {
        // The target is within reach. The rush ends here, yet true lets a knock-back step still
        // run in this frame.
        if (!StepAtRushSpeed(dt, out var position))
        {
            m_bRushing = false;
            return true;
        }
        // Probes one unit beyond the coming step: a frame of 0.02 seconds gives 0.02 * 40 + 1 =
        // 1.8. If the probe fails, the entity stays where it was.
        if (!Util.GetWalkPoint(position, curMoveNor, dt * m_fRushSpeed + 1, out _))
        {
            m_bRushing = false;
            return false;
        }
        PlaceRushStep();
        return true;
    }

    private void HitBackStep(float dt)
    {
        if (!StepAtRushSpeed(dt, out var position))
        {
            EndHitBack();
            return;
        }
        // Being blocked ends the knock-back, but the entity is still set on the point the probe
        // returned, so it finishes at the obstacle and not a step short of it.
        if (!Util.GetWalkPoint(position, curMoveNor, HitBackProbe, out var walkable))
        {
            EndHitBack();
            _tmpPosition = walkable;
        }
        PlaceRushStep();
        // Faces against the push.
        SetYaw(MathF.Atan2(curMoveNor.X, curMoveNor.Z) * (180f / MathF.PI) + 180f);
    }

    /// <summary>The rush and knock-back step toward the target: false within reach; otherwise the direction in
    /// <see cref="curMoveNor"/> and the new place (the target when closer than a step) in <see cref="_tmpPosition"/>.</summary>
    private bool StepAtRushSpeed(float dt, out Vector3 position)
    {
        position = m_tr.Position;
        var offset = Horizontal(m_vec3TargetPos - position);
        float distance = offset.Length();
        // Leaving here also keeps the division below away from a zero distance.
        if (distance < RushReach) return false;
        float step = dt * m_fRushSpeed;
        curMoveNor = offset / distance;
        _tmpPosition = distance < step ? m_vec3TargetPos : position + curMoveNor * step;
        return true;
    }

    /// <summary>
    /// Used by the rush and the knock-back, so the rushing callback fires for both. It runs after
    /// the position is written and can read the new place.
    /// </summary>
    private void PlaceRushStep()
    {
        _tmpPosition.Y = Util.GetTerrainHeight(_tmpPosition.X, _tmpPosition.Z, _tmpPosition.Y);
        m_tr.LocalPosition = _tmpPosition;
        _luaRushingCallback?.Call(m_vec3TargetPos);
    }

    // ---- walking ----

    private void StopMoving()
    {
        // The flag falls before the callback, so a walk that Lua starts from inside it is not
        // cancelled on return. Without a walk there is no callback.
        if (m_bMoving)
        {
            m_bMoving = false;
            _luaMoveOverCallBack?.Call();
        }
        // The idle clip plays when no other motion owns the animation; this relies on callers
        // setting their mode flag first.
        if (!Dead && !m_bJumping && !m_bRushing && !m_bHitBack) PlayAnimation(Entity.IdleAnimationName);
    }

    private void StickWalk(Vector3 stick)
    {
        if (Dead || m_bJumping || m_bRushing || m_bHitBack) return;
        var camera = Entity.entityManager?.MainCamera;
        if (!EngineObject.IsAlive(camera)) return;
        var v = stick * moveDirAdjust;
        // Flattened so that a camera tilted downward does not shorten the forward motion. Looking
        // straight down leaves no forward direction, and the stick then moves sideways only.
        var forward = Horizontal(camera!.Transform.Forward);
        frontDir = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.Zero;
        var direction = frontDir * v.Z + camera.Transform.Right * v.X;
        var position = m_tr.Position;
        var provisional = position + direction * m_fSpeed;
        // Searches as far as m_fSpeed, about one second of walking, and the found point becomes
        // the target. Holding the stick keeps moving that target ahead.
        if (Util.GetWalkPoint(position, direction, m_fSpeed, out var walkable))
        {
            m_vec3TargetPos = walkable;
            TurnTo(walkable - position);
            m_bMoving = true;
            PlayRunAnimation();
            CallMoving(walkable.X, walkable.Z);
        }
        else
        {
            // Blocked: the entity turns to where the stick points but stays in place, and a walk
            // in progress ends with its callback.
            m_tr.LookAt(provisional);
            m_vec3TargetPos = walkable;
            StopMoving();
        }
    }

    // ---- jumps ----

    private void JumpTo(Vector3 landing)
    {
        // The factor 3 applies to the ground speed and to gravity, giving a quicker jump. The rest
        // picks a speed s, a flight time t and a vertical speed vy that agree with each other.
        float k = jumpSpeedAdjust = 3;
        m_bJumping = true;
        m_vec3TargetPos = landing;
        m_jumpType = 1;
        StopMoving();

        var position = m_tr.Position;
        var d = Horizontal(landing - position);
        float length = d.Length();
        var direction = length > 0 ? d / length : Vector3.Zero;
        float s = m_fSpeed * k;
        // A length of 6 at speed 5 gives s = 15 and t = 0.4. Long flights are held to 2 seconds;
        // the negated test also catches 0 / 0, which is not a number, and gives it 0.1.
        float t = length / s;
        if (t > 2) t = 2;
        else if (!(t > 0)) t = 0.1f;
        var velocity = direction * s;
        float dy = landing.Y - position.Y;
        float g = Gravity.Y * k;
        // Solves dy = vy * t + g * t * t / 2 for vy. With gravity -10, g is -30, so a level jump
        // of 0.4 seconds needs vy = 6 and peaks after 6 / 30 = 0.2 seconds.
        float vy = dy / t - 0.5f * g * t;
        float apex = -vy / g;

        if (dy < 1)
        {
            // For a landing less than 1 above the start, going faster shortens a rise that is both
            // over 1 second and over a third of the flight. Flight computes t anew without the
            // limit of 2.
            for (int round = 0; round < TuningRounds && apex > 1 && apex > t / 3; round++)
            {
                s *= 1.1f;
                bool last = Flight(length, s, out t);
                velocity = direction * s;
                vy = dy / t - 0.5f * g * t;
                apex = -vy / g;
                if (last) break;
            }
        }
        // The rise is too short, or the fall would last under 0.4 of the rise. With dy = 3, t =
        // 0.4 and g = -30, vy is 13.5 and the peak comes at 0.45, after the landing time; slowing
        // down lengthens the flight until the peak falls inside it.
        if (apex <= 0.1f || t < 1.4f * apex)
        {
            for (int round = 0; round < TuningRounds; round++)
            {
                s *= 0.9f;
                bool last = Flight(length, s, out t);
                velocity = direction * s;
                vy = dy / t - 0.5f * g * t;
                apex = -vy / g;
                if (last || (apex > 0.1f && t >= 1.4f * apex)) break;
            }
        }
        velocity.Y = vy;
        jumpVelocity = velocity;
        // The time the tuned velocity needs to cover the distance; s, vy and t must come from the
        // same round or the arc misses the landing.
        m_fReachingTime = t;
        BeginFlight();
    }

    /// <summary>The flight time at speed <paramref name="s"/>; true when it was not above 0 and became 0.1.</summary>
    private static bool Flight(float length, float s, out float t)
    {
        t = length / s;
        if (t > 0) return false;
        t = 0.1f;
        return true;
    }

    private void JumpTo2(Vector3 landing, float duration, float k)
    {
        // Written as a negation so that a duration that is not a number is caught too; the
        // divisions below need a value above zero.
        if (!(duration > 0))
        {
            Util.LogError("跳跃时间为0？" + duration.ToString(System.Globalization.CultureInfo.InvariantCulture));
            duration = 0.1f;
        }
        m_fReachingTime = duration;
        jumpSpeedAdjust = k;
        m_bJumping = true;
        m_vec3TargetPos = landing;
        m_jumpType = 2;
        StopMoving();

        var position = m_tr.Position;
        var velocity = Horizontal(landing - position) / duration;
        float gy = Gravity.Y;
        // Vertical speed that rises and falls back to the starting height in the given time, which
        // is right for a level jump.
        float vy = gy * k * duration * -0.5f;
        if (position.Y <= landing.Y)
        {
            // Lifts the peak above the landing by the height of the level jump, then refits
            // gravity so the peak comes at half time. With gravity -10, k = 1, one second and a
            // landing 1 higher: vy goes from 5 to 9, the peak from 1.25 to 2.25, and the factor to
            // 1.8.
            vy = (landing.Y + duration * vy * 0.25f - position.Y) * 4 / duration;
            jumpSpeedAdjust = vy * -2 / duration / gy;
        }
        velocity.Y = vy;
        jumpVelocity = velocity;
        BeginFlight();
    }

    private void BeginFlight()
    {
        if (m_go.Get<Rigidbody>() is { } body)
        {
            // A jump can start during another one. Keeping the first saved value stops FreezeAll
            // from being stored as the state to restore.
            _constraintsBeforeJump ??= body.Constraints;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        SendFlag(PartName.SkinRender, updateFakeShadowMsg, false);
        SendFlag(PartName.Animate, autoChangeIdleMsg, false);
    }

    private void JumpStep1(float dt)
    {
        // Taken before gravity is added, so the frame moves with the velocity it began with.
        var displacement = jumpVelocity * dt;
        var old = jumpVelocity;
        jumpVelocity += Gravity * jumpSpeedAdjust * dt;
        // The vertical speed crosses zero once in the arc, so the clip starts at the top of the
        // jump.
        if (old.Y >= 0 && jumpVelocity.Y <= 0) PlayAnimation(JumpingClip);
        _tmpPosition = m_tr.Position + displacement;
        // Landing is judged by height while falling, not by elapsed time. The snap to the target
        // removes the drift that frame steps build up.
        bool landed = jumpVelocity.Y < 0 && _tmpPosition.Y <= m_vec3TargetPos.Y;
        if (landed) _tmpPosition = m_vec3TargetPos;
        m_tr.LocalPosition = _tmpPosition;
        _luaJumpingCallback?.Call(m_vec3TargetPos);
        if (displacement.X != 0 || displacement.Z != 0) SetYaw(MathF.Atan2(displacement.X, displacement.Z) * (180f / MathF.PI));
        if (landed) EndJump();
    }

    /// <summary>
    /// Rises on the ballistic path, then heads straight for the landing point at the current speed,
    /// so the fall ends on the target even where the arc would have missed it.
    /// </summary>
    private void JumpStep2(float dt)
    {
        var old = jumpVelocity;
        jumpVelocity += Gravity * jumpSpeedAdjust * dt;
        var position = m_tr.Position;
        if (old.Y > 0)
        {
            _tmpPosition = position + old * dt;
            if (jumpVelocity.Y < 0) PlayAnimation(JumpingClip);
        }
        else
        {
            _tmpPosition = MoveTowards(position, m_vec3TargetPos, dt * old.Length());
            // At or below the landing height the entity is set on the target. The code after this
            // reads old, since EndJump zeroes jumpVelocity.
            if (_tmpPosition.Y <= m_vec3TargetPos.Y)
            {
                _tmpPosition = m_vec3TargetPos;
                EndJump();
            }
        }
        m_tr.LocalPosition = _tmpPosition;
        _luaJumpingCallback?.Call(m_vec3TargetPos);
        if (old.X != 0 || old.Z != 0) SetYaw(MathF.Atan2(old.X, old.Z) * (180f / MathF.PI));
    }

    private void EndJump()
    {
        m_bJumping = false;
        jumpVelocity = Vector3.Zero;
        // The constraints the jump froze come back.
        if (_constraintsBeforeJump is { } kept)
        {
            if (m_go.Get<Rigidbody>() is { } body) body.Constraints = kept;
            _constraintsBeforeJump = null;
        }
        // Called after the flag is cleared and the constraints are back, so a jump that Lua starts
        // here saves the true constraints.
        _luaJumpOverCallBack?.Call();
        SendFlag(PartName.SkinRender, updateFakeShadowMsg, true);
        // Entities of type Cg do not get the automatic change to idle switched back on after a
        // jump.
        if (Entity.entityType != MonoEntity.EntityType.Cg) SendFlag(PartName.Animate, autoChangeIdleMsg, true);
    }

    private void EndHitBack()
    {
        // Callers need not check the state: without a running knock-back nothing happens, and the
        // over callback fires once for each ending.
        if (!m_bHitBack) return;
        m_bHitBack = false;
        _luaBitBackOverCallBack?.Call();
    }

    // ---- helpers ----

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var way = to - from;
        float length = way.Length();
        // The zero test avoids dividing by a zero length when start and goal coincide.
        return length <= maxStep || length == 0 ? to : from + way / length * maxStep;
    }

    /// <summary>Turns about the vertical axis toward a horizontal offset; no offset keeps the yaw.</summary>
    private void TurnTo(Vector3 offset)
    {
        if (offset.X == 0 && offset.Z == 0) return;
        // Yaw 0 faces +Z and 90 faces +X: an offset of (1, 0, 0) gives Atan2(1, 0), which is 90
        // degrees.
        SetYaw(MathF.Atan2(offset.X, offset.Z) * (180f / MathF.PI));
    }

    /// <summary>
    /// Replaces the whole rotation, so a pitch left by LookAt is reset to zero.
    /// </summary>
    private void SetYaw(float degrees) => m_tr.Rotation = MathEx.FromEuler(0, degrees, 0);

    private void PlayRunAnimation()
    {
        // Goes straight to the table kept from the constructor; an entity without an animation
        // part moves on without a clip.
        if (!_parts.TryGetValue((int)PartName.Animate, out var animate)) return;
        playAnimMsg.Body = Entity.RunAnimationName;
        animate.OnMessage(playAnimMsg);
    }

    private void PlayAnimation(string clip)
    {
        if (!_parts.TryGetValue((int)PartName.Animate, out var animate)) return;
        playAnimMsg.Body = clip;
        animate.OnMessage(playAnimMsg);
    }

    private void SendFlag(PartName part, Message message, bool flag)
    {
        // The body must be set right before sending, because the same message object carries both
        // true and false.
        message.Body = flag ? s_true : s_false;
        Entity.SendMessageToPart(part, message);
    }

    private void CallMoving(float x, float z) => _luaMovingCallback?.Call(x, z);
}
