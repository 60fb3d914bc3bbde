/*
 * Checks whether LuaJIT can place its machine code near its own library, and what a state does
 * when it cannot. One test runs a hot loop in a fresh state, and one starts the packaged game and
 * lets a Lua script measure the free space around the library. The other two use the nested Crowd
 * to take that space, either while a state is created or after it has already started with the JIT
 * on. They compare the JIT's status, the loop's sum and the number of placement warnings in the
 * captured log.
 */
using Vantrel.Lua;
using Vantrel.Lua.Native;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Lua;

[Collection("AddressSpace")]
public sealed class LuaJitTests
{
    // Counts finished traces of a hot loop; the handler replaces the state's own watch, which is fine here.
    private const string HotLoop = """
        local stops = 0
        jit.attach(function(what) if what == "stop" then stops = stops + 1 end end, "trace")
        local s = 0
        for i = 1, 3000000 do s = s + bit.band(i, 1023) end
        jit.attach(function() end)
        return (jit.status()), stops, s
        """;

    [Fact]
    public void A_new_state_compiles_hot_code()
    {
        // The capture starts before the state exists, because a placement warning can already be
        // logged while the state is being created.
        using var log = new LogCapture();
        using var lua = new LuaState();
        var r = lua.DoString(HotLoop);
        Assert.Equal(true, r[0]);
        Assert.True((double)r[1]! >= 1, "the hot loop made no trace");
        // Of 3,000,000 values, 2929 full rounds of 0 to 1023 give 2929 * 523,776 = 1,534,139,904,
        // and the last 705 values (0 to 704) add 248,160.
        Assert.Equal(1534388064.0, r[2]);
        Assert.False(log.Contains(LuaJit.placementWarning));
    }

    // In the vantrel process the runtime's reservations, arenas and thread stacks used to fill the range
    // around the library; the scripts see the address map the machine code must fit in.
    [Fact]
    public void In_a_vantrel_run_the_library_has_free_space_in_range()
    {
        using var dir = new TempDir();
        var source = Path.Combine(dir.Path, "src");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        File.WriteAllText(Path.Combine(source, "version"), "1.0.0.0");
        // The script walks the mappings in ascending order and adds up the holes between lib - 1
        // GB and lib + 1 GB, so 2048 MB is the most it can print.
        File.WriteAllText(Path.Combine(source, "Lua", "Main.lua"), """
            function Init()
              StartCoroutine(function() Yield() VersionManager.CheckVerionUpdate() end)
            end
            function Main()
              local maps, lib = {}, nil
              for line in io.lines("/proc/self/maps") do
                local a, b = line:match("^(%x+)%-(%x+)")
                maps[#maps + 1] = { tonumber(a, 16), tonumber(b, 16) }
                if not lib and line:find("libluajit", 1, true) then lib = tonumber(a, 16) end
              end
              local lo, hi, cursor, free = lib - 2^30, lib + 2^30, lib - 2^30, 0
              for _, m in ipairs(maps) do
                if m[2] > cursor and m[1] < hi then
                  if m[1] > cursor then free = free + (m[1] - cursor) end
                  cursor = m[2]
                end
              end
              if cursor < hi then free = free + (hi - cursor) end
              print(string.format("free near luajit MB=%d", free / 2^20))
            end
            """);
        var package = Path.Combine(dir.Path, "pkg");
        using (var pack = VantrelProcess.Run(["pack", source, package]))
            Assert.True(pack.exitCode == 0, pack.ToString());
        using var run = VantrelProcess.Run(["run", package, "--headless", "--frames", "5", "--no-update",
            "--data-dir", Path.Combine(dir.Path, "data")]);
        var line = run.stdoutLines.FirstOrDefault(l => l.Contains("free near luajit MB=", StringComparison.Ordinal));
        Assert.True(line != null, run.ToString());
        Assert.DoesNotContain(LuaJit.placementWarning, run.stdout);
        int mb = int.Parse(line![(line.IndexOf('=') + 1)..]);
        Assert.True(mb >= 256, $"only {mb} MB free within 1 GB of LuaJIT");
    }

    [Fact]
    public void A_state_that_cannot_place_code_runs_interpreted_after_one_warning()
    {
        using var log = new LogCapture();
        LuaState lua;
        // The crowd stands only while the state is created. The loop below runs after the range is
        // free again, so a status of false shows that the state does not turn its JIT back on.
        using (Crowd.AroundLuaJit())
            lua = new LuaState();
        using (lua)
        {
            Assert.Single(log.Lines, l => l == "[warn] " + LuaJit.placementWarning);
            var r = lua.DoString(HotLoop);
            Assert.Equal(false, r[0]);
            Assert.Equal(0.0, r[1]);
            Assert.Equal(1534388064.0, r[2]);
        }
    }

