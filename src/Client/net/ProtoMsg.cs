namespace GameNet;

/// <summary>The incoming message being assembled: its head and, once complete, its body.</summary>
public sealed class ProtoMsg
{
    public readonly ProtoHead msgHead = new();

    public byte[] msgBody = [];
}
