namespace Velmoranth.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Text, int Frame, DateTimeOffset Time);

/// <summary>Receives every line the engine log writes.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: information, warning and error lines, handed to every sink.
/// Safe to call from any thread; sinks are called under the log's lock.</summary>
public sealed class EngineLog
{
    private readonly object _lock = new();
    private ILogSink[] _sinks = [];
    private readonly Func<int> _frame;
    private readonly TimeProvider _clock;

    internal EngineLog(Func<int> frame, TimeProvider clock)
    {
        _frame = frame;
        _clock = clock;
    }

    public void AddSink(ILogSink sink)
    {
        lock (_lock) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text ?? "", _frame(), _clock.GetUtcNow());
        lock (_lock)
        {
            foreach (var s in _sinks)
            {
                try { s.Write(entry); }
                catch { /* a failing sink must not take the caller down */ }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests read and assert on it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Text);

    public bool Contains(string fragment, LogLevel? level = null) => Lines(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Writes lines at or above a level to standard error.</summary>
public sealed class ConsoleLogSink(LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var tag = entry.Level switch { LogLevel.Error => "E", LogLevel.Warning => "W", _ => "I" };
        Console.Error.WriteLine($"[{tag} {entry.Frame,6}] {entry.Text}");
    }
}
