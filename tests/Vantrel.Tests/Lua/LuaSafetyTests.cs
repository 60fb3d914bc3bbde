using Vantrel.Lua;

namespace Vantrel.Tests.Lua;

/// <summary>The state's guards: deferred close, the watchdog, the memory limit, text-only chunks.</summary>
public class LuaSafetyTests
{
    [Fact]
    public void Closing_from_inside_a_call_waits_until_the_call_has_returned()
    {
        var lua = new LuaState();
        lua.Register(b => b.Module("host").Function("close", (Action)lua.Dispose));
        var results = lua.DoString("host.close() local t = {} for i = 1, 1000 do t[i] = tostring(i) end return #t");
        Assert.Equal(1000.0, results[0]);
        Assert.True(lua.isClosed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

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
        var e = Assert.Throws<LuaException>(() => lua.DoString(loop, "@Lua/Loop.lua"));
        Assert.Contains("Lua/Loop.lua:1: script timed out after 0.2 s", e.Message);
        // Each call gets its own budget.
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Past_the_memory_limit_a_script_fails_and_the_state_goes_on()
    {
        using var lua = new LuaState();
        lua.memoryLimit = 64L << 20;
        var e = Assert.Throws<LuaException>(() => lua.DoString("local t = {} for i = 1, 1e8 do t[i] = {i} end"));
        Assert.StartsWith("not enough memory", e.Message);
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
        Assert.Equal(true, lua.DoString("return loadstring(string.dump(function() end)) == nil")[0]);
        Assert.Equal(3.0, lua.DoString("return loadstring('return 3')()")[0]);
    }
}
