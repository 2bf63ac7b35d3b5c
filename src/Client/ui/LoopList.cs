using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// A recycled list in a one-direction scroll view: only about a viewport's worth of item objects exist, and
/// the ones that scroll out at one end move to the other and are filled again by a Lua function with the
/// data index they now show. It sits on the object holding the items (with a horizontal or vertical layout
/// group), a child of the scroll view's content; Lua starts and refreshes it through <c>Util.InitLoopList</c>.
/// The active children, in sibling order, always show consecutive indices.
/// </summary>
[TemplateComponent("LoopList")]
[LuaType(Members = ["Init", "Reset"])]
public sealed class LoopList : Component
{
    private const string RepresentNumberPath = "represent_number";

    public SceneObject? itemPrefab;
    public int mockCount;
    public int canFillOnePageCount;
    public int initialCount;
    public LuaFunction? updateItemDataCallback;
    public readonly Dictionary<SceneObject, LuaTable> goExtraLuaData = new();
    public bool inited;
    public SceneObject? firstCanViewGo;
    public RectTransform? firstCanViewRect;
    public int firstCanViewGoMockIndex;
    public float itemGoSpace;
    public ScrollView? scrollRect;
    public RectTransform? scrollRectTrans;
    public readonly Vector3[] viewPortCorners = new Vector3[4];
    [TemplateField] public string prefabRepreNumGoPath = RepresentNumberPath;

    private readonly Vector3[] _itemCorners = new Vector3[4];
    // Item objects the list switched off when its count fell below them; growth takes them back first.
    private readonly List<SceneObject> _parked = new();
    // Each item object's "represent_number" text, looked up once when the object is made.
    private readonly Dictionary<SceneObject, Text?> _numberTexts = new();
    // Decimal texts of the indices, made when the count is set so that filling allocates nothing.
    private string[] _indexTexts = Array.Empty<string>();
    private bool _horizontal;

    private RectTransform? ListRect => Transform as RectTransform;

    private RectTransform? Content => Transform.Parent as RectTransform;

    private RectTransform? ViewPort => scrollRect?.Viewport;

    /// <summary>The first call builds the list; later calls only <see cref="Reset"/> to the new count (the first
    /// template and function stay; a later function given here is released).</summary>
    public void Init(SceneObject? itemPrefab, int mockCount, LuaFunction? updateItemDataCallback)
    {
        if (inited)
        {
            if (!ReferenceEquals(updateItemDataCallback, this.updateItemDataCallback)) updateItemDataCallback?.Dispose();
            Reset(mockCount);
            return;
        }
        if (!checkComponent())
        {
            if (!ReferenceEquals(updateItemDataCallback, this.updateItemDataCallback)) updateItemDataCallback?.Dispose();
            return;
        }
        this.itemPrefab = itemPrefab;
        this.mockCount = mockCount;
        LuaRef.Replace(ref this.updateItemDataCallback, updateItemDataCallback);
        ViewPort!.GetWorldCorners(viewPortCorners);
        PrepareIndexTexts(mockCount);
        if (EngineObject.IsAlive(itemPrefab))
        {
            float view = AxisLength(ViewPort!);
            float item = itemPrefab!.Transform is RectTransform irt ? AxisLength(irt) : 0;
            if (item > 0)
            {
                canFillOnePageCount = (int)MathF.Ceiling(view / item) + 1;
                int count = Math.Min(canFillOnePageCount, mockCount);
                for (int i = 0; i < count; i++) MakeItem();
                if (initialCount > 0) updateContentPivotWhileKeepContentWrapperWorldPos();
            }
            else Host.Log.Error("LoopList: itemPrefab has no size along the scroll axis, no items made");
        }
        else Host.Log.Error("LoopList, 没有itemPrefab！");
        setFirstCanViewGo(FirstActiveChild(), 0);
        updateAllItemData();
        inited = true;
    }

