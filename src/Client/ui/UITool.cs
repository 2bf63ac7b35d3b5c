using System.Numerics;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace FrameworkX.Tool;

/// <summary>UI functions for the Lua screens: greying, sprites from atlas bundles, measuring and sizing,
/// small text functions, tween and canvas clean-up, and the end of start-up on the UI side. Holds nothing:
/// the grey copies belong to the host (<see cref="UIGreyMaterials"/>).</summary>
[LuaType(Members = ["CloseUpdatingUI", "MatRenderTexture", "SetGrey", "BatchSetGrey", "SetDefault", "BatchSetDefaultColor",
    "CacheAtlas", "ChangeSpriteByName", "ChangeSpriteWithSize", "LoadSingleSprite", "ChangeSpriteColor", "ChangeImageColorAplah",
    "UICanvasRendererSetAlpha", "GetAllChildrenWidthOrHeight", "ResetScrollViewContentSize", "SetTextPreferred", "GetTextWidth",
    "SubString", "RemoveMultilateData", "PlayAnimation", "RemoveAllTweenActionScript", "SetAllCanvasState",
    "AddCanvasAndGraphicRaycaster"])]
public static partial class UITool
{
    /// <summary>Ends start-up on the UI side, once Lua's first screen is ready: the update panel closes,
    /// the bundles retired by the content update are released, and the back key reaches Lua from now on.</summary>
    public static void CloseUpdatingUI()
    {
        UIManager.Close<UIUpdating>();
        Store?.CleanTmpCacheData();
        GameManager.LuaInitOver = true;
    }

    /// <summary>The built-in material "UIModelTexture" of the running host (nothing before the boot put the
    /// built-in materials into its shader registry).</summary>
    public static Material? MatRenderTexture => RenderTextureMaterial(ClientHost.Current);

    /// <inheritdoc cref="MatRenderTexture"/>
    internal static Material? RenderTextureMaterial(EngineHost host) =>
        ShaderRegistry.Of(host).BuiltinMaterial(ClientShaders.UIModelTextureMaterial);

    private static ResourceManager? Store => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    // ---- greying ----

    /// <summary>Greys the object's image, or its text when it has no image, with one grey copy per material.</summary>
    public static void SetGrey(SceneObject? go)
    {
        if (GraphicOf(go, "UITool.SetGrey go为空！", "UITool curImg为空！") is not { } graphic) return;
        graphic.Material = UIGreyMaterials.Of(go!.Host).GreyFor(graphic.Material);
    }

    /// <summary><see cref="SetGrey"/> on each direct child.</summary>
    public static void BatchSetGrey(SceneObject? parent)
    {
        foreach (var child in Children(parent)) SetGrey(child);
    }

    /// <summary>Gives a greyed image or text its material back; nothing for one that is not grey.</summary>
    public static void SetDefault(SceneObject? go)
    {
        if (GraphicOf(go, "错误！SetDefault传入参数go == null !", "错误！SetDefault, curImg == null !") is not { } graphic) return;
        if (UIGreyMaterials.Of(go!.Host).TryOriginal(graphic.Material, out var original)) graphic.Material = original;
    }

    /// <summary><see cref="SetDefault"/> on each direct child.</summary>
    public static void BatchSetDefaultColor(SceneObject? parent)
    {
        foreach (var child in Children(parent)) SetDefault(child);
    }

    /// <summary>The object's image, else its text; nothing, with the matching line in the error log, without
    /// an object or without either.</summary>
    private static Graphic? GraphicOf(SceneObject? go, string noObject, string noGraphic)
    {
        if (!EngineObject.IsAlive(go))
        {
            ErrorLog(noObject);
            return null;
        }
        var graphic = (Graphic?)go!.Get<Image>() ?? go.Get<Text>();
        if (graphic is null) ErrorLog(noGraphic);
        return graphic;
    }

