using System.Globalization;
using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

public static partial class AppConst
{
    /// <summary>Device and channel facts as text; "" for a key it does not know.</summary>
    public static string GetAppInfoByKey(string? key)
    {
        var host = ClientHost.Current;
        var device = host.Device;
        var screen = host.Screen;
        switch (key)
        {
            case "SystemInfo_deviceModel":
                host.Log.Error("设备名---------" + device.DeviceModel);
                return device.DeviceModel;
            case "cpu_hardware": return device.ProcessorType;
            case "system_hardware": return device.DeviceName;
            case "system_software": return device.OperatingSystem;
            case "memory": return device.SystemMemoryMB.ToString(CultureInfo.InvariantCulture);
            case "device_id": return device.DeviceId;
            case "screen_width": return screen.Width.ToString(CultureInfo.InvariantCulture);
            case "screen_hight": return screen.Height.ToString(CultureInfo.InvariantCulture);
            case "screen_orientation": return screen.Orientation == ScreenOrientation.LandscapeRight ? "True" : "False";
            case "density": return "1";
            case "network": return IsWifi ? "wifi" : "mobile";
            case "ratio_scale": return RatioScale().ToString(CultureInfo.InvariantCulture);
            case "ChannelID": return SdkChannelId().ToString(CultureInfo.InvariantCulture);
            case "SDKType": return SdkType().ToString(CultureInfo.InvariantCulture);
            case "IDFA": return "none!";
            case "telecom_oper": return "none!";
            case "Super_Login": return "0";
            case "Test": return SdkStatId(2);
            default: return "";
        }
    }

    // The asset manager's scale value for Lua; 1 until the manager exists.
    private static float RatioScale() =>
        AppFacade.Instance.GetManager<FrameworkX.Manager.AssetManager>(ManagerName.Asset) is { } assets && Velmoranth.Engine.EngineObject.IsAlive(assets)
            ? assets.ratioScale
            : 1f;

    // The channel adapter's numbers; without the bridge, the base adapter's.
    private static int SdkChannelId() => FrameworkX.SDK.SDKManager.Instance?.GetCurrentSDKChannelID() ?? 50;

    private static int SdkType() => FrameworkX.SDK.SDKManager.Instance?.GetCurrentSDKType() ?? 1;

    // Asks the adapter for the pay id of 2 and the shop id of a fixed product as well; only the
    // statistics code is the answer.
    private static string SdkStatId(int number)
    {
        if (FrameworkX.SDK.SDKManager.Instance is not { } sdk) return "";
        sdk.sdk.GetPayID(number);
        var code = sdk.GetSTATID(number);
        sdk.GetShopIDByIAPID("vx902w_dravik_google_006");
        return code;
    }
}
