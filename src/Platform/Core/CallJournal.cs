namespace Velmoranth.Platform;

/// <summary>One call a stand-in received: which service, which operation, its arguments as text.</summary>
public readonly record struct PlatformCall(string Service, string Operation, IReadOnlyList<string> Args)
{
    public override string ToString() => Args.Count == 0 ? $"{Service}.{Operation}" : $"{Service}.{Operation}({string.Join(", ", Args)})";
}

/// <summary>
/// Every call the host's stand-ins received, in order, for tests and the demo to read. It is kept in memory
/// only, never written to a log: arguments can carry tokens and pay records. Safe from any thread.
/// </summary>
public sealed class CallJournal
{
    private readonly List<PlatformCall> _calls = new();

    public void Add(string service, string operation, params string[] args)
    {
        lock (_calls) _calls.Add(new PlatformCall(service, operation, args));
    }

    /// <summary>A copy of the calls so far.</summary>
    public IReadOnlyList<PlatformCall> All
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The calls of one service, as their text form.</summary>
    public IReadOnlyList<string> Of(string service)
    {
        lock (_calls) return _calls.Where(c => c.Service == service).Select(c => c.ToString()).ToArray();
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }
}
