using System.Collections.Concurrent;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>Which per-frame hooks a component type overrides; read once per type so the loop only
/// visits components that do work in a phase.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Focus = 16,
    Quit = 32,
    Pause = 64,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_cache = new();

    public static ComponentHooks Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "OnUpdate")) hooks |= ComponentHooks.Update;
        if (Overrides(type, "OnLateUpdate")) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, "OnFixedUpdate")) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, "OnStart")) hooks |= ComponentHooks.Start;
        if (Overrides(type, "OnFocusChanged")) hooks |= ComponentHooks.Focus;
        if (Overrides(type, "OnQuit")) hooks |= ComponentHooks.Quit;
        if (Overrides(type, "OnPauseChanged")) hooks |= ComponentHooks.Pause;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
