namespace Velmoranth.Engine;

public enum NetworkReachability
{
    NotReachable = 0,
    CarrierData = 1,
    LocalAreaNetwork = 2,
}

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>Facts about the device. The desktop reports the phone the system was made for; values a
/// desktop cannot know (reachability, device id, application version) come from settings.</summary>
public sealed class DeviceInfo
{
    /// <summary>The platform name told to the game layer and the servers.</summary>
    public string Platform { get; set; } = "Android";

    /// <summary>True on a phone or tablet; the desktop runs as a phone.</summary>
    public bool IsMobile { get; set; } = true;

    public string DeviceModel { get; set; } = Environment.MachineName;
    public string DeviceName { get; set; } = Environment.MachineName;
    public string DeviceId { get; set; } = "desktop-0000";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string ProcessorType { get; set; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>System memory in megabytes.</summary>
    public int SystemMemoryMB { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public NetworkReachability Reachability { get; set; } = NetworkReachability.LocalAreaNetwork;

    public string ApplicationVersion { get; set; } = "1.0.0";
}

/// <summary>Size and orientation of the screen (the window on the desktop). The size is the resolution the
/// frame is drawn at: the device's own until the game sets one (<see cref="SetResolution"/>), which the
/// screen reports from then on; the display shows the frame scaled to its own size.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1136;
    public int Height { get; set; } = 852;

    /// <summary>True once the game set a resolution: the size no longer follows the display's.</summary>
    public bool IsResolutionSet { get; private set; }

    /// <summary>Whether the last set resolution asked for the whole screen.</summary>
    public bool FullScreen { get; private set; } = true;

    /// <summary>Draws the frame at <paramref name="width"/> by <paramref name="height"/> pixels from the next
    /// frame on; <see cref="Width"/> and <see cref="Height"/> report it at once.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        IsResolutionSet = true;
    }
    public float Dpi { get; set; } = 96f;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Seconds before the screen dims; <see cref="NeverSleep"/> keeps it on.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
