using System.Globalization;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The frame-rate overlay a debug scene or template can carry: frames counted over at least
/// <see cref="f_UpdateInterval"/> seconds of real time, shown as "FPS:" with two decimals and the two
/// counters, which are put back to 0 every second while the Lua manager is registered. Nothing in the
/// system adds it.
/// </summary>
[TemplateComponent("ShowFPS")]
public class ShowFPS : Component, IGuiDrawer
{
    public static readonly Rect LabelRect = new(0, 100, 200, 200);

    [TemplateField] public float f_UpdateInterval = 0.5f;

    /// <summary>Real time of the last measurement.</summary>
    public float f_LastInterval;

    /// <summary>Frames since the last measurement.</summary>
    public int i_Frames;

    /// <summary>The last measured rate.</summary>
    public float f_Fps;

    public GuiStyle? fontStyle;

    public static int iEmptyCount
    {
        get => State.EmptyCount;
        set => State.EmptyCount = value;
    }

    public static int iCurIndex
    {
        get => State.CurIndex;
        set => State.CurIndex = value;
    }

    private static DiagnosticsState State => AppFacade.Instance.Composition.Diagnostics;

    internal static bool LuaRegistered => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not null;

    /// <summary>Red text of size 25 without background, the overlays' look.</summary>
    internal static GuiStyle LabelStyle() => new() { TextColor = Color.Red, FontSize = 25 };

    protected override void OnEnable() => ImmediateGui.Of(Host).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(Host).Unregister(this);

    protected override void OnStart()
    {
        fontStyle = LabelStyle();
        f_LastInterval = (float)Host.Time.UnscaledTime;
        i_Frames = 0;
        Repeat(ResetCounters, 1f, 1f);
    }

    private static void ResetCounters()
    {
        if (!LuaRegistered) return;
        iEmptyCount = 0;
        iCurIndex = 0;
    }

    protected override void OnUpdate()
    {
        i_Frames++;
        float now = (float)Host.Time.UnscaledTime;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
    }

    public void OnGui(ImmediateGui gui)
    {
        if (fontStyle is null) return;
        gui.Label(LabelRect, "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture) + "  empty:" + iEmptyCount + "  index:" + iCurIndex, fontStyle);
    }

    /// <summary>A full collection of the runtime's garbage collector.</summary>
    public void CShapeGCCollet() => GC.Collect();

    /// <summary>Asks the engine to release the assets nothing references any more.</summary>
    public void UnloadUnusedAssets() => Host.ReleaseUnusedAssets();

    /// <summary>A full Lua garbage collection.</summary>
    public void LuaGCCollet() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
}
