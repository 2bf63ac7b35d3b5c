namespace Velmoranth.Client;

/// <summary>A settings file or command line that cannot be used; <see cref="Key"/> names the setting.</summary>
public sealed class ClientSettingsException : Exception
{
    public ClientSettingsException(string? key, string message, Exception? inner = null) : base(message, inner)
    {
        Key = key;
    }

    /// <summary>The setting at fault, or nothing when the fault is not one setting's (unreadable file).</summary>
    public string? Key { get; }
}
