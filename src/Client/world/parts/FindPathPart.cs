using System.Globalization;
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.PathFinding;

namespace FrameworkX;

/// <summary>
/// Walks its entity to a ground target along a searched path: asks its <see cref="ESeeker"/> for a path,
/// straightens it and hands Lua its text, then follows it a look-ahead point at a time, turning towards the
/// heading and keeping to the terrain. Lua learns why a walk ended: 0 reached, 1 cancelled, 2 search failed.
/// The run-animation message and the cell array are reused every frame.
/// </summary>
public class FindPathPart : Part
{
    public const int Reached = 0;
    public const int Cancelled = 1;
    public const int SearchFailed = 2;
    private const float StepCap = 0.5f;

    public Transform m_tr;
    public ESeeker seeker;
    public float m_fSpeed = 10;
    public bool canMove;
    public float forwardLook = 1;
    public GridPath? path;
    public int currentWaypointIndex;
    public float pickNextWaypointDist = 2;
    public float endReachedDistance = 0.2f;
    public bool targetReached = true;
    public float turningSpeed = 5;
    public Vector3 targetPoint;
    public Vector3 targetDirection;
    public LuaFunction? _onReachTarget;
    public LuaFunction? _onCompleteFindpath;
    public bool needStopPathFind;
    public readonly int[] acrossPoint = new int[8];
    public readonly Message playAnimationMsg = new(EntityMessageName.PLAY_ANIMATION);
    public int tempWaypointIndex;
    private readonly Message moveCallbackMsg = new(EntityMessageName.ENTITY_MOVE_CALLBACK);
    private readonly Message moveOverMsg = new(EntityMessageName.ENTITY_MOVE_OVER_CALLBACK);
    private readonly FrameTime _time;
    private readonly PartTable _parts;
    private Vector3 _framePosition;

    /// <summary>Builds the part from the creation's settings: "speed" (a number text) and "callback" (the
    /// reach callback); other keys are ignored. The speed is read first, so a bad one takes no Lua reference.</summary>
    public FindPathPart(MonoEntity entity, LuaTable? settings)
    {
        ArgumentNullException.ThrowIfNull(entity);
        SetEntity(entity);
        m_tr = entity.Transform;
        _time = entity.Host.Time;
        _parts = entity.dic_Parts;
        seeker = new ESeeker(entity.Host);
        if (settings is not null)
        {
            if (settings["speed"] is { } speed) m_fSpeed = EntityBody.ParseSingle(speed);
            switch (settings["callback"])
            {
                case LuaFunction fn: _onReachTarget = fn; break;
                case LuaRef other: other.Dispose(); break;
            }
        }
        seeker.PathComplete += OnPathComplete;
    }

    /// <summary>The constructor the entities' creation rule finds in <see cref="EntityPartTable"/>.</summary>
    public static Part Create(MonoEntity entity, object? argument) => new FindPathPart(entity, argument as LuaTable);

