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

    // The facts below belong to managers that come later; until they exist these give their defaults.

    // The asset manager's scale value for Lua; 1 until the manager exists.
    private static float RatioScale() =>
        AppFacade.Instance.GetManager<FrameworkX.Manager.AssetManager>(ManagerName.Asset) is { } assets && Velmoranth.Engine.EngineObject.IsAlive(assets)
            ? assets.ratioScale
            : 1f;

    // SDKManager.GetCurrentSDKChannelID (the channel adapter's) answers this.
    private static int SdkChannelId() => 50;

    // SDKManager.GetCurrentSDKType (the adapter's channel type) answers this.
    private static int SdkType() => 1;

    // SDKManager answers this: it asks the adapter for the pay id of 2, returns GetSTATID(2), then asks
    // GetShopIDByIAPID; without Lua every answer is empty.
    private static string SdkStatId(int number) => "";
}
