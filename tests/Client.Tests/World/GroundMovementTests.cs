/*
 * Drives an entity's movement through messages and host frames, then checks where it ends up,
 * which way it faces and which Lua callbacks ran. A test lays its ground first where it needs one,
 * a walk grid through Grid or a height map through HeightMapParser, then creates the entity, sends
 * the order and steps frames. The Lua side only counts: Counter hands out a function that adds to
 * a global table under a name, and Calls reads that number back.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.World;

/// <summary>Movement over a loaded walk grid and height map, with Lua callbacks.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class GroundMovementTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so entities and Lua counters start empty
    /// every time.
    /// </summary>
    private readonly EntityKit _kit = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// Has to run before Counter or Calls. The inner function closes over name and ignores its
    /// arguments; a missing entry counts as 0, so the first call stores 1.
    /// </summary>
    public GroundMovementTests() =>
        _lua.DoString("calls = {} function count(name) return function(...) calls[name] = (calls[name] or 0) + 1 end end");

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    /// <summary>
    /// The name is pasted into Lua source between single quotes, so it must hold no quote or
    /// backslash.
    /// </summary>
    private LuaFunction Counter(string name) => (LuaFunction)_lua.DoString($"return count('{name}')")[0]!;

    /// <summary>
    /// The value is matched as a double before the cast to int; a name that was never counted gives
    /// 0.
    /// </summary>
    private int Calls(string name) => (int)(_lua.DoString($"return calls['{name}'] or 0")[0] as double? ?? 0);

    private void Grid(params string[] rows)
    {
        // The file has to be written before CreateAStar asks for the map of that name.
        _kit.Loading.Write("mapdata/ground.bytes", WalkGridBytes.FromRows(rows).ToArray());
        WalkGridRoads.CreateAStar(_kit.Host, "ground");
    }

    // The main player: its controller passes stick steps and the direction factor to the Move part.
    private (MonoEntity Entity, MovePart Move) Walker(float speed, Vector3 at)
    {
        var entity = _kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1", at);
        // The Move part is fetched only after this message, which adds it.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, (double)speed));
        return (entity, (MovePart)entity.GetPart((int)PartName.Move)!);
    }

    private Camera CameraFacing(float yaw)
    {
        var camera = new SceneObject("camera", _kit.Host).Add<Camera>();
        // The pitch of 30 degrees gives the forward vector a downward share, so the stick test
        // holds only if that share is dropped and the rest brought back to full length.
        camera.Transform.Rotation = MathEx.FromEuler(30, yaw, 0);
        _kit.Manager.changeCamera(camera);
        return camera;
    }

    private static readonly string[] Open = Enumerable.Repeat(new string('.', 20), 20).ToArray();

    /// <summary>
    /// At yaw 90 the stick (0, 0, 1) points along +x: factor 1 puts the target at 10.5 + 2 = 12.5,
    /// factor -1 at 10.5 - 2 = 8.5, and z stays.
    /// </summary>
    [Theory]
    // stick z, direction factor -> target x offset
    [InlineData(1f, 1f, 2f)]
    [InlineData(1f, -1f, -2f)]
    public void The_stick_walks_along_the_cameras_flattened_forward(float stick, float factor, float dx)
    {
        Grid(Open);
        CameraFacing(90);
        var (entity, move) = Walker(3, new Vector3(10.5f, 0, 10.5f));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_RUN_DIR_SET, (double)factor));

        entity.OnMessage(new Message(EntityMessageName.VIRTURAL_STICK_CONTROL, new Vector3(0, 0, stick)));

        // No frame has run yet, so the flag and the target come straight from the handling of the
        // stick message.
        Assert.True(move.IsMoving);
        Assert.Equal(10.5f + dx, move.m_vec3TargetPos.X, 3);
        Assert.Equal(10.5f, move.m_vec3TargetPos.Z, 3);
    }

    [Fact]
    public void Below_speed_one_the_stick_only_turns_the_entity()
    {
        Grid(Open);
        CameraFacing(90);
        // Speed 0.5 is below the limit of one: the message turns the entity to the camera's yaw
        // but starts no walk, so the position stays exactly the start.
        var (entity, move) = Walker(0.5f, new Vector3(10.5f, 0, 10.5f));

        entity.OnMessage(new Message(EntityMessageName.VIRTURAL_STICK_CONTROL, new Vector3(0, 0, 1)));

        Assert.False(move.IsMoving);
        Assert.Equal(90f, MathEx.ToEuler(entity.Transform.Rotation).Y, 1);
        Assert.Equal(new Vector3(10.5f, 0, 10.5f), entity.Transform.Position);
    }

    [Fact]
    public void Without_a_camera_the_stick_is_ignored()
    {
        Grid(Open);
        // Grid, speed and start match the walking case; only the camera is missing.
        var (entity, move) = Walker(3, new Vector3(10.5f, 0, 10.5f));

        entity.OnMessage(new Message(EntityMessageName.VIRTURAL_STICK_CONTROL, new Vector3(0, 0, 1)));

        Assert.False(move.IsMoving);
    }

    [Fact]
    public void A_rush_toward_a_wall_stops_before_it_without_a_callback_for_its_end()
    {
        // The wall is column 8 of the first row, in the way of a rush along z = 0.5 from x = 0.5
        // to 15.5.
        Grid("........#...........", new string('.', 20));
        var (entity, move) = Walker(3, new Vector3(0.5f, 0, 0.5f));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_RUSHING_CALLBACK, Counter("rush")));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET, new Vector3(15.5f, 0, 0.5f)));

        // The bound of twenty frames makes a rush that never ends fail the assertion below instead
        // of hanging the test.
        for (int i = 0; i < 20 && move.m_bRushing; i++) _kit.Frame();
        // Taken once the flag has dropped; the extra frame after it must not raise the count.
        int steps = Calls("rush");
        _kit.Frame();

        Assert.False(move.m_bRushing);
        Assert.InRange(entity.Transform.Position.X, 5f, 8f);
        Assert.Equal(steps, Calls("rush"));
    }

    [Fact]
    public void A_knock_back_calls_its_end_once_by_the_reach_test_and_once_when_a_rush_interrupts()
    {
        Grid(Open);
        var (entity, move) = Walker(3, new Vector3(10.5f, 0, 10.5f));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK, Counter("over")));

        // The first push ends by arriving at 12.5. Ten frames are more than it needs, so a count
        // of 1 also shows that later frames do not call the callback again.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_HIT_BACK_TO_TARGET, new Vector3(12.5f, 0, 10.5f)));
        for (int i = 0; i < 10; i++) _kit.Frame();
        Assert.Equal(1, Calls("over"));
        Assert.Equal(12.5f, entity.Transform.Position.X, 3);
        // Faces against the push (the push went along +x).
        Assert.Equal(270f, (MathEx.ToEuler(entity.Transform.Rotation).Y + 360) % 360, 1);

        // No frame runs between these two messages, so the rush meets a push still under way, ends
        // it and raises the count from 1 to 2.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_HIT_BACK_TO_TARGET, new Vector3(14.5f, 0, 10.5f)));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET, new Vector3(10.5f, 0, 10.5f)));
        Assert.Equal(2, Calls("over"));
        Assert.True(move.m_bRushing);
    }

    [Fact]
    public void A_walk_keeps_to_the_height_map()
    {
        // A ramp rising along x: ten cells of one unit, samples by column.
        var samples = Enumerable.Range(0, 11).SelectMany(x => new[] { x * 25, x * 25 }).ToArray();
        // Width 10 and depth 1 need 11 x 2 = 22 samples. Column x is x * 25 / 255 * 10 high, so x
        // = 8 lies at about 7.84.
        HeightMapParser.Instance.Init(HeightMapTests.File(10, 1, 10, 1, 0, 0, 0, 8, samples));
        var (entity, move) = Walker(3, new Vector3(0.5f, 0, 0.5f));

        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(8.5f, 0, 0.5f)));
        for (int i = 0; i < 30; i++)
        {
            _kit.Frame();
            var at = entity.Transform.Position;
            // Checked after every frame, so a walk that leaves the ground midway fails even if it
            // ends at the right height.
            Assert.Equal(HeightMapParser.Instance.GetHeight(at.X, at.Z, 0), at.Y, 4);
        }
        // The ramp passes height 1 just beyond x = 1, so an entity that stayed at its start fails
        // here.
        Assert.True(entity.Transform.Position.Y > 1);
    }

    [Fact]
    public void A_cut_scene_actor_lands_with_its_shadow_back_and_no_auto_idle()
    {
        var entity = _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "10_1");
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, 5.0));
        var journal = new List<string>();
        // The recorders must be in place before the jump, as they can only hold messages sent
        // after that.
        var render = EntityKit.Record(entity, PartName.SkinRender, journal);
        var animate = EntityKit.Record(entity, PartName.Animate, journal);
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_ADD_JUMPOVER_CALLLBACK, Counter("landed")));

        entity.OnMessage(new Message(EntityMessageName.ENTITY_JUMP_TO, new Vector3(0, 0, 3)));
        for (int i = 0; i < 120; i++) _kit.Frame();

        Assert.Equal(1, Calls("landed"));
        Assert.Equal(new Vector3(0, 0, 3), entity.Transform.Position);
        // The whole sequence of bodies is compared: the shadow goes off and comes back, while the
        // automatic idle is switched off with no true after it.
        Assert.Equal([(object?)false, true], render.Received.Where(m => m.Name == EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW).Select(m => m.Body));
        Assert.Equal([(object?)false], animate.Received.Where(m => m.Name == EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE).Select(m => m.Body));
        Assert.Contains("Animate:PLAY_ANIMATION", journal);
    }

    [Fact]
    public void A_jump_freezes_the_rigid_body_and_landing_gives_its_constraints_back()
    {
        var (entity, move) = Walker(5, Vector3.Zero);
        var body = entity.SceneObject.Add<Rigidbody>();
        // Set before the jump so that landing has a particular value to restore; merely lifting
        // the freeze would not pass.
        body.Constraints = RigidbodyConstraints.FreezeRotation;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_JUMP_TO, new Vector3(2, 0, 0)));
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        for (int i = 0; i < 120 && move.m_bJumping; i++) _kit.Frame();

        Assert.False(move.m_bJumping);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
    }

    [Fact]
    public void A_walking_frame_allocates_nothing()
    {
        Grid(Open);
        HeightMapParser.Instance.Init(HeightMapTests.File(10, 1, 10, 1, 0, 0, 0, 8, new int[22]));
        // The low speed keeps the nine-unit walk going through all 110 updates; an early arrival
        // would break the IsMoving check and the count of runs.
        var (entity, move) = Walker(0.1f, new Vector3(0.5f, 0, 0.5f));
        // This part only raises an integer, so the measurement is free of allocations by a real
        // animation part or a recorder.
        var animate = new Quiet();
        animate.SetEntity(entity);
        entity.dic_Parts[(int)PartName.Animate] = animate;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(9.5f, 0, 0.5f)));
        // Ten updates go first to keep one-time work, such as JIT compilation, out of the
        // measurement. Calling OnUpdate directly leaves the rest of the host frame out too.
        for (int i = 0; i < 10; i++) move.OnUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) move.OnUpdate();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(move.IsMoving);
        Assert.Equal(1 + 10 + 100, animate.Runs);   // the order, then every walking frame
        Assert.Equal(0, allocated);
    }

    private sealed class Quiet : Part
    {
        public int Runs;

        public override void OnMessage(Message message)
        {
            if (message.Name == EntityMessageName.PLAY_ANIMATION) Runs++;
        }
    }
}