    /// <summary>Changes the item count and fills every item object again. A count below the item objects in
    /// use switches the surplus off from the end; a larger one takes them back before making copies.</summary>
    public void Reset(int newMockCount)
    {
        if (!inited)
        {
            Host.Log.Error("LoopList.Reset: inited==false !!");
            return;
        }
        if (newMockCount < 0) newMockCount = 0;
        PrepareIndexTexts(newMockCount);
        int active = ActiveChildCount();
        int target = Math.Min(newMockCount, canFillOnePageCount);
        if (active < target)
        {
            while (active < target && _parked.Count > 0)
            {
                var go = _parked[0];
                _parked.RemoveAt(0);
                if (!EngineObject.IsAlive(go)) continue;
                go.Transform.SetAsLastSibling();
                go.SetActive(true);
                active++;
            }
            while (active < target && EngineObject.IsAlive(itemPrefab) && MakeItem()) active++;
            updateContentPivotWhileKeepContentWrapperWorldPos();
            if (firstCanViewGo is null) setFirstCanViewGo(FirstActiveChild(), 0);
        }
        else if (newMockCount < active)
        {
            int firstIndex = getFirstChildMockIndex();
            for (int n = active - newMockCount; n > 0; n--)
            {
                var last = LastActiveChild();
                if (last is null) break;
                last.SetActive(false);
                _parked.Add(last);
            }
            if (firstCanViewGo is null || !firstCanViewGo.ActiveInHierarchy)
                setFirstCanViewGo(FirstActiveChild(), Math.Max(0, firstIndex));
            updateContentPivotWhileKeepContentWrapperWorldPos();
        }
        if (firstCanViewGo is not null)
        {
            int first = getFirstChildMockIndex();
            int last = getLastChildMockIndex();
            if (newMockCount < last + 1)
            {
                if (newMockCount < first + 1) firstCanViewGoMockIndex += newMockCount - last - 1;
                else
                {
                    for (int n = last - newMockCount + 1; n > 0; n--) moveLastActiveChildToFirst();
                }
            }
        }
        mockCount = newMockCount;
        updateAllItemData();
    }

    /// <summary>The index of the first active child, or −1 without a first visible item.</summary>
    public int getFirstChildMockIndex()
    {
        if (firstCanViewGo is null) return -1;
        return firstCanViewGoMockIndex - ActiveChildrenBefore(firstCanViewGo);
    }

    /// <summary>The index of the last active child.</summary>
    public int getLastChildMockIndex()
    {
        if (firstCanViewGo is null) return firstCanViewGoMockIndex;
        return firstCanViewGoMockIndex + ActiveChildrenAfter(firstCanViewGo);
    }

    private bool checkComponent()
    {
        scrollRect = SceneObject.FindInParent<ScrollView>();
        if (scrollRect is null)
        {
            Host.Log.Error("LoopList没有在父层级中找到ScrollRect！");
            return false;
        }
        scrollRectTrans = scrollRect.RectTransform;
        if (scrollRect.Horizontal == scrollRect.Vertical)
        {
            Host.Log.Error("LoopList只支持ScrollRect，横向滚动或纵向滚动！");
            return false;
        }
        _horizontal = scrollRect.Horizontal;
        if (_horizontal)
        {
            if (SceneObject.Get<HorizontalLayoutGroup>() is not { } h)
            {
                Host.Log.Error("LoopList中ScrollRect水平滚动，但没有HorizontalLayoutGroup!");
                return false;
            }
            itemGoSpace = h.Spacing;
        }
        else
        {
            if (SceneObject.Get<VerticalLayoutGroup>() is not { } v)
            {
                Host.Log.Error("LoopList中ScrollRect垂直滚动，但没有VerticalLayoutGroup!");
                return false;
            }
            itemGoSpace = v.Spacing;
        }
        if (scrollRect.Viewport is null)
        {
            Host.Log.Error("LoopList中ScrollRect没有指定viewPort");
            return false;
        }
        return true;
    }

    private float AxisLength(RectTransform rt) => _horizontal ? rt.Rect.Width : rt.Rect.Height;

    private bool MakeItem()
    {
        var go = itemPrefab!.Instantiate(Transform);
        if (go is null) return false;
        go.Transform.SetAsLastSibling();
        _numberTexts[go] = go.Find(prefabRepreNumGoPath)?.Get<Text>();
        initialCount++;
        return true;
    }

