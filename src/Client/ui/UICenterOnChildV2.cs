using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// A pager working in the content's local space around the viewport's centre: after a drag, a page move or
/// a jump from Lua the content glides (or jumps) so that the chosen page's centre lies on the viewport's
/// centre, and Lua hears the page index. It never switches pages on or off. Without a scroll view with a
/// viewport, a content and a page it stays uninitialised and does nothing.
/// </summary>
[TemplateComponent("UICenterOnChildV2")]
[LuaType(Members = ["Init", "SetFuncCallback", "MoveToPrePage", "MoveToNextPage", "ShowPageInstant"])]
public sealed class UICenterOnChildV2 : UICenterOnChildBase, IEndDragReceiver
{
    public RectTransform? rectTranViewPort;
    public Vector2 viewPortRectCenter;
    public Vector2 viewPortRectCenterInContentSpace;

    public UICenterOnChildV2() : base(100) { }

    protected override void OnCreate() => Init();

    /// <summary>Reads the pages; acts only once.</summary>
    public void Init()
    {
        if (bInited) return;
        scrollRect = SceneObject.Get<ScrollView>();
        if (scrollRect?.Viewport is null || scrollRect.Content is null) return;
        rectTranViewPort = scrollRect.Viewport;
        rectTranContent = scrollRect.Content;
        UIPages.Collect(rectTranContent, listChild);
        if (listChild.Count == 0) return;
        scrollRect.Movement = ScrollMovement.Unrestricted;
        scrollRect.Inertia = false;
        bIsHorizontal = scrollRect.Horizontal;
        CanvasSystem.Of(Host).UpdateNow();
        iChildNum = listChild.Count;
        arrCenterPoint = new float[iChildNum];
        for (int i = 0; i < iChildNum; i++)
        {
            var page = listChild[i];
            var center = page.Rect.Center;
            arrCenterPoint[i] = bIsHorizontal ? page.LocalPosition.X + center.X : page.LocalPosition.Y + center.Y;
        }
        var last = listChild[iChildNum - 1].Rect;
        fItemSpece = bIsHorizontal ? last.Width : last.Height;
        bInited = true;
    }

    public void MoveToPrePage()
    {
        if (!bInited) return;
        GlideTo(iIndex > 0 ? iIndex - 1 : iIndex);
    }

    public void MoveToNextPage()
    {
        if (!bInited) return;
        GlideTo(iIndex < iChildNum - 1 ? iIndex + 1 : iIndex);
    }

    /// <summary>Jumps to a page at once (a page outside the pages keeps the current one) and tells Lua.</summary>
    public void ShowPageInstant(int page)
    {
        if (!bInited) return;
        bStatrMove = false;
        if (page >= 0 && page < iChildNum) iIndex = page;
        SetAxis(Axis() + ViewPortCenter() - arrCenterPoint[iIndex]);
        funcCallback?.Call(iIndex);
    }

    void IEndDragReceiver.OnEndDrag(PointerData data)
    {
        if (!bInited) return;
        float v = ViewPortCenter();
        float c = arrCenterPoint[iIndex];
        int n = iIndex;
        if (MathF.Abs(c - v) / fItemSpece > fScorllRate)
        {
            if (c - v < 0) { if (iIndex < iChildNum - 1) n = iIndex + 1; }
            else if (iIndex > 0) n = iIndex - 1;
        }
        GlideTo(n, v);
    }

    private void GlideTo(int page) => GlideTo(page, ViewPortCenter());

    private void GlideTo(int page, float viewCenter)
    {
        iIndex = page;
        fNearPos = Axis() + viewCenter - arrCenterPoint[page];
        bStatrMove = true;
        funcCallback?.Call(iIndex);
    }

    /// <summary>The viewport's rect centre in the content's local space, on the axis.</summary>
    private float ViewPortCenter()
    {
        viewPortRectCenter = rectTranViewPort!.Rect.Center;
        var world = rectTranViewPort.TransformPoint(new Vector3(viewPortRectCenter, 0));
        var local = rectTranContent!.InverseTransformPoint(world);
        viewPortRectCenterInContentSpace = new Vector2(local.X, local.Y);
        return bIsHorizontal ? local.X : local.Y;
    }

    protected override float Axis() => bIsHorizontal ? rectTranContent!.LocalPosition.X : rectTranContent!.LocalPosition.Y;

    protected override void SetAxis(float v)
    {
        var p = rectTranContent!.LocalPosition;
        rectTranContent.LocalPosition = bIsHorizontal ? p with { X = v } : p with { Y = v };
    }
}
