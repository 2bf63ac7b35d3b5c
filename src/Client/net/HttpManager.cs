namespace FrameworkX.Manager;

/// <summary>HTTP requests for Lua (registered as "HttpManager").</summary>
public class HttpManager : View
{
}