    private MonoEntity Entity => m_MyEntity!;

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_AUTO_MOVETO:
                needStopPathFind = false;
                if (Target(message.Body) is { } target) SearchPath(target);
                break;
            case EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO:
                needStopPathFind = true;
                stopMove(Cancelled);
                break;
            case EntityMessageName.ENTITY_COMPLETE_FINDPATH:
                if (message.Body is LuaFunction fn) LuaRef.Replace(ref _onCompleteFindpath, fn);
                else LuaRef.Replace(ref _onCompleteFindpath, null);
                break;
            case EntityMessageName.ENTITY_CHANGE_SPEED: m_fSpeed = EntityBody.ParseSingle(message.Body); break;
            case EntityMessageName.ENTITY_CANCEL_RUN_ANIMATE_START:
            case EntityMessageName.ENTITY_CANCEL_RUN_ANIMATE_STOP:
                break;
        }
    }

    // "x|z": fewer than two fields, or fields that are not numbers, give no target.
    private Vector3? Target(object? body)
    {
        var fields = (Convert.ToString(body, CultureInfo.InvariantCulture) ?? "").Split('|');
        if (fields.Length < 2) return null;
        if (float.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            return new Vector3(x, 0, z);
        m_tr.Host.Log.Warning($"{EntityMessageName.ENTITY_AUTO_MOVETO} {Entity.ID}: \"{body}\" is no x|z target; no search");
        return null;
    }

    /// <summary>Stops walking without a report (the path stays until a result replaces it) and asks for a
    /// path from where the entity stands to <paramref name="target"/>.</summary>
    public void SearchPath(Vector3 target)
    {
        canMove = false;
        seeker.StartPath(m_tr.Position, target);
    }

    private void OnPathComplete(GridPath result)
    {
        if (needStopPathFind)
        {
            needStopPathFind = false;
            return;
        }
        result.Claim(this);
        var grid = result.Error ? null : Util.ActiveWalkGrid;
        if (grid is null)
        {
            // A result searched on a grid that has since gone cannot be straightened: it fails like a search.
            if (!result.Error) m_tr.Host.Log.Warning($"FindPathPart {Entity.ID}: the walk grid is gone; the path is dropped");
            _onCompleteFindpath?.Call();
            stopMove(SearchFailed);
            result.Release(this);
            return;
        }
        path?.Release(this);
        path = result;
        currentWaypointIndex = 0;
        targetReached = false;
        canMove = true;
        PathStraightener.floydPath(result.Cells, result.VectorPath, grid, acrossPoint);
        _onCompleteFindpath?.Call(PathStraightener.PathText(result.VectorPath));
    }

    public override void OnUpdate()
    {
        if (!canMove) return;
        float dt = _time.DeltaTime;
        _framePosition = m_tr.Position;
        var direction = CalculateDirection();
        if (canMove) RotateTowards(targetDirection);
        var step = direction * MathF.Min(dt * m_fSpeed, StepCap);
        var next = m_tr.LocalPosition + step;
        if (HorizontalDistance(next, _framePosition) > HorizontalDistance(targetPoint, _framePosition)) next = targetPoint;
        m_tr.LocalPosition = next;
        if (canMove) PlayAnimation(Entity.RunAnimationName);
    }

    private Vector3 CalculateDirection()
    {
        if (path is not { VectorPath.Count: > 0 } walking)
        {
            Util.LogWarning("no path");
            return Vector3.Zero;
        }
        var points = walking.VectorPath;
        var position = _framePosition;
        tempWaypointIndex = currentWaypointIndex;
        if (points.Count == 1) points.Insert(0, position);
        currentWaypointIndex = Math.Clamp(currentWaypointIndex, 1, points.Count - 1);
        float pickSquared = pickNextWaypointDist * pickNextWaypointDist;
        while (currentWaypointIndex < points.Count - 1 && HorizontalSquared(points[currentWaypointIndex], position) < pickSquared)
            currentWaypointIndex++;

        var point = LookAhead(position, points[currentWaypointIndex - 1], points[currentWaypointIndex]);
        point.Y = Util.GetTerrainHeight(point.X, point.Z, position.Y);
        targetPoint = point;
        targetDirection = point - position;
        if (currentWaypointIndex == points.Count - 1 && HorizontalDistance(point, position) <= endReachedDistance)
        {
            if (!targetReached)
            {
                targetReached = true;
                stopMove(Reached);
            }
            return Vector3.Zero;
        }
        if (currentWaypointIndex != tempWaypointIndex)
        {
            moveCallbackMsg.Body = points[currentWaypointIndex];
            Entity.SendMessageToPart(PartName.Move, moveCallbackMsg);
        }
        float length = targetDirection.Length();
        return length > 0 ? targetDirection / length : Vector3.Zero;
    }

    // The point of segment a-b nearest to p (heights ignored), moved on along the segment by what is left of
    // the look-ahead distance, and kept on the segment.
    private Vector3 LookAhead(Vector3 p, Vector3 a, Vector3 b)
    {
        a.Y = b.Y = p.Y;
        var ab = b - a;
        float length = ab.Length();
        if (length == 0) return a;
        float closest = Math.Clamp(Vector3.Dot(p - a, ab) / (length * length), 0, 1);
        float distance = (a + ab * closest - p).Length();
        float further = Math.Clamp(forwardLook - distance, 0, forwardLook) / length;
        return a + ab * Math.Clamp(closest + further, 0, 1);
    }

    /// <summary>Turns about the vertical axis towards <paramref name="direction"/> by the fraction
    /// <see cref="turningSpeed"/> × frame time; a zero direction keeps the rotation.</summary>
    public virtual void RotateTowards(Vector3 direction)
    {
        if (direction == Vector3.Zero) return;
        var look = MathEx.LookRotation(direction, Vector3.UnitY);
        var turned = Quaternion.Slerp(m_tr.Rotation, look, Math.Clamp(turningSpeed * _time.DeltaTime, 0, 1));
        m_tr.Rotation = MathEx.FromEuler(0, MathEx.ToEuler(turned).Y, 0);
    }

    /// <summary>Ends a walk: the idle clip, the movement part's move-over call and the reach callback with
    /// <paramref name="reason"/>. Without a walk only a failed search (2) reports.</summary>
    public void stopMove(int reason)
    {
        if (canMove)
        {
            canMove = false;
            path?.VectorPath.Clear();
        }
        else if (reason != SearchFailed) return;
        PlayAnimation(Entity.IdleAnimationName);
        Entity.SendMessageToPart(PartName.Move, moveOverMsg);
        _onReachTarget?.Call(reason);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        seeker.PathComplete -= OnPathComplete;
        canMove = false;
        path?.Release(this);
        path = null;
        LuaRef.Replace(ref _onReachTarget, null);
        LuaRef.Replace(ref _onCompleteFindpath, null);
    }

    private void PlayAnimation(string clip)
    {
        if (!_parts.TryGetValue((int)PartName.Animate, out var animate)) return;
        playAnimationMsg.Body = clip;
        animate.OnMessage(playAnimationMsg);
    }

    private static float HorizontalSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt(HorizontalSquared(a, b));
}
