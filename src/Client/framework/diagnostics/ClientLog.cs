namespace FrameworkX;

/// <summary>The client log file sink. Every debug-gated line of <see cref="Util"/> comes through
/// <see cref="WriteLogFile"/>, which keeps nothing; nothing in the system opens a writer, and the game
/// manager closes one that was set when it goes.</summary>
public static class ClientLog
{
    /// <summary>The log file writer; none unless something sets one.</summary>
    public static TextWriter? m_client_writer
    {
        get => State.ClientWriter;
        set => State.ClientWriter = value;
    }

    private static DiagnosticsState State => AppFacade.Instance.Composition.Diagnostics;

    /// <summary>Takes one debug line; the text is discarded.</summary>
    public static void WriteLogFile(string? text)
    {
    }

    /// <summary>Closes the writer when one is set.</summary>
    public static void CloseFileStream()
    {
        var writer = State.ClientWriter;
        if (writer is null) return;
        State.ClientWriter = null;
        writer.Dispose();
    }
}
