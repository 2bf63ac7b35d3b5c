namespace GameNet;

/// <summary>One recorded protocol line: its index, command number, title and body.</summary>
public readonly record struct ProtocolStruct(int index, int CmdNo, string Title, string Body);
