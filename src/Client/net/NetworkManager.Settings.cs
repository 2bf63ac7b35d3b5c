using System.Text;
using GameNet;
using Velmoranth.Client;

namespace FrameworkX.Manager;

public partial class NetworkManager
{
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
    internal static void ResetStatics() => Instance = null;
}
