/*
 * Runs a Lua script against the Util effect calls and then checks the results from C#, showing
 * that the calls can be reached and their arguments converted. The script sets the fog and puts
 * components on an object it creates, and the test finds that object by name.
 */
using FrameworkX;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class EffectLuaTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Lua_sets_the_fog_and_puts_effect_components_on_objects()
    {
        // The script also covers the argument forms Lua can pass: a function or nil as callback,
        // nil as the object, and a table with x, y and z as a position.
        var answer = _kit.Run("""
            Util.ToggleFog(true)
            Util.SetFogValue(5, 50)
            local fx = Engine.SceneObject.New("fx")
            local target = Engine.SceneObject.New("target")
            Util.AddComponentByKey("DestroyParticleWhenOver", fx, function() end)
            Util.AddComponentByKey("DeactiveGoWhenParticleOver", nil, nil)
            Util.AddLookTarget(fx, target)
            Util.AddLineEffectControlerByPos(fx, {x = 1, y = 2, z = 3})
            Util.AddLineEffectControler(fx, target.Transform, 2)
            return fx.Name
            """);
        Assert.Equal("fx", answer);
        var settings = RenderSettings.Of(_kit.Host);
        Assert.Equal((true, 5f, 50f), (settings.Fog, settings.FogStartDistance, settings.FogEndDistance));
        var fx = _kit.Host.Objects.Find("fx")!;
        Assert.NotNull(fx.Get<DestoryParticleWhenOver>());
        Assert.NotNull(fx.Get<ELooker>());
        Assert.NotNull(fx.Get<LineEffectControler>());
        // This also covers the nil object in the script, which must not raise an error.
        Assert.Empty(_kit.Errors);
    }
}
