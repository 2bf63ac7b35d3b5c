using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmoranth.Lua.Tests;

[CollectionDefinition("AddressSpace", DisableParallelization = true)]
public sealed class AddressSpaceCollection;

/// <summary>LuaJIT must place machine code within 1 GB of itself; in a .NET process that space can be taken.
/// The library is opened where that space is free, whatever started the process (no preload here).</summary>
[Collection("AddressSpace")]
public class JitPlacementTests
{
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_FIXED_NOREPLACE = 0x100000;

    [DllImport("libc.so.6")] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] private static extern int munmap(nint addr, nuint length);

    /// <summary>Started as the tests are, with no preload: the JIT is on and a hot loop gets machine code,
    /// which LuaJIT's own trace table shows too.</summary>
    [Fact]
    public void A_hot_loop_compiles_traces_in_the_test_process()
    {
        using var lua = new TestLua(bind: false);
        Assert.True(lua.State.JitEnabled);
        var t = lua.State.CompileHotLoop();
        Assert.True(t.Compiled >= 1, $"no trace compiled; {Native.LuaNative.FreeBytesWithinReach >> 20} MB free within reach of LuaJIT");
        Assert.Equal(0, t.Aborted);
        var info = lua.Run("local u = require('jit.util') local n = 0 while u.traceinfo(n + 1) do n = n + 1 end return n, u.traceinfo(1).nins");
        Assert.True((double)info[0]! >= t.Compiled);
        Assert.True((double)info[1]! > 0);
    }

    /// <summary>Memory the process maps after LuaJIT was loaded goes where the kernel hands it out next;
    /// that must not be the room LuaJIT needs for the machine code of new states.</summary>
    [Fact]
    public void A_hot_loop_compiles_traces_after_the_process_has_mapped_two_more_gigabytes()
    {
        new TestLua(bind: false).Dispose();   // the library is loaded
        var taken = new List<(nint, nuint)>();
        const nuint piece = 64 << 10;         // as small as LuaJIT's own areas, so every hole they could use is taken first
        for (long i = 0; i < (2L << 30) / (long)piece; i++)
        {
            var p = mmap(0, piece, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (p != -1) taken.Add((p, piece));
        }
        try
        {
            using var lua = new TestLua(bind: false);
            var t = lua.State.CompileHotLoop();   // also checks the compiled loop's result
            Assert.True(t.Compiled >= 1, $"no trace compiled; {Native.LuaNative.FreeBytesWithinReach >> 20} MB free within reach of LuaJIT");
            Assert.Equal(0, t.Aborted);
            Assert.True(lua.State.JitEnabled);
        }
        finally
        {
            foreach (var (a, len) in taken) munmap(a, len);
        }
    }

    [Fact]
    public void A_state_that_cannot_place_machine_code_runs_interpreted_instead_of_thrashing()
    {
        new TestLua(bind: false).Dispose();   // the library is mapped before the space around it is filled
        // Other threads map memory meanwhile, so a pass can leave a gap: fill again until a pass finds none.
        var taken = new List<(nint, nuint)>();
        for (int pass = 0; pass < 8; pass++)
        {
            var more = ReserveAroundLuaJit();
            taken.AddRange(more);
            if (more.Count == 0) break;
        }
        try
        {
            using var lua = new TestLua(bind: false);
            Assert.False(lua.State.JitEnabled);
            Assert.True(lua.Logged("the JIT is off for this state"));
            Assert.Equal(500500.0, lua.Run("local s = 0 for i = 1, 1000 do s = s + i end return s")[0]);
        }
        finally
        {
            foreach (var (a, len) in taken) munmap(a, len);
        }
    }

    /// <summary>Fills every free gap within 1 GB (and a margin) of libluajit with inaccessible reservations.</summary>
    private static List<(nint, nuint)> ReserveAroundLuaJit()
    {
        var maps = File.ReadAllLines("/proc/self/maps")
            .Select(l => l.Split(' ')[0].Split('-'))
            .Select(p => (Start: ulong.Parse(p[0], NumberStyles.HexNumber), End: ulong.Parse(p[1], NumberStyles.HexNumber)))
            .ToList();
        var lib = File.ReadAllLines("/proc/self/maps").Where(l => l.Contains("libluajit")).Select(l => l.Split(' ')[0].Split('-')).ToList();
        ulong libStart = ulong.Parse(lib[0][0], NumberStyles.HexNumber), libEnd = ulong.Parse(lib[^1][1], NumberStyles.HexNumber);
        ulong lo = libStart - (1UL << 30) - (64UL << 20), hi = libEnd + (1UL << 30) + (64UL << 20);
        var taken = new List<(nint, nuint)>();
        ulong cursor = lo;
        foreach (var (start, end) in maps.Where(m => m.End > lo && m.Start < hi).OrderBy(m => m.Start).Append((hi, hi)))
        {
            if (start > cursor)
            {
                var len = (nuint)(start - cursor);
                var p = mmap((nint)cursor, len, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_FIXED_NOREPLACE, -1, 0);
                if (p == (nint)cursor) taken.Add((p, len));
                else if (p != -1) munmap(p, len);
            }
            cursor = Math.Max(cursor, end);
        }
        return taken;
    }
}
