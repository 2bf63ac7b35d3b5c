using System.Text;
using UIEx;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// The chat markup parse of a history of 2,000 messages (plain lines, emoticon codes, links, colour tags),
/// beside a plain scan copying the same texts character by character into new strings. Goal: within 2 times
/// the plain scan, allocating only the output: the display texts, the emoticon and link records with their
/// lists, and each link's source text.
/// </summary>
public sealed class ChatMarkupBenchmark
{
    public const int Messages = 2_000;

    private static readonly string[] Shapes =
    [
        "hello everyone, meet at the east gate",
        "#12 nice drop #7 #33",
        "who wants [$1Sword of Dawn] for 300 gold?",
        "<color=#ff0000>[System]</color> the boss appears in #5 minutes",
        "lol #1#2#3 gg",
        "party for [$2Ancient Cave] needs a healer #21",
        "price check [$3Ring] and [$4Amulet] please",
        "ok",
    ];

    private EngineHost _host = null!;
    private SmiliesLoader _loader = null!;
    private string[] _history = null!;
    private readonly StringBuilder _copy = new();
    private readonly List<SmiliesData>[] _lists = new List<SmiliesData>[Messages];
    private readonly string[] _out = new string[Messages];

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        _loader = SmiliesLoader.Of(_host);
        for (int k = 1; k <= 40; k++) _loader.AddSmilies(k.ToString(System.Globalization.CultureInfo.InvariantCulture), "ui/face", "face" + k);
        _history = Enumerable.Range(0, Messages).Select(i => Shapes[i % Shapes.Length] + " " + i).ToArray();
    }

    public void Cleanup() => _host.Dispose();

    public void Parse()
    {
        for (int i = 0; i < _history.Length; i++)
        {
            var list = new List<SmiliesData>();
            _out[i] = RichText.ParseMarkup(_history[i], _loader, list);
            _lists[i] = list;
        }
    }

    public void PlainCopy()
    {
        for (int i = 0; i < _history.Length; i++)
        {
            var s = _history[i];
            _copy.Clear();
            for (int c = 0; c < s.Length; c++) _copy.Append(s[c]);
            _out[i] = _copy.ToString();
        }
    }

    /// <summary>Makes what one pass of the parse gives and nothing else: a copy of each display text, each
    /// list grown to the same length, each record with its link's source text.</summary>
    private void OutputOnly(List<SmiliesData>[] model, string[] texts)
    {
        for (int i = 0; i < Messages; i++)
        {
            _out[i] = new string(texts[i].AsSpan());
            var list = new List<SmiliesData>();
            foreach (var d in model[i])
                list.Add(new SmiliesData(d.type, d.type == 1 ? new string(d.m_strId.AsSpan()) : d.m_strId, d.m_iStartIndex, d.m_iEndIndex, d.m_strLinkid));
            _lists[i] = list;
        }
    }

    public (string Text, bool Holds) Check()
    {
        Parse();
        var model = (List<SmiliesData>[])_lists.Clone();
        var texts = (string[])_out.Clone();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Parse();
        long parsed = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        OutputOnly(model, texts);
        long output = GC.GetAllocatedBytesForCurrentThread() - before;
        return ($"a pass allocates {parsed / (double)Messages:0.#} bytes a message, its output alone {output / (double)Messages:0.#}", parsed <= output);
    }
}
