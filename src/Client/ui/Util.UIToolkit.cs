using UIEx;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

// The scripts' way to the recycled list, the pagers, the scroll listener and the emoticon table.
public static partial class Util
{
    /// <summary>Starts a recycled list on <paramref name="loopListGo"/>, or refreshes it with a new count.</summary>
    public static void InitLoopList(SceneObject? loopListGo, SceneObject? itemPrefab, int mockCount, LuaFunction? getItemDataCallback)
    {
        if (!EngineObject.IsAlive(loopListGo))
        {
            EngineHost.Current?.Log.Error("Util.InitLoopList错误！loopListGo == null");
            getItemDataCallback?.Dispose();
            return;
        }
        var list = loopListGo!.Get<LoopList>();
        if (list is null)
        {
            loopListGo.Host.Log.Error("Util.InitLoopList错误！list == null");
            getItemDataCallback?.Dispose();
            return;
        }
        list.Init(itemPrefab, mockCount, getItemDataCallback);
    }

    public static void UICenterOnChildMoveToPrePage(SceneObject? go) => PagerOf(go)?.MoveToPrePage();

    public static void UICenterOnChildMoveToNextPage(SceneObject? go) => PagerOf(go)?.MoveToNextPage();

    public static void UICenterOnChildShowPageInstant(SceneObject? go, int page) => PagerOf(go)?.ShowPageInstant(page);

    public static void UICenterOnChildReset(SceneObject? go, int page)
    {
        if (EngineObject.IsAlive(go)) go!.Get<UICenterOnChild>()?.Reset(page);
    }

    private static UICenterOnChildV2? PagerOf(SceneObject? go) => EngineObject.IsAlive(go) ? go!.Get<UICenterOnChildV2>() : null;

    /// <summary>Adds a <see cref="ScrollViewListener"/> with the function when the object has none; an existing
    /// listener keeps its function (the new one is released).</summary>
    public static void AddScrollViewListener(SceneObject? go, LuaFunction? func)
    {
        if (!EngineObject.IsAlive(go) || go!.Get<ScrollViewListener>() is not null)
        {
            func?.Dispose();
            return;
        }
        go.Add<ScrollViewListener>().Init(func);
    }

    /// <summary>Hands the emoticon table to the chat texts' loader.</summary>
    public static void LoadSmilitesData(LuaTable? table)
    {
        var host = EngineHost.Current;
        if (host is null) { table?.Dispose(); return; }
        SmiliesLoader.Of(host).SetSmiliesData(table);
    }
}
