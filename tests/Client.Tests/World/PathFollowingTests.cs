/*
 * Drives FindPathPart through entity messages over a small walk grid and checks where the entity
 * ends, what Lua is told and which messages the other parts get. Grid writes and loads the map,
 * Walker creates a monster with a path part and two Lua callbacks, and Run plays a short script of
 * targets, cancels and frames. The callbacks append to a Lua table that Log reads back as one
 * text, so call order is part of what is compared. A search result arrives in a frame after the
 * target is sent, so a test has to run a frame before it looks at canMove or the path.
 */
using System.Globalization;
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Client.Tests.World;

/// <summary>Path following over a walk grid built in the test, driven by entity messages, with the Lua
/// callbacks recorded in order.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class PathFollowingTests : IDisposable
{
    private const string Id = "2_1";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so kit, Lua state and log start
    /// empty and no case sees another's callbacks.
    /// </summary>
    private readonly EntityKit _kit = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// rec(name) returns a function that adds one log entry made of the name and its arguments
    /// joined by colons. A call of rec('reach') with 0 gives "reach:0", and a call of
    /// rec('complete') with no argument gives just "complete".
    /// </summary>
    public PathFollowingTests() => _lua.DoString(
        "log = {} function rec(name) return function(...) local t = {name} " +
        "for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end log[#log + 1] = table.concat(t, ':') end end");

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    private string Log => (string)_lua.DoString("return table.concat(log, ',')")[0]!;

    /// <summary>
    /// A dot is an open cell and # a blocked one. Cells are one unit wide with their centres at .5;
    /// the column gives x and the row index gives z, so the first row covers z from 0 to 1. The
    /// file name under mapdata must match the name passed to CreateAStar.
    /// </summary>
    private void Grid(params string[] rows)
    {
        _kit.Loading.Write("mapdata/paths.bytes", WalkGridBytes.FromRows(rows).ToArray());
        WalkGridRoads.CreateAStar(_kit.Host, "paths");
    }

    private (MonoEntity Entity, FindPathPart Part) Walker(Vector3 at, string speed = "10")
    {
        var entity = _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, Id, at);
        // The speed goes in as text, and the table has a key the part does not need, so extra
        // settings must do no harm.
        var settings = (LuaTable)_lua.DoString($"return {{ speed = '{speed}', callback = rec('reach'), other = 1 }}")[0]!;
        _kit.Send(EntityMessageName.ENTITY_ADD_FINDPATH_PART, Id, settings);
        // The completion callback is stored in the part, so this message has to follow the one
        // that creates it. A Walker therefore holds two Lua references: one for reach and one for
        // complete.
        _kit.Send(EntityMessageName.ENTITY_COMPLETE_FINDPATH, Id, _lua.DoString("return rec('complete')")[0]);
        return (entity, (FindPathPart)entity.GetPart((int)PartName.FindPath)!);
    }

    // Steps: "go x|z" sends the target, "cancel" the cancel, "frames n" runs n frames, "run" runs frames until
    // the walk ends (at most 300).
    private void Run(FindPathPart part, string script)
    {
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "go": _kit.Send(EntityMessageName.ENTITY_AUTO_MOVETO, Id, words[1]); break;
                case "cancel": _kit.Send(EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO, Id); break;
                case "frames":
                    for (int i = 0; i < int.Parse(words[1], CultureInfo.InvariantCulture); i++) _kit.Frame();
                    break;
                case "run":
                    // canMove is still false right after a target is sent. Without this first
                    // frame the loop below would stop at once and the assertion would pass for a
                    // walk that never began.
                    _kit.Frame();
                    for (int i = 0; i < 300 && part.canMove; i++) _kit.Frame();
                    Assert.False(part.canMove, "the walk did not end");
                    break;
            }
        }
    }

    private static readonly string[] Corridor = ["......"];

    /// <summary>
    /// Fields are the case name, grid rows, start, script, expected log and end as x and z. The
    /// logged reach code is 0 on arrival, 1 for a cancelled walk and 2 when no path was found,
    /// where complete comes without an argument. In the own-cell case, 0.2 and 0.7 lie in the same
    /// cell, so the path is the single centre 0.5|0.5. A null end skips the position check, since a
    /// walk cancelled on the way has no fixed end point.
    /// </summary>
    public static TheoryData<string, string[], Vector3, string, string, float[]?> Cases => new()
    {
        // the corridor's cells straighten to their ends
        { "corridor", Corridor, new(0.5f, 0, 0.5f), "go 3.5|0.5; run", "complete:0.5|0.5|3.5|0.5,reach:0", [3.5f, 0.5f] },
        { "cancel while walking", Corridor, new(0.5f, 0, 0.5f), "go 5.5|0.5; frames 4; cancel; frames 5",
            "complete:0.5|0.5|5.5|0.5,reach:1", null },
        // the result of the cancelled search is dropped: no callback and no walk
        { "cancel while searching", Corridor, new(0.5f, 0, 0.5f), "go 5.5|0.5; cancel; frames 5", "", [0.5f, 0.5f] },
        { "two targets in one frame", Corridor, new(0.5f, 0, 0.5f), "go 3.5|0.5; go 5.5|0.5; run",
            "complete:0.5|0.5|5.5|0.5,reach:0", [5.5f, 0.5f] },
        { "blocked target", ["....#."], new(0.5f, 0, 0.5f), "go 4.5|0.5; frames 2", "complete,reach:2", [0.5f, 0.5f] },
        { "unconnected target", ["..#..."], new(0.5f, 0, 0.5f), "go 4.5|0.5; frames 2", "complete,reach:2", [0.5f, 0.5f] },
        { "no walk grid", [], new(0.5f, 0, 0.5f), "go 4.5|0.5; frames 2", "complete,reach:2", [0.5f, 0.5f] },
        { "the entity's own cell", Corridor, new(0.2f, 0, 0.2f), "go 0.7|0.7; run", "complete:0.5|0.5,reach:0", [0.5f, 0.5f] },
        { "a target that is no x|z", Corridor, new(0.5f, 0, 0.5f), "go 3.5; go 3.5|east; frames 3", "", [0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Path_following_reports_to_Lua_and_ends_where_it_should(
        string name, string[] rows, Vector3 start, string script, string log, float[]? end)
    {
        // The case without rows must not load a grid at all, because it tests a target sent while
        // there is none.
        if (rows.Length > 0) Grid(rows);
        var (entity, part) = Walker(start);
        Run(part, script);
        // Compared inside Assert.True so that a failure prints the case name together with the log
        // that was really written.
        Assert.True(log == Log, $"{name}: {Log}");
        Assert.False(part.canMove);
        if (end is not null)
        {
            var at = entity.Transform.Position;
            // Height is left out because waypoints lie at the grid's node height. The walk may
            // stop anywhere within endReachedDistance of the target, so an exact comparison would
            // fail.
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(end[0], end[1])) <= part.endReachedDistance, $"{name}: at {at}");
        }
    }

    [Fact]
    public void At_speed_100_and_30_frames_a_second_a_frame_still_moves_half_a_unit()
    {
        Grid(new string('.', 30));
        var (entity, part) = Walker(new Vector3(0.5f, 0, 0.5f), "100");
        Run(part, "go 29.5|0.5; frames 3");
        // Measured after three frames, when the walk is under way. A full step of 100 x 1/30 would
        // be about 3.3 units, but the frame moves 0.5, so the step is limited.
        float before = entity.Transform.Position.X;
        _kit.Frame();
        Assert.Equal(0.5f, entity.Transform.Position.X - before, 4);
        // The walk is not over yet, which rules out that the half unit was a last short step onto
        // the target.
        Assert.True(part.canMove);
    }

    [Fact]
    public void The_walk_tells_the_movement_and_animation_parts_what_it_does()
    {
        Grid(Corridor);
        var (entity, part) = Walker(new Vector3(0.5f, 0, 0.5f));
        // The recorders are put in after Walker has added the path part, and before the target is
        // sent, so they see the walk from its first message.
        var move = EntityKit.Record(entity, PartName.Move);
        var animate = EntityKit.Record(entity, PartName.Animate);
        Run(part, "go 3.5|0.5; run");
        var moved = move.Received.Where(m => m.Name == EntityMessageName.ENTITY_MOVE_CALLBACK).Select(m => (Vector3)m.Body!).ToList();
        // The straight corridor leaves one move message, which names the end point at node height
        // and not each cell on the way.
        Assert.Equal([new Vector3(3.5f, GridGraph.NodeHeight, 0.5f)], moved);
        Assert.Equal(EntityMessageName.ENTITY_MOVE_OVER_CALLBACK, move.Received.Last().Name);
        var clips = animate.Received.Select(m => (string)m.Body!).ToList();
        Assert.Equal(entity.IdleAnimationName, clips[^1]);
        Assert.All(clips[..^1], c => Assert.Equal(entity.RunAnimationName, c));
        // More than two entries means the run clip is sent at least twice before the closing idle,
        // so receivers must accept the same clip again during one walk.
        Assert.True(clips.Count > 2);
    }

    [Fact]
    public void The_walker_turns_about_the_vertical_axis_towards_its_heading_a_fraction_a_frame()
    {
        Grid(Corridor);
        var (entity, part) = Walker(new Vector3(0.5f, 0, 0.5f));
        Run(part, "go 5.5|0.5; frames 2");
        // one turning frame so far: 5 x 1/30 of the way from facing +z to facing +x
        var first = MathEx.ToEuler(entity.Transform.Rotation);
        // The whole turn is 90 degrees, and a sixth of it is 15.
        Assert.InRange(first.Y, 14.9f, 15.1f);
        Run(part, "run");
        var last = MathEx.ToEuler(entity.Transform.Rotation);
        // A frame turns a sixth of the angle that is left, so the heading nears 90 without passing
        // it. After n frames 90 x (5/6)^n degrees remain, which drops below 10 from the 13th
        // turning frame.
        Assert.InRange(last.Y, 80f, 90f);
        Assert.Equal(0, last.X, 3);
        Assert.Equal(0, last.Z, 3);
    }

    [Fact]
    public void The_entity_walks_round_a_wall_to_its_target_by_auto_moveto()
    {
        // The wall fills x from 2 to 3 for z from 0 to 3, and the last row, z from 3 to 4, is the
        // one way round.
        Grid(
            "..#..",
            "..#..",
            "..#..",
            ".....");
        var (entity, part) = Walker(new Vector3(0.5f, 0, 1.5f));
        _kit.Send(EntityMessageName.ENTITY_AUTO_MOVETO, Id, "4.5|1.5");
        _kit.Frame();
        Assert.True(part.canMove);
        // the straightened waypoints are cell centres at the grid's node height, and they avoid the wall
        Assert.All(part.path!.VectorPath, w => Assert.Equal(GridGraph.NodeHeight, w.Y));
        Assert.Equal(new Vector3(4.5f, GridGraph.NodeHeight, 1.5f), part.path.VectorPath[^1]);
        Assert.StartsWith("complete:0.5|1.5|", Log);
        // Read before the walk goes on, so the log still ends with the target's coordinates and
        // holds no reach entry.
        Assert.EndsWith("|4.5|1.5", Log);
        bool crossed = false;
        for (int i = 0; i < 300 && part.canMove; i++)
        {
            _kit.Frame();
            var at = entity.Transform.Position;
            // The look-ahead point may shave the wall's end corner, never more.
            if (at.X > 2 && at.X < 3)
            {
                Assert.True(at.Z > 2.9f, $"through the wall at {at}");
                crossed = true;
            }
        }
        // The height check inside the loop runs when a frame lands between x 2 and 3. Without this
        // flag a walk that never got there would pass unnoticed.
        Assert.True(crossed);
        Assert.EndsWith(",reach:0", Log);
        var end = entity.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(4.5f, 1.5f)) <= part.endReachedDistance, $"at {end}");
    }

    [Fact]
    public void Under_a_comma_decimal_culture_targets_speeds_and_path_texts_stay_invariant()
    {
        var saved = CultureInfo.CurrentCulture;
        // German text uses a comma for decimals and a dot for groups, so a culture-bound parse
        // would read "2.5" as 25 and the log would show 0,5. The old culture is put back in
        // finally because it belongs to the thread, which outlives the test.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Grid(Corridor);
            var (_, part) = Walker(new Vector3(0.5f, 0, 0.5f), "2.5");
            Assert.Equal(2.5f, part.m_fSpeed);
            Run(part, "go 3.5|0.5; run");
            Assert.Equal("complete:0.5|0.5|3.5|0.5,reach:0", Log);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_duplicate_creation_fails_to_the_caller_taking_no_Lua_reference_and_removal_releases_both_callbacks()
    {
        var (entity, part) = Walker(new Vector3(0.5f, 0, 0.5f));
        var settings = (LuaTable)_lua.DoString("return { speed = '3', callback = rec('other') }")[0]!;
        // Counted after the second settings table exists, so a rise would have to come from the
        // refused creation.
        int refs = _lua.ReferenceCount;
        Assert.Throws<ArgumentException>(() => _kit.Send(EntityMessageName.ENTITY_ADD_FINDPATH_PART, Id, settings));
        Assert.Equal(refs, _lua.ReferenceCount);
        Assert.Same(part, entity.GetPart((int)PartName.FindPath));
        Assert.Equal(10, part.m_fSpeed);

        entity.RemovePart(PartName.FindPath);
        // Removal gives back the reach and complete references; the null fields that follow show
        // that the part no longer holds them.
        Assert.Equal(refs - 2, _lua.ReferenceCount);
        Assert.Null(part._onReachTarget);
        Assert.Null(part._onCompleteFindpath);
    }

    [Theory]
    [InlineData("return { speed = 'fast', callback = rec('reach') }", false, 0)]
    [InlineData("return { speed = 4.5, callback = rec('reach') }", true, 4.5f)]
    [InlineData("return { callback = {} }", true, 10f)]
    public void The_settings_give_the_speed_and_a_bad_speed_fails_before_any_Lua_reference_is_taken(string settings, bool made, float speed)
    {
        var entity = _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, Id, Vector3.Zero);
        var table = (LuaTable)_lua.DoString(settings)[0]!;
        // A speed that is no number must fail before the callback is stored, or its reference
        // would have no part to release it. Text and numbers are both accepted as speed, and a
        // missing speed gives 10.
        int refs = _lua.ReferenceCount;
        if (!made)
        {
            Assert.Throws<FormatException>(() => _kit.Send(EntityMessageName.ENTITY_ADD_FINDPATH_PART, Id, table));
            Assert.Null(entity.GetPart((int)PartName.FindPath));
            Assert.Equal(refs, _lua.ReferenceCount);
            return;
        }
        _kit.Send(EntityMessageName.ENTITY_ADD_FINDPATH_PART, Id, table);
        var part = (FindPathPart)entity.GetPart((int)PartName.FindPath)!;
        Assert.Equal(speed, part.m_fSpeed);
        // a callback that is no function is not kept
        Assert.Equal(part._onReachTarget is null ? refs : refs + 1, _lua.ReferenceCount);
    }

    [Fact]
    public void The_completion_callback_is_replaced_or_cleared_and_the_speed_follows_the_message()
    {
        Grid(Corridor);
        var (_, part) = Walker(new Vector3(0.5f, 0, 0.5f));
        int refs = _lua.ReferenceCount;
        // A body that is no function clears the callback and releases its one reference, while
        // reach stays. That is why the log at the end holds "reach:0" and no complete entry.
        _kit.Send(EntityMessageName.ENTITY_COMPLETE_FINDPATH, Id, "not a function");
        Assert.Null(part._onCompleteFindpath);
        Assert.Equal(refs - 1, _lua.ReferenceCount);
        _kit.Send(EntityMessageName.ENTITY_CHANGE_SPEED, Id, "7.25");
        Assert.Equal(7.25f, part.m_fSpeed);
        Run(part, "go 3.5|0.5; run");
        Assert.Equal("reach:0", Log);
    }
}
