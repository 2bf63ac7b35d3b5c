using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.Utility;
using Velmoranth.Engine;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The sample's cut-scene after login against the dev server: the effect table from Lua, the flight
/// the cut-scene camera follows with lag, the knight's clip queue, the jolt whose end closes the cut-scene.</summary>
public sealed class SampleCutSceneTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        _rig = await UpdateRig.StartAsync();
        await _rig.StartGameServerAsync();
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static EntityManager Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)!;

    [Fact]
    public void The_cut_scene_follows_the_flight_with_lag_jolts_at_the_landing_and_hands_back_to_the_orbit_camera()
    {
        using var client = _rig.StartClient();
        client.RunUntil(() => client.Log.Contains("SampleCutScene: begins", LogLevel.Info), "the cut-scene beginning");

        var entities = Entities;
        var cg = Assert.IsType<CgCameraController>(entities.e_CgCamera);
        Assert.Same(cg.SceneObject, entities.MainCamera!.SceneObject);
        Assert.Equal([0, 7, 0, 0], CameraShakeData.m_lstShakeData.Select(r => r.type));
        var hud = entities.AssetManager!.GetHudParent()!.SceneObject;
        Assert.False(hud.ActiveSelf);
        var spark = cg._trFollowTarget!;
        var clips = entities.MainPlayer!.SceneObject.Get<ClipPlayer>()!;
        float startY = spark.Position.Y, peak = startY, lag = 0;
        bool jolted = false;
        client.RunUntil(() =>
        {
            peak = MathF.Max(peak, spark.Position.Y);
            if (cg.curShakeData is null)
                lag = MathF.Max(lag, Vector3.Distance(cg.Transform.Position, spark.Position + cg.curRelativePos));
            jolted |= cg.curShakeData is RandomShake;
            return client.Log.Contains("SampleCutScene: ends", LogLevel.Info);
        }, "the cut-scene ending");

        // The path rises three quarters of its handles' height at its middle.
        Assert.InRange(peak - startY, 2.9f, 3.1f);
        Assert.True(lag > 0.05f, $"the camera kept up exactly ({lag})");
        Assert.True(jolted);
        // The knight took its queue. A knight from the pool carries only its default clip (the pool's copy
        // keeps no other), so "Hit" does not start and the looping "Idle" holds the queue at its first name.
        var queue = entities.MainPlayer!.SceneObject.Get<CGQueuePlayAnimation>()!;
        Assert.Equal(["Hit", "Idle"], queue.lstQueueAnimation);
        Assert.True(queue.bStartFlag);
        Assert.True(clips.IsPlayingClip("Idle"));
        Assert.IsType<CameraController>(entities.curCameraEntity);
        Assert.Same(entities.e_MainCamera!.SceneObject, entities.MainCamera!.SceneObject);
        Assert.True(hud.ActiveSelf);
        Assert.DoesNotContain(client.Log.Lines(LogLevel.Error), l => l.Contains("Lua", StringComparison.Ordinal));
    }
}