    private static SceneObject[] Children(SceneObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return [];
        var t = parent!.Transform;
        var children = new SceneObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).SceneObject;
        return children;
    }

    /// <summary>The engine's error log, whatever the debug switch says.</summary>
    private static void ErrorLog(string text) => EngineHost.Current?.Log.Error(text);

    // ---- colours ----

    public static void ChangeSpriteColor(Image? image, Color color)
    {
        if (EngineObject.IsAlive(image)) image!.Color = color;
    }

    /// <summary>Sets the colour's alpha, keeping red, green and blue.</summary>
    public static void ChangeImageColorAplah(Image? image, float alpha)
    {
        if (EngineObject.IsAlive(image)) image!.Color = image.Color with { A = alpha };
    }

    /// <summary>Alpha, clamped to 0..1, on the object's canvas alpha control; nothing without one.</summary>
    public static void UICanvasRendererSetAlpha(SceneObject? go, float alpha)
    {
        if (EngineObject.IsAlive(go) && go!.Get<ICanvasAlphaControl>() is { } control) control.SetAlpha(System.Math.Clamp(alpha, 0f, 1f));
    }

    // ---- measuring and sizing ----

    /// <summary>The farthest extent (x, y) of the root's active descendants from the root's origin.</summary>
    public static Vector2 GetAllChildrenWidthOrHeight(SceneObject? root)
    {
        if (!EngineObject.IsAlive(root)) return Vector2.Zero;
        var rects = root!.FindAllInChildren<RectTransform>();
        if (rects.Count > 1) rects.Remove((root.Transform as RectTransform)!);
        float maxX = 0, maxY = 0;
        foreach (var rt in rects)
        {
            var r = rt.Rect;
            float height = rt.SceneObject.Get<Text>() is { } text ? text.PreferredHeight : r.Height;
            var size = Vector3.Transform(new Vector3(r.Width, height, 0), rt.Rotation);
            float heightPart = rt.Pivot.Y == 0 ? 0 : rt.Pivot.Y == 1 ? size.Y : size.Y * 0.5f;
            float widthPart = rt.Pivot.X == 0 ? size.X : rt.Pivot.X == 1 ? 0 : size.X * 0.5f;
            var position = rt.AnchoredPosition;
            for (var up = rt.Parent; up is not null && up != root.Transform; up = up.Parent)
                if (up is RectTransform a) position += a.AnchoredPosition;
            maxY = System.Math.Max(maxY, System.Math.Abs(position.Y) + heightPart * rt.LocalScale.Y);
            maxX = System.Math.Max(maxX, System.Math.Abs(position.X) + widthPart * rt.LocalScale.X);
        }
        return new Vector2(maxX, maxY);
    }

    /// <summary>Sizes a scroll content to its children, with 10 units to spare along its axis.</summary>
    public static void ResetScrollViewContentSize(RectTransform? rt, bool vertical)
    {
        if (!EngineObject.IsAlive(rt)) return;
        var measured = GetAllChildrenWidthOrHeight(rt!.SceneObject);
        var size = rt.Size;
        rt.SetSizeKeepingAnchors(vertical ? new Vector2(size.X, measured.Y + 10) : new Vector2(measured.X + 10, size.Y));
    }

    /// <summary>Sizes the text to its preferred height keeping its top edge where it was.</summary>
    public static void SetTextPreferred(Text? text)
    {
        if (!EngineObject.IsAlive(text) || text!.RectTransform is not { } rt) return;
        float y = rt.LocalPosition.Y;
        float before = rt.Size.Y;
        rt.SetSizeKeepingAnchors(RectAxis.Vertical, text.PreferredHeight);
        float growth = rt.Size.Y - before;
        float pivot = rt.Pivot.Y;
        float moved = pivot == 0 ? y - growth : pivot == 1 ? y : y - growth * 0.5f;
        rt.LocalPosition = rt.LocalPosition with { Y = moved };
    }

    /// <summary>Width of <paramref name="content"/> laid out with the text's settings on one line, in the
    /// generator's pixels (not divided by pixels per unit).</summary>
    public static float GetTextWidth(Text? text, string? content) =>
        EngineObject.IsAlive(text) ? text!.MeasureWidthPixels(content ?? "") : 0;

    /// <summary>The first <paramref name="length"/> characters and ".." when the text is longer.</summary>
    public static string SubString(string? text, int length)
    {
        text ??= "";
        return text.Length > length && length >= 0 ? text[..length] + ".." : text;
    }

    /// <summary>Deactivates the text's active direct children whose anchored y is below −15.</summary>
    public static void RemoveMultilateData(Text? text)
    {
        if (!EngineObject.IsAlive(text)) return;
        foreach (var child in Children(text!.SceneObject))
            if (child.ActiveSelf && child.Transform is RectTransform rt && rt.AnchoredPosition.Y < -15) child.SetActive(false);
    }

    /// <summary>Plays the clip on the object's legacy clip player, or on its first descendant's that has one.</summary>
    public static void PlayAnimation(SceneObject? go, string? clipName)
    {
        if (!EngineObject.IsAlive(go) || clipName is null) return;
        (go!.Get<ClipPlayer>() ?? go.FindInChildren<ClipPlayer>())?.Play(clipName);
    }

    // ---- clean-up ----

    /// <summary>Removes every tween from the object and its descendants, inactive ones included: each
    /// <see cref="TweenAction"/> forgets the object's completion function and goes, then the package's tweens go.</summary>
    public static void RemoveAllTweenActionScript(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var action in go!.FindAllInChildren<TweenAction>(includeInactive: true))
        {
            action.ClearEventByGameObject(action.SceneObject);
            action.Host.Destroy(action);
        }
        foreach (var tween in go.FindAllInChildren<Tween>(includeInactive: true)) tween.Host.Destroy(tween);
    }

    /// <summary>Switches every canvas on the object and its descendants, inactive ones included.</summary>
    public static void SetAllCanvasState(SceneObject? go, bool enabled)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var canvas in go!.FindAllInChildren<Canvas>(includeInactive: true)) canvas.Enabled = enabled;
    }

    /// <summary>Gives an object without a canvas one, with a graphic raycaster when it has none.</summary>
    public static void AddCanvasAndGraphicRaycaster(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || go!.Get<Canvas>() is not null) return;
        go.Add<Canvas>();
        if (go.Get<GraphicRaycaster>() is null) go.Add<GraphicRaycaster>();
    }
}
