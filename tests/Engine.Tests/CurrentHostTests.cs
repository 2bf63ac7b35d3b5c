/*
 * Checks which host EngineHost.Current names as hosts are made, switched and disposed, and that
 * objects made without a host use it. Current is static, so the class joins the statics collection
 * and resets that state before and after each test.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

[Collection(StaticsCollection.Name)]
public class CurrentHostTests : IDisposable
{
    public CurrentHostTests() => StaticsCollection.Reset();

    public void Dispose() => StaticsCollection.Reset();

    [Fact]
    public void The_last_host_made_is_current_until_it_is_disposed()
    {
        var first = new EngineHost();
        Assert.Same(first, EngineHost.Current);
        var second = new EngineHost();
        Assert.Same(second, EngineHost.Current);
        var o = new SceneObject("made without a host");
        Assert.Same(second, o.Host);
        first.MakeCurrent();
        Assert.Same(first, new SceneObject("on the first").Host);
        second.Dispose();
        Assert.Same(first, EngineHost.Current);   // disposing another host leaves the current one
        // Now the current host itself goes, which leaves Current null and objects without a host
        // impossible to make.
        first.Dispose();
        Assert.Null(EngineHost.Current);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("no host"));
    }

    [Fact]
    public void A_host_can_stay_out_of_current()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false });
        Assert.Null(EngineHost.Current);
    }
}
