using Vantrel.Engine.Logging;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>
/// The network layer's calls into the scripts. Calls made off the main thread are queued for it;
/// absent (null) arguments are not passed. Tests replace <see cref="sink"/> (for their run) to watch the calls.
/// </summary>
internal static class NetScript
{
    /// <summary>(table, function, args1, args2): an empty table calls a global function.</summary>
    internal delegate object?[]? Sink(string module, string func, object? args1, object? args2);

    internal static Sink sink
    {
        get => NetState.current.sink;
        set => NetState.current.sink = value;
    }

    public static void Post(string module, string func, object? args1 = null, object? args2 = null) =>
        NetState.current.PostScript(module, func, args1, args2);

    /// <summary>A call whose results the caller wants: main thread only.</summary>
    public static object?[]? Call(string module, string func, object? args1 = null, object? args2 = null) =>
        NetState.current.CallScript(module, func, args1, args2);

    /// <summary>The managers' <c>testForLua</c>: converts the table, drops the result and logs a marker line.</summary>
    public static void TestForLua(LuaTable tile_info)
    {
        LuaConvert.luaTable2Object(tile_info);
        Log.Info("!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
    }

    internal static object?[]? CallScripts(string module, string func, object? args1, object? args2) =>
        module.Length == 0
            ? Vantrel.Script.Util.CallFunction(func, args1, args2)
            : Vantrel.Script.Util.CallMethod(module, func, args1, args2);
}
