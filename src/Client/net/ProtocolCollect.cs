using System.Globalization;
using System.Text;

namespace GameNet;

/// <summary>
/// An in-memory record of the server messages the scripts decoded (received) and sent, for debugging.
/// Each message is one line "index|CmdNo|title|body"; the lines are kept in order, by line text and by
/// command number, for received, sent and all messages. Main thread; lives for the whole run.
/// </summary>
public sealed class ProtocolCollect
{
    private static ProtocolCollect? s_instance;

    public static ProtocolCollect Instance => s_instance ??= new ProtocolCollect();

    public readonly List<string> recvProList = new();
    public int recvproNum;
    public readonly Dictionary<string, ProtocolStruct> recvProDict = new(StringComparer.Ordinal);
    public readonly Dictionary<int, List<ProtocolStruct>> recvProIndexDict = new();

    public readonly List<string> sendProList = new();
    public int sendProNum;
    public readonly Dictionary<string, ProtocolStruct> sendProDict = new(StringComparer.Ordinal);
    public readonly Dictionary<int, List<ProtocolStruct>> sendProIndexDict = new();

    public readonly List<string> totalProList = new();
    public int totalproNum;
    public readonly Dictionary<string, ProtocolStruct> totalProDict = new(StringComparer.Ordinal);
    public readonly Dictionary<int, List<ProtocolStruct>> totalProIndexDict = new();

    /// <summary>Records a received line. A line with fewer than four fields, or whose index or command
    /// number is not a decimal integer, is refused with an error and nothing of it is kept.</summary>
    public void InsertResviceProtocol(string line)
    {
        var record = Parse(line);
        Insert(line, record, recvProList, recvProDict, recvProIndexDict);
        recvproNum++;
        totalproNum++;
    }

    /// <summary>Records a sent line, as <see cref="InsertResviceProtocol"/> does a received one.</summary>
    public void InsertSendProtocol(string line)
    {
        var record = Parse(line);
        Insert(line, record, sendProList, sendProDict, sendProIndexDict);
        sendProNum++;
        totalproNum++;
    }

    /// <summary>Empties the three sets: their lists, maps and counts. Native only.</summary>
    public void Clear()
    {
        ClearTotal();
        ClearSend();
        ClearRecv();
    }

    public void ClearTotal()
    {
        totalProList.Clear();
        totalProDict.Clear();
        totalProIndexDict.Clear();
        totalproNum = 0;
    }

    public void ClearSend()
    {
        sendProList.Clear();
        sendProDict.Clear();
        sendProIndexDict.Clear();
        sendProNum = 0;
    }

    public void ClearRecv()
    {
        recvProList.Clear();
        recvProDict.Clear();
        recvProIndexDict.Clear();
        recvproNum = 0;
    }

    /// <summary>The record of a line: fields 1 and 2 as integers, field 3 the title, field 4 the body
    /// (through a UTF-8 round trip); anything after a fourth "|" is not part of the record.</summary>
    public static ProtocolStruct Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var fields = line.Split('|');
        if (fields.Length < 4)
            throw new FormatException($"a protocol line needs four fields \"index|CmdNo|title|body\", got {fields.Length}");
        int index = Integer(fields[0], "index");
        int cmd = Integer(fields[1], "CmdNo");
        var body = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(fields[3]));
        return new ProtocolStruct(index, cmd, fields[2], body);
    }

    private static int Integer(string text, string field) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"the protocol line's {field} \"{text}\" is not a decimal integer");

    private void Insert(string line, ProtocolStruct record, List<string> list, Dictionary<string, ProtocolStruct> byLine,
        Dictionary<int, List<ProtocolStruct>> byCmd)
    {
        list.Add(line);
        totalProList.Add(line);
        byLine[line] = record;
        totalProDict[line] = record;
        Add(byCmd, record);
        Add(totalProIndexDict, record);
    }

    private static void Add(Dictionary<int, List<ProtocolStruct>> byCmd, ProtocolStruct record)
    {
        if (!byCmd.TryGetValue(record.CmdNo, out var l)) byCmd[record.CmdNo] = l = new List<ProtocolStruct>();
        l.Add(record);
    }

    internal static void ResetStatics() => s_instance = null;
}
