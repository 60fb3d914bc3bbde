/*
 * Couples a headless frame loop with a Lua state so that tests can drive components and scripts
 * together. The constructor registers the classes and defines Lua helpers that append to a global
 * log; tests then run chunks, advance frames and read the notes back through TakeLog.
 */
using Vantrel.Collections;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Script;

/// <summary>A headless frame loop beside a real Lua state in which the script-facing classes are registered.</summary>
public sealed class ScriptScene : IDisposable
{
    public readonly FrameLoop loop = FrameLoop.CreateHeadless();
    public readonly LuaState lua = new();

    public Vantrel.Engine.Scene.Scene scene => loop.scene;

    public ScriptScene()
    {
        lua.Register(b =>
        {
            var root = b.Module(null);
            root.Class<TimerManager>().Methods("SetInterval", "CleanInterval", "AddTimerEvent", "RemoveTimerEvent",
                "StopTimerEvent", "ResumeTimerEvent");
            root.Class<TimerInfo>().Members("tick", "stop", "delete", "interval", "repeat", "lastTime", "debug");
            root.Class<ByteBuffer>().Methods("ReadInt", "ReadString");
            root.Class<LuaComponent>().Methods("AddLuaFunction");
            root.Class<ListBehaviour>().Methods("AddCallBackFunc").Members("luafunc");
        });
        // record(event) returns a callback that notes its arguments joined by colons:
        // record('x')(1, nil) notes "x:1:nil". select('#', ...) counts nil arguments too, and the
        // extra parentheses cut select's results down to one value.
        lua.DoString("log = {}; function note(s) log[#log + 1] = tostring(s) end; " +
                     "function record(event) return function(...) " +
                     "local parts = {event}; for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end; " +
                     "note(table.concat(parts, ':')) end end");
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame();
    }

    /// <summary>
    /// Takes an expression, not statements, since "return " is put in front; only its first value
    /// is handed back.
    /// </summary>
    public object? Eval(string expression) => lua.DoString("return " + expression)[0];

    /// <summary>Everything noted so far, joined by ",", and the notes cleared.</summary>
    public string TakeLog()
    {
        var text = (string)lua.DoString("local t = table.concat(log, ','); log = {}; return t")[0]!;
        return text;
    }

    public LuaFunction Function(string expression) => (LuaFunction)Eval(expression)!;

    public void Dispose()
    {
        // The loop goes first, so that whatever its shutdown does with Lua functions held by
        // components still finds a live state.
        loop.Shutdown();
        lua.Dispose();
    }
}
