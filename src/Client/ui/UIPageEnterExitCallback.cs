using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// Tells Lua when pages (the content's direct children active when it started) enter or leave the
/// viewport: the function gets (true when the page now overlaps the viewport, the page's object). Made for
/// pages about the viewport's size, so each frame it re-tests only the pages in view and their neighbours.
/// The viewport's corners are read once, when it starts.
/// </summary>
[TemplateComponent("UIPageEnterExitCallback")]
[LuaType(Members = ["Init"])]
public sealed class UIPageEnterExitCallback : Component
{
    public ScrollView? scrollRect;
    public readonly List<RectTransform> activeChildren = new();
    public bool[] activeChildrenInViewFlag = Array.Empty<bool>();
    public bool inited;
    public readonly Vector3[] viewPortWorldCorners = new Vector3[4];
    public readonly Vector3[] childWorldCorners = new Vector3[4];
    public LuaFunction? funcCallback;

    /// <summary>Stores the notice function; the one it replaces is released.</summary>
    public void Init(LuaFunction? func) => LuaRef.Replace(ref funcCallback, func);

    protected override void OnStart()
    {
        scrollRect = SceneObject.Get<ScrollView>();
        if (scrollRect?.Viewport is null || scrollRect.Content is null) return;
        UIPages.Collect(scrollRect.Content, activeChildren);
        if (activeChildren.Count == 0) return;
        activeChildrenInViewFlag = new bool[activeChildren.Count];
        scrollRect.Viewport.GetWorldCorners(viewPortWorldCorners);
        CanvasSystem.Of(Host).UpdateNow();
        Scan();
        inited = true;
    }

    private bool Overlaps(int k)
    {
        activeChildren[k].GetWorldCorners(childWorldCorners);
        return UIExHelper.isCornersAOverlapCornersB(childWorldCorners, viewPortWorldCorners);
    }

    private void Scan()
    {
        int first = -1;
        for (int i = 0; i < activeChildren.Count; i++)
        {
            activeChildrenInViewFlag[i] = Overlaps(i);
            if (first >= 0) break;
            if (activeChildrenInViewFlag[i]) first = i;
        }
        for (int i = 0; i < activeChildren.Count; i++)
            if (activeChildrenInViewFlag[i]) funcCallback?.Call(true, activeChildren[i].SceneObject);
    }

    /// <summary>Tests page <paramref name="k"/> again and tells Lua when that changed; true when it overlaps.</summary>
    private bool Check(int k)
    {
        if (k < 0 || k >= activeChildren.Count) return false;
        bool overlap = Overlaps(k);
        if (overlap != activeChildrenInViewFlag[k])
        {
            activeChildrenInViewFlag[k] = overlap;
            funcCallback?.Call(overlap, activeChildren[k].SceneObject);
        }
        return overlap;
    }

    protected override void OnLateUpdate()
    {
        if (!inited) return;
        if (Array.IndexOf(activeChildrenInViewFlag, true) < 0)
        {
            Scan();
            return;
        }
        int confirmed = int.MinValue;
        for (int i = 0; i < activeChildren.Count; i++)
        {
            if (!activeChildrenInViewFlag[i]) continue;
            if (confirmed == i - 1)
            {
                Check(i + 1);
                break;
            }
            Check(i - 1);
            if (Check(i)) confirmed = i;
            Check(i + 1);
        }
    }

    protected override void OnDestroyed() => LuaRef.Replace(ref funcCallback, null);
}
