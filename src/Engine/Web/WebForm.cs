namespace Velmoranth.Engine;

/// <summary>Text fields of a form POST, sent as application/x-www-form-urlencoded in the order they
/// were added (a name may repeat).</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The encoded body, as it goes on the wire.</summary>
    public string Encode()
    {
        using var content = new FormUrlEncodedContent(_fields);
        return content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields);
}