    [Fact]
    public void Code_that_cannot_be_placed_later_turns_the_jit_off_once()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        // The JIT has to be on here, or the false status at the end would prove nothing.
        Assert.Equal(true, lua.DoString("return (jit.status())")[0]);
        // A flush gives the code area back; the next trace needs a new one, and the range is full by then.
        lua.DoString("jit.flush()");
        object?[] r;
        // The second loop gives a JIT that was still on another reason to ask for code space,
        // which could log a second warning.
        using (Crowd.AroundLuaJit())
            r = lua.DoString("""
                local s = 0
                for i = 1, 3000000 do s = s + bit.band(i, 1023) end
                local later = 0
                for i = 1, 3000000 do later = later + i end
                return (jit.status()), s
                """);
        Assert.Equal(false, r[0]);
        Assert.Equal(1534388064.0, r[1]);
        Assert.Single(log.Lines, l => l == "[warn] " + LuaJit.placementWarning);
    }

    /// <summary>Maps every free page within branch range of LuaJIT, as the runtime's reservations can.</summary>
    private sealed class Crowd : IDisposable
    {
        private readonly List<(long start, long end)> _maps = [];
        private readonly long _lo, _hi;
        private Thread? _keeper;
        /// <summary>
        /// Written by the disposing thread and polled by the keeper, hence volatile.
        /// </summary>
        private volatile bool _stop;

        private Crowd(long lo, long hi)
        {
            _lo = lo;
            _hi = hi;
        }

        public static Crowd AroundLuaJit()
        {
            long anchor = NativeLoader.LuaExport("luaL_newstate");
            // Reaches 2 GB plus a 64 MB margin to each side of an exported function. The mask
            // clears the low 16 bits, rounding both ends down to a multiple of 64 KB.
            long lo = (anchor - (2L << 30) - (64L << 20)) & ~0xFFFFL, hi = (anchor + (2L << 30) + (64L << 20)) & ~0xFFFFL;
            var crowd = new Crowd(lo, hi);
            // Other threads map memory meanwhile: go round until nothing in range is left.
            for (int pass = 0; pass < 10; pass++)
            {
                // Fill counts the gaps it found, not those it managed to map, so zero means that a
                // fresh look at the mappings showed nothing free. A pass that filled everything is
                // still followed by another.
                if (crowd.Fill() == 0)
                {
                    // Threads of earlier tests still ending give their stacks back in the range: fill those too
                    // while the crowd stands.
                    crowd._keeper = new Thread(crowd.Keep) { IsBackground = true, Name = "address crowd" };
                    crowd._keeper.Start();
                    return crowd;
                }
            }
            crowd.Dispose();
            throw new InvalidOperationException("could not fill the address range around LuaJIT");
        }

        // Maps every gap in range; gives the number of gaps found.
        private int Fill()
        {
            var gaps = CodeSpace.FreeGaps(CodeSpace.Mappings(), _lo, _hi).ToList();
            foreach (var (start, end) in gaps)
            {
                // Without MAP_FIXED the address is only a hint, so a mapping made by another
                // thread in the meantime is not overwritten. PROT_NONE with MAP_NORESERVE takes up
                // addresses without committing memory.
                var p = CodeSpace.Libc.mmap((IntPtr)start, (nuint)(end - start), CodeSpace.Libc.PROT_NONE,
                    CodeSpace.Libc.MAP_PRIVATE | CodeSpace.Libc.MAP_ANONYMOUS | CodeSpace.Libc.MAP_NORESERVE, -1, 0);
                if (p == CodeSpace.Libc.MAP_FAILED) continue;
                // A block that landed elsewhere does not fill this gap and is returned at once.
                // The gap still counts, so the caller makes another pass.
                if ((long)p == start) lock (_maps) _maps.Add((start, end));
                else CodeSpace.Libc.munmap(p, (nuint)(end - start));
            }
            return gaps.Count;
        }

        private void Keep()
        {
            while (!_stop)
            {
                Fill();
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            // The keeper must have ended before anything is unmapped, or it would fill the gaps
            // again as they open.
            _stop = true;
            _keeper?.Join();
            lock (_maps)
            {
                foreach (var (start, end) in _maps) CodeSpace.Libc.munmap((IntPtr)start, (nuint)(end - start));
                // Emptying the list keeps a second Dispose from unmapping addresses that may
                // belong to someone else by then.
                _maps.Clear();
            }
        }
    }
}
