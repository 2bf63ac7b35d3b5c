using System.Text;

namespace Velmoranth.DevServer;

/// <summary>Settings of the login and game TCP server (configuration section "GameTcp").</summary>
public sealed class GameTcpServerOptions
{
    public const string Section = "GameTcp";

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The body cipher's 16-byte key as 32 hex digits, shared with the client.</summary>
    public string CipherKey { get; set; } = "";

    /// <summary>The body cipher's initialisation vector as 16 ASCII characters, shared with the client.</summary>
    public string CipherIV { get; set; } = "";

    /// <summary>Most frames one burst request may ask for.</summary>
    public int MaxBurst { get; set; } = 1000;

    internal (byte[] Key, byte[] IV) Cipher()
    {
        byte[] key;
        try
        {
            key = Convert.FromHexString(CipherKey ?? "");
        }
        catch (FormatException)
        {
            key = [];
        }
        if (key.Length != 16)
            throw new InvalidOperationException($"{Section}:CipherKey must be 32 hex digits (16 bytes)");
        if (CipherIV is null || CipherIV.Length != 16 || CipherIV.Any(c => c > 0x7F))
            throw new InvalidOperationException($"{Section}:CipherIV must be 16 ASCII characters");
        if (Port is < 0 or > 65535)
            throw new InvalidOperationException($"{Section}:Port must be 0 to 65535");
        return (key, Encoding.ASCII.GetBytes(CipherIV));
    }
}