    private void PrepareIndexTexts(int count)
    {
        if (_indexTexts.Length >= count) return;
        var texts = new string[count];
        Array.Copy(_indexTexts, texts, _indexTexts.Length);
        for (int i = _indexTexts.Length; i < count; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        _indexTexts = texts;
    }

    private void setFirstCanViewGo(SceneObject? go, int index)
    {
        firstCanViewGo = go;
        firstCanViewRect = go?.Transform as RectTransform;
        firstCanViewGoMockIndex = index;
    }

    // ---- the children ----

    private SceneObject? FirstActiveChild()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) return children[i].SceneObject;
        return null;
    }

    private SceneObject? LastActiveChild()
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].SceneObject.ActiveInHierarchy) return children[i].SceneObject;
        return null;
    }

    private int ActiveChildCount()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    private int ActiveChildrenBefore(SceneObject go)
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (c == go) return n;
            if (c.ActiveInHierarchy) n++;
        }
        return n;
    }

    private int ActiveChildrenAfter(SceneObject go)
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i].SceneObject;
            if (c == go) return n;
            if (c.ActiveInHierarchy) n++;
        }
        return n;
    }

    /// <summary>The next (<paramref name="step"/> 1) or previous (−1) active sibling of the first visible item.</summary>
    private SceneObject? ActiveNeighbour(SceneObject go, int step)
    {
        var children = Transform.Children;
        int at = go.Transform.GetSiblingIndex();
        for (int i = at + step; i >= 0 && i < children.Count; i += step)
            if (children[i].SceneObject.ActiveInHierarchy) return children[i].SceneObject;
        return null;
    }

    // ---- moving items ----

    private float Step(SceneObject go) =>
        itemGoSpace + (go.Transform is RectTransform rt ? AxisLength(rt) : 0);

    private SceneObject? moveFirstActiveChildToLast()
    {
        var go = FirstActiveChild();
        if (go is null) return null;
        go.Transform.SetAsLastSibling();
        float d = Step(go);
        Transform.LocalPosition += _horizontal ? new Vector3(d, 0, 0) : new Vector3(0, -d, 0);
        updateContentPivotWhileKeepContentWrapperWorldPos();
        return go;
    }

    private SceneObject? moveLastActiveChildToFirst()
    {
        var go = LastActiveChild();
        if (go is null) return null;
        go.Transform.SetAsFirstSibling();
        float d = Step(go);
        Transform.LocalPosition += _horizontal ? new Vector3(-d, 0, 0) : new Vector3(0, d, 0);
        updateContentPivotWhileKeepContentWrapperWorldPos();
        return go;
    }

    /// <summary>Makes the content cover exactly the list object's rect, the list object staying where it is
    /// on screen, so the scroll view's edges follow the items.</summary>
    private void updateContentPivotWhileKeepContentWrapperWorldPos()
    {
        var list = ListRect;
        var content = Content;
        var viewport = ViewPort;
        if (list is null || content is null || viewport is null) return;
        UiLayout.Rebuild(list);
        var worldPos = list.Position;
        content.SizeDelta = list.SizeDelta;
        list.Position = worldPos;
        var listCenterWorld = list.TransformPoint(new Vector3(list.Rect.Center, 0));
        var listCenter = viewport.InverseTransformPoint(listCenterWorld);
        var size = content.Size;
        var pivot = content.Pivot;
        var lp = content.LocalPosition;
        var contentCenter = new Vector2(lp.X - (pivot.X - 0.5f) * size.X, lp.Y - (pivot.Y - 0.5f) * size.Y);
        var diff = new Vector2(listCenter.X, listCenter.Y) - contentCenter;
        if (size.X != 0) pivot.X -= diff.X / size.X;
        if (size.Y != 0) pivot.Y -= diff.Y / size.Y;
        content.Pivot = pivot;
        list.Position = worldPos;
    }

    // ---- filling ----

    private void updateAllItemData()
    {
        if (firstCanViewGo is null) return;
        int index = getFirstChildMockIndex();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].SceneObject;
            if (!go.ActiveInHierarchy) continue;
            updateItemData(go, index++);
        }
    }

    private void updateItemData(SceneObject go, int index)
    {
        var fill = updateItemDataCallback;
        if (fill is { IsAlive: true })
        {
            goExtraLuaData.TryGetValue(go, out var stored);
            try
            {
                var result = fill.Invoke<SceneObject, int, LuaTable?, LuaTable>(go, index, stored);
                if (result is not null)
                {
                    if (result.Length > 0)
                    {
                        goExtraLuaData[go] = result;
                        if (stored is not null && !ReferenceEquals(stored, result)) stored.Dispose();
                    }
                    else result.Dispose();
                }
            }
            catch (LuaException e) { Host.Log.Error("LoopList: the fill function failed: " + e.Message); }
        }
        if (_numberTexts.TryGetValue(go, out var number) && number is not null && !number.IsDestroyed)
            number.Content = index >= 0 && index < _indexTexts.Length ? _indexTexts[index] : index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Moves the items before the first visible one to the end, filled with the indices after the
    /// last; none goes past the count. Scrolling forward keeps no spare item before the first visible one:
    /// with a page's worth plus one of items, a spare there would leave the far edge short by up to an item.</summary>
    private void checkAndMoveTopActiveChildrenToLast()
    {
        int last = getLastChildMockIndex();
        if (last >= mockCount)
        {
            Host.Log.Error("LoopList，lastChildMockIndex >= mockCount 错误！");
            return;
        }
        int n = Math.Min(mockCount - last - 1, ActiveChildrenBefore(firstCanViewGo!));
        for (int i = 0; i < n; i++)
        {
            var go = moveFirstActiveChildToLast();
            if (go is null) break;
            updateItemData(go, last + 1 + i);
        }
    }

    protected override void OnUpdate()
    {
        if (!inited || firstCanViewGo is null) return;
        if (firstCanViewRect is null)
        {
            Host.Log.Error("LoopList.Update firstCanViewRect == null");
            return;
        }
        var viewport = ViewPort;
        if (viewport is null) return;
        viewport.GetWorldCorners(viewPortCorners);
        firstCanViewRect.GetWorldCorners(_itemCorners);
        if (!UIExHelper.isCornersAInCornersB(_itemCorners, viewPortCorners))
        {
            if (UIExHelper.isCornersAOverlapCornersB(_itemCorners, viewPortCorners)) return;
            var next = ActiveNeighbour(firstCanViewGo, 1);
            if (next is null) return;
            setFirstCanViewGo(next, firstCanViewGoMockIndex + 1);
            checkAndMoveTopActiveChildrenToLast();
            return;
        }
        if (firstCanViewGoMockIndex == 0) return;
        if (ActiveNeighbour(firstCanViewGo, -1) is null && LastActiveChild() != firstCanViewGo)
        {
            var spare = moveLastActiveChildToFirst();
            if (spare is not null) updateItemData(spare, firstCanViewGoMockIndex - 1);
        }
        float threshold = scrollRectTrans is null
            ? itemGoSpace + 3
            : Vector3.TransformNormal(new Vector3(itemGoSpace + 3, 0, 0), scrollRectTrans.LocalToWorldMatrix).Length();
        bool inside = _horizontal
            ? viewPortCorners[0].X <= _itemCorners[0].X - threshold
            : _itemCorners[2].Y + threshold <= viewPortCorners[2].Y;
        if (!inside) return;
        var previous = ActiveNeighbour(firstCanViewGo, -1);
        if (previous is null) return;
        int index = firstCanViewGoMockIndex - 1;
        if (index < 0)
        {
            index = 0;
            Host.Log.Error("LoopList: 出错firstCanViewGoMockIndex < 0 !");
        }
        setFirstCanViewGo(previous, index);
    }

    protected override void OnDestroyed()
    {
        LuaRef.Replace(ref updateItemDataCallback, null);
        // The stored tables are the fill function's; they go with the list.
        foreach (var t in goExtraLuaData.Values) t.Dispose();
        goExtraLuaData.Clear();
    }
}
