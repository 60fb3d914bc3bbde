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
        _store.Write("Lua/Lib.lua", "libRuns = (libRuns or 0) + 1; return 'lib', ...");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _store.Dispose();
        _outside.Dispose();
    }

    private string Outside(string name) => Path.Combine(_outside.Path, name).Replace('\\', '/');

    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void Require_searches_only_preload_and_the_host_loader()
    {
        _lua["outsideDir"] = _outside.Path.Replace('\\', '/');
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
        var folder = NativeLoader.moduleFolders.FirstOrDefault(f => File.Exists(Path.Combine(f, "lpeg.so")));
        _lua["nativeDir"] = folder ?? "/nonexistent";
        var r = _lua.DoString(@"
            package.cpath = nativeDir .. '/?.so;./?.so;' .. package.cpath
            package.loaded.lpeg, package.preload.lpeg = nil, nil
            local viaC = pcall(require, 'lpeg')
            local viaRoot = pcall(require, 'lpeg.anything')
            local registry = debug.getregistry()
            return package.loadlib, viaC, viaRoot, (pcall(require, 'ffi')), package.loaded.ffi, package.preload.ffi,
                   registry._PRELOAD and registry._PRELOAD.ffi, registry._LOADED and registry._LOADED.ffi");
        Assert.Equal(new object?[] { null, false, false, false, null, null, null, null }, r);
    }

    [Fact]
    public void Dofile_and_loadfile_read_through_the_loader_and_never_outside_the_stores()
    {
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
        _store.Write("Lua/broken.lua", "return 1 +");
        var e = Assert.Throws<LuaException>(() => Eval("return require('broken')"));
        Assert.Contains("Lua/broken.lua", e.Message);
    }
}
