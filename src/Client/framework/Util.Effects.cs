using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Switches the scene fog on or off.</summary>
    public static void ToggleFog(bool on)
    {
        if (EngineHost.Current is { } host) RenderSettings.Of(host).Fog = on;
    }

    /// <summary>Sets where the linear fog starts and where it covers everything.</summary>
    public static void SetFogValue(float start, float end)
    {
        if (EngineHost.Current is not { } host) return;
        var settings = RenderSettings.Of(host);
        settings.FogStartDistance = start;
        settings.FogEndDistance = end;
    }

    /// <summary>Keeps <paramref name="go"/> looking at <paramref name="target"/> (its <see cref="ELooker"/>, added when missing).</summary>
    public static void AddLookTarget(SceneObject? go, SceneObject? target)
    {
        if (!EngineObject.IsAlive(go)) return;
        (go!.Get<ELooker>() ?? go.Add<ELooker>()).SetTarget(target);
    }

    /// <summary>Stretches the effect's lines to the target raised by <paramref name="height"/>.</summary>
    public static void AddLineEffectControler(SceneObject? effect, Transform? target, float height) =>
        LineControlerOf(effect)?.SetTarget(target, height);

    /// <summary>Stretches the effect's lines to a fixed point.</summary>
    public static void AddLineEffectControlerByPos(SceneObject? effect, Vector3 position) =>
        LineControlerOf(effect)?.SetTargetPos(position);

    private static LineEffectControler? LineControlerOf(SceneObject? effect) =>
        EngineObject.IsAlive(effect) ? effect!.Get<LineEffectControler>() ?? effect.Add<LineEffectControler>() : null;

    /// <summary>Adds the component a key names to <paramref name="go"/> (see the keys below); a missing object is a
    /// debug warning. The function is for the keys that call back; the others let it go.</summary>
    public static void AddComponentByKey(string? key, SceneObject? go, LuaFunction? func)
    {
        try
        {
            if (!EngineObject.IsAlive(go))
            {
                LogWarning("AddComponentByKey " + key + ": the object is missing");
                return;
            }
            switch (key)
            {
                case "DeactiveGoWhenParticleOver":
                    if (go!.Get<DeactiveGoWhenParticleOver>() is null) go.Add<DeactiveGoWhenParticleOver>();
                    break;
                case "DestroyParticleWhenOver":
                case "DestoryParticleWhenOver":
                    if (go!.Get<DestoryParticleWhenOver>() is null) go.Add<DestoryParticleWhenOver>();
                    break;
            }
        }
        finally { func?.Dispose(); }
    }
}
