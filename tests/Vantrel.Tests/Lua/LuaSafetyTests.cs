/*
 * Drives a Lua state into the situations its guards exist for and checks that the host gets a
 * plain LuaException or a normal result, and that the state stays usable afterwards. The tests
 * build their own states, since they change limits, close the state or alter metatables. Where a
 * guard has tripped, a further small script is usually run on the same state to show that it
 * recovered.
 */
using Vantrel.Lua;

namespace Vantrel.Tests.Lua;

/// <summary>The state's guards: deferred close, the watchdog, the memory limit, text-only chunks, protected finalizers.</summary>
public class LuaSafetyTests
{
    [Fact]
    public void Closing_from_inside_a_call_waits_until_the_call_has_returned()
    {
        var lua = new LuaState();
        // The script calls Dispose on the state that is running it. The loop after that call still
        // allocates 1000 strings, which works only if the real close is put off until DoString has
        // its results.
        lua.Register(b => b.Module("host").Function("close", (Action)lua.Dispose));
        var results = lua.DoString("host.close() local t = {} for i = 1, 1000 do t[i] = tostring(i) end return #t");
        Assert.Equal(1000.0, results[0]);
        Assert.True(lua.isClosed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    /// <summary>
    /// The loops cover a counted loop, an endless one, one whose pcall would swallow an ordinary
    /// error and start over, and one inside a coroutine, which has a Lua stack of its own.
    /// </summary>
    [Theory]
    [InlineData("for i = 1, 1e300 do end")]
    [InlineData("local x = 0 while true do x = x + 1 end")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    public void A_call_past_its_budget_is_interrupted_with_its_position(string loop)
    {
        using var lua = new LuaState();
        // Warm up the compiler on the same kind of loop first: a compiled loop must be stopped too.
        lua.DoString("local s = 0 for i = 1, 1e6 do s = s + i end");
        lua.SetScriptTimeout(0.2);
        // The leading @ marks the chunk name as a file name, so Lua reports the position as
        // Lua/Loop.lua:1.
        var e = Assert.Throws<LuaException>(() => lua.DoString(loop, "@Lua/Loop.lua"));
        Assert.Contains("Lua/Loop.lua:1: script timed out after 0.2 s", e.Message);
        // Each call gets its own budget.
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Past_the_memory_limit_a_script_fails_and_the_state_goes_on()
    {
        using var lua = new LuaState();
        // 64 << 20 is 67108864 bytes, or 64 MB. The first script creeps up to it with many small
        // tables.
        lua.memoryLimit = 64L << 20;
        var e = Assert.Throws<LuaException>(() => lua.DoString("local t = {} for i = 1, 1e8 do t[i] = {i} end"));
        Assert.StartsWith("not enough memory", e.Message);
        // 2^27 bytes is 128 MB, so this single request is already twice the limit.
        Assert.Throws<LuaException>(() => lua.DoString("return string.rep('x', 2^27)"));
        lua.LuaGC();
        Assert.Equal("ok", lua.DoString("return ('o' .. 'k')")[0]);
    }

    [Fact]
    public void Precompiled_chunks_are_refused_and_source_still_loads()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoBuffer([0x1B, (byte)'L', (byte)'J', 2, 0], "@Lua/Main.lua"));
        Assert.Equal("Lua/Main.lua: precompiled chunks are refused: scripts are loaded as text", e.Message);
        // loadstring reports refusal by returning nil, whereas DoBuffer throws.
        Assert.Equal(true, lua.DoString("return loadstring(string.dump(function() end)) == nil")[0]);
        Assert.Equal(3.0, lua.DoString("return loadstring('return 3')()")[0]);
    }

    [Fact]
    public void A_host_object_metatable_reads_as_before_and_script_finalizers_run_protected_beside_the_hosts()
    {
        using var lua = new LuaState();
        lua.Register(Calc.Register);
        // The script lists the metatable's keys, compares its identity across two objects and both
        // getters, tries to replace it, and adds a finalizer that counts its runs before failing.
        // Indexing and pairs show __index, but rawget finds nothing, so the entries are not stored
        // in the table the script holds.
        var r = lua.DoString("""
            local a, b = Animal(), Animal()
            local mt = getmetatable(a)
            local names = {}
            for k in pairs(mt) do names[k] = true end
            local same = mt == getmetatable(b) and mt == debug.getmetatable(a)
            local replaced = pcall(function() mt.__metatable = {} end)
            ran = 0
            mt.__gc = function(o) ran = ran + 1 error("finalizer fails") end
            return type(mt.__index), mt.__name, names.__index and names.__gc or false, same, rawget(mt, "__index"),
                   replaced, (pcall(debug.setmetatable, a, {}))
            """);
        Assert.Equal(new object?[] { "function", "Animal", true, true, null, false, false }, r);
        // The first script's two animals may still be counted here and be collected later, which
        // is why the final check allows fewer objects as well as the same number.
        int before = lua.objectCount;
        lua.DoString("for i = 1, 1000 do Animal() end");
        // Lua runs a userdata's finalizer in one cycle and frees its memory in a later one, hence
        // two collections.
        lua.LuaGC();
        lua.LuaGC();
        // The script's finalizer ran (and failed, quietly) and the host's still freed the objects.
        Assert.True((double)lua.DoString("return ran")[0]! >= 1000);
        Assert.True(lua.objectCount <= before, lua.objectCount + " objects left of " + before);
    }

    /// <summary>
    /// The cases attach by assignment, by rawset, with a value that cannot be called, and on the
    /// metatables of lpeg patterns and io files, which the script did not create.
    /// </summary>
    [Theory]
    [InlineData("getmetatable(newproxy(true)).__gc = function() error('boom') end")]
    [InlineData("getmetatable(newproxy(true)).__gc = 'not a function'")]
    [InlineData("rawset(debug.getmetatable(newproxy(true)), '__gc', function() error('boom') end)")]
    [InlineData("getmetatable(lpeg.P(1)).__gc = function() error('boom') end")]
    [InlineData("getmetatable(io.tmpfile()).__gc = function() error('boom') end")]
    public void A_finalizer_a_script_attaches_never_raises_out_of_a_collection(string attach)
    {
        using var lua = new LuaState();
        // lpeg is left global because one of the attach snippets uses it by that name. The pattern
        // made after the collection shows that the library still works.
        lua.DoString("lpeg = require('lpeg') for i = 1, 50 do " + attach + " end collectgarbage() lpeg.P(2)");
        // Finalizers that raised would have surfaced at the collection as an error.
        lua.LuaGC();
        Assert.Equal(2.0, lua.DoString("collectgarbage() return 2")[0]);
    }
}
