/*
 * Catalogues the comparisons that Program passes to PairedRunner for the "paired" argument. An
 * entry holds only labels, limits, operation counts and a Setup delegate, so no benchmark object,
 * host, window or Lua state exists until that delegate runs. Setup builds one benchmark object,
 * brings it to its starting state and returns a PairedSides bound to it, so work, anchor,
 * preparation, condition and cleanup act on the same instance. The DestroyTasks and Lua factories
 * build the entries that differ only in size or in the Lua functions called.
 */
using Velmoranth.Benchmarks.Lua;
using Velmoranth.Benchmarks.Paired;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Every goal stated as a ratio, as a pair run in alternating rounds ("paired" on the command line). A pair
/// reuses its BenchmarkDotNet class: setup, the two methods, cleanup. Pairs without a goal report their
/// ratio only.
/// </summary>
public static class Pairs
{
    /// <summary>
    /// The list is built once, when the class is first used, and holds a fresh Setup closure per
    /// entry. Order matters to the reader: the entries without a goal explain "the pair above", so
    /// they have to stay right after the pair they split. Operation counts must match what one call
    /// really does, because they turn a call's figures into figures per object, frame or message.
    /// </summary>
    public static IReadOnlyList<PairedBenchmark> All { get; } =
    [
        new()
        {
            Name = "engine-loop", WorkLabel = "RunFrame, 10,000 objects x 3 components", AnchorLabel = "plain loop, 30,000 calls", Goal = 3,
            Setup = () => { var b = new EngineLoopBenchmark(); b.Setup(); return new(b.EngineFrame, b.PlainLoop, b.Cleanup); },
        },
        new()
        {
            Name = "bundle-load", WorkLabel = "load 20 MB bundle, read 2,000 entries", AnchorLabel = "File.ReadAllBytes", Goal = 2, Rounds = 12,
            Setup = () => { var b = new BundleLoadBenchmark(); b.Setup(); return new(() => b.LoadAndReadEveryEntry(), () => b.ReadAllBytes(), b.Cleanup); },
        },
        new()
        {
            Name = "download", WorkLabel = "download pass, 20 files of 5 MB", AnchorLabel = "curl --parallel-max 4", Rounds = 6,
            Goal = 1.5, GoalAllowance = TimeSpan.FromSeconds(0.3),   // the workers' 60 ms pauses, 5 per worker
            Setup = () => { var b = new DownloadBenchmark { Files = "20x5MB" }; b.Setup(); return new(b.DownloadPass, b.Curl, b.Cleanup); },
        },
        new()
        {
            Name = "call-by-name", WorkLabel = "Util.CallMethod(\"Bench\", \"Sum\", 1, 2)", AnchorLabel = "LuaState.CallByName", MaxWorkTime = TimeSpan.FromMicroseconds(1),
            Setup = () =>
            {
                // The condition is a lambda, so b.State is read when the condition is evaluated,
                // after the last round and before Cleanup releases the state. This pair sets no
                // ratio goal; its limit is the absolute MaxWorkTime of one microsecond.
                var b = new CallByNameBenchmark();
                b.Build();
                return new(b.UtilCallMethod, b.LuaStateCallByName, b.Cleanup) { Condition = () => JitReport.Check(b.State) };
            },
        },
        new()
        {
            Name = "template-spawn", WorkLabel = "instantiate 1,000 objects x 5 components from a template", AnchorLabel = "the same 1,000 built in code",
            Goal = 2, AllocationGoal = 1.2, WorkOperations = TemplateSpawnBenchmark.Objects, AnchorOperations = TemplateSpawnBenchmark.Objects,
            Setup = () => { var b = new TemplateSpawnBenchmark(); b.Setup(); return new(b.Spawn, b.ByHand, b.Cleanup); },
        },
        new()
        {
            Name = "pool-spawn", WorkLabel = "1,000 spawns and returns through AssetPool", AnchorLabel = "a plain stack of pre-made objects, same activation and parenting",
            Goal = 2, MaxWorkBytes = 0, WorkOperations = PoolSpawnBenchmark.Objects, AnchorOperations = PoolSpawnBenchmark.Objects,
            Setup = () => { var b = new PoolSpawnBenchmark(); b.Setup(); b.Check(); return new(b.Pooled, b.Plain, b.Cleanup); },
        },
        new()
        {
            Name = "transform-chains", WorkLabel = "move 2,500 roots, read 10,000 positions (depth 4)", AnchorLabel = "System.Numerics loop composing the same matrices",
            Goal = 1.5, Rounds = 40,
            Setup = () => { var b = new TransformChainBenchmark(); b.Setup(); b.Check(); return new(b.Transforms, b.PlainLoop, b.Cleanup); },
        },
        new()
        {
            Name = "clip-sampling", WorkLabel = "RunFrame, 500 players of a 20-bone clip (140 curves of 10 keys)",
            AnchorLabel = "System.Numerics loop sampling the same keys", Goal = 2,
            Setup = () => { var b = new ClipSamplingBenchmark(); b.Setup(); b.Check(); return new(b.Engine, b.PlainLoop, b.Cleanup); },
        },
        new()
        {
            Name = "skinned-characters", WorkLabel = "RunFrame, 500 skinned characters (20 bones, 1,000 vertices) with draw lists",
            AnchorLabel = "System.Numerics loop sampling, posing and skinning the same", Goal = 2, Rounds = 12,
            Setup = () => { var b = new SkinnedCharactersBenchmark(); b.Setup(); b.Check(); return new(b.Engine, b.PlainLoop, b.Cleanup); },
        },
        new()
        {
            Name = "path-search", WorkLabel = "path finder, corner to corner across 512 x 512 cells with detour walls, one frame",
            AnchorLabel = "textbook A* with a binary heap, same grid, costs and heuristic", Goal = 1.1, Rounds = 20,
            Setup = () =>
            {
                // Check does more than compare costs: it runs the search another 20 times in 1 ms
                // slices. As a condition it runs after the last round, so the changed time budget
                // cannot reach a measured call, and before Cleanup, while the host it needs is
                // still alive.
                var b = new PathSearchBenchmark();
                b.Setup();
                return new(b.Engine, b.Textbook, b.Cleanup) { Condition = b.Check };
            },
        },
        new()
        {
            Name = "walking-entities", WorkLabel = "RunFrame, 500 entities walking over a height map",
            AnchorLabel = "plain loop moving 500 transforms with the same step and height lookup", Goal = 3, MaxWorkBytes = 0,
            Setup = () =>
            {
                // Walking changes positions, so each side gets its own reset before every call.
                // Without it a later call would start where the previous one ended and measure a
                // different stretch of the walk. Resets run outside the measured time, and Check
                // runs here in setup, ahead of the first round.
                var b = new WalkingEntitiesBenchmark();
                b.Setup();
                b.Check();
                return new(b.Entities500, b.PlainLoop, b.Cleanup) { PrepareWork = b.BackToStartWalkers, PrepareAnchor = b.BackToStartPlain };
            },
        },
        new()
        {
            Name = "skill-casting", WorkLabel = "RunFrame, 50 entities casting an eight-action skill (clips with events, four damage checks through Lua)",
            AnchorLabel = "plain loop: clip times, crossed triggers, \"id|index\" parsed, handlers by id, the same Lua requests, delays counted down",
            Goal = 3,
            Setup = () =>
            {
                // Check is called during setup and not passed as the condition, so it runs once
                // before the first round and adds no line to the result.
                var b = new SkillCastingBenchmark();
                b.Setup();
                b.Check();
                return new(b.Engine, b.PlainLoop, b.Cleanup);
            },
        },
        new()
        {
            Name = "sound-pool", WorkLabel = "64 PlaySound a frame through the pool (0.5 s clips, ~1,000 players), RunFrame",
            AnchorLabel = "the same 64 plays on sources from a plain list, RunFrame", Goal = 2, MaxWorkBytes = 0,
            WorkOperations = SoundPoolBenchmark.PlaysPerFrame, AnchorOperations = SoundPoolBenchmark.PlaysPerFrame,
            Setup = () =>
            {
                // Both sides count PlaysPerFrame operations per call, so the figures read per
                // sound played although one call runs a whole frame. Check is handed over as the
                // condition because it judges the state after the rounds.
                var b = new SoundPoolBenchmark();
                b.Setup();
                return new(b.PoolFrame, b.ListFrame, b.Cleanup) { Condition = b.Check };
            },
        },
        new()
        {
            Name = "overhead-hud", WorkLabel = "RunFrame, 200 plates with bars and 100 floating texts, the camera orbiting",
            AnchorLabel = "System.Numerics loop: the same projections, UI-camera conversions, curves and quads", Goal = 2, MaxWorkBytes = 0,
            Setup = () =>
            {
                // Check runs before the sides are handed over, so its work falls outside the
                // measured rounds.
                var b = new OverheadHudBenchmark();
                b.Setup();
                b.Check();
                return new(b.Frame, b.PlainLoop, b.Cleanup);
            },
        },
        new()
        {
            // The share of the pair above that is not the canvas's layout and draw list (no goal: it tells the split).
            Name = "overhead-hud-no-canvas", WorkLabel = "the frame above with the canvases switched off",
            AnchorLabel = "the same System.Numerics loop",
            Setup = () =>
            {
                // A new benchmark object is built, so switching the canvases off here leaves the
                // pair above untouched. The anchor is the same loop in both pairs, which makes the
                // ratios comparable: 1.8 above and 1.1 here would put 0.7 of the anchor's time on
                // the canvases.
                var b = new OverheadHudBenchmark();
                b.Setup();
                b.WithoutCanvases();
                return new(b.Frame, b.PlainLoop, b.Cleanup);
            },
        },
        new()
        {
            Name = "render-parts-window", WorkLabel = "10 frames in a window, 200 animated entities with render parts, a third flashing or fading",
            AnchorLabel = "10 frames of the same models without entities or parts", Goal = 1.2, Rounds = 20,
            WorkOperations = 10, AnchorOperations = 10,
            Setup = () =>
            {
                // The operation counts of 10 repeat the benchmark's private FramesPerCall, which
                // cannot be named from here. Change both together, or the figures per frame will
                // be wrong. Check adds its own p95 limit, so the pair can miss on slow single
                // frames even when its overall ratio is within the goal.
                var b = new RenderPartsWindowBenchmark();
                b.Setup();
                return new(b.WithParts, b.WithoutParts, b.Cleanup) { Condition = b.Check };
            },
        },
        new()
        {
            Name = "loop-list", WorkLabel = "10,000-item LoopList scrolled 600 frames (RunFrame, Lua fills)",
            AnchorLabel = "plain loop: the same index arithmetic, Lua fill calls and number texts", Goal = 2, MaxWorkBytes = 0,
            WorkOperations = LoopListBenchmark.Frames, AnchorOperations = LoopListBenchmark.Frames,
            Setup = () =>
            {
                // One call scrolls through all LoopListBenchmark.Frames frames, and the operation
                // counts divide that back to one frame. The same constant serves both sides, so
                // the ratio is the same per call and per frame.
                var b = new LoopListBenchmark();
                b.Setup();
                return new(b.List, b.Plain, b.Cleanup) { Condition = b.Check };
            },
        },
        new()
        {
            // No goal: how much of the pair above is the engine's frame, and how much the list's own work.
            Name = "loop-list-share", WorkLabel = "the 600 scrolled frames of loop-list", AnchorLabel = "the same 600 frames, the list standing still",
            WorkOperations = LoopListBenchmark.Frames, AnchorOperations = LoopListBenchmark.Frames,
            Setup = () =>
            {
                // List and FramesOnly run on the same object for the same number of frames, so
                // what differs is the scrolling. A ratio of 3 would mean one part engine frame and
                // two parts list work.
                var b = new LoopListBenchmark();
                b.Setup();
                return new(b.List, b.FramesOnly, b.Cleanup);
            },
        },
        new()
        {
            Name = "chat-markup", WorkLabel = "chat markup parse of a 2,000-message history", AnchorLabel = "plain scan copying the same texts",
            Goal = 2, WorkOperations = ChatMarkupBenchmark.Messages, AnchorOperations = ChatMarkupBenchmark.Messages,
            Setup = () =>
            {
                // Both sides go through the same history once per call, so time and allocations
                // are divided by the same number of messages.
                var b = new ChatMarkupBenchmark();
                b.Setup();
                return new(b.Parse, b.PlainCopy, b.Cleanup) { Condition = b.Check };
            },
        },
        DestroyTasks("destroy-tasks-1k", 1_000),
        new()
        {
            // What owning a task adds to destroying an object (no goal: it tells the task share of the pairs above).
            Name = "destroy-tasks-share", WorkLabel = "destroy 1,000 objects owning a task, one frame", AnchorLabel = "the same without tasks",
            WorkOperations = 1_000, AnchorOperations = 1_000, Rounds = 12,
            Setup = () =>
            {
                // Work and anchor are the same method; the objects made beforehand make the
                // difference, with a task on the work side (true) and without one on the anchor
                // side (false). Each call uses up its batch, so a new one has to be made before
                // every call, outside the measured time.
                var b = new DestroyTasksBenchmark();
                b.Setup();
                return new(b.DestroyObjects, b.DestroyObjects, b.Cleanup)
                {
                    PrepareWork = () => b.MakeObjects(1_000, true), PrepareAnchor = () => b.MakeObjects(1_000, false),
                };
            },
        },
        DestroyTasks("destroy-tasks-10k", 10_000),
        new()
        {
            Name = "destroy-tasks-linear", WorkLabel = "destroy 10,000 task owners", AnchorLabel = "destroy 1,000 task owners",
            Goal = 1.2, WorkOperations = 10_000, AnchorOperations = 1_000,   // per object: 10x the objects within 12x the time
            Setup = () =>
            {
                // The same method runs on two batch sizes, and the differing operation counts
                // bring both down to one object. If 10,000 owners take 11 ms and 1,000 take 1 ms,
                // that is 1.1 against 1.0 microseconds each, a ratio of 1.1 that meets the goal. A
                // cost growing with the square of the count would give about 10.
                var b = new DestroyTasksBenchmark();
                b.Setup();
                return new(b.DestroyObjects, b.DestroyObjects, b.Cleanup)
                {
                    PrepareWork = () => b.MakeObjects(10_000), PrepareAnchor = () => b.MakeObjects(1_000), Condition = b.NoTaskLeft,
                };
            },
        },
        Lua("lua-to-cs", "Lua loop calling the generated binding", "the same loop calling a raw C function", LuaLoop,
            h => new(() => h.RunBound.Call(LuaLoop), () => h.RunRaw.Call(LuaLoop), h.Dispose)),
        Lua("cs-to-lua", "InvokeByName(\"Bench.Sum\", 1, 2)", "raw lua_pcall of a held reference", 1,
            h => new(() => h.State.InvokeByName<LuaValues<double, double>, double>("Bench.Sum", LuaValues.Of(1.0, 2.0)), () => h.RawPCall(1, 2), h.Dispose)),
        Lua("lua-userdata", "bound userdata made and collected", "raw C userdata made and collected", LuaLoop,
            h => new(() => h.MakeBound.Call(LuaLoop), () => h.MakeRaw.Call(LuaLoop), h.Dispose)),
    ];

