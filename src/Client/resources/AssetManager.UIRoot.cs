using System.Numerics;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.Manager;

// The persistent UI root, its six sorted layer canvases and the HUD parents, with their getters.
public partial class AssetManager
{
    public const string UIRootName = "UI_Root";
    public const string UICameraName = "UICamera";
    public const string HudTextName = "_HUDText";
    public const string HudTalkName = "_HUDTalk";

    /// <summary>The layer roots in the order they are made; each sorts 100 above the one before.</summary>
    public static readonly IReadOnlyList<string> LayerRootNames = ["SceneRoot", "LowRoot", "NormalRoot", "PopupRoot", "MediumRoot", "TopRoot"];

    /// <summary>Screens at least this much wider than high take the wide reference resolution.</summary>
    public const float WideScreenRatio = 2f;

    public static readonly Vector2 WideReferenceResolution = new(1400, 640);
    public static readonly Vector2 NormalReferenceResolution = new(1136, 640);

    /// <summary>The sorting order the next layer root gets.</summary>
    public int curSortOrder = 100;

    public Canvas? _canvas;
    public Transform? tr_UIRoot;
    public Transform? tr_NormalRoot;
    public Transform? tr_LowRoot;
    public Transform? tr_SceneRoot;
    /// <summary>The HUD text parent; Lua may set it.</summary>
    public Transform? _trHud;
    public Transform? _trHudTalk;
    public Transform? _sceneRoot;
    public Transform? tr_PopupRoot;
    public Transform? tr_MediumRoot;
    public Transform? tr_TopRoot;

    /// <summary>Builds the UI root once: "UI_Root" with its UI camera object, root canvas, scaler and
    /// raycaster, the layer roots from "SceneRoot" (100) to "TopRoot" (600) and the HUD parents, all on the
    /// "UI" layer and kept across scene loads. A second call does nothing.</summary>
    public void CreateUIRoot()
    {
        if (EngineObject.IsAlive(tr_UIRoot)) return;
        var root = RectTransform.Create(UIRootName, null, Host);
        var rootObj = root.SceneObject;

        // Under its own canvas at local z -500, with planes at -10 and 25 and a plane distance of 100, the camera
        // and the canvas agree on no place; the canvas is put in the camera's view by scale alone and drawn
        // whatever the planes say (see CanvasSystem).
        var cameraObj = new SceneObject(UICameraName, root) { Layer = Layers.UI };
        cameraObj.Transform.LocalScale = Vector3.One;
        var camera = cameraObj.Add<Camera>(c =>
        {
            c.ClearFlags = CameraClear.DepthOnly;
            c.CullingMask = 1 << Layers.UI;
            c.Orthographic = true;
            c.OrthographicSize = 5;
            c.NearClipPlane = -10;
            c.FarClipPlane = 25;
            c.Depth = 1;
        });
        UIManager.uiCamera = camera;
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -500);

        var canvas = rootObj.Add<Canvas>(c =>
        {
            c.SortingOrder = 0;
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.PixelPerfect = false;
            c.PlaneDistance = 100;
        });
        _canvas = canvas;
        UIManager.UIRootCanvas = canvas;
        rootObj.Add<CanvasScaler>(s => ConfigureScaler(s, Host.Screen.Width, Host.Screen.Height));
        rootObj.Add<GraphicRaycaster>();
        rootObj.Layer = Layers.UI;
        root.LocalPosition = Vector3.Zero;
        tr_UIRoot = root;

        tr_SceneRoot = CreateLayerRoot(root, "SceneRoot");
        _sceneRoot = tr_SceneRoot;
        tr_LowRoot = CreateLayerRoot(root, "LowRoot");
        tr_NormalRoot = CreateLayerRoot(root, "NormalRoot");
        tr_PopupRoot = CreateLayerRoot(root, "PopupRoot");
        tr_MediumRoot = CreateLayerRoot(root, "MediumRoot");
        tr_TopRoot = CreateLayerRoot(root, "TopRoot");

