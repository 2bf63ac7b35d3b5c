using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// A pager on a scroll view's object: after a drag the content glides so that one page (an active direct
/// child of the content) is centred, at most one page from the last, and Lua hears the page index. Works in
/// the content's anchored positions against the scroll view's own size, and shows only the chosen page and
/// its neighbours. Without a scroll view, content or pages it stays uninitialised and does nothing.
/// </summary>
[TemplateComponent("UICenterOnChild")]
[LuaType(Members = ["Init", "SetFuncCallback", "Reset"])]
public sealed class UICenterOnChild : UICenterOnChildBase, IEndDragReceiver
{
    public UICenterOnChild() : base(150) { }

    protected override void OnCreate()
    {
        scrollRect = SceneObject.Get<ScrollView>();
        if (scrollRect is not null) Init();
    }

    /// <summary>Reads the pages again: page 0, movement unrestricted, no inertia.</summary>
    public void Init()
    {
        scrollRect ??= SceneObject.Get<ScrollView>();
        if (scrollRect is null) return;
        iIndex = 0;
        scrollRect.Movement = ScrollMovement.Unrestricted;
        scrollRect.Inertia = false;
        bIsHorizontal = scrollRect.Horizontal;
        rectTranContent = scrollRect.Content;
        bInited = false;
        if (rectTranContent is null) return;
        UIPages.Collect(rectTranContent, listChild);
        iChildNum = listChild.Count;
        if (iChildNum == 0) return;
        var own = scrollRect.RectTransform;
        float s = own is null ? 0 : bIsHorizontal ? own.Rect.Width : own.Rect.Height;
        fItemSpece = s;
        arrCenterPoint = new float[iChildNum];
        for (int i = 0; i < iChildNum; i++)
        {
            var p = listChild[i].AnchoredPosition;
            arrCenterPoint[i] = bIsHorizontal ? s * 0.5f - p.X : -(s * 0.5f + p.Y);
        }
        bInited = true;
    }

    /// <summary>Jumps to a page (clamped into the pages), tells Lua, shows it and its neighbours.</summary>
    public void Reset(int page)
    {
        if (!bInited || rectTranContent is null) return;
        iIndex = Math.Clamp(page, 0, iChildNum - 1);
        SetAxis(arrCenterPoint[iIndex]);
        fNearPos = arrCenterPoint[iIndex];
        bStatrMove = true;
        Report();
    }

    void IEndDragReceiver.OnEndDrag(PointerData data)
    {
        if (!bInited || rectTranContent is null) return;
        bStatrMove = true;
        float p = Axis();
        float c = arrCenterPoint[iIndex];
        if (MathF.Abs(c - p) / fItemSpece > fScorllRate)
        {
            if (c - p < 0) { if (iIndex > 0) iIndex--; }
            else if (iIndex < iChildNum - 1) iIndex++;
        }
        fNearPos = iChildNum > 0 ? arrCenterPoint[iIndex] : 0;
        Report();
    }

    private void Report()
    {
        funcCallback?.Call(iIndex);
        for (int k = 0; k < listChild.Count; k++)
            listChild[k].SceneObject.SetActive(k >= iIndex - 1 && k <= iIndex + 1);
    }

    protected override float Axis() => bIsHorizontal ? rectTranContent!.AnchoredPosition.X : rectTranContent!.AnchoredPosition.Y;

    protected override void SetAxis(float v)
    {
        var p = rectTranContent!.AnchoredPosition;
        rectTranContent.AnchoredPosition = bIsHorizontal ? p with { X = v } : p with { Y = v };
    }
}

/// <summary>What the pagers and the page notices share: the pages of a content.</summary>
internal static class UIPages
{
    /// <summary>The content's direct children active in the hierarchy now, in child order.</summary>
    public static void Collect(Transform content, List<RectTransform> pages)
    {
        pages.Clear();
        var children = content.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && rt.SceneObject.ActiveInHierarchy) pages.Add(rt);
    }

    /// <summary>One frame of a glide: <paramref name="position"/> moved towards <paramref name="target"/> by the
    /// factor (at most 1); within a unit it lands on the target and the glide ends.</summary>
    public static float Glide(float position, float target, float factor, ref bool gliding)
    {
        float next = position + (target - position) * MathF.Min(1, factor);
        if (MathF.Abs(next - target) >= 1) return next;
        gliding = false;
        return target;
    }
}
