using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace UIEx;

/// <summary>The medicine selector: a touch that has just begun outside it (on nothing, or on an object without
/// a <see cref="UISelectMedicine"/> on itself or above) sends "CLOSE_SELECT_MEDICINE" to the interface manager.</summary>
[TemplateComponent("UISelectMedicine")]
public class UISelectMedicine : Component
{
    public Message? messageCloseSelectMedicine;

    protected override void OnCreate() => messageCloseSelectMedicine = new Message(InterfaceMessageName.CLOSE_SELECT_MEDICINE);

    protected override void OnLateUpdate()
    {
        if (!TapOutside.Began(Host, out var touched)) return;
        if (touched is null || touched.FindInParent<UISelectMedicine>() is null)
            AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)?.OnMessage(messageCloseSelectMedicine);
    }
}
