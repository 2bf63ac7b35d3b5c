using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>The scene's floating-text motion table: a text's type is its row index. The latest one made is
/// the host's; once destroyed there is none.</summary>
[TemplateComponent("HUDRoot")]
public sealed class HUDRoot : Component, UIEx.IHudTextMotionTable
{
    [TemplateField] public List<HUDTextAnimationDefine> animationDefineList = new();

    /// <summary>Not used.</summary>
    [TemplateField] public List<SceneObject> m_listHudText = new();

    /// <summary>The motion table of the running host, or nothing.</summary>
    public static HUDRoot? Instance => EngineHost.Current is { } host ? OverheadPlacement.Of(host).HudRoot : null;

    /// <summary>The row of a type, or nothing for a type outside the table.</summary>
    public HUDTextAnimationDefine? Row(int type) =>
        (uint)type < (uint)animationDefineList.Count ? animationDefineList[type] : null;

    UIEx.IHudTextMotionRow? UIEx.IHudTextMotionTable.Row(int type) => Row(type);

    // The floating UI messages read the same table.
    protected override void OnCreate()
    {
        OverheadPlacement.Of(Host).HudRoot = this;
        UIEx.HudTextMotion.Of(Host).Table = this;
    }

    protected override void OnDestroyed()
    {
        var motion = UIEx.HudTextMotion.Of(Host);
        if (ReferenceEquals(motion.Table, this)) motion.Table = null;
    }
}
