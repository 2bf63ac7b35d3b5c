/*
 * Drives the camera features from Lua: the effect table, path building, the cut-scene tick, the
 * shake-over callback and the orbit camera's bound members. Each test runs script text in the
 * kit's Lua state and mostly compares one returned string, so several values are checked at once.
 * Lua globals carry objects and counters from one Run call to the next, with frames of the host in
 * between.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.Utility;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// The effect table is a static list, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class CameraLuaTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    private EntityManager Entities => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity)!;

    [Fact]
    public void Lua_fills_the_effect_table_once_array_part_first_and_skips_other_values()
    {
        // The digits read type 7, magnitude 3, duration 2 and method 21. The duration was changed
        // after New, so the list must show the value Lua wrote.
        var answer = _kit.Run("""
            local em = LuaHelper.GetEntityManager()
            local row = CameraShakeData.New(7, "3", 1, 21)
            row.duration = 2
            local t = { row, "not a row", CameraShakeData.New(0, "0.2", 0.5, 21), extra = CameraShakeData.New(1, "1", 1, 0) }
            em:OnMessage(Message.New("CAMERA_SHAKE_DATA_INIT", t))
            em:OnMessage(Message.New("CAMERA_SHAKE_DATA_INIT", { CameraShakeData.New(8, "1", 1, 0) }))
            em:OnMessage(Message.New("CAMERA_SHAKE_DATA_INIT", "not a table"))
            return row.type .. row.magintude .. row.duration .. row.method
            """);

        Assert.Equal("73221", answer);
        // The string is skipped, and the named entry follows the array part. The row of type 8 is
        // missing because the table was already filled, so the static list must be empty when the
        // test begins.
        Assert.Equal([7, 0, 1], CameraShakeData.m_lstShakeData.Select(r => r.type));
        Assert.Equal(2f, CameraShakeData.m_lstShakeData[0].duration);
        Assert.Empty(_kit.Errors);
    }

    [Theory]
    // count, accuracy -> points, fifth point, last point
    [InlineData(10, 0.1f, "10 5 3.75 0 | 10 0 0")]
    [InlineData(2, 0.5f, "2 nil | 10 0 0")]
    [InlineData(0, 0.1f, "0 nil | nil")]
    public void Lua_gets_a_centre_path_of_count_points_under_path(int count, float accuracy, string expected)
    {
        // Point i stands at i times the accuracy: with 0.1 the fifth is the middle and the tenth
        // the end. The ends differ in z, yet the last point has z = 0. The invariant culture
        // matters, since a decimal comma would split 0.1 into two Lua arguments.
        var answer = _kit.Run($$"""
            local t = { time = 2 }
            Util.GenerateCenterPath(t, { x = 0, y = 0, z = 9 }, { x = 10, y = 0, z = -9 }, 0, 5, {{count}}, {{accuracy.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            local function show(p) if p == nil then return "nil" end return p.x .. " " .. p.y .. " " .. p.z end
            return #t.path .. " " .. show(t.path[5]) .. " | " .. show(t.path[{{count}}]) .. (t.time == 2 and "" or " time lost")
            """);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void The_cut_scene_tick_calls_its_function_every_frame_until_replaced_or_destroyed()
    {
        var go = new SceneObject("cg root", _kit.Host);
        _kit.State.SetGlobal("cgRoot", go);
        _kit.Run("""
            CgTicks = { a = 0, b = 0 }
            Util.InitCg(cgRoot, function() CgTicks.a = CgTicks.a + 1 end)
            """);
        _kit.Host.RunFrames(3);
        // The second call replaces the function on the same component, so a stops at 3 and b
        // counts the next 2 frames. The frames after Destroy add nothing.
        _kit.Run("Util.InitCg(cgRoot, function() CgTicks.b = CgTicks.b + 1 end)");
        _kit.Host.RunFrames(2);
        go.Destroy();
        _kit.Host.RunFrames(2);

        Assert.Equal("3 2", _kit.Run("return CgTicks.a .. ' ' .. CgTicks.b"));
        Assert.Single(go.Components.OfType<CgCtrollerMgr>());
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void An_ending_effect_calls_the_shake_over_function_once_and_a_later_effect_again()
    {
        var cameraObject = new SceneObject("cg camera", _kit.Host);
        cameraObject.Add<Camera>();
        Entities.OnMessage(new Message(EntityMessageName.CREATE_CG_CAMERA, cameraObject, "cg"));
        // Counts calls in a global, so that a second call for the same effect would show.
        _kit.Run("ShakeOver = 0 function OnShakeOver() ShakeOver = ShakeOver + 1 end");
        Entities.OnMessage(new Message(EntityMessageName.ADD_SHAKE_CAMERA_LUA_CALLBACK, _kit.State.GetFunction("OnShakeOver")));
        var cg = cameraObject.Get<CgCameraController>()!;

        cg.StartShake("1", 0.2f, ShakeType.Horizontal, EasingCurves.EaseType.linear, 0);
        _kit.Host.RunFrames(6);
        Assert.Equal("1", _kit.Run("return ShakeOver"));
        cg.StartShake("1", 0.1f, ShakeType.ZoomIn, EasingCurves.EaseType.linear, 0);
        _kit.Host.RunFrames(6);
        Assert.Equal("2", _kit.Run("return ShakeOver"));

        // Any other body clears it.
        Entities.OnMessage(new Message(EntityMessageName.ADD_SHAKE_CAMERA_LUA_CALLBACK, "none"));
        // A random shake of duration 0 ends on its first tick, so two frames are enough to show
        // that the cleared callback stays silent.
        cg.StartShake("0", 0, ShakeType.Random, EasingCurves.EaseType.linear, 0);
        _kit.Host.RunFrames(2);
        Assert.Equal("2", _kit.Run("return ShakeOver"));
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Lua_reads_and_sets_the_orbit_cameras_bound_members()
    {
        var cameraObject = new SceneObject("main camera", _kit.Host);
        cameraObject.Add<Camera>();
        Entities.OnMessage(new Message(EntityMessageName.CREATE_MAIN_CAMERA, cameraObject, "MainCamera"));
        _kit.State.SetGlobal("orbit", cameraObject.Get<CameraController>());
        // SetCameraConfig overrides the distance of 8 set just before. No frame runs afterwards,
        // so the started shake has not yet moved it from 9. Kind and easing go in as plain
        // numbers, 21 being linear.
        var answer = _kit.Run("""
            orbit.CurrentCameraDistance = 8
            orbit.islook2d = false
            orbit:SetCameraConfig(9, 30, 60, { x = 0, y = 2, z = 0 })
            orbit:StartShake("2", 1, 8, 21, 0)
            return orbit.CurrentCameraDistance .. " " .. orbit.CenterOffset.y .. " " .. tostring(orbit.isBackup) .. " " .. tostring(orbit.islook2d)
            """);
        Assert.Equal("9 2 true false", answer);
    }
}
