using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantrel.Lua.Native;

/// <summary>
/// Places LuaJIT where its machine code will find room. LuaJIT must put compiled code within branch
/// range of its own library. Loaded the ordinary way, the library lands between the .NET runtime's
/// large reservations (the GC's regions, the runtime's own code range), in a gap that malloc arenas
/// and thread stacks have filled by the time Main runs; in some starts nothing in range is left, every
/// trace then aborts, and hot code runs far slower than the interpreter. Loaded at the top of the
/// large free run below all other mappings, it has that run beside it, which later mappings reach last.
/// </summary>
internal static class CodeSpace
{
    private const long Page = 4096;

    /// <summary>
    /// Runs <paramref name="open"/> (which maps LuaJIT) with every free run above the largest one
    /// filled for the moment, so that the kernel, which places a mapping in the highest run that fits,
    /// puts the library at the top of the largest.
    /// </summary>
    internal static IntPtr LoadApart(Func<IntPtr> open)
    {
        if (!OperatingSystem.IsLinux()) return open();
        var fillers = new List<(long start, long end)>();
        try
        {
            var used = Mappings();
            long stack = StackStart();
            var gaps = new List<(long start, long end)>();
            for (int i = 1; i < used.Count && used[i].start < stack; i++)
                if (used[i].start > used[i - 1].end) gaps.Add((used[i - 1].end, used[i].start));
            if (gaps.Count > 0)
            {
                var largest = gaps.MaxBy(g => g.end - g.start);
                foreach (var gap in gaps)
                {
                    if (gap.start < largest.end || gap.end - gap.start < 16 * Page) continue;
                    if (Map(gap.start, gap.end)) fillers.Add(gap);
                }
            }
            return open();
        }
        finally
        {
            foreach (var (start, end) in fillers) Libc.munmap((IntPtr)start, (nuint)(end - start));
        }
    }

    private static long StackStart()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.EndsWith("[stack]", StringComparison.Ordinal)) continue;
            int dash = line.IndexOf('-');
            if (dash > 0 && long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out var start)) return start;
        }
        return long.MaxValue;
    }

    /// <summary>Maps [start, end) inaccessible, exactly there or not at all (somebody may have taken part of it meanwhile).</summary>
    private static bool Map(long start, long end)
    {
        var p = Libc.mmap((IntPtr)start, (nuint)(end - start), Libc.PROT_NONE,
            Libc.MAP_PRIVATE | Libc.MAP_ANONYMOUS | Libc.MAP_NORESERVE, -1, 0);
        if (p == Libc.MAP_FAILED) return false;
        if ((long)p == start) return true;
        Libc.munmap(p, (nuint)(end - start));
        return false;
    }

    /// <summary>The mapped ranges of this process, in address order.</summary>
    internal static List<(long start, long end)> Mappings()
    {
        var list = new List<(long, long)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out var a)
                && long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, null, out var b))
                list.Add((a, b));
        }
        return list;
    }

    /// <summary>The unmapped runs between <paramref name="lo"/> and <paramref name="hi"/>.</summary>
    internal static IEnumerable<(long start, long end)> FreeGaps(List<(long start, long end)> used, long lo, long hi)
    {
        long cursor = lo;
        foreach (var (start, end) in used)
        {
            if (end <= cursor) continue;
            if (start >= hi) break;
            if (start > cursor) yield return (cursor, start);
            cursor = Math.Max(cursor, end);
            if (cursor >= hi) yield break;
        }
        if (cursor < hi) yield return (cursor, hi);
    }

    internal static class Libc
    {
        internal const int PROT_NONE = 0;
        internal const int MAP_PRIVATE = 0x02;
        internal const int MAP_ANONYMOUS = 0x20;
        internal const int MAP_NORESERVE = 0x4000;
        internal static readonly IntPtr MAP_FAILED = -1;

        [DllImport("libc.so.6", ExactSpelling = true)]
        internal static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc.so.6", ExactSpelling = true)]
        internal static extern int munmap(IntPtr addr, nuint length);
    }
}
