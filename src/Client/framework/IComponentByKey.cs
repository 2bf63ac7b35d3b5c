using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>A component <see cref="Util.AddComponentByKey"/> hands the script's function to: the recentring
/// pagers, the page notice and the floating message take it as their callback (and own it from then on).</summary>
public interface IComponentByKey
{
    /// <summary>Called right after the component was added, or found and re-used (<paramref name="reused"/>);
    /// <paramref name="func"/> is the script's function, or nothing.</summary>
    void OnAddedByKey(LuaFunction? func, bool reused);
}
