/*
 * Pins down how the facade registers, finds and removes managers, and how View's properties reach
 * them. AddManager creates a manager as a component on the scene object named "GameManager" and
 * files it under a key; GetManager and the View properties read it back by that key. So a test
 * first creates a host and that object, then works through AppFacade.Instance, and disposes the
 * host at the end. The one test without the object shows the failure path.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class FacadeTests
{
    /// <summary>
    /// Adds nothing of its own; it only gives the tests a concrete component through which View's
    /// properties can be read.
    /// </summary>
    private sealed class ProbeView : View
    {
    }

    /// <summary>
    /// The caller owns the host and has to dispose it, hence the using blocks in the tests.
    /// </summary>
    private static (ClientTestHost Host, SceneObject GameManager) HostWithGameManager()
    {
        var t = new ClientTestHost();
        return (t, new SceneObject("GameManager", t.Host));
    }

    [Fact]
    public void AddManager_with_a_registered_key_returns_the_first_and_adds_no_component()
    {
        var (t, gm) = HostWithGameManager();
        using (t)
        {
            var first = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
            var second = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

            Assert.NotNull(first);
            Assert.Same(first, second);
            // Returning the first manager is not enough: a second component left on the object
            // would also get updates, so the number of components is checked too.
            Assert.Single(gm.GetAll<TimerManager>());
        }
    }

    [Fact]
    public void AddManager_of_an_object_keeps_the_registered_one()
    {
        var (t, _) = HostWithGameManager();
        using (t)
        {
            var registered = AppFacade.Instance.AddManager<MusicManager>(ManagerName.Music);
            // The key is taken, so the new object is dropped without an exception and the first
            // registration wins.
            AppFacade.Instance.AddManager(ManagerName.Music, new object());

            Assert.Same(registered, AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music));
        }
    }

    [Fact]
    public void GetManager_of_a_missing_key_gives_nothing_and_of_another_type_throws()
    {
        var (t, _) = HostWithGameManager();
        using (t)
        {
            AppFacade.Instance.AddManager<HttpManager>(ManagerName.Http);

            Assert.Null(AppFacade.Instance.GetManager<HttpManager>("NoSuchManager"));
            // A wrong type is reported by an exception and not by null, so a caller can tell it
            // from a manager that is not registered.
            Assert.Throws<InvalidCastException>(() => AppFacade.Instance.GetManager<MusicManager>(ManagerName.Http));
        }
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_frees_the_key()
    {
        var (t, _) = HostWithGameManager();
        using (t)
        {
            var manager = AppFacade.Instance.AddManager<HttpManager>(ManagerName.Http)!;

            AppFacade.Instance.RemoveManager(ManagerName.Http);

            Assert.True(manager.IsDestroyed);
            Assert.Null(AppFacade.Instance.GetManager<HttpManager>(ManagerName.Http));
        }
    }

    [Fact]
    public void AddManager_without_a_GameManager_object_logs_and_gives_nothing()
    {
        using var t = new ClientTestHost();

        Assert.Null(AppFacade.Instance.AddManager<HttpManager>(ManagerName.Http));
        Assert.True(t.Log.Contains("GameManager", LogLevel.Error));
        // A failed add must leave the key free and not store an empty entry under it.
        Assert.Null(AppFacade.Instance.GetManager<HttpManager>(ManagerName.Http));
    }

    /// <summary>
    /// Each row pairs a key with one way to register a manager and one way to read it from a view.
    /// The calls are wrapped in delegates because the type argument differs by row. The keys are
    /// written out as plain text, so a changed ManagerName constant makes its row fail; some differ
    /// from the class name, such as "LuaScriptMgr" for LuaManager.
    /// </summary>
    public static TheoryData<string, Func<Facade, Component?>, Func<View, Component?>> ViewProperties => new()
    {
        { "LuaScriptMgr", f => f.AddManager<LuaManager>(ManagerName.Lua), v => v.LuaManager },
        { "ResourceManager", f => f.AddManager<ResourceManager>(ManagerName.Resource), v => v.ResManager },
        { "NetworkManager", f => f.AddManager<NetworkManager>(ManagerName.Network), v => v.NetManager },
        { "MusicManager", f => f.AddManager<MusicManager>(ManagerName.Music), v => v.MusicManager },
        { "TimeManager", f => f.AddManager<TimerManager>(ManagerName.Timer), v => v.TimerManger },
        { "ThreadManager", f => f.AddManager<ThreadManager>(ManagerName.Thread), v => v.ThreadManager },
        { "HttpManager", f => f.AddManager<HttpManager>(ManagerName.Http), v => v.HttpManager },
        { "AssetManager", f => f.AddManager<AssetManager>(ManagerName.Asset), v => v.AssetManager },
        { "EntityManager", f => f.AddManager<EntityManager>(ManagerName.Entity), v => v.EntityManager },
        { "InterfaceManager", f => f.AddManager<InterfaceManager>(ManagerName.Interface), v => v.InterfaceManager },
    };

    [Theory]
    [MemberData(nameof(ViewProperties))]
    public void View_property_is_nothing_before_registration_and_the_manager_after(
        string key, Func<Facade, Component?> register, Func<View, Component?> read)
    {
        var (t, gm) = HostWithGameManager();
        using (t)
        {
            var probe = new SceneObject("probe", t.Host).Add<ProbeView>();
            // Reading once before registration also shows that the empty answer is not remembered:
            // the same probe must find the manager afterwards.
            Assert.Null(read(probe));

            var manager = register(AppFacade.Instance);

            Assert.NotNull(manager);
            Assert.Same(manager, read(probe));
            Assert.Same(manager, AppFacade.Instance.GetManager<Component>(key));
        }
    }

    [Fact]
    public void View_property_whose_manager_was_destroyed_finds_the_new_one()
    {
        var (t, _) = HostWithGameManager();
        using (t)
        {
            var probe = new SceneObject("probe", t.Host).Add<ProbeView>();
            var old = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
            // This read matters for what follows: if the property keeps what it found, it now
            // holds the old manager, and after the removal it has to notice that this one is
            // destroyed and look up the key again.
            Assert.Same(old, probe.TimerManger);

            AppFacade.Instance.RemoveManager(ManagerName.Timer);
            var replacement = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

            Assert.NotSame(old, replacement);
            Assert.Same(replacement, probe.TimerManger);
        }
    }
}
