using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX;

/// <summary>
/// A floating combat text: from <see cref="Init"/> on it moves, scales, turns and colours its object by one row
/// of the scene's motion table (<see cref="HUDRoot"/>; its type is the row) until the row's lifetime has passed,
/// then goes back to its pool. Its age is real time; the ballistic mode moves by the scaled frame time. It runs
/// in the overhead slot (<see cref="OverheadPlacement"/>), from the frame's final world camera, so it stays over
/// its entity. A text follows its entity on screen only when the row's <c>followTarget</c> is off; with it on
/// it starts at the viewport's origin and only the ballistic mode moves it.
/// </summary>
public class HudTextEntity : Component, IOverheadItem
{
    public SceneObject? entityGb;
    public float startTime;
    public float stay;
    public float offset;
    public float val;
    public Text? label;
    public Image? image;
    public Transform? cachedTransform;
    public Vector3 initScale = Vector3.One;
    public int type;
    public float randomValue;
    public Vector3 vec3_FollowWorldPoint;
    public Vector3 velocity;
    public Camera? UICamera;
    public Camera? _cameraScene;
    public Transform? targetTransform;
    public Vector3 deltaVecByVelocity;
    public bool hasInit;
    public goPool? goPool;

    private HUDTextAnimationDefine? _row;
    private OverheadPlacement? _placement;

    int ISibling.SiblingSlot { get; set; } = -1;

    /// <summary>The HUD part whose list holds this text while it runs; told when the text ends.</summary>
    internal HudPart? Owner { get; set; }

    /// <summary>
    /// Starts the text of row <paramref name="textType"/> at its target's point. A type outside the motion table
    /// (or no table) is a content error: an error line naming the type, the text goes back to its pool, and the
    /// answer is false.
    /// </summary>
    public bool Init(int textType, Transform? textTransform, Transform? target, Camera? cameraUI, goPool? pool)
    {
        _placement ??= OverheadPlacement.Of(Host);
        var row = _placement.HudRoot?.Row(textType);
        type = textType;
        if (row is null)
        {
            Host.Log.Error(_placement.HudRoot is null
                ? $"HudTextEntity: no HUDRoot in the scene, the floating text of type {textType} is dropped"
                : $"HudTextEntity: type {textType} is outside the motion table ({_placement.HudRoot.animationDefineList.Count} rows), the floating text is dropped");
            DestoryThis();
            return false;
        }
        _row = row;
        goPool = pool;
        UICamera = cameraUI;
        _cameraScene = AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)?.MainCamera;
        label ??= SceneObject.FindInChildren<Text>(includeInactive: true);
        image ??= SceneObject.FindInChildren<Image>(includeInactive: true);
        cachedTransform = textTransform ?? Transform;
        startTime = (float)Host.Time.RealtimeSinceStartup;
        offset = 0;
        deltaVecByVelocity = Vector3.Zero;
        targetTransform = target;

        if (label is not null) label.Color = row.startColor;
        bool haveCamera = EngineObject.IsAlive(_cameraScene);
        if (haveCamera && EngineObject.IsAlive(target)) vec3_FollowWorldPoint = _cameraScene!.WorldToViewportPoint(target!.Position);
        if (textType == 3) cachedTransform.LocalScale = Vector3.One;
        else if (textType == 5) cachedTransform.LocalScale = row.startScale;
        initScale = Vector3.One;
        cachedTransform.LocalEulerAngles = row.startAngle;

        var start = !row.followTarget && haveCamera ? vec3_FollowWorldPoint : Vector3.Zero;
        if (EngineObject.IsAlive(UICamera))
        {
            var at = UICamera!.ViewportToWorldPoint(new Vector3(start.X + row.startOffset.X, start.Y + row.startOffset.Y, 0));
            var p = cachedTransform.Position;
            cachedTransform.Position = new Vector3(at.X, at.Y, p.Z);
        }
        velocity = row.useRandomStartVelocity
            ? new Vector3(_placement.Random(row.minVelocity.X, row.maxVelocity.X), _placement.Random(row.minVelocity.Y, row.maxVelocity.Y), 0)
            : new Vector3(row.startVelocity, 0);
        hasInit = true;
        _placement.Add(this);
        return true;
    }

    /// <summary>Ends the text: back to the pool named like its object, or destroyed without one; its owner's list
    /// lets it go.</summary>
    public void DestoryThis()
    {
        hasInit = false;
        _row = null;
        Owner?.ForgetText(this);
        Owner = null;
        _placement?.Remove(this);
        if (SceneObject.IsDestroyed) return;
        var pools = AssetPool.Instance;
        if (pools.HasPool(SceneObject.Name)) pools.Despawn(SceneObject);
        else SceneObject.Destroy();
    }

    void IOverheadItem.PlaceOverhead()
    {
        var row = _row;
        if (!hasInit || row is null || cachedTransform is null) return;
        var time = Host.Time;
        float t = (float)time.RealtimeSinceStartup - startTime;
        if (row.lifeTime > 0 && t - stay > row.lifeTime)
        {
            DestoryThis();
            return;
        }
        if (EngineObject.IsAlive(targetTransform) && EngineObject.IsAlive(_cameraScene))
            vec3_FollowWorldPoint = _cameraScene!.WorldToViewportPoint(targetTransform!.Position);
        if (row.scale) cachedTransform.LocalScale = initScale * row.scaleCurve.Evaluate(t);
        if (row.changeColor)
        {
            var c = row.startColor + (row.endColor - row.startColor) * row.colorCurves.Evaluate(t);
            if (label is not null) label.Color = c;
            if (image is not null) image.Color = c;
        }
        bool haveUiCamera = EngineObject.IsAlive(UICamera);
        if (row.offset && !row.followTarget && haveUiCamera)
        {
            var at = UICamera!.ViewportToWorldPoint(new Vector3(
                vec3_FollowWorldPoint.X + row.startOffset.X + row.offsetX.Evaluate(t),
                vec3_FollowWorldPoint.Y + row.startOffset.Y + row.offsetY.Evaluate(t), 0));
            cachedTransform.Position = new Vector3(at.X, at.Y, 0);
        }
        if (row.rotate) cachedTransform.LocalEulerAngles = new Vector3(row.rotateX.Evaluate(t), row.rotateY.Evaluate(t), row.rotateZ.Evaluate(t));
        if (row.useVelocityType && haveUiCamera)
        {
            float dt = time.DeltaTime;
            velocity += new Vector3(0, row.gravity, 0) * dt;
            deltaVecByVelocity += velocity * dt;
            var at = UICamera!.ViewportToWorldPoint(vec3_FollowWorldPoint) + deltaVecByVelocity + row.startOffset;
            cachedTransform.Position = new Vector3(at.X, at.Y, 0);
        }
    }

    protected override void OnDestroyed()
    {
        if (Owner is not null) Owner.ForgetText(this);
        Owner = null;
        _placement?.Remove(this);
    }
}
