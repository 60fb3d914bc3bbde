/*
 * Checks what a script can reach from inside a Lua state: modules and files come through the
 * host's loader, while native libraries, program starts, bytecode and the binding's internals stay
 * out of reach. The constructor makes two temporary folders, a store that the loader reads and an
 * outside folder whose evil.lua must not be loaded, and puts a small Lib module in the store.
 * Tests mostly run one chunk that gathers several outcomes into its return list, then compare that
 * list by position. Attempts expected to fail are wrapped in pcall so the chunk can go on to the
 * next one.
 */
using Vantrel.Lua;
using Vantrel.Lua.Native;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Lua;

/// <summary>Scripts see the stores through the host's loader, never the machine's files or native libraries.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly TempDir _store = new();
    private readonly TempDir _outside = new();
    private readonly LuaState _lua;

    public LuaSandboxTests()
    {
        _lua = new LuaState(new FolderLuaFileLoader(_store.Path, "Lua/?.lua"));
        _outside.Write("evil.lua", "return 'escaped'");
        // libRuns goes up by one per execution, which tells a fresh run of the file from a cached
        // or merely loaded one.
        _store.Write("Lua/Lib.lua", "libRuns = (libRuns or 0) + 1; return 'lib', ...");
    }

    public void Dispose()
    {
        // The state goes first, while the folder its loader reads still exists.
        _lua.Dispose();
        _store.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// Backslashes become slashes because the path is pasted into Lua string literals, where a
    /// backslash starts an escape.
    /// </summary>
    private string Outside(string name) => Path.Combine(_outside.Path, name).Replace('\\', '/');

    /// <summary>
    /// Gives only the first result, so the chunk must return at least one value.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void Require_searches_only_preload_and_the_host_loader()
    {
        _lua["outsideDir"] = _outside.Path.Replace('\\', '/');
        // The script points package.path at the outside folder, and require must ignore it. The
        // error may name the store's file but not the outside folder. The final 2 is the number of
        // searchers left: preload and the host's loader.
        var r = _lua.DoString(@"
            package.path = outsideDir .. '/?.lua;./?.lua;' .. package.path
            local ok, err = pcall(require, 'evil')
            package.preload.mine = function(name) return 'preloaded ' .. name end
            return ok, err, require('mine'), require('Lib'), #package.loaders");
        Assert.Equal(false, r[0]);
        Assert.DoesNotContain(_outside.Path, (string)r[1]!);
        Assert.Contains("no file 'Lua/evil.lua'", (string)r[1]!);
        Assert.Equal(new object?[] { "preloaded mine", "lib", 2.0 }, r[2..]);
    }

    /// <summary>
    /// The probes call into native code and give comparable values: m.band(12, 10) is 8, and
    /// cjson.safe returns its error as a second result instead of raising it.
    /// </summary>
    [Theory]
    [InlineData("lpeg", "type(m.match)")]
    [InlineData("cjson", "m.encode({1})")]
    [InlineData("cjson.safe", "select(2, m.decode('{bad')) ~= nil")]
    [InlineData("bit", "m.band(12, 10)")]
    public void The_native_modules_the_host_opens_are_preloaded(string module, string probe)
    {
        var first = _lua.DoString($"local m = require('{module}'); return m, {probe}");
        // Dropped from package.loaded, the module still comes back from package.preload.
        var again = _lua.DoString($"local before = package.loaded['{module}']; package.loaded['{module}'] = nil; " +
                                  $"local m = require('{module}'); return m == before, {probe}");
        Assert.NotNull(first[0]);
        Assert.Equal(true, again[0]);
        Assert.Equal(first[1], again[1]);
    }

    [Fact]
    public void Native_code_cannot_be_loaded()
    {
        // Where a real lpeg.so exists its folder is offered to the script, so the refusal below
        // does not merely come from a missing file.
        var folder = NativeLoader.moduleFolders.FirstOrDefault(f => File.Exists(Path.Combine(f, "lpeg.so")));
        _lua["nativeDir"] = folder ?? "/nonexistent";
        // Clearing lpeg from loaded and preload leaves package.cpath as the only way to it. The
        // name lpeg.anything tries the other native route, in which Lua looks for a submodule
        // inside the library of its root name.
        var r = _lua.DoString(@"
            package.cpath = nativeDir .. '/?.so;./?.so;' .. package.cpath
            package.loaded.lpeg, package.preload.lpeg = nil, nil
            local viaC = pcall(require, 'lpeg')
            local viaRoot = pcall(require, 'lpeg.anything')
            return package.loadlib, viaC, viaRoot, (pcall(require, 'ffi')), package.loaded.ffi, package.preload.ffi, debug.getregistry");
        Assert.Equal(new object?[] { null, false, false, false, null, null, null }, r);
    }

    [Fact]
    public void Dofile_and_loadfile_read_through_the_loader_and_never_outside_the_stores()
    {
        // The outside file is tried by absolute path through loadfile, which returns nil and a
        // message, and through dofile, which raises, and then by a relative path climbing two
        // levels from the Lua folder to the store's parent. Lib is found with or without its
        // extension. Loading does not run it, so libRuns counts just the call lib('x') and the
        // dofile, giving 2.
        var r = _lua.DoString($@"
            local f, err = loadfile('{Outside("evil.lua")}')
            local ok, derr = pcall(dofile, '{Outside("evil.lua")}')
            local up = loadfile('../../' .. '{Path.GetFileName(_outside.Path)}/evil')
            local lib = loadfile('Lib')
            return f, err, ok, derr, up, lib('x'), dofile('Lib.lua'), libRuns");
        Assert.Null(r[0]);
        Assert.StartsWith("cannot open ", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("cannot open ", (string)r[3]!);
        Assert.Null(r[4]);
        Assert.Equal(new object?[] { "lib", "lib", 2.0 }, r[5..]);
    }

    /// <summary>
    /// The removed functions read as nil, while their neighbours in the same tables are still
    /// functions.
    /// </summary>
    [Fact]
    public void Programs_cannot_be_started_and_the_rest_of_the_library_stays()
    {
        var r = _lua.DoString(@"
            return os.execute, io.popen, type(io.open), type(os.time), type(os.date), type(string.format), type(debug.traceback)");
        Assert.Equal(new object?[] { null, null, "function", "function", "function", "function", "function" }, r);
    }

    [Fact]
    public void A_script_error_in_a_required_module_names_the_store_file()
    {
        // An unfinished expression is a syntax error, so this covers a module that fails to
        // compile rather than one that fails while running.
        _store.Write("Lua/broken.lua", "return 1 +");
        var e = Assert.Throws<LuaException>(() => Eval("return require('broken')"));
        Assert.Contains("Lua/broken.lua", e.Message);
    }

    /// <summary>
    /// A probe does its comparisons in Lua and returns one boolean. In the callback probes, level 2
    /// is the function that called the callback, whose locals must not show. There "or false" turns
    /// a nil reading into false, so a callback that ran and saw nothing differs from one that never
    /// ran, which would leave seen nil.
    /// </summary>
    [Theory]
    // What game scripts use still works on their own functions and frames.
    [InlineData("local up = 7 local function f() return up end local n, v = debug.getupvalue(f, 1) return n == 'up' and v == 7")]
    [InlineData("local up = 7 local function f() return up end debug.setupvalue(f, 1, 8) return f() == 8")]
    [InlineData("local here = 5 local n, v = debug.getlocal(1, 1) debug.setlocal(1, 1, 6) return n == 'here' and v == 5 and here == 6")]
    [InlineData("return debug.getlocal(function(a, b) end, 2) == 'b'")]
    [InlineData("local co = coroutine.create(function(x) coroutine.yield() end) coroutine.resume(co, 3) return debug.getlocal(co, 1, 1) == 'x'")]
    [InlineData("return type(debug.traceback()) == 'string' and debug.getinfo(1, 'S').source ~= nil and debug.upvalueid ~= nil")]
    [InlineData("local n = 0 debug.sethook(function() n = n + 1 end, '', 1) local x = 1 debug.sethook() return n > 0 and debug.gethook() == nil")]
    [InlineData("local t = {} return debug.setmetatable(t, {__index = {k = 1}}) == true and t.k == 1 and debug.getmetatable(t).__index.k == 1")]
    // What reaches the binding's private state reads as absent or is refused.
    [InlineData("return debug.getupvalue(loadstring, 1) == nil and debug.getupvalue(print, 1) == nil and debug.setupvalue(print, 1, 0) == nil")]
    [InlineData("return debug.getupvalue(require('cjson').encode, 1) == nil")]
    [InlineData("local seen load(function() seen = debug.getlocal(2, 1) or false return nil end) return seen == false")]
    [InlineData("local seen table.sort({3, 2, 1}, function(a, b) seen = seen or debug.getlocal(2, 1) or false return a < b end) return seen == false")]
    [InlineData("return debug.getregistry == nil and debug.upvaluejoin == nil and debug.debug == nil")]
    [InlineData("local p = newproxy(true) return debug.getmetatable(p) == getmetatable(p) and not pcall(debug.setmetatable, p, nil)")]
    [InlineData("local t = setmetatable({}, {__metatable = 'locked'}) return not pcall(debug.setmetatable, t, {})")]
    [InlineData("return not pcall(require, 'jit.util') and not pcall(require, 'jit.profile') and not pcall(require, 'thread.exdata')")]
    [InlineData("local b = require('string.buffer').new() b:put('ab') return b.reserve == nil and b.ref == nil and b.putcdata == nil and b:tostring() == 'ab'")]
    public void The_debug_library_keeps_what_scripts_use_and_hides_the_bindings_state(string probe)
    {
        Assert.Equal(true, Eval(probe));
    }

    /// <summary>
    /// The script first collects functions, then tries them. In the hook, level 2 is the function
    /// being entered. The queue grows while it is walked, and seen lets a value in only once, so
    /// cycles such as _G._G come to an end. Library functions are marked true in public and
    /// skipped, except the four loading functions, which are set to false beforehand so that they
    /// are tried too. A function counts as a loader only if, given the dumped bytecode, it returns
    /// a function that runs and yields the marker text.
    /// </summary>
    [Fact]
    public void No_function_a_script_can_reach_or_catch_in_a_hook_loads_bytecode()
    {
        // Everything reachable from the globals (tables, metatables, environments, upvalues), and every
        // function a call hook sees while the guarded functions run.
        var r = _lua.DoString("""
            local dump = string.dump(function() return 'bytecode ran' end)
            local seen, queue, functions = {}, { _G, package.loaded, package.preload }, {}
            local function add(v) if (type(v) == 'table' or type(v) == 'function' or type(v) == 'userdata') and not seen[v] then seen[v] = true queue[#queue + 1] = v end end
            debug.sethook(function() add(debug.getinfo(2, 'f').func) end, 'c')
            load(function() return nil end) loadstring('return 1') newproxy(true) newproxy(false) pcall(newproxy, 1)
            debug.getlocal(1, 1) debug.getupvalue(print, 1) debug.setmetatable(1, nil) debug.getmetatable({}) require('Lib')
            for i = 1, 3 do local f, err = loadfile('Lib') end
            debug.sethook()
            local i = 1
            while queue[i] do
              local v = queue[i] i = i + 1
              if type(v) == 'table' then for k, x in next, v do add(k) add(x) end end
              if type(v) == 'function' then
                functions[#functions + 1] = v
                for n = 1, 255 do local name, x = debug.getupvalue(v, n) if name == nil then break end add(x) end
              end
              add(getmetatable(v)) add(debug.getfenv(v))
            end
            -- The library's own functions are known; what else turned up is called with bytecode.
            local public = { [load] = false, [loadstring] = false, [loadfile] = false, [dofile] = false }
            for _, t in pairs(package.loaded) do if type(t) == 'table' then for _, f in pairs(t) do if public[f] == nil then public[f] = true end end end end
            local loaders = 0
            for _, f in ipairs(functions) do
              if not public[f] then
                local ok, chunk = pcall(f, dump)
                if ok and type(chunk) == 'function' and select(2, pcall(chunk)) == 'bytecode ran' then loaders = loaders + 1 end
              end
            end
            return #functions, loaders
            """);
        // Guards against an empty success: a walk that reached hardly anything would also report
        // zero loaders.
        Assert.True((double)r[0]! > 200, r[0] + " functions reached");
        Assert.Equal(0.0, r[1]);
    }
}
