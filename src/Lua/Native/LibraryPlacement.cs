using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmoranth.Lua.Native;

/// <summary>
/// Opens LuaJIT where the address space around it stays free. x64 LuaJIT places the machine code of its
/// traces within 1 GB of its own code. The kernel maps a library into the highest free range that fits,
/// which in a .NET process is a hole among the runtime's reservations (the GC's range, the runtime's code
/// range, thread stacks, malloc arenas); later mappings of the process take those same holes first, so a
/// library opened there soon has no room left for new states. Here it goes to the middle of the largest free
/// range instead: for the moment of the <c>dlopen</c> every free range on the side the kernel searches from
/// (above that point; below it in the legacy bottom-up layout) is covered by an inaccessible reservation, so
/// the kernel's first fit is that point; the covers go right after. The rest of the process keeps
/// allocating from its end of the address space, terabytes away, and the other side stays free for any
/// thread that maps memory meanwhile. Works in any process, whoever started it (a test host, a benchmark
/// child, the client's own binary).
/// </summary>
internal static unsafe class LibraryPlacement
{
    /// <summary>How far from its own code LuaJIT places machine code.</summary>
    public const ulong Reach = 1UL << 30;

    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    private const ulong Align = 64 << 10;

    [DllImport("libc.so.6")] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] private static extern int munmap(nint addr, nuint length);

    /// <summary>dlopen with the library placed in the middle of the largest free range; a plain dlopen when
    /// the map cannot be read.</summary>
    public static nint Open(string file, int mode)
    {
        List<(ulong Start, ulong End)> free;
        try { free = FreeRanges(File.ReadAllLines("/proc/self/maps")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { free = []; }
        if (free.Count == 0) return Dl.Open(file, mode);
        var (lo, hi) = free.MaxBy(r => r.End - r.Start);
        ulong target = (lo + (hi - lo) / 2) & ~(Align - 1);
        bool bottomUp = BottomUp();

        var covers = new List<(nint At, nuint Length)>();
        try
        {
            // Other threads map memory meanwhile (an arena, a stack): cover again until a pass finds nothing.
            for (int pass = 0; pass < 8; pass++)
            {
                var open = pass == 0 ? free : FreeRanges(File.ReadAllLines("/proc/self/maps"));
                int before = covers.Count;
                foreach (var (start, end) in open)
                {
                    ulong from = bottomUp ? start : Math.Max(start, target), to = bottomUp ? Math.Min(end, target) : end;
                    if (to <= from) continue;
                    var len = (nuint)(to - from);
                    var p = mmap((nint)from, len, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                    if (p == (nint)from) covers.Add((p, len));
                    else if (p != -1) munmap(p, len);   // a kernel that took the address as a hint only
                }
                if (covers.Count == before && pass > 0) break;
            }
            return Dl.Open(file, mode);
        }
        finally
        {
            foreach (var (at, len) in covers) munmap(at, len);
        }
    }

    /// <summary>True when the kernel hands out addresses from the bottom up: the legacy layout, chosen at the
    /// start of the process by the sysctl, by its personality, or by a stack without limit.</summary>
    private static bool BottomUp()
    {
        try
        {
            if (File.ReadAllText("/proc/sys/vm/legacy_va_layout").Trim() != "0") return true;
            const uint ADDR_COMPAT_LAYOUT = 0x0200000;
            if ((uint.Parse(File.ReadAllText("/proc/self/personality").Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & ADDR_COMPAT_LAYOUT) != 0) return true;
            var stack = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max stack size", StringComparison.Ordinal));
            return stack?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3] == "unlimited";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    /// <summary>Free bytes within <see cref="Reach"/> of the mapped library <paramref name="fileName"/>; 0 when
    /// it is not mapped.</summary>
    public static ulong FreeNear(string fileName)
    {
        var maps = File.ReadAllLines("/proc/self/maps");
        var lib = maps.Where(l => l.Contains("/" + fileName, StringComparison.Ordinal)).Select(Range).ToList();
        if (lib.Count == 0) return 0;
        ulong lo = lib.Min(r => r.Start) - Reach, hi = lib.Max(r => r.End) + Reach;
        ulong free = 0;
        foreach (var (start, end) in FreeRanges(maps))
        {
            ulong a = Math.Max(start, lo), b = Math.Min(end, hi);
            if (b > a) free += b - a;
        }
        return free;
    }

    /// <summary>The unmapped ranges below the main thread's stack, whose growth room (the range right under
    /// it) is left out; aligned inwards to 64 KB.</summary>
    private static List<(ulong Start, ulong End)> FreeRanges(string[] maps)
    {
        var free = new List<(ulong, ulong)>();
        ulong cursor = Align;
        foreach (var line in maps)
        {
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) return free;
            var (start, end) = Range(line);
            ulong a = (cursor + Align - 1) & ~(Align - 1), b = start & ~(Align - 1);
            if (b > a) free.Add((a, b));
            cursor = Math.Max(cursor, end);
        }
        return [];   // no stack line: an unknown layout, leave it alone
    }

    private static (ulong Start, ulong End) Range(string line)
    {
        var span = line.AsSpan(0, line.IndexOf(' '));
        int dash = span.IndexOf('-');
        return (ulong.Parse(span[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            ulong.Parse(span[(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }
}
