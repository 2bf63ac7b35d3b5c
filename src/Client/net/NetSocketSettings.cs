using System.Text;

namespace GameNet;

/// <summary>
/// What a <see cref="NetSocket"/> is made with. The body cipher's key and initialisation vector are the
/// values the server shares (16 bytes each; the vector given as 16 ASCII characters); they come from the
/// configuration, never from the code.
/// </summary>
public sealed record NetSocketSettings(byte[] CipherKey, string CipherIV)
{
    public const int DefaultMaxFrameLength = 1 << 20;

    /// <summary>Largest accepted length field of an incoming head (command id + body); a larger one closes
    /// the connection instead of being allocated.</summary>
    public int MaxFrameLength { get; init; } = DefaultMaxFrameLength;

    /// <summary>Checks the values and gives the vector's bytes.</summary>
    internal byte[] Validate()
    {
        if (CipherKey is not { Length: 16 })
            throw new ArgumentException("the socket cipher key must be 16 bytes", nameof(CipherKey));
        if (CipherIV is null || CipherIV.Length != 16 || CipherIV.Any(c => c > 0x7F))
            throw new ArgumentException("the socket cipher IV must be 16 ASCII characters", nameof(CipherIV));
        if (MaxFrameLength < 2)
            throw new ArgumentException("the frame bound must allow at least the command id", nameof(MaxFrameLength));
        return Encoding.ASCII.GetBytes(CipherIV);
    }
}