        _trHud = CreateHudParent(tr_SceneRoot, HudTextName);
        _trHudTalk = CreateHudParent(tr_LowRoot, HudTalkName);

        Host.Scenes.KeepAcrossLoads(rootObj);
    }

    /// <summary>Scale with the screen size, never smaller than the reference: 1400 by 640 matching the height
    /// for screens at least twice as wide as high, else 1136 by 640 matching the width.</summary>
    internal static void ConfigureScaler(CanvasScaler scaler, int screenWidth, int screenHeight)
    {
        scaler.ScaleFactor = 1;
        scaler.ReferencePixelsPerUnit = 100;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.MatchMode = ScreenMatchMode.Expand;
        bool wide = screenHeight > 0 && (float)screenWidth / screenHeight >= WideScreenRatio;
        scaler.ReferenceResolution = wide ? WideReferenceResolution : NormalReferenceResolution;
        scaler.MatchWidthOrHeight = wide ? 1 : 0;
    }

    private Transform CreateLayerRoot(Transform parent, string layerName)
    {
        var rt = RectTransform.Create("canvas", parent, Host);
        var obj = rt.SceneObject;
        obj.Layer = Layers.UI;
        rt.PlaceAtParentEdge(RectEdge.Left, 0, 0);
        rt.PlaceAtParentEdge(RectEdge.Top, 0, 0);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.LocalScale = Vector3.One;
        int order = curSortOrder;
        obj.Add<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortingOrder = order;
        });
        curSortOrder += 100;
        obj.Add<GraphicRaycaster>(r => r.IgnoreReversedGraphics = false);
        obj.Name = layerName;
        return rt;
    }

    private Transform CreateHudParent(Transform layerRoot, string name)
    {
        var rt = RectTransform.Create(name, layerRoot, Host);
        rt.SceneObject.Layer = Layers.UI;
        rt.PlaceAtParentEdge(RectEdge.Left, 0, 0);
        rt.PlaceAtParentEdge(RectEdge.Top, 0, 0);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.LocalScale = Vector3.One;
        return rt;
    }

    /// <summary>The root transform; found by name (and kept across scene loads) when not remembered yet.</summary>
    public Transform? UIParent
    {
        get
        {
            if (EngineObject.IsAlive(tr_UIRoot)) return tr_UIRoot;
            var found = Host.Objects.Find(UIRootName);
            if (found is null) return null;
            tr_UIRoot = found.Transform;
            Host.Scenes.KeepAcrossLoads(found);
            return tr_UIRoot;
        }
    }

    /// <summary>The root canvas.</summary>
    public Canvas? mCanvas
    {
        get
        {
            if (EngineObject.IsAlive(_canvas)) return _canvas;
            _canvas = UIParent?.SceneObject.Get<Canvas>();
            return _canvas;
        }
    }

    public Transform? SceneRoot => FindUnderRoot(ref tr_SceneRoot, "SceneRoot");
    public Transform? UILowRoot => FindUnderRoot(ref tr_LowRoot, "LowRoot");
    public Transform? UINormalRoot => FindUnderRoot(ref tr_NormalRoot, "NormalRoot");
    public Transform? UIPopupRoot => FindUnderRoot(ref tr_PopupRoot, "PopupRoot");
    public Transform? UIMediumRoot => FindUnderRoot(ref tr_MediumRoot, "MediumRoot");
    public Transform? UITopRoot => FindUnderRoot(ref tr_TopRoot, "TopRoot");

    /// <summary>The HUD text parent "_HUDText".</summary>
    public Transform? GetHudParent() => FindUnderRoot(ref _trHud, "SceneRoot/" + HudTextName);

    /// <summary>The HUD talk parent "_HUDTalk".</summary>
    public Transform? GetHudTalkParent() => FindUnderRoot(ref _trHudTalk, "LowRoot/" + HudTalkName);

    private Transform? FindUnderRoot(ref Transform? field, string path)
    {
        if (EngineObject.IsAlive(field)) return field;
        field = Host.Objects.Find(UIRootName + "/" + path)?.Transform;
        return field;
    }
}
