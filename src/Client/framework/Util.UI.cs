using System.Numerics;
using FrameworkX.Manager;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

// The UI members: conversions between the world, the screen and the UI root, colour and alpha setters,
// language-keyed texts, layout switches, dropdowns, render-texture clean-up and entries into UI components.
// A setter does nothing when the object lacks the component it sets.
public static partial class Util
{
    // ---- conversions and screen facts ----

    /// <summary>Where the main camera sees a world point, as a local point of the root canvas; (0, 0) when the
    /// point is behind the camera or off the canvas plane.</summary>
    public static Vector2 WorldCameraPositionToUICameraPosition(Vector3 world) =>
        ToRootCanvas(Entities?.MainCamera, world);

    /// <summary>The same with the screen point from the root canvas's own world camera.</summary>
    public static Vector2 WorldPosition2UIPosition(Vector3 world) =>
        ToRootCanvas(Assets?.mCanvas?.WorldCamera as Camera, world);

    /// <summary>The pointer (first touch, else the mouse) as a local point of <paramref name="rt"/>; (0, 0) off its plane.</summary>
    public static Vector2 ScreenPosition2UILocalPoint(RectTransform? rt)
    {
        if (!EngineObject.IsAlive(rt)) return Vector2.Zero;
        var host = rt!.Host;
        var input = host.Input;
        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        return CanvasSystem.Of(host).ScreenToLocal(rt, pointer, out var local) ? local : Vector2.Zero;
    }

    /// <summary>The size of the UI root.</summary>
    public static Vector2 GetScreen() => Assets?.UIParent is RectTransform root ? root.SizeDelta : Vector2.Zero;

    public static Camera? GetUICamera() => Entities?.UICamera;

