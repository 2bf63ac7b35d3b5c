using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>The named envelope of interface, entity and part messages. The sender owns it; for entity
/// messages <see cref="Type"/> is the target entity id.</summary>
// ToString reaches Lua as tostring(message) and as message:ToString().
[LuaType(Members = ["New", "SetDefault", "ToString", "Name", "Body", "Type"])]
public class Message : IMessage
{
    private string? m_name;
    private string? m_type;
    private object? m_body;

    public Message(string? name) : this(name, null, null)
    {
    }

    public Message(string? name, object? body) : this(name, body, null)
    {
    }

    public Message(string? name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string? Name
    {
        get => m_name;
        set => m_name = value;
    }

    public object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public void SetDefault()
    {
        m_name = null;
        m_body = null;
        m_type = null;
    }

    public override string ToString() =>
        "Notification Name: " + m_name + "\nBody:" + (m_body is null ? "null" : m_body.ToString()) +
        "\nType:" + (m_type ?? "null");
}
