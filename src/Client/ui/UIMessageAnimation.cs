using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace UIEx;

/// <summary>
/// A floating UI message moved, scaled, turned and coloured on unscaled time by one row of the floating-text
/// motion table. Past a row's lifetime (above 0) the Lua function is called once and the message stops; without
/// a function it stays running but no longer animates. A lifetime of 0 never ends. The world z is 0.
/// </summary>
[TemplateComponent("UIMessageAnimation")]
[LuaType(Members = ["SetData", "SetFuncCallback"])]
public class UIMessageAnimation : Component
{
    public float fStartTime;
    public Transform? tranTarget;
    public Vector3 vec3InitScale = Vector3.One;
    public Vector3 vec3InitPos;
    public Text? textInfo;
    public int iType;
    public bool bHasInit;
    public LuaFunction? funcCallback;

    protected override void OnCreate()
    {
        tranTarget = Transform;
        textInfo = SceneObject.FindAllInChildren<Text>(includeInactive: true).FirstOrDefault();
        vec3InitPos = Transform.Position;
    }

    /// <summary>Shows <paramref name="text"/> moving by the row <paramref name="type"/>, from now.</summary>
    public void SetData(int type, string? text)
    {
        iType = type;
        if (EngineObject.IsAlive(textInfo)) textInfo!.Content = text ?? "";
        fStartTime = (float)Host.Time.UnscaledTime;
        bHasInit = true;
    }

    /// <summary>The function called when the message's lifetime is over.</summary>
    public void SetFuncCallback(LuaFunction? func)
    {
        if (!ReferenceEquals(funcCallback, func)) funcCallback?.Dispose();
        funcCallback = func;
    }

    protected override void OnUpdate()
    {
        if (!bHasInit || HudTextMotion.Of(Host).Table?.Row(iType) is not { } row) return;
        float t = (float)Host.Time.UnscaledTime - fStartTime;
        if (row.lifeTime > 0 && t > row.lifeTime)
        {
            if (funcCallback is { } fn)
            {
                bHasInit = false;
                fn.Call();
            }
            return;
        }
        var tr = tranTarget ?? Transform;
        if (row.scale) tr.LocalScale = vec3InitScale * row.ScaleAt(t);
        if (row.changeColor && EngineObject.IsAlive(textInfo))
            textInfo!.Color = row.startColor + (row.endColor - row.startColor) * row.ColorAt(t);
        if (row.offset)
        {
            var o = row.OffsetAt(t);
            tr.Position = new Vector3(vec3InitPos.X, vec3InitPos.Y, 0) + row.startOffset + new Vector3(o.X, o.Y, 0);
        }
        if (row.rotate) tr.LocalEulerAngles = row.RotationAt(t);
    }

    protected override void OnDestroyed() => SetFuncCallback(null);
}