    /// <summary>
    /// Passed to the Lua functions as their loop count and to the entries as their operation count.
    /// Both have to be this one value, or the time per iteration comes out wrong. The cs-to-lua
    /// pair passes 1 instead, since each of its calls crosses into Lua once.
    /// </summary>
    private const int LuaLoop = 100_000;

    /// <summary>
    /// Builds a pair whose size n sets the labels, both operation counts and both preparations, so
    /// they cannot drift apart. The anchor removes the same number of entries from plain per-owner
    /// lists, which prices the bookkeeping without the engine.
    /// </summary>
    private static PairedBenchmark DestroyTasks(string name, int n) => new()
    {
        Name = name, WorkLabel = $"destroy {n:N0} objects owning a task, one frame", AnchorLabel = $"remove {n:N0} tasks from per-owner lists",
        Goal = 2, WorkOperations = n, AnchorOperations = n, Rounds = 12,
        Setup = () =>
        {
            // Both sides empty what they work on, so MakeObjects and MakePlain refill it before
            // each call. NoTaskLeft is evaluated after the last round, when every batch should
            // have been taken apart.
            var b = new DestroyTasksBenchmark();
            b.Setup();
            return new(b.DestroyObjects, b.RemovePlain, b.Cleanup)
            {
                PrepareWork = () => b.MakeObjects(n), PrepareAnchor = () => b.MakePlain(n), Condition = b.NoTaskLeft,
            };
        },
    };

    /// <summary>
    /// Wraps a Lua comparison that states no goal. The caller supplies the two sides as a function
    /// of the host, because the host must not exist before Setup runs.
    /// </summary>
    private static PairedBenchmark Lua(string name, string work, string anchor, long operations, Func<LuaBenchHost, PairedSides> sides) => new()
    {
        Name = name, WorkLabel = work, AnchorLabel = anchor, WorkOperations = operations, AnchorOperations = operations,
        Setup = () =>
        {
            // One host serves both sides, so they run in the same Lua state. The with expression
            // copies the record and sets Condition on the copy: work, anchor and cleanup are kept,
            // but a condition set by the sides function would be replaced.
            var h = new LuaBenchHost();
            return sides(h) with { Condition = () => JitReport.Check(h.State) };
        },
    };
}
