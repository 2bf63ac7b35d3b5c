using GameNet;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Records a received protocol line "index|CmdNo|title|body" (Lua, while testing protocols).</summary>
    public static void AddTestProtocol(string line) => ProtocolCollect.Instance.InsertResviceProtocol(line);

    /// <summary>Records a sent protocol line "index|CmdNo|title|body".</summary>
    public static void AddSendProtocol(string line) => ProtocolCollect.Instance.InsertSendProtocol(line);
}
