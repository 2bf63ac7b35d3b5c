using System.Numerics;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    public const string UnknownComponentKey = "AddComponentByKey,没有识别的key:{0}";

    /// <summary>The component type a template names by that type id, or nothing.</summary>
    internal static Type? ComponentType(EngineHost host, string? typeName) =>
        typeName is not null && TemplateServices.For(host).ComponentTypes.TryGet(typeName, out var entry) ? entry.Type : null;

    private static Component? NamedComponent(SceneObject? go, string? typeName) =>
        EngineObject.IsAlive(go) && ComponentType(go!.Host, typeName) is { } type ? go.Get(type) : null;

    /// <summary>Whether the object has a component of the type the name (a template type id) stands for.</summary>
    public static bool HasComponent(SceneObject? go, string? typeName) => NamedComponent(go, typeName) is not null;

    /// <summary>Destroys that component when the object has one.</summary>
    public static void RemoveComponent(SceneObject? go, string? typeName)
    {
        if (NamedComponent(go, typeName) is { } c) go!.Remove(c);
    }

    /// <summary>Enables or disables the named component when it is a script behaviour: any but the engine's own
    /// world kinds (cameras, lights, renderers, colliders, rigid bodies, clip players, sound).</summary>
    public static void SetComponentEnable(SceneObject? go, string? typeName, bool enabled)
    {
        if (NamedComponent(go, typeName) is { } c && c is not Transform && c.GetType().Namespace != typeof(Camera).Namespace)
            c.Enabled = enabled;
    }

    /// <summary>Enables or disables the object's first collider.</summary>
    public static void SetGameObjectCollider(SceneObject? go, bool enabled)
    {
        if (EngineObject.IsAlive(go) && go!.Get<Collider>() is { } collider) collider.Enabled = enabled;
    }

    /// <summary>Enables or disables every renderer of the object and of its descendants.</summary>
    public static void SetRenderDisplay(SceneObject? go, bool enabled)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var r in go!.FindAllInChildren<Renderer>(includeInactive: true)) r.Enabled = enabled;
    }

    /// <summary>Switches the gravity of the object's rigid body off.</summary>
    public static void DisableRigidBody(SceneObject? go) => SetGravity(go, false);

    /// <summary>Switches the gravity of the object's rigid body on.</summary>
    public static void EnableRigidBody(SceneObject? go) => SetGravity(go, true);

    private static void SetGravity(SceneObject? go, bool on)
    {
        if (EngineObject.IsAlive(go) && go!.Get<Rigidbody>() is { } body) body.UseGravity = on;
    }

    /// <summary>The main player gets a rigid body without gravity that neither moves nor turns; others lose
    /// theirs. Then an object without a capsule collider gets one of radius 0.5 along the vertical axis, of the
    /// given height, standing on the origin; the capsule is never a trigger.</summary>
    public static void InitModelRigidbody(SceneObject? go, bool isMainPlayer, float height)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (isMainPlayer)
        {
            var body = go!.Get<Rigidbody>() ?? go.Add<Rigidbody>();
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
        else go!.Remove<Rigidbody>();
        var capsule = go.Get<CapsuleCollider>();
        if (capsule is null)
        {
            capsule = go.Add<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Center = new Vector3(0, height / 2, 0);
            capsule.Height = height;
            capsule.Direction = CapsuleDirection.Y;
        }
        capsule.IsTrigger = false;
    }

    /// <summary>True when the object exists (is not destroyed), false when it is missing: it tells that the
    /// object is present, whatever the name says.</summary>
    public static bool IsGameObjectEmpty(SceneObject? go) => EngineObject.IsAlive(go);

    /// <summary>
    /// Adds a component by a text key, handing the script's function to the keys that take one. A missing
    /// object is a debug-gated warning; an unknown key an error line. Components of other parts of the client
    /// are found by their template type id; one that is not there yet is an error line too.
    /// </summary>
    public static void AddComponentByKey(string? key, SceneObject? go, LuaFunction? func)
    {
        bool kept = false;
        try
        {
            if (!EngineObject.IsAlive(go))
            {
                LogWarning("AddComponentByKey " + key + ": there is no object");
                return;
            }
            kept = AddByKey(key ?? "", go!, func);
        }
        finally
        {
            if (!kept) func?.Dispose();
        }
    }

    // True when a component took the function.
    private static bool AddByKey(string key, SceneObject go, LuaFunction? func)
    {
        switch (key)
        {
            case "UI_JoyStick":
                go.Add<FrameworkX.UI.UI_JoyStick>();
                return false;
            case "UIMessageAnimation":
                return ByTypeId(go, key, func, reuse: true);
            case "Button":
                if (go.Get<Button>() is null)
                {
                    go.Add<Button>();
                    if (go.Get<Image>() is { } image) image.RaycastTarget = true;
                }
                return false;
            case "Animation":
                (go.Get<ClipPlayer>() ?? go.Add<ClipPlayer>()).PlayOnEnable = false;
                return false;
            case "UICenterOnChild":
            case "UICenterOnChildV2":
                return ByTypeId(go, key, func, reuse: true);
            case "DeactiveGoWhenParticleOver":
                if (go.Get<DeactiveGoWhenParticleOver>() is null) go.Add<DeactiveGoWhenParticleOver>();
                return false;
            case "DestroyParticleWhenOver":
            case "DestoryParticleWhenOver":
                if (go.Get<DestoryParticleWhenOver>() is null) go.Add<DestoryParticleWhenOver>();
                return false;
            case "UIPageEnterExitCallback":
                return ByTypeId(go, key, func, reuse: false);
            case "Camera":
                go.Add<Camera>().ClearFlags = CameraClear.DepthOnly;
                return false;
            case "BoxCollider":
                if (go.Get<BoxCollider>() is null) go.Add<BoxCollider>();
                func?.Call();
                return false;
            case "UIModelDrag":
            case "UICanvasRendererCtrl":
                return ByTypeId(go, key, null, reuse: true);
            default:
                go.Host.Log.Error(string.Format(UnknownComponentKey, key));
                return false;
        }
    }

    // Gets (reuse) or adds the component of that template type id; without reuse an existing one is left as it
    // is and takes nothing. A component that takes the function owns it.
    private static bool ByTypeId(SceneObject go, string typeId, LuaFunction? func, bool reuse)
    {
        if (ComponentType(go.Host, typeId) is not { } type)
        {
            go.Host.Log.Error("AddComponentByKey: the component type " + typeId + " is not known");
            return false;
        }
        var existing = go.Get(type);
        if (existing is not null && !reuse) return false;
        var c = existing ?? go.Add(type);
        if (c is not IComponentByKey byKey) return false;
        byKey.OnAddedByKey(func, existing is not null);
        return func is not null;
    }
}
