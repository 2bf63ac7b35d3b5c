namespace Velmoranth.Lua;

/// <summary>Reads a script for the Lua layer. <paramref name="fileName"/> is the name as the script or the host
/// gave it (a module name for <c>require</c>); null means there is no such script.</summary>
public interface ILuaFileLoader
{
    byte[]? ReadFile(string fileName);
}

/// <summary>A loader made from a function.</summary>
public sealed class DelegateFileLoader(Func<string, byte[]?> read) : ILuaFileLoader
{
    public byte[]? ReadFile(string fileName) => read(fileName);
}
