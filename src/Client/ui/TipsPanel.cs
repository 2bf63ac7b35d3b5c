using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>
/// An open tips panel: late in every frame, a touch that has just begun on nothing, or on an object with
/// neither a <see cref="TipsPanel"/> nor a <see cref="PopTipsItem"/> on itself or above, calls Lua
/// "UIManager.CloseAllTips". Each open panel makes the call, so two open panels call twice.
/// </summary>
[TemplateComponent("TipsPanel")]
public class TipsPanel : Component
{
    protected override void OnLateUpdate()
    {
        if (!TapOutside.Began(Host, out var touched)) return;
        if (touched is null || (touched.FindInParent<TipsPanel>() is null && touched.FindInParent<PopTipsItem>() is null))
            FrameworkX.Util.CallMethodV2("UIManager.CloseAllTips");
    }
}

/// <summary>Marks objects whose touches keep the tips open.</summary>
[TemplateComponent("PopTipsItem")]
public class PopTipsItem : Component;

/// <summary>What tap-outside closing reads: whether touch 0 has just begun, and the object it began on.</summary>
internal static class TapOutside
{
    /// <summary>True when touch 0 is in its began phase; <paramref name="touched"/> is then the pointer-enter
    /// object the event system's input module holds for that finger (nothing without one).</summary>
    public static bool Began(EngineHost host, out SceneObject? touched)
    {
        touched = null;
        var input = host.Input;
        if (input.TouchCount == 0) return false;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began) return false;
        var data = EventSystem.Of(host)?.CurrentInputModule?.FindPointer(touch.FingerId);
        touched = EngineObject.IsAlive(data?.EnterObject) ? data!.EnterObject : null;
        return true;
    }
}
