/*
 * Measures pairs of actions against each other and reports whether their goals hold.
 * RunCommandLine picks the pairs and turns the outcome into an exit code; Run takes one pair from
 * setup to cleanup and prints its line; Measure warms up both sides, fixes how many calls a round
 * needs and collects the per-round figures. Time and allocation are read in Round, for warm-up and
 * measured rounds alike. Allocation is counted for the calling thread, so what a side allocates on
 * other threads does not show.
 */
using System.Diagnostics;
using System.Globalization;

namespace Velmoranth.Benchmarks.Paired;

/// <summary>Runs pairs: setup, a warm-up of both sides, then rounds in the order work, anchor | anchor,
/// work | ... on the calling thread, one result line per pair.</summary>
public static class PairedRunner
{
    /// <summary>The command line after "paired": names (or parts of names) to run, all when none;
    /// "--rounds N" overrides every pair's round count; "--list" prints the names. Exit code 1 when a goal
    /// was missed.</summary>
    public static int RunCommandLine(IReadOnlyList<PairedBenchmark> pairs, string[] args, TextWriter output)
    {
        // Null leaves each pair its own round count.
        int? rounds = null;
        var filters = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Acts as soon as it is reached: names given earlier do not narrow the list, and later
            // arguments are not looked at.
            if (args[i] == "--list")
            {
                foreach (var p in pairs) output.WriteLine($"{p.Name}: {p.WorkLabel} / {p.AnchorLabel}");
                return 0;
            }
            if (args[i] == "--rounds")
            {
                // A missing, unreadable or too small number ends with code 2, which keeps a wrong
                // command line apart from a missed goal (1).
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    output.WriteLine("paired: --rounds needs a whole number of at least 1");
                    return 2;
                }
                rounds = n;
                // Steps over the number, which would otherwise be taken as a name filter.
                i++;
            }
            else filters.Add(args[i]);
        }
        // One matching filter is enough, in any letter case: "loop" selects "engine-loop". Pairs
        // keep their given order and run once even when several filters match.
        var chosen = pairs.Where(p => filters.Count == 0 || filters.Exists(f => p.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
        if (chosen.Count == 0)
        {
            output.WriteLine($"paired: no pair matches \"{string.Join(' ', filters)}\"; --list shows them");
            return 2;
        }
        // ToList runs the pairs here, once. Left lazy, each count below would measure everything
        // again.
        var results = chosen.Select(p => Run(p, rounds, output)).ToList();
        // A failed condition counts as a miss even for a pair without goals, so the remainder
        // printed last is the pairs with neither a goal nor a miss.
        int missed = results.Count(r => r.Misses.Count > 0);
        int passed = results.Count(r => r.HasGoal && r.Misses.Count == 0);
        output.WriteLine($"paired: {results.Count} pairs, {passed} PASS, {missed} MISS, {results.Count - passed - missed} without a goal");
        return missed > 0 ? 1 : 0;
    }

    /// <summary>Runs one pair and prints its result line.</summary>
    public static PairedResult Run(PairedBenchmark pair, int? rounds, TextWriter output)
    {
        var sides = pair.Setup();
        PairedResult result;
        try
        {
            result = Measure(pair, sides, rounds ?? pair.Rounds);
            // Asked after the rounds, so it can judge what they did, and before Cleanup, while the
            // pair's state still exists.
            if (sides.Condition is { } condition)
            {
                var (text, holds) = condition();
                result = result with { Condition = text, ConditionHolds = holds };
            }
        }
        finally
        {
            // Runs also when measuring or the condition throws; the exception then goes on to the
            // caller and no result line is printed.
            sides.Cleanup?.Invoke();
        }
        output.WriteLine(Format(result));
        // Clears this pair's garbage and finalizers now, so that they weigh less on the next
        // pair's rounds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return result;
    }

    private static PairedResult Measure(PairedBenchmark pair, PairedSides sides, int rounds)
    {
        // warm-up in alternating halves; the last half of each side sets its calls per round
        var half = pair.WarmupTime / 2;
        // The times of this first half are dropped, as they include JIT compilation and cold
        // caches and would give too few calls per round.
        Warm(sides.Work, sides.PrepareWork, half);
        Warm(sides.Anchor, sides.PrepareAnchor, half);
        long workCalls = CallsPerRound(Warm(sides.Work, sides.PrepareWork, half), pair.MinRoundTime);
        long anchorCalls = CallsPerRound(Warm(sides.Anchor, sides.PrepareAnchor, half), pair.MinRoundTime);

        var ratios = new double[rounds];
        var allowed = new double[rounds];
        var workTimes = new double[rounds];
        var anchorTimes = new double[rounds];
        long workBytes = 0, anchorBytes = 0, workOps = 0, anchorOps = 0;
        for (int r = 0; r < rounds; r++)
        {
            (double Seconds, long Bytes) w, a;
            if (r % 2 == 0)
            {
                w = Round(sides.Work, sides.PrepareWork, workCalls);
                a = Round(sides.Anchor, sides.PrepareAnchor, anchorCalls);
            }
            else
            {
                a = Round(sides.Anchor, sides.PrepareAnchor, anchorCalls);
                w = Round(sides.Work, sides.PrepareWork, workCalls);
            }
            // Ten calls of 100 operations in 25 ms come to 25 us per operation.
            double wOp = w.Seconds / (workCalls * pair.WorkOperations), aOp = a.Seconds / (anchorCalls * pair.AnchorOperations);
            workTimes[r] = wOp;
            anchorTimes[r] = aOp;
            ratios[r] = wOp / aOp;
            // The share of the permitted time that was used. With goal 3, an anchor of 2 us and an
            // allowance of 1 us the limit is 7 us, so work of 6.3 us gives 0.9. Without a goal 1
            // stands in, and the result is not judged.
            allowed[r] = wOp / ((pair.Goal ?? 1) * aOp + pair.GoalAllowance.TotalSeconds);
            workBytes += w.Bytes;
            anchorBytes += a.Bytes;
            // Must come before the doubling below, since it counts the calls this round made.
            // Bytes are divided by these totals, not taken as a median, so an allocation that
            // happens in few rounds still shows.
            workOps += workCalls * pair.WorkOperations;
            anchorOps += anchorCalls * pair.AnchorOperations;
            // a round that came out short (the machine sped up) gets more calls from now on
            if (w.Seconds < pair.MinRoundTime.TotalSeconds) workCalls *= 2;
            if (a.Seconds < pair.MinRoundTime.TotalSeconds) anchorCalls *= 2;
        }
        return new PairedResult(pair, ratios, allowed,
            PairedResult.Median(workTimes), PairedResult.Median(anchorTimes),
            (double)workBytes / workOps, (double)anchorBytes / anchorOps);
    }

    /// <summary>Calls <paramref name="side"/> for at least <paramref name="time"/> (twice at least); seconds per
    /// call, the preparing left out.</summary>
    private static double Warm(Action side, Action? prepare, TimeSpan time)
    {
        long calls = 0;
        double measured = 0;
        long start = Stopwatch.GetTimestamp();
        // The limit is wall time with the preparing included, while the result averages the side's
        // own time: with 9 ms to prepare and 1 ms of work, 150 ms allows about 15 calls and
        // returns about 1 ms.
        do
        {
            measured += Round(side, prepare, 1).Seconds;
            calls++;
        }
        while (calls < 2 || Stopwatch.GetElapsedTime(start) < time);
        return measured / calls;
    }

    /// <summary>
    /// Aims 25% above the minimum so that a slightly faster round still reaches it: 20 ms becomes
    /// 25 ms, and at 3 ms per call that is 9 calls. The floor of 1 ns prevents a division by zero.
    /// </summary>
    private static long CallsPerRound(double secondsPerCall, TimeSpan minRound) =>
        Math.Max(1, (long)Math.Ceiling(minRound.TotalSeconds * 1.25 / Math.Max(secondsPerCall, 1e-9)));

    private static (double Seconds, long Bytes) Round(Action side, Action? prepare, long calls)
    {
        // Preparing before each call forces each call to be timed by itself, which adds the cost
        // of reading the clock to it. Very short sides are therefore better measured without a
        // prepare step.
        if (prepare is not null)
        {
            double total = 0;
            long allocated = 0;
            for (long i = 0; i < calls; i++)
            {
                prepare();
                // Read after prepare, so that its allocations stay out of the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                side();
                total += Stopwatch.GetElapsedTime(t0).TotalSeconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return (total, allocated);
        }
        // Without a prepare step the whole loop is timed at once, spreading the clock's cost over
        // the calls; the loop and the delegate calls remain in the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (long i = 0; i < calls; i++) side();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>"name: 1.42x median (1.31-1.60, 20 rounds), goal &lt;= 3x: PASS | work ... | anchor ...".</summary>
    internal static string Format(PairedResult r)
    {
        var p = r.Pair;
        var goals = new List<string>();
        if (p.Goal is { } g) goals.Add(p.GoalAllowance > TimeSpan.Zero ? $"<= {g:0.##}x + {Time(p.GoalAllowance.TotalSeconds)}" : $"<= {g:0.##}x");
        if (p.MaxWorkTime is { } t) goals.Add($"<= {Time(t.TotalSeconds)}/op");
        if (p.AllocationGoal is { } a) goals.Add($"allocations <= {a:0.##}x");
        if (p.MaxWorkBytes is { } b) goals.Add($"<= {b:0.#} B/op");
        string stated = r.HasGoal ? $"goal {string.Join(", ", goals)}: " : "";
        // Misses are looked at first, so a pair without goals whose condition failed prints "MISS
        // (condition)".
        string verdict = r.Misses.Count > 0 ? stated + "MISS (" + string.Join(", ", r.Misses) + ")"
            : r.HasGoal ? stated + "PASS" : "no goal stated";
        // Left out unless both sides allocate, which keeps an infinite or meaningless ratio off
        // the line.
        string allocRatio = r.WorkBytes > 0 && r.AnchorBytes > 0 ? $", allocations {r.AllocationRatio:0.##}x" : "";
        // Min and Max throw on an empty array, so a result needs at least one round.
        return string.Create(CultureInfo.InvariantCulture,
            $"{p.Name}: {r.Ratio:0.00}x median ({r.Ratios.Min():0.00}-{r.Ratios.Max():0.00}, {r.Ratios.Length} rounds){allocRatio}, {verdict}"
            + $" | work \"{p.WorkLabel}\" {Time(r.WorkSeconds)}/op {Bytes(r.WorkBytes)}/op"
            + $" | anchor \"{p.AnchorLabel}\" {Time(r.AnchorSeconds)}/op {Bytes(r.AnchorBytes)}/op")
            + (r.Condition is null ? "" : " | " + r.Condition);
    }

    /// <summary>
    /// The limits are decimal but the units binary: 9,999 prints as bytes, 10,000 as 9.8 KB.
    /// </summary>
    private static string Bytes(double bytes) => bytes switch
    {
        < 10_000 => FormattableString.Invariant($"{bytes:0.#} B"),
        < 10_000_000 => FormattableString.Invariant($"{bytes / 1024:0.#} KB"),
        _ => FormattableString.Invariant($"{bytes / (1024 * 1024):0.#} MB"),
    };

    /// <summary>
    /// Picks the unit that keeps the number at 1 or more down to a nanosecond: 0.0042 prints as
    /// 4.20 ms.
    /// </summary>
    private static string Time(double seconds) => seconds switch
    {
        < 1e-6 => FormattableString.Invariant($"{seconds * 1e9:0.00} ns"),
        < 1e-3 => FormattableString.Invariant($"{seconds * 1e6:0.00} us"),
        < 1 => FormattableString.Invariant($"{seconds * 1e3:0.00} ms"),
        _ => FormattableString.Invariant($"{seconds:0.000} s"),
    };
}
