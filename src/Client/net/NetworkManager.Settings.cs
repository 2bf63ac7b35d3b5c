using System.Text;
using GameNet;
using Velmoranth.Client;

namespace FrameworkX.Manager;

public partial class NetworkManager
{
    private static NetSocketSettings? s_socketSettings;

    /// <summary>What new connection objects are made with: the body cipher's key and vector and the frame
    /// bound: from the client's settings unless set here.</summary>
    public static NetSocketSettings SocketSettings
    {
        get => s_socketSettings ??= SocketSettingsFrom(ClientSettings.Current);
        set => s_socketSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The socket settings of the client's settings (the vector is sent as the ASCII text of its bytes).</summary>
    public static NetSocketSettings SocketSettingsFrom(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.SocketCipherIv.Any(b => b > 0x7F))
            throw new ArgumentException("socketCipherIv must be 16 ASCII characters (given as 32 hex digits)", nameof(settings));
        return new NetSocketSettings(settings.SocketCipherKey, Encoding.ASCII.GetString(settings.SocketCipherIv))
        {
            MaxFrameLength = settings.MaxFrameLength,
        };
    }

    /// <summary>Puts the class-wide state back to its start values (tests).</summary>
    internal static void ResetStatics()
    {
        Instance = null;
        s_callLua = s_noLua;
        s_socketSettings = null;
    }
}
