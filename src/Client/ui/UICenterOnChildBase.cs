using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// What the two pagers share: the pages of the scroll view's content with the content position that centres
/// each, the current page, the glide towards the target late in every frame (stopped by a new drag or the
/// wheel), and the Lua function told the page index.
/// </summary>
public abstract class UICenterOnChildBase : Component, IDragReceiver, IScrollReceiver
{
    public ScrollView? scrollRect;
    public RectTransform? rectTranContent;
    public int iChildNum;
    public float fNearPos;
    public float[] arrCenterPoint = Array.Empty<float>();
    public readonly List<RectTransform> listChild = new();
    public bool bStatrMove;
    public bool bIsHorizontal;
    public bool bInited;
    public int iIndex;
    public float fItemSpece = 1;
    [TemplateField] public float fSpeed;
    [TemplateField] public float fScorllRate = 0.1f;
    public LuaFunction? funcCallback;

    protected UICenterOnChildBase(float speed) => fSpeed = speed;

    /// <summary>The Lua function told the page index; the one it replaces is released.</summary>
    public void SetFuncCallback(LuaFunction? func) => LuaRef.Replace(ref funcCallback, func);

    void IDragReceiver.OnDrag(PointerData data) => bStatrMove = false;

    void IScrollReceiver.OnScroll(PointerData data) => bStatrMove = false;

    /// <summary>The content's position on the pager's axis, in the space the pager works in.</summary>
    protected abstract float Axis();

    protected abstract void SetAxis(float v);

    protected override void OnLateUpdate()
    {
        if (!bStatrMove || !bInited || rectTranContent is null) return;
        SetAxis(UIPages.Glide(Axis(), fNearPos, fSpeed * (scrollRect?.Elasticity ?? 0.1f) * Host.Time.DeltaTime, ref bStatrMove));
    }

    protected override void OnDestroyed() => LuaRef.Replace(ref funcCallback, null);
}
