namespace FrameworkX;

/// <summary>
/// The local "files.txt" as a download pass changes it. It keeps the list text from before the pass and,
/// for each entry of the pass, its new digest and the line that takes it (none for a new path, which is
/// appended after a LF). Written as the pass goes, the list names a file only with the digest it has on
/// disk at that moment: an entry whose file may be replaced any moment now is left out (so any later
/// comparison fetches it again), one whose new file has landed has its new digest, and one that failed
/// keeps its old line. With every entry landed the text is the fully edited list.
/// </summary>
internal sealed class LocalListEdit
{
    private enum State { Pending, Landed, Failed }

    private sealed class Change(string path, string md5, int line)
    {
        public readonly string Path = path;
        public readonly string Md5 = md5;
        public readonly int Line = line;   // the line that takes the new digest, or -1: appended
        public State State;
    }

    private readonly List<string> _lines;
    private readonly Dictionary<string, int> _lineOfPath = new(StringComparer.Ordinal);
    private readonly List<Change> _changes = new();
    private readonly Dictionary<string, Change> _byPath = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    public LocalListEdit(string localText)
    {
        _lines = new List<string>(localText.Split('\n'));
        for (int i = 0; i < _lines.Count; i++)
        {
            var path = PathOf(i);
            if (path.Length > 0) _lineOfPath.TryAdd(path, i);
        }
    }

    /// <summary>Adds an entry of the pass (each path once): with <paramref name="inPlace"/> the first line of
    /// its path takes the new digest, otherwise a line is appended.</summary>
    public void Add(string path, string md5, bool inPlace)
    {
        int line = inPlace && _lineOfPath.TryGetValue(path, out int at) ? at : -1;
        var change = new Change(path, md5, line);
        _changes.Add(change);
        _byPath.Add(path, change);
    }

    /// <summary>The list once every entry has landed.</summary>
    public string Final => Render(_ => State.Landed);

    /// <summary>Marks every entry as about to be replaced (before the first file moves).</summary>
    public void BeginPass()
    {
        lock (_lock) foreach (var c in _changes) c.State = State.Pending;
    }

    /// <summary>The new file of <paramref name="path"/> is in place (any thread).</summary>
    public void Landed(string path)
    {
        lock (_lock) _byPath[path].State = State.Landed;
    }

    /// <summary>The pass is over: entries that did not land keep their old lines.</summary>
    public void EndPass()
    {
        lock (_lock)
            foreach (var c in _changes)
                if (c.State == State.Pending) c.State = State.Failed;
    }

    /// <summary>Writes the list for the current state in one step; writes from several threads land in
    /// the order of the states they describe.</summary>
    public void Write(string file)
    {
        lock (_lock) UpdateFiles.WriteAllText(file, Render());
    }

    /// <summary>The list for the current state.</summary>
    public string Render()
    {
        lock (_lock) return Render(c => c.State);
    }

    private string Render(Func<Change, State> stateOf)
    {
        var lines = new List<string>(_lines.Count + _changes.Count);
        for (int i = 0; i < _lines.Count; i++)
        {
            var path = PathOf(i);
            if (path.Length == 0 || !_byPath.TryGetValue(path, out var c)) lines.Add(_lines[i]);
            else if (stateOf(c) == State.Pending) continue;
            else if (stateOf(c) == State.Landed && c.Line == i) lines.Add(WithDigest(_lines[i], c.Md5));
            else lines.Add(_lines[i]);
        }
        foreach (var c in _changes)
            if (c.Line < 0 && stateOf(c) == State.Landed) lines.Add(c.Path + "|" + c.Md5);
        return string.Join('\n', lines);
    }

    private string PathOf(int line) => new UpdateFileInfo(_lines[line]).m_strPath;

    // The digest field of a two-field line replaced; a CR at its end stays.
    private static string WithDigest(string line, string md5)
    {
        int bar = line.IndexOf('|');
        var end = line.EndsWith('\r') ? "\r" : "";
        return line[..bar] + "|" + md5 + end;
    }
}
