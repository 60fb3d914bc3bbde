/*
 * Runs hostile or broken Lua scripts in a child process and checks that each run ends as an
 * ordinary script error. Rows supplies the script and the log text to expect; the theory packs the
 * script into a game, may plant an odd file in the data directory, starts the child through
 * VantrelProcess and inspects its exit code and output. Row names and parenthesised script texts
 * also steer the setup, so they are more than labels.
 */
using System.Diagnostics;
using Vantrel.App.Tools.Pack;
using Vantrel.Lua;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Script;

/// <summary>
/// Scripts that try to take the host down: each runs in a child `vantrel run`, since the unguarded host
/// died of them (a signal, a .NET abort, a hang, gigabytes). Each must end as a script error: exit code 1,
/// the error in the log, no crash.
/// </summary>
public class ScriptAbuseTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Defines go and lm as locals of Init, which the closures in the rows then capture. The
    /// literal ends without a newline, so the row's next statement follows the closing parenthesis
    /// directly; Lua accepts this when that statement starts with a name, but would read a leading
    /// parenthesis as another call.
    /// </summary>
    private const string FindLuaManager = """
        local go = Engine.SceneObject.Find("GameManager")
        local lm = go:GetComponent(typeof(Vantrel.LuaManager))
        """;

    // Time budget of the rows that do not loop: generous, since filling the memory takes a few seconds.
    private const string Generous = "60";

    public static TheoryData<string, string, string> Rows => new()
    {
        // name, Main.lua, the text the log must show (the loops get a budget of 1 s)
        { "close from Init", "function Init()\n" + FindLuaManager + "lm:Close()\nprint('still running')\nend",
            "[error] the Lua state was closed while the game was running" },
        { "destroy LuaManager from a beat", "function Init()\n" + FindLuaManager
            + "UpdateBeat:Add(function() Engine.EngineObject.DestroyImmediate(lm) end)\nend",
            "[error] the Lua state was closed while the game was running" },
        { "destroy GameManager from a timer", "function Init()\n" + FindLuaManager
            + "Vantrel.LuaHelper.GetTimerManager():SetInterval(function() Engine.EngineObject.DestroyImmediate(go) end, 0.01, 1, 't')\nend",
            "[error] the Lua state was closed while the game was running" },
        { "destroy GameManager from a frame routine", "function Init()\n" + FindLuaManager
            + "StartCoroutine(function() Yield() Engine.EngineObject.DestroyImmediate(go) end)\nend",
            "[error] the Lua state was closed while the game was running" },
        { "recursion through the host", "function Deep() Vantrel.Util.CallFunction('Deep') end\nfunction Init() Deep() end",
            "Lua/Main.lua:1: stack overflow" },
        { "endless loop", "function Init()\n  local x = 0\n  while true do x = x + 1 end\nend",
            "Lua/Main.lua:3: script timed out after 1 s" },
        { "endless loop that catches its errors", "function Init()\n  while true do\n    pcall(function() while true do end end)\n  end\nend",
            "script timed out after 1 s" },
        { "endless loop in a coroutine", "function Init()\n  StartCoroutine(function()\n    for i = 1, 1e300 do end\n  end)\nend",
            "Lua/Main.lua:3: script timed out after 1 s" },
        { "endless loop in a beat", "function Init()\n  UpdateBeat:Add(function()\n    while true do end\n  end)\nend",
            "Lua/Main.lua:3: script timed out after 1 s" },
        { "huge string", "function Init()\n  local s = string.rep('x', 2^30)\nend", "not enough memory" },
        { "table grown without end", "function Init()\n  local t, i = {}, 0\n  while true do i = i + 1 t[i] = string.rep(' ', 2^20) .. i end\nend",
            "not enough memory" },
        { "raising finalizer run by a host allocation",
            "function Init()\n  for i = 1, 1000 do\n    local p = newproxy(true)\n    getmetatable(p).__gc = function() error('boom') end\n  end\n"
            + "  local md5 = Vantrel.Util.md5\n  for i = 1, 200000 do md5(i) end\n  error('finalizers survived')\nend",
            "Lua/Main.lua:8: finalizers survived" },
        { "raising finalizer on the host objects' metatable",
            "function Init()\n  local mt = getmetatable(Vantrel.ByteBuffer.New())\n  mt.__gc = function() error('x') end\n"
            + "  for i = 1, 200000 do Vantrel.ByteBuffer.New() end\n  error('finalizers survived')\nend",
            "Lua/Main.lua:5: finalizers survived" },
        { "raising finalizer through the real metatables", "function Init()\n"
            + "  for i = 1, 1000 do rawset(debug.getmetatable(newproxy(true)), '__gc', function() error('boom') end) end\n"
            + "  pcall(debug.setmetatable, Vantrel.ByteBuffer.New(), { __gc = function() error('boom') end })\n"
            + "  getmetatable(newproxy(true)).__gc = 'not a function'\n"
            + "  for i = 1, 200000 do Vantrel.ByteBuffer.New() end\n  error('finalizers survived')\nend",
            "Lua/Main.lua:6: finalizers survived" },
        { "debug.setmetatable on a host object", "function Init()\n"
            + "  debug.setmetatable(Vantrel.ByteBuffer.New(), { __gc = function() error('boom') end })\nend",
            "Lua/Main.lua:2: bad argument #1 to 'setmetatable' (the metatable of a userdata cannot be changed)" },
        { "raw loader kept as an upvalue or caught by a hook", "function Init()\n"
            + "  local found = {}\n"
            + "  for _, f in ipairs({ loadstring, load }) do for i = 1, 10 do found[#found + 1] = select(2, debug.getupvalue(f, i)) end end\n"
            + "  debug.sethook(function() found[#found + 1] = debug.getinfo(2, 'f').func end, 'c')\n"
            + "  loadstring('return 1') load(function() return nil end)\n  debug.sethook()\n"
            + "  for _, f in ipairs(found) do\n    if type(f) == 'function' and f ~= loadstring and f ~= load then\n"
            + "      local ok, chunk = pcall(f, string.dump(function() end))\n"
            + "      if ok and type(chunk) == 'function' then error('bytecode loaded') end\n    end\n  end\n"
            + "  error('no raw loader')\nend",
            "Lua/Main.lua:13: no raw loader" },
        { "registry references replaced", "function Init()\n  local reg = debug.getregistry()\n"
            + "  for k, v in pairs(reg) do if type(k) == 'number' and type(v) == 'table' then reg[k] = 42 end end\n"
            + "  print(Vantrel.ByteBuffer.New())\nend",
            "Lua/Main.lua:2: attempt to call field 'getregistry' (a nil value)" },
        { "raw pointer from a string buffer", "function Init()\n  local p = require('string.buffer').new():reserve(16)\n  p[100000000] = 1\nend",
            "Lua/Main.lua:2: attempt to call method 'reserve' (a nil value)" },
        { "raising profiler callback", "function Init()\n  require('jit.profile').start('i1', function() error('prof') end)\n"
            + "  local md5 = Vantrel.Util.md5\n  for i = 1, 300000 do md5(i) end\nend",
            "Lua/Main.lua:2: module 'jit.profile' not found" },
        { "loadstring of bytecode", "function Init()\n  local f, err = loadstring(string.dump(function() end))\n  assert(f, err)\nend",
            "Lua/Main.lua:3: precompiled chunks are refused" },
        { "load of bytecode through a reader", "function Init()\n  local s = string.dump(function() end)\n"
            + "  local f, err = load(function() local r = s s = nil return r end)\n  assert(f, err)\nend",
            "Lua/Main.lua:4: precompiled chunks are refused" },
        { "precompiled Main.lua", "(bytecode)", "Main.lua: precompiled chunks are refused" },
        { "Main.lua is a FIFO", "(fifo)", "cannot read Main.lua: main.lua is not a regular file" },
        { "Main.lua is a link to /dev/zero", "(zero)", "cannot read Main.lua: lua/main.lua is outside the store" },
    };

    /// <summary>
    /// Each case gets its own temporary folder with src (the sources), pkg (the packed game) and d
    /// (the data directory), because xUnit creates a new instance of the class per case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void An_abusive_script_ends_the_run_as_a_script_error(string name, string mainLua, string expected)
    {
        // The budget follows from the row's name: "endless loop in a beat" contains "loop" and
        // gets 1 s, which its expected "timed out after 1 s" relies on. Renaming a row can
        // therefore change its time limit.
        var timeout = name.Contains("loop", StringComparison.Ordinal) ? "1" : Generous;
        var src = Path.Combine(_dir.Path, "src");
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        File.WriteAllText(Path.Combine(src, "version"), "1.0.0.1");
        var mainFile = Path.Combine(src, "Lua", "Main.lua");
        // "(bytecode)" puts a compiled chunk into the package itself. Any other text that starts
        // with a parenthesis, here "(fifo)" and "(zero)", packs a harmless Init, since the odd
        // file is planted in the data store further down.
        if (mainLua == "(bytecode)") WriteBytecode(mainFile, "function Init() print('bytecode ran') end");
        else File.WriteAllText(mainFile, mainLua.StartsWith('(') ? "function Init() end" : mainLua);
        var pkg = Path.Combine(_dir.Path, "pkg");
        new PackageBuilder(src, pkg, TextWriter.Null).Build();

        // The data store's copy hides the package's: that is where the odd files go.
        var data = Path.Combine(_dir.Path, "d");
        // The store uses lower-case names: Lua/Main.lua is looked up as lua/main.lua, which is
        // also how the expected messages spell it.
        var stored = Path.Combine(data, "data", "lua", "main.lua");
        // The folder must exist before mkfifo or the link can create an entry in it; in the other
        // rows it stays empty and the packaged script is used.
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        // Waiting for mkfifo ensures that the pipe exists before the child starts. Opening a pipe
        // that has no writer would normally block, so the host has to reject it by file type
        // before reading.
        if (mainLua == "(fifo)") Process.Start("mkfifo", stored).WaitForExit();
        // The link resolves to a path outside the store and to a device that never reaches its
        // end, so it must be refused before any attempt to read it whole.
        if (mainLua == "(zero)") File.CreateSymbolicLink(stored, "/dev/zero");

        // The 90 s limit lies above the longest script budget of 60 s, so the script timeout can
        // act first. If the limit is reached, the child is killed and reports 137 (128 + 9), which
        // fails the exit code check.
        using var run = VantrelProcess.Run(
            ["run", pkg, "--headless", "--no-update", "--frames", "30", "--data-dir", data, "--script-timeout", timeout],
            TimeSpan.FromSeconds(90));
        var all = run.stdout + run.stderr;
        // Exactly 1 is required, not just any failure: an abort would give 134 (128 + 6) and a
        // segmentation fault 139 (128 + 11).
        Assert.True(run.exitCode == 1, name + ": " + run);
        // The text has to appear within a single line of standard output; standard error is not
        // searched for it.
        Assert.True(run.stdoutLines.Any(l => l.Contains(expected, StringComparison.Ordinal)), name + ": " + run);
        Assert.DoesNotContain("Unhandled exception", all);
        Assert.DoesNotContain("Segmentation fault", all);
        Assert.DoesNotContain("PANIC", all);
        // A line that starts with "at " after its indentation is a frame of a .NET stack trace,
        // which would mean that an exception escaped the host's error handling.
        Assert.DoesNotContain(run.stderr.Split('\n'), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // Keeps a script from flooding the log, for instance by reporting each of 1000 raising
        // finalizers separately.
        Assert.True(run.stdoutLines.Length < 400, name + ": " + run.stdoutLines.Length + " lines of output");
    }

    /// <summary>Writes LuaJIT bytecode of <paramref name="source"/> (valid, so it would run if it were accepted).</summary>
    private static void WriteBytecode(string file, string source)
    {
        // Compiles with a Lua state in the test process. Path and source travel as globals, so
        // neither needs quoting inside the chunk.
        using var lua = new LuaState();
        lua["__path"] = file;
        lua["__source"] = source;
        // Mode 'wb' keeps the bytes unchanged, and the explicit close flushes them before the file
        // is read back below.
        lua.DoString("local f = io.open(__path, 'wb') f:write(string.dump(assert(loadstring(__source)))) f:close()");
        // Lua bytecode starts with the escape byte 0x1B, so this proves that the row really packs
        // a compiled chunk and not source text.
        Assert.Equal(0x1B, File.ReadAllBytes(file)[0]);
    }
}
