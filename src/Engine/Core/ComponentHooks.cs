using System.Collections.Concurrent;
using System.Reflection;

namespace Velmoranth.Engine;

/// <summary>Which hooks a component type overrides; read once per type so the loop only visits components
/// that do work in a phase, and switching an object on or off calls only the hooks that do something.</summary>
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
    Create = 128,
    Enable = 256,
    Disable = 512,
    Destroyed = 1024,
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
        if (Overrides(type, "OnFocusChanged", typeof(bool))) hooks |= ComponentHooks.Focus;
        if (Overrides(type, "OnQuit")) hooks |= ComponentHooks.Quit;
        if (Overrides(type, "OnPauseChanged", typeof(bool))) hooks |= ComponentHooks.Pause;
        if (Overrides(type, "OnCreate")) hooks |= ComponentHooks.Create;
        if (Overrides(type, "OnEnable")) hooks |= ComponentHooks.Enable;
        if (Overrides(type, "OnDisable")) hooks |= ComponentHooks.Disable;
        if (Overrides(type, "OnDestroyed")) hooks |= ComponentHooks.Destroyed;
        return hooks;
    }

    // By signature, so a method of the same name with other parameters is no hook.
    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
