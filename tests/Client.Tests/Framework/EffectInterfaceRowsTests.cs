/*
 * Sends interface messages to the booted client's InterfaceManager and looks at what they do to
 * scene objects: hiding effects and adding a FixRotation component. Messages go straight to
 * OnMessage, so the outcome can be read as soon as it returns. Boot must run first, because it
 * registers the manager the tests fetch.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class EffectInterfaceRowsTests
{
    private static InterfaceManager Manager() => AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!;

    [Fact]
    public void Hiding_an_objects_effects_switches_off_its_particle_and_material_animator_objects_only()
    {
        using var t = new ClientTestHost().Boot();
        var model = new SceneObject("model", t.Host);
        var body = new SceneObject("body", model.Transform);
        var sparks = new SceneObject("sparks", body.Transform);
        sparks.Add<ParticleEmitter>();
        var inner = new SceneObject("inner sparks", sparks.Transform);
        inner.Add<ParticleEmitter>();
        var glow = new SceneObject("glow", model.Transform);
        glow.Add<AnimateForMaterial>();
        var spin = new SceneObject("spin", model.Transform);
        spin.Add<AnimateForTransform>();

        Manager().OnMessage(new Message(InterfaceMessageName.HIDE_GAMEOBJECT_EFFECT, model));

        // inner keeps its own flag although it has an emitter, as it is already hidden by sparks
        // above it; body and spin stay on.
        Assert.Equal([true, true, false, true, false, true],
            new[] { model, body, sparks, inner, glow, spin }.Select(o => o.ActiveSelf));
        // Showing brings every one back.
        ParticleTool.ShowAllPartices(model);
        Assert.All(new[] { sparks, inner, glow }, o => Assert.True(o.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fixed_rotation_row_adds_the_component_to_a_live_object(bool alive)
    {
        using var t = new ClientTestHost().Boot();
        var go = new SceneObject("banner", t.Host);
        if (!alive) go.Destroy();
        // Lets the destruction take effect before the messages are sent.
        t.Host.RunFrame(1f / 30f);

        Manager().OnMessage(new Message(InterfaceMessageName.ADD_FIX_ROTATION_COMPONENT, go));
        // The live row sends null here and the other row the destroyed object, so both kinds of
        // unusable target must pass without an error line.
        Manager().OnMessage(new Message(InterfaceMessageName.HIDE_GAMEOBJECT_EFFECT, alive ? null : go));

        Assert.Equal(alive ? 1 : 0, go.IsDestroyed ? 0 : go.GetAll<FixRotation>().Count);
        Assert.Empty(t.Log.Lines(LogLevel.Error));
    }
}
