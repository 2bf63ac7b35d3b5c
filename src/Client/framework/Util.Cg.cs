using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Calls <paramref name="func"/> every frame from the object's cut-scene tick (made when missing);
    /// a second call replaces the function.</summary>
    public static void InitCg(SceneObject go, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(go);
        var tick = go.Get<CgCtrollerMgr>() ?? go.Add<CgCtrollerMgr>();
        LuaRef.Replace(ref tick.cgUpdateFunc, func);
    }

    /// <summary>Drives the field of view of the camera on <paramref name="cameraGo"/> from the object's scale.</summary>
    public static void AddChangeCameraView(SceneObject go, SceneObject? cameraGo, float mul)
    {
        ArgumentNullException.ThrowIfNull(go);
        var view = go.Get<CGChangeView>() ?? go.Add<CGChangeView>();
        view._camera = cameraGo?.Get<Camera>();
        view.trans = go.Transform;
        view.mul = mul;
    }

    /// <summary>Plays the "|"-separated clips one after another on the object's clip player, from the first.</summary>
    public static void PlayQueue(SceneObject go, string? names)
    {
        ArgumentNullException.ThrowIfNull(go);
        (go.Get<CGQueuePlayAnimation>() ?? go.Add<CGQueuePlayAnimation>()).Play(names);
    }

    /// <summary>Puts under "path" of <paramref name="table"/> the points at times accuracy * i (i = 1..count) of
    /// the curve from (start x, start y) to (end x, end y) with both handles at (xOffset, yOffset).</summary>
    public static void GenerateCenterPath(LuaTable table, Vector3 start, Vector3 end, float xOffset, float yOffset, int count, float accuracy)
    {
        ArgumentNullException.ThrowIfNull(table);
        var handle = new Vector3(xOffset, yOffset, 0);
        var curve = new Bezier(new Vector3(start.X, start.Y, 0), handle, handle, new Vector3(end.X, end.Y, 0));
        using var path = table.State?.NewTable();
        if (path is null) return;
        for (int i = 1; i <= count; i++) path.Set(i, curve.GetPointAtTime(accuracy * i));
        table.Set("path", path);
    }
}
