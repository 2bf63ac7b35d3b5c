namespace FrameworkX;

/// <summary>One notification of the download worker: a <see cref="NotiConst"/> name and its argument.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
