/*
 * Runs small scripts through a whole headless start-up and checks how LuaManager loads, calls,
 * pumps and closes them. Scripts have to be stored before Start, which builds the first scene and
 * runs one frame; in that frame Main.lua is loaded and Init is called. Results are then read from
 * Lua globals, the captured log or Application.exitCode. In these tests _game.lua is the manager
 * and _game.lua.lua is the Lua state it owns.
 */
using Vantrel.Engine.Platform;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Script;

public class LuaManagerTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// "calls or {}" keeps the table when the file runs a second time, so the entries of both runs
    /// pile up in one list. "file" is added by the body of the script, each time it is run.
    /// </summary>
    private const string Recorder = """
        calls = calls or {}
        function Init() table.insert(calls, "Init") print("Init ran") end
        function Main() table.insert(calls, "Main") print("Main ran") end
        table.insert(calls, "file")
        """;

    [Fact]
    public void Init_runs_once_at_start_up_and_Main_after_the_file_ran_again()
    {
        _game.Script("Main.lua", Recorder);
        _game.Start();
        var lua = _game.lua!.lua!;
        Assert.Equal(new object[] { "file", "Init" }, lua.GetTable("calls")!.ToArray());

        // Main is not part of plain start-up; this call from the script side sets off the steps
        // that run the file again and then call Main.
        lua.DoString("VersionManager.CheckVerionUpdate()");
        // "Main" follows once the bundle manifest has been looked for, which takes frames.
        _game.FramesUntil(() => _game.Printed.Contains("Main ran"));
        // The second "file" shows that Main.lua was run again, and the lack of a second "Init"
        // that only Main was called after it.
        Assert.Equal(new object[] { "file", "Init", "file", "Main" }, lua.GetTable("calls")!.ToArray());
        Assert.Contains("Init ran", _game.Printed);
        Assert.Contains("Main ran", _game.Printed);
    }

    [Fact]
    public void A_script_error_during_start_up_ends_the_run_with_code_1_naming_file_and_line()
    {
        // Indexing the nil x happens on the third line of this source, which is the 3 expected in
        // the log.
        _game.Script("Main.lua", "function Init()\n  local x = nil\n  return x.field\nend\n");
        _game.Start();
        Assert.Equal(1, Application.exitCode);
        Assert.Contains(_game.log.Lines, l => l.StartsWith("[error] ") && l.Contains("Main.lua:3:"));
    }

    [Fact]
    public void Arguments_skip_absent_slots_and_only_five_are_passed()
    {
        _game.Script("Main.lua", """
            function Init() end
            function Count(...) return select("#", ...), ... end
            Net = { Echo = function(a) return a end }
            """);
        _game.Start();
        var m = _game.lua!;
        // The null is dropped, not passed as nil: Count sees one argument, 5, and returns the
        // count 1 before it.
        Assert.Equal(new object?[] { 1.0, 5.0 }, m.CallFunction("Count", null, 5));
        // Seven values go in and the first five arrive, so the result is the count 5 followed by 1
        // to 5. Numbers come back as doubles.
        Assert.Equal(new object?[] { 5.0, 1.0, 2.0, 3.0, 4.0, 5.0 }, m.CallFunction("Count", 1, 2, 3, 4, 5, 6, 7));
        Assert.Equal(new object?[] { "x" }, m.CallFunction("Net.Echo", "x"));
        // A function that cannot be found gives null and a log line, not an exception, even when
        // the table before the dot is absent too.
        Assert.Null(m.CallFunction("Net.Missing"));
        Assert.Null(m.CallFunction("Nothing.At.All"));
        Assert.Contains(_game.log.Lines, l => l.Contains("Lua function Net.Missing not exists"));
        // Takes the table and the function name separately and reaches the same function as
        // "Net.Echo".
        Assert.Equal(new object?[] { "y" }, Util.CallMethod("Net", "Echo", "y"));
    }

    [Fact]
    public void Scripts_are_found_without_regard_to_case_data_first_and_scrambled_files_decoded()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Script("battle/Unit.lua", "return 'package unit'");
        _game.Script("Util/Tools.lua", "return 'tools'");
        // The same script exists in both places with different results, so the value returned
        // tells which copy was loaded.
        _game.Script("Util/Tools.lua", "return 'data tools'", inData: true);
        _game.Start();
        var lua = _game.lua!.lua!;
        Assert.Equal("package unit", lua.DoString("return require('battle.unit')")[0]);
        Assert.Equal("data tools", lua.DoString("return require('util.tools')")[0]);
        // DoFile takes a slash path without the extension and follows the same data-first order as
        // require.
        Assert.Equal(new object?[] { "data tools" }, _game.lua!.DoFile("Util/Tools"));
    }

    [Fact]
    public void A_missing_file_names_every_candidate()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        var e = Assert.Throws<LuaException>(() => _game.lua!.DoFile("Nowhere"));
        Assert.Contains("cannot open Nowhere: No such file or directory\n\tno file 'Lua/Nowhere.lua'", e.Message);
    }

    /// <summary>
    /// GamePackage uses this same rule when it stores scripts, so a wrong rule could pass the
    /// loading tests; these rows pin it on its own. A localetext name is exempt whatever its case,
    /// while the extension must be lower-case ".lua".
    /// </summary>
    [Theory]
    [InlineData("Lua/battle/unit.lua", true)]
    [InlineData("Lua/commonlib/table/a.lua", true)]
    [InlineData("Lua/Main.lua", true)]
    [InlineData("Lua/net/ServerAddrUtil.lua", true)]
    [InlineData("Lua/commonlib/table/localetext.lua", false)]
    [InlineData("Lua/battle/LocaleText_en.lua", false)]
    [InlineData("Lua/battle/unit.LUA", false)]
    [InlineData("Lua/battle/unit.txt", false)]
    [InlineData("Lua/view/panel.lua", false)]
    public void Scrambled_file_rule(string path, bool scrambled) => Assert.Equal(scrambled, LuaLoader.IsScrambled(path));

    [Fact]
    public void Frame_routine_globals_wait_in_the_frame_loop()
    {
        _game.Script("Main.lua", """
            log = {}
            function Init()
              StartCoroutine(function()
                table.insert(log, "start " .. Engine.Time.frameCount)
                Yield()
                table.insert(log, "yield " .. Engine.Time.frameCount)
                local t0 = Engine.Time.time
                WaitForSeconds(1)
                table.insert(log, string.format("seconds %.2f", Engine.Time.time - t0))
                WaitForFixedUpdate()
                table.insert(log, "fixed")
                WaitForEndOfFrame()
                table.insert(log, "end of frame")
              end)
              stopped = StartCoroutine(function()
                WaitForSeconds(0.1)
                table.insert(log, "must not run")
              end)
              StopCoroutine(stopped)
            end
            """);
        _game.Start();
        // Enough frames to outlast the one-second wait and the two waits after it.
        _game.Frames(70);
        var log = _game.lua!.lua!.GetTable("log")!.ToArray();
        // A started coroutine runs at once up to its first wait, so this entry carries the frame
        // in which Init ran; Yield then resumes one frame later.
        Assert.Equal("start 0", log[0]);
        Assert.Equal("yield 1", log[1]);
        Assert.Equal("seconds 1.00", log[2]);
        // Comparing the whole remainder also proves that the stopped coroutine never wrote its
        // entry, although its 0.1 s wait ran out long before.
        Assert.Equal(new object[] { "fixed", "end of frame" }, log[3..]);
    }

    [Fact]
    public void Beats_run_every_frame_and_a_beat_error_stops_the_pump_and_the_run()
    {
        _game.Script("Main.lua", """
            n = 0
            function Init()
              UpdateBeat:Add(function(dt) n = n + 1 if n == 3 then error("beat failed") end end, nil)
            end
            """);
        _game.Start();
        _game.Frames(5);
        // Start runs one frame and Frames five more, yet n stays at 3: once the beat has failed it
        // is not called again.
        Assert.Equal(3.0, _game.lua!.lua!["n"]);
        Assert.Equal(1, Application.exitCode);
        Assert.Contains(_game.log.Lines, l => l.StartsWith("[error] ") && l.Contains("beat failed"));
    }

    [Fact]
    public void A_missing_beat_table_is_reported_by_name()
    {
        // Init removes the global after the state is set up, so its absence is met by the frame
        // pump and not by the loading of the script.
        _game.Script("Main.lua", "function Init() LateUpdateBeat = nil end");
        _game.Start();
        _game.Frames(1);
        Assert.Contains(_game.log.Lines, l => l.Contains("Lua table LateUpdateBeat not exists"));
        Assert.Equal(1, Application.exitCode);
    }

    [Fact]
    public void Closing_releases_the_state()
    {
        _game.Script("Main.lua", "function Init() end");
        _game.Start();
        // Both references are taken before the shutdown, because the manager lets go of its state
        // while closing. Dispose calls Shutdown again later, so it has to bear being repeated.
        var manager = _game.lua!;
        var state = manager.lua!;
        _game.loop.Shutdown();
        Assert.True(state.isClosed);
        Assert.Null(manager.lua);
        // Nothing may be logged after this line during the shutdown.
        Assert.Equal("[info] ~GameManager was destroyed", _game.log.Lines[^1]);
    }

    [Fact]
    public void Game_scripts_reach_the_native_libraries_and_the_bit_helpers()
    {
        _game.Script("Main.lua", """
            function Init()
              local lpeg = require("lpeg")
              local cjson = require("cjson")
              local safe = require("cjson.safe")
              results = {
                lpeg.match(lpeg.C(lpeg.R("az")^1), "abc1"),
                cjson.encode({ 1, 2 }),
                tostring(safe.decode("{")),
                bit.band(12, 10),
                BitOpUtil.lshift("1", 63),
                select(2, pcall(BitOpUtil.lshift, "-1", 1)) ~= nil,
              }
            end
            """);
        _game.Start();
        var r = _game.lua!.lua!.GetTable("results")!.ToArray();
        // The pattern takes letters only and stops before the "1"; decoding a broken text with
        // cjson.safe gives nil instead of raising; 12 and 10 share only bit 8. The shift by 63
        // goes in and out as text, since its result, 2^63, is beyond a signed 64-bit integer.
        Assert.Equal(new object[] { "abc", "[1,2]", "nil", 8.0, "9223372036854775808", true }, r);
    }
}
