namespace Vantrel.Net;

/// <summary>
/// Where the network layer's calls into the scripts go (the run's <see cref="NetState"/> makes them: calls made
/// off the main thread are queued for it); absent (null) arguments are not passed. Tests replace
/// <see cref="sink"/> (for their run) to watch the calls.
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

    internal static object?[]? CallScripts(string module, string func, object? args1, object? args2) =>
        module.Length == 0
            ? Vantrel.Script.Util.CallFunction(func, args1, args2)
            : Vantrel.Script.Util.CallMethod(module, func, args1, args2);
}
