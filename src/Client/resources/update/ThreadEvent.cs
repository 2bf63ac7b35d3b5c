namespace FrameworkX.Manager;

/// <summary>One job for the <see cref="ThreadManager"/> worker: a handler key and its parameters.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}