    /// <summary>Its world corners (bottom-left, top-left, top-right, bottom-right), or nothing.</summary>
    public static Vector3[]? GetRectTransformWorldCorners(RectTransform? rt) => EngineObject.IsAlive(rt) ? rt!.GetWorldCorners() : null;

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    private static EntityManager? Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity);

    private static Vector2 ToRootCanvas(Camera? camera, Vector3 world)
    {
        if (!EngineObject.IsAlive(camera) || Assets?.UIParent is not RectTransform root) return Vector2.Zero;
        var screen = camera!.WorldToScreenPoint(world);
        if (screen.Z < 0 || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return Vector2.Zero;
        return CanvasSystem.Of(root.Host).ScreenToLocal(root, new Vector2(screen.X, screen.Y), out var local) ? local : Vector2.Zero;
    }

    // ---- colours, alpha and graphics ----

    public static void SetImageColor(SceneObject? go, Color color)
    {
        if (Component<Image>(go) is { } image) image.Color = color;
    }

    public static void SetTextGbColor(SceneObject? go, Color color)
    {
        if (Component<Text>(go) is { } text) text.Color = color;
    }

    public static void SetTextColor(Text? text, Color color)
    {
        if (EngineObject.IsAlive(text)) text!.Color = color;
    }

    public static void SetTextRaycast(Text? text, bool raycast)
    {
        if (EngineObject.IsAlive(text)) text!.RaycastTarget = raycast;
    }

    /// <summary>Alpha of every canvas renderer of the object and its descendants, inactive ones included.</summary>
    public static void SetGoAlpha(SceneObject? go, float alpha)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var r in go!.FindAllInChildren<CanvasRenderer>(includeInactive: true)) r.Alpha = alpha;
    }

    public static void ResetSetNativeSizeImage(Image? image)
    {
        if (EngineObject.IsAlive(image)) image!.SetNativeSize();
    }

    public static void ChangeRawimageTexture(SceneObject? go, RenderTexture? texture)
    {
        if (Component<RawImage>(go) is { } raw) raw.Texture = texture;
    }

    /// <summary>The first text on the object or its active descendants, or nothing.</summary>
    public static Text? GetTextInChildren(SceneObject? go) => EngineObject.IsAlive(go) ? go!.FindInChildren<Text>() : null;

    private static T? Component<T>(SceneObject? go) where T : class => EngineObject.IsAlive(go) ? go!.Get<T>() : null;

    // ---- language-keyed texts ----

    /// <summary>Sets the object's text to its language key's text with <paramref name="values"/>.</summary>
    public static void SetGameObjectText(SceneObject? textGo, string?[]? values)
    {
        if (!EngineObject.IsAlive(textGo))
        {
            EngineHost.Current?.Log.Error("SetGameObjectText textGo为空！");
            return;
        }
        var text = textGo!.Get<Text>();
        var lang = textGo.Get<LanguageLocalization>();
        if (text is null || lang is null)
        {
            textGo.Host.Log.Error("SetGameObjectText textCom或langLocalCom为空！");
            return;
        }
        text.Content = LanguageMgr.Get(lang.strLanKey, values is null ? [] : Array.ConvertAll(values, v => (object?)v));
    }

    /// <summary>The object's language key, or nothing.</summary>
    public static string? GetGameObjectTextLangKey(SceneObject? go) => Component<LanguageLocalization>(go)?.strLanKey;

    // ---- layout and dropdowns ----

    public static void EnableLayoutGroup(SceneObject? go, bool enabled)
    {
        if (Component<LayoutGroup>(go) is { } group) group.Enabled = enabled;
    }

    public static void EnableContentSizeFitter(SceneObject? go, bool enabled)
    {
        if (Component<ContentSizeFitter>(go) is { } fitter) fitter.Enabled = enabled;
    }

    public static void SetLayoutElementPreferredWidth(SceneObject? go, float width)
    {
        if (Component<LayoutElement>(go) is { } element) element.PreferredWidth = width;
    }

    public static void SetLayoutElementPreferredHeight(SceneObject? go, float height)
    {
        if (Component<LayoutElement>(go) is { } element) element.PreferredHeight = height;
    }

    /// <summary>The selected index of the object's dropdown; −1 without object or dropdown.</summary>
    public static int GetDropDownValue(SceneObject? go) => Component<Dropdown>(go)?.Value ?? -1;

    /// <summary>Appends the table's array elements, as texts in order, to the object's dropdown options.</summary>
    public static void AddDropDownOptions(SceneObject? dropDownGo, LuaTable? options)
    {
        using (options)
        {
            if (!EngineObject.IsAlive(dropDownGo))
            {
                EngineHost.Current?.Log.Error("Util.AddDropDownOptions: dropDownGo为空！");
                return;
            }
            if (dropDownGo!.Get<Dropdown>() is not { } dropDown)
            {
                dropDownGo.Host.Log.Error("Util.AddDropDownOptions: dropDown为空！");
                return;
            }
            if (options is null) return;
            var items = options.ToArray<object>();
            var texts = new string[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                texts[i] = Tool.TweenTable.Text(items[i]) ?? "";
                (items[i] as IDisposable)?.Dispose();
            }
            dropDown.AddOptions(texts);
        }
    }

    // ---- entries into other components ----

    /// <summary>Gets or adds the object's cooldown fill and starts it.</summary>
    public static void StartCDAnimate(float from, float to, float duration, SceneObject? imgGo, LuaFunction? func)
    {
        if (!EngineObject.IsAlive(imgGo))
        {
            func?.Dispose();
            return;
        }
        var cd = imgGo!.Get<SkillCoolDownAnimate>() ?? imgGo.Add<SkillCoolDownAnimate>();
        cd.BeginAnimate(from, to, duration, func);
    }

    public static void SetUIMessageAnimationData(SceneObject? go, int type, string? text) =>
        Component<UIMessageAnimation>(go)?.SetData(type, text);

    /// <summary>Makes <paramref name="target"/> the object the drag object's model drag turns.</summary>
    public static void ChangeUIModeDragObj(SceneObject? dragObj, SceneObject? target)
    {
        if (Component<UIModelDrag>(dragObj) is { } drag) drag.mTransTarget = EngineObject.IsAlive(target) ? target!.Transform : null;
    }

    /// <summary>Adds a push-to-talk listener with the function to an object that has none; an existing one keeps its own.</summary>
    public static void AddDragingListener(SceneObject? go, LuaFunction? func)
    {
        if (!EngineObject.IsAlive(go) || go!.Get<VoiceDragUpListener>() is not null)
        {
            func?.Dispose();
            return;
        }
        go.Add<VoiceDragUpListener>().Init(func);
    }

    public static void CaptureTexture2Render(Vector3 bottomLeft, Vector3 topRight, SceneObject? render, LuaFunction? func)
    {
        if (AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { } game) game.CaptureByRect(bottomLeft, topRight, render, func);
        else func?.Dispose();
    }

    /// <summary>Destroys the texture; nothing for nothing.</summary>
    public static void CleanRenderTexture(RenderTexture? texture)
    {
        if (EngineObject.IsAlive(texture)) EngineHost.Current?.Destroy(texture);
    }

    /// <summary>Destroys the main texture of the shared material of the first renderer on the object or its
    /// active descendants.</summary>
    public static void CleanRenderTexture(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || go!.FindInChildren<Renderer>() is not { } renderer) return;
        if (renderer.MaterialCount == 0 || renderer.SharedMaterial is not { } material) return;
        if (material.GetTexture(Material.MainTexture) is { } texture) go.Host.Destroy(texture);
    }

    /// <summary>The one observer of every click, replacing (and releasing) the one before.</summary>
    public static void AddClickTriggerCallBack(LuaFunction? func) => Swap(ref LuaBehaviour.clickTriggerCallBack, func);

    /// <summary>The one observer of every drag step.</summary>
    public static void AddDragTriggerCallBack(LuaFunction? func) => Swap(ref LuaBehaviour.dragTriggerCallBack, func);

    /// <summary>The one observer of every toggle change.</summary>
    public static void AddValueChangeCallBack(LuaFunction? func) => Swap(ref LuaBehaviour.toggleValueChangeCallBack, func);

    private static void Swap(ref LuaFunction? slot, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func)) slot?.Dispose();
        slot = func;
    }
}
