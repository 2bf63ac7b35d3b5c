/*
 * Declares one empty static class, with no members or behaviour.
 */
namespace Velmoranth.Lua.Generator
{
    internal static class Placeholder
    {
    }
}
