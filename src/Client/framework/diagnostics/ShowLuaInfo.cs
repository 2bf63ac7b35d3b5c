using System.Globalization;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The Lua memory overlay a debug scene or template can carry: the count Lua last reported through the
/// interface message "SET_LUA_MEMORY_COUNT" and its change since the report before, in KB with two decimals,
/// in red. Nothing in the system adds it.
/// </summary>
[TemplateComponent("ShowLuaInfo")]
public class ShowLuaInfo : Component, IGuiDrawer
{
    public const string MemoryPrefix = "LUA栈堆内存:";
    public static readonly Rect MemoryRect = new(0, 130, 200, 100);
    public static readonly Rect OffsetRect = new(0, 160, 200, 100);
    public static readonly Rect ObjectsRect = new(150, 160, 200, 100);

    /// <summary>The Lua memory Lua reported last, in KB.</summary>
    public static double LuaMemroysCount
    {
        get => State.LuaMemroysCount;
        set => State.LuaMemroysCount = value;
    }

    /// <summary>The report before it.</summary>
    public static double PreMemroysCount
    {
        get => State.PreMemroysCount;
        set => State.PreMemroysCount = value;
    }

    private static DiagnosticsState State => AppFacade.Instance.Composition.Diagnostics;

    public GuiStyle? fontStyle;

    /// <summary>A new report: the current count becomes the previous one.</summary>
    public static void SetLuaMemoryCount(double kilobytes)
    {
        PreMemroysCount = LuaMemroysCount;
        LuaMemroysCount = kilobytes;
    }

    protected override void OnEnable() => ImmediateGui.Of(Host).Register(this);

    protected override void OnDisable() => ImmediateGui.Of(Host).Unregister(this);

    protected override void OnStart() => fontStyle = ShowFPS.LabelStyle();

    public void OnGui(ImmediateGui gui)
    {
        if (fontStyle is null) return;
        var previous = gui.Color;
        gui.Color = Color.Red;
        double now = LuaMemroysCount;
        gui.Label(MemoryRect, MemoryPrefix + now.ToString("F2", CultureInfo.InvariantCulture) + "KB", fontStyle);
        gui.Label(OffsetRect, "Offset:" + (now - PreMemroysCount).ToString("F2", CultureInfo.InvariantCulture) + "KB", fontStyle);
        if (ShowFPS.LuaRegistered) gui.Label(ObjectsRect, "objSize:" + 0, fontStyle);
        gui.Color = previous;
    }
}
