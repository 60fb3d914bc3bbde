/*
 * Drives a LuaState from C# and checks what host and scripts see of each other: results, errors,
 * name lookup, registry references, frame steps and threads. The test runner builds a new instance
 * for each test, so globals set by one script don't reach another test. A test defines its globals
 * with DoString, acts through the host API, then reads the outcome back as C# values, where Lua
 * numbers arrive as double. Checks for a stack top of 0 catch a path that pushes more than it
 * pops.
 */
using Vantrel.Lua;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Lua;

public sealed class LuaStateTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Created in the constructor, because the loader needs the folder's path. The ? in the pattern
    /// takes the module name with dots as slashes, so net.codec is read from Lua/net/codec.lua.
    /// </summary>
    private readonly LuaState _lua;

    public LuaStateTests()
    {
        _lua = new LuaState(new FolderLuaFileLoader(_dir.Path, "Lua/?.lua"));
    }

    public void Dispose()
    {
        // The state closes first, while the folder its loader reads from still exists.
        _lua.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Native_libraries_are_open_and_the_stack_is_empty()
    {
        var r = _lua.DoString(@"
            local lpeg = require 'lpeg'
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local digits = lpeg.C(lpeg.R('09')^1)
            local decoded, err = safe.decode('{bad')
            return digits:match('123abc'), cjson.encode({1, 2}), decoded, err ~= nil, bit.band(0xF0, 0x3C),
                   package.loaded.cjson ~= package.loaded['cjson.safe']");
        // 0xF0 and 0x3C share the bits 0x30, which is 48. The safe decoder returns nil plus an
        // error instead of raising, and that nil keeps its place in the results as null.
        Assert.Equal(new object?[] { "123", "[1,2]", null, true, 48.0, true }, r);
        Assert.Equal(0, Vantrel.Lua.Native.LuaApi.lua_gettop(_lua.handle));
    }

    [Fact]
    public void Print_goes_to_the_log_as_one_info_line()
    {
        using var log = new LogCapture();
        _lua.DoString("print('a', 1, nil, true)");
        Assert.Contains("[info] a\t1\tnil\ttrue", log.Lines);
    }

    [Fact]
    public void A_script_error_reaches_the_host_with_file_line_and_traceback()
    {
        _dir.Write("Lua/Bad.lua", "local function inner()\n  error('boom')\nend\ninner()\n");
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Bad"));
        Assert.Equal("Lua/Bad.lua:2: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.luaTraceback);
        Assert.Contains("Lua/Bad.lua:4", e.luaTraceback);

        // The leading @ tells Lua that the chunk name is a file name, so the message starts with
        // syntax.lua:1: and not with a quoted piece of the source.
        var syntax = Assert.Throws<LuaException>(() => _lua.DoString("x = = 1", "@syntax.lua"));
        Assert.StartsWith("syntax.lua:1:", syntax.Message);
    }

    [Fact]
    public void Files_and_modules_come_through_the_loader()
    {
        _dir.Write("Lua/Main.lua", "return 1 + 1, require('net.codec').name");
        _dir.Write("Lua/net/codec.lua", "return { name = 'codec' }");
        Assert.Equal(new object?[] { 2.0, "codec" }, _lua.DoFile("Main.lua"));

        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Nothere"));
        Assert.Equal("cannot open Nothere: No such file or directory\n\tno file 'Lua/Nothere.lua'", e.Message);
        // Under pcall the failed require comes back as values, false and then the message, so
        // nothing is thrown in C#.
        var r = _lua.DoString("return pcall(require, 'a.b')");
        Assert.Equal(false, r[0]);
        Assert.Contains("\n\tno file 'Lua/a/b.lua'", (string)r[1]!);
    }

    [Fact]
    public void Functions_are_called_by_dotted_name_with_typed_and_object_arguments()
    {
        _lua.DoString(@"
            Network = { ONRPC = function(msg) lastMessage = msg end }
            M = { Sub = { add = function(a, b) return a + b end } }
            function Pair(a, b) return b, a end");
        // True means that the function was found and run; this one returns no value at all.
        Assert.True(_lua.Call("Network.ONRPC", "{id=1}"));
        Assert.Equal("{id=1}", _lua["lastMessage"]);
        // The type arguments turn the 2 into a double before the call, and the result is 2 + 3.5 =
        // 5.5.
        Assert.Equal(5.5, _lua.Invoke<double, double, double>("M.Sub.add", 2, 3.5));
        Assert.Equal(new object?[] { "b", 1.0 }, _lua.CallFunction("Pair", 1, "b"));
        // Three kinds of miss, none of which throws: a missing member, a missing root table, and a
        // global that holds a string instead of a function. Call reports false, CallFunction null.
        Assert.False(_lua.Call("Network.Missing", 1));
        Assert.Null(_lua.CallFunction("Nope.Nope"));
        Assert.Null(_lua.CallFunction("lastMessage"));
    }

    [Fact]
    public void Dotted_names_are_looked_up_with_normal_indexing()
    {
        // Each table answers in its own way: through an __index table, through a base table,
        // through an __index function, and through a metatable without __index. Nested builds a
        // new table for whatever key is asked, so Nested.Deep.Run returns the key Deep.
        _lua.DoString(@"
            Network = setmetatable({}, { __index = { ONRPC = function(msg) lastMessage = msg end } })
            local Base = { Hello = function(who) return 'hi ' .. who end }
            Derived = setmetatable({}, { __index = Base })
            Nested = setmetatable({}, { __index = function(t, k) return { Run = function() return k end } end })
            Empty = setmetatable({}, {})");
        Assert.True(_lua.Call("Network.ONRPC", "{id=2}"));
        Assert.Equal("{id=2}", _lua["lastMessage"]);
        Assert.Equal("hi you", _lua.Invoke<string, string>("Derived.Hello", "you"));
        Assert.Equal(new object?[] { "Deep" }, _lua.CallFunction("Nested.Deep.Run"));
        Assert.NotNull(_lua.GetFunction("Derived.Hello"));
        Assert.False(_lua.Call("Derived.Missing"));
        Assert.False(_lua.Call("Empty.Missing"));
        // Hello is a function, so there is nothing to index for Deeper; the lookup ends as a miss
        // and not as an error.
        Assert.Null(_lua.CallFunction("Derived.Hello.Deeper"));
        Assert.Equal(0, Vantrel.Lua.Native.LuaApi.lua_gettop(_lua.handle));
    }

    [Fact]
    public void An_index_metamethod_that_fails_is_a_script_error_for_the_caller()
    {
        _lua.DoString(@"
            Strict = setmetatable({}, { __index = function(t, k) error('undeclared ' .. k) end })
            function Ok() return 'ok' end");
        // The error is raised while the name is being looked up, before there is a function to
        // call. It must reach the caller, unlike a plain miss, which gives null or false.
        var e = Assert.Throws<LuaException>(() => _lua.CallFunction("Strict.Go"));
        Assert.Contains("undeclared Go", e.Message);
        Assert.Throws<LuaException>(() => _lua.Call("Strict.Go", 1));
        Assert.Throws<LuaException>(() => _lua.GetFunction("Strict.Go"));
        Assert.Equal(0, Vantrel.Lua.Native.LuaApi.lua_gettop(_lua.handle));
        Assert.Equal("ok", _lua.Invoke<string>("Ok"));

        // A strict-mode global table: the missing global is the script's error, not a silent miss.
        _lua.DoString("setmetatable(_G, { __index = function(t, k) error('no global ' .. k, 2) end })");
        Assert.Contains("no global Nowhere", Assert.Throws<LuaException>(() => _lua.Call("Nowhere")).Message);
        // Ok is stored in the global table itself, so finding it doesn't trigger the new __index.
        Assert.Equal("ok", _lua.Invoke<string>("Ok"));
    }

    [Fact]
    public void Repeated_calls_by_name_take_no_registry_references()
    {
        _lua.DoString("Network = { ONRPC = function(msg) return #msg end }");
        // One call before counting, so that a reference taken only on first use would already be
        // part of the baseline.
        _lua.Call("Network.ONRPC", "warm");
        int before = _lua.RegistryEntryCount();
        for (int i = 0; i < 1000; i++)
        {
            _lua.Call("Network.ONRPC", "message");
            _lua.CallFunction("Network.ONRPC", "message");
            _lua.Invoke<string, int>("Network.ONRPC", "message");
        }
        Assert.Equal(before, _lua.RegistryEntryCount());
    }

    [Fact]
    public void Holders_release_their_reference_on_dispose_and_after_collection()
    {
        _lua.DoString("function f() return 1 end; t = {}");
        int before = _lua.RegistryEntryCount();
        var f = _lua.GetFunction("f")!;
        var t = _lua.GetTable("t")!;
        // Each holder owns one registry reference, hence two more entries; Dispose gives them back
        // at once.
        Assert.Equal(before + 2, _lua.RegistryEntryCount());
        f.Dispose();
        t.Dispose();
        Assert.Equal(before, _lua.RegistryEntryCount());

        DropHolders();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on their own thread, where the Lua state must not be touched, so the
        // three entries are still there after they finish. Collect, called on the test's thread,
        // releases them and returns how many.
        Assert.Equal(before + 3, _lua.RegistryEntryCount());
        Assert.Equal(3, _lua.Collect());
        Assert.Equal(before, _lua.RegistryEntryCount());
    }

    /// <summary>
    /// Without inlining, the holders live only in this method's frame. Inlined, they could stay
    /// reachable from the caller and survive GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DropHolders()
    {
        _ = _lua.GetFunction("f");
        _ = _lua.GetTable("t");
        // The delegate adds no entry of its own: three Get calls make the three references that
        // the caller counts.
        _ = _lua.GetFunction("f")!.ToDelegate<Func<int>>();
    }

    [Fact]
    public void Frame_steps_fill_time_and_call_the_beats()
    {
        _lua.DoString(@"
            calls = {}
            local obj = { name = 'obj' }
            function obj:Tick() calls[#calls + 1] = self.name .. ':' .. Time.deltaTime .. ':' .. Time.frameCount end
            UpdateBeat:Add(obj.Tick, obj)
            LateUpdateBeat:Add(function() calls[#calls + 1] = 'late' end)
            FixedUpdateBeat:Add(function() calls[#calls + 1] = 'fixed:' .. Time.fixedDeltaTime end)
            function stop() UpdateBeat:Remove(obj.Tick, obj) end");
        // The first argument feeds deltaTime and time, the second unscaledTime. Two updates give
        // time 2 * 0.5 = 1.0 and unscaledTime 2 * 0.25 = 0.5. The steps are exact binary
        // fractions, so their text form in Lua is exact too.
        _lua.Update(0.5f, 0.25f);
        _lua.FixedUpdate(0.125f);
        _lua.LateUpdate();
        _lua.Call("stop");
        // obj.Tick has been removed by now, so this update still counts a frame but adds no fourth
        // entry to calls.
        _lua.Update(0.5f, 0.25f);
        var r = _lua.DoString("return #calls, calls[1], calls[2], calls[3], Time.frameCount, Time.unscaledTime, Time.time");
        Assert.Equal(new object?[] { 3.0, "obj:0.5:1", "fixed:0.125", "late", 2.0, 0.5, 1.0 }, r);
    }

    [Theory]
    [InlineData("UpdateBeat")]
    [InlineData("LateUpdateBeat")]
    [InlineData("FixedUpdateBeat")]
    public void A_missing_beat_table_stops_the_step(string beat)
    {
        _lua.DoString(beat + " = nil");
        Action step = beat switch
        {
            "UpdateBeat" => () => _lua.Update(0.1f, 0.1f),
            "LateUpdateBeat" => () => _lua.LateUpdate(),
            _ => () => _lua.FixedUpdate(0.02f),
        };
        var e = Assert.Throws<LuaException>(step);
        Assert.Equal("Lua table " + beat + " not exists", e.Message);
    }

    [Fact]
    public void A_delegate_called_off_the_main_thread_runs_at_the_next_collect()
    {
        _lua.DoString("hits = 0; function hit(n) hits = hits + n end");
        var hit = _lua.GetFunction("hit")!.ToDelegate<Action<int>>();
        RunOnOtherThread(() => hit(5));
        // An Action has no result to wait for, so the call is held back and hits stays 0 until
        // Collect runs it on this thread.
        Assert.Equal(0.0, _lua["hits"]);
        _lua.Collect();
        Assert.Equal(5.0, _lua["hits"]);
        // A Func has to return a value at once, so it can't be put off and throws on the other
        // thread instead.
        var get = _lua.GetFunction("hit")!.ToDelegate<Func<int, int>>();
        Exception? error = null;
        RunOnOtherThread(() =>
        {
            // Caught inside the thread, because an unhandled exception there would end the process
            // and never reach the assertion.
            try { get(1); }
            catch (Exception e) { error = e; }
        });
        Assert.IsType<InvalidOperationException>(error);
    }

    private static void RunOnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Join makes sure that the action has finished before the caller looks at its effects.
        thread.Join();
    }
}
